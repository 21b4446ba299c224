using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Keeps a behaviour enabled exactly while a rigid body sleeps (a dropped item becomes a pickup once it rests).</summary>
public sealed class EnableIffSleeping : Component
{
    public Component? m_Behaviour;
    private Rigidbody? m_Rigidbody;

    protected override void OnFirstFrame() => m_Rigidbody = GetComponent<Rigidbody>();

    protected override void OnUpdate()
    {
        if (!m_Behaviour.IsAlive() || !m_Rigidbody.IsAlive()) return;
        bool asleep = m_Rigidbody.IsSleeping;
        if (asleep && !m_Behaviour.Enabled) m_Behaviour.Enabled = true;
        else if (!asleep && m_Behaviour.Enabled) m_Behaviour.Enabled = false;
    }
}
