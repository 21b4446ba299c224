using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Particles;

namespace Saltmere.Game;

/// <summary>An effect that can be re-armed where it is needed and released again, by hand or after a delay.</summary>
public class PooledObject : Component
{
    public Message<PooledObject> Released = new();

    public bool m_ReleaseOnTimer;
    public float m_ReleaseTimer = 20f;
    public ParticleSystem[] m_ToResetParticles = [];

    private WaitSeconds? m_WaitInterval;
    private double _releaseAt = double.PositiveInfinity;

    protected override void OnCreated()
    {
        if (m_ReleaseOnTimer) m_WaitInterval = new WaitSeconds(m_ReleaseTimer);
    }

    public virtual void OnUse(Vector3 position, Quaternion rotation, Transform? parent)
    {
        SceneObject.SetActive(true);
        Transform.Position = position;
        Transform.Rotation = rotation;
        if (parent != null) Transform.SetParent(parent, worldPositionStays: true);
        foreach (var particles in m_ToResetParticles)
            // The system's own IsAlive asks whether it still plays, which a spent effect never does.
            if (EngineObjectExtensions.IsAlive(particles)) particles.Play(withChildren: true);
        if (m_ReleaseOnTimer)
        {
            // A second use within the delay starts the delay again rather than releasing twice.
            StopAllRoutines();
            m_WaitInterval ??= new WaitSeconds(m_ReleaseTimer);
            // A deadline rather than a routine: an effect used on every hit must not allocate.
            _releaseAt = World.Time.Time + m_WaitInterval.Duration;
        }
    }

    public virtual void OnRelease()
    {
        _releaseAt = double.PositiveInfinity;
        SceneObject.SetActive(false);
        Released.Send(this);
    }

    protected override void OnUpdate()
    {
        if (World.Time.Time >= _releaseAt) OnRelease();
    }
}
