using System.Globalization;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Desktop;

/// <summary>
/// At a given second hits the foundation the view rests on (or the one nearest where it looks), so what it
/// holds up is tinted, and a second and a half later breaks it: for looking at a collapse.
/// </summary>
public sealed class DebugCollapse : Component
{
    public float m_At = 3f;
    private BuildingPiece? _target;
    private bool _hit;

    public static bool TryParse(string text, out float seconds)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 0f && seconds <= 3600f;

    protected override void OnUpdate()
    {
        float now = (float)World.Time.Time;
        if (!_hit && now >= m_At)
        {
            _hit = true;
            _target = Aimed();
            _target?.GetComponent<EntityEventHandler>()?.ChangeHealth.Try(new HealthEventData(-30f));
        }
        else if (_hit && now >= m_At + 1.5f)
        {
            _target?.Die();
            World.Destroy(this);
        }
    }

    private BuildingPiece? Aimed()
    {
        var camera = GameController.WorldCamera ?? Camera.Main(World);
        if (camera == null) return null;
        var from = camera.Transform.Position;
        var point = World.Physics.Raycast(from, camera.Transform.Forward, out var hit, 60f, Layers.AllMask & ~Layers.MaskOf(Layers.Player), QueryTriggers.Ignore)
            ? hit.Point : from + camera.Transform.Forward * 10f;
        BuildingPiece? best = null;
        float bestDistance = float.MaxValue;
        foreach (var p in World.FindObjectsOfType<BuildingPiece>())
        {
            if (p.NeededSpace != BuildingSpace.Foundation || p.State != PieceState.Placed) continue;
            float d = System.Numerics.Vector3.Distance(p.Transform.Position, point);
            if (d < bestDistance) { best = p; bestDistance = d; }
        }
        return best;
    }
}
