using System.Globalization;
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Desktop;

/// <summary>Hurts the player two seconds in and every 1.5 s after, from a bearing relative to the view: for looking at the damage flash.</summary>
public sealed class DebugHurt : Component
{
    public float m_Amount = 20f;
    public float m_Bearing = 60f;
    private double _at = -1;

    /// <summary>"AMOUNT[,BEARING]": health points and degrees to the right of the view.</summary>
    public static bool TryParse(string text, out Vector2 hurt)
    {
        hurt = default;
        var parts = text.Split(',');
        if (parts.Length is < 1 or > 2) return false;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float amount) || !(amount > 0f && amount <= 1000f)) return false;
        float bearing = 60f;
        if (parts.Length == 2 && (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out bearing) || !float.IsFinite(bearing))) return false;
        hurt = new Vector2(amount, bearing);
        return true;
    }

    protected override void OnUpdate()
    {
        if (_at < 0) _at = World.Time.Time + 2.0;
        if (World.Time.Time < _at || GameController.LocalPlayer is not { } player) return;
        var look = player.LookDirection.Get();
        var forward = MathX.NormalizeSafe(new Vector3(look.X, 0f, look.Z));
        if (forward == Vector3.Zero) forward = player.Transform.Forward;
        var from = Vector3.Transform(forward, MathX.Euler(0f, m_Bearing, 0f)) * 3f;
        player.ChangeHealth.Try(new HealthEventData(-m_Amount, hitPoint: player.Transform.Position + from + Vector3.UnitY));
        _at = World.Time.Time + 1.5;
    }
}
