using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>A trigger that hurts every entity standing in it, by a random amount per second of game time.</summary>
public sealed class DamageArea : Component, ITriggerStayHandler
{
    public bool m_Active;
    /// <summary>Health per second, min and max.</summary>
    public Vector2 m_DamagePerSecond = new(3f, 5f);

    public bool Active
    {
        get => m_Active;
        set => m_Active = value;
    }

    public void OnTriggerStay(Collider other)
    {
        if (!m_Active) return;
        // Only the collider's own object: a hit box's body parts do not count twice.
        if (!other.SceneObject.TryGetComponent<EntityEventHandler>(out var entity)) return;
        float amount = World.Random.Range(m_DamagePerSecond.X, m_DamagePerSecond.Y) * GameClock.DeltaTime;
        entity.ChangeHealth.Try(new HealthEventData(-amount));
    }
}
