using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Desktop;

/// <summary>In a development run, K kills the living creature nearest the camera: to look at a body falling and lying.</summary>
public sealed class DebugKill : Component
{
    /// <summary>Metres around the camera a creature is taken from.</summary>
    public float m_Reach = 40f;

    protected override void OnUpdate()
    {
        if (!DevelopmentRun.Of(World).Enabled || !World.Input.GetKeyDown(Key.K) || Camera.Main(World) is not { } camera) return;
        var eye = camera.Transform.Position;
        AIEventHandler? nearest = null;
        float best = m_Reach;
        foreach (var c in World.FindObjectsOfType<AIEventHandler>())
        {
            float d = System.Numerics.Vector3.Distance(c.Transform.Position, eye);
            if (c.Health.Get() > 0f && d < best) { best = d; nearest = c; }
        }
        if (nearest == null) return;
        // Through the body's hit box, as a blow from the camera would land: the limp body is thrown by it.
        var box = nearest.GetComponentInChildren<HitBox>();
        var from = MathX.NormalizeSafe(nearest.Transform.Position - eye);
        var hit = new HealthEventData(float.MinValue, GameController.LocalPlayer, (box?.Transform ?? nearest.Transform).Position, from, 60f);
        if (box != null) box.ReceiveDamage(hit);
        else nearest.ChangeHealth.Try(hit);
    }
}
