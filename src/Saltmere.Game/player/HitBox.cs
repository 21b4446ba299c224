using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>A collider of an entity's body that passes hits to the entity, scaled (a head hurts more).</summary>
public sealed class HitBox : Component, IDamageable
{
    public float m_DamageMultiplier = 1f;
    public Collider? m_Collider;
    public Rigidbody? m_Rigidbody;

    private EntityEventHandler? m_ParentEntity;

    public Collider? Collider => m_Collider;

    protected override void OnCreated()
    {
        m_ParentEntity = GetComponentInParent<EntityEventHandler>();
        if (m_ParentEntity != null) return;
        World.Log.Error("[This HitBox is not under an entity, like a player, animal, etc, it has no purpose.", SceneObject);
        Enabled = false;
    }

    public void ReceiveDamage(HealthEventData damageData)
    {
        if (!IsActiveAndEnabled || m_ParentEntity == null) return;
        var health = m_ParentEntity.Health;
        if (health.Get() > 0f)
        {
            // A kill stays a kill whatever the multiplier.
            if (!GenericVitals.IsKill(damageData.Delta)) damageData.Delta *= m_DamageMultiplier;
            m_ParentEntity.ChangeHealth.Try(damageData);
        }
        // Dead now or already: the limb is thrown (a ragdoll's).
        if (health.Get() == 0f && m_Rigidbody.IsAlive())
            m_Rigidbody.AddForceAtPosition(damageData.HitDirection * damageData.HitImpulse, damageData.HitPoint, ForceMode.Impulse);
    }
}
