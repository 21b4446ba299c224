using System.Collections;
using Saltmere.Engine;
using Saltmere.Engine.Particles;

namespace Saltmere.Game;

/// <summary>Stops an effect's emission after a random time and destroys it once its last particles have died.</summary>
public sealed class ParticleDestroyer : Component
{
    public float m_MinDuration = 8f;
    public float m_MaxDuration = 10f;
    public float m_MaxLifetime;
    public bool m_EarlyStop;

    private readonly List<ParticleSystem> _systems = new();

    protected override void OnFirstFrame() => StartRoutine(C_StopAndDestroy());

    /// <summary>Stops emitting now instead of at the timed stop; the object goes once its particles have died.</summary>
    public void Stop() => m_EarlyStop = true;

    private IEnumerator C_StopAndDestroy()
    {
        _systems.Clear();
        SceneObject.GetComponentsInChildren(_systems, includeInactive: false);
        foreach (var s in _systems) m_MaxLifetime = MathF.Max(m_MaxLifetime, s.m_StartLifetime.Largest);

        float stopTime = TimeController.time + World.Random.Range(m_MinDuration, m_MaxDuration);
        while (TimeController.time < stopTime && !m_EarlyStop) yield return null;

        foreach (var s in _systems)
            if (EngineObjectExtensions.IsAlive(s)) s.EmissionEnabled = false;

        yield return Wait.Seconds(m_MaxLifetime);
        World.Destroy(SceneObject);
    }
}
