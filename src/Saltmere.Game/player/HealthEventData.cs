/*
 * Carries one hit or heal by value, through IDamageable.ReceiveDamage or straight to
 * ChangeHealth.Try, so HitBox scales only its own copy.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>One health change: negative is damage, positive is healing.</summary>
public struct HealthEventData
{
    /// <summary>
    /// float.MinValue or negative infinity kills outright, past hit multiplier and resistance; NaN
    /// changes nothing.
    /// </summary>
    public float Delta;
    public EntityEventHandler? Damager;
    public Vector3 HitPoint;
    public Vector3 HitDirection;
    /// <summary>
    /// HitBox multiplies this by HitDirection to throw the limb, only when health is 0.
    /// </summary>
    public float HitImpulse;
    public Collider? AffectedCollider;

    public HealthEventData(float delta, EntityEventHandler? damager = null, Vector3 hitPoint = default, Vector3 hitDirection = default, float hitImpulse = 0f)
    {
        Delta = delta;
        Damager = damager;
        HitPoint = hitPoint;
        HitDirection = hitDirection;
        HitImpulse = hitImpulse;
        AffectedCollider = null;
    }
}

/// <summary>Anything that takes hits.</summary>
public interface IDamageable
{
    void ReceiveDamage(HealthEventData damageData);
}
