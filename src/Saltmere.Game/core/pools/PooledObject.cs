using System.Collections;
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
            if (particles.IsAlive()) particles.Play(withChildren: true);
        if (m_ReleaseOnTimer)
        {
            // A second use within the delay starts the delay again rather than releasing twice.
            StopAllRoutines();
            StartRoutine(C_ReleaseAfterDelay());
        }
    }

    public virtual void OnRelease()
    {
        SceneObject.SetActive(false);
        Released.Send(this);
    }

    private IEnumerator C_ReleaseAfterDelay()
    {
        m_WaitInterval ??= new WaitSeconds(m_ReleaseTimer);
        yield return m_WaitInterval;
        OnRelease();
    }
}
