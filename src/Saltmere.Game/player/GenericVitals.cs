using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>
/// Owns an entity's health: the tryer of its hub's ChangeHealth, so every health change in the game
/// is filtered, scaled and clamped here. Regenerates health after a pause.
/// </summary>
public class GenericVitals : EntityBehaviour
{
    /// <summary>Every vital lives in [0, MaxValue].</summary>
    public const float MaxValue = 100f;

    public StatRegenData m_HealthRegeneration = new();
    /// <summary>The share of every damage that is ignored.</summary>
    public float m_Resistance = 0.1f;
    public AudioSource? m_AudioSource;

    protected override void OnFirstFrame() => InstallTryer();

    protected void InstallTryer() => Entity?.ChangeHealth.SetTryer(Try_ChangeHealth);

    protected override void OnUpdate() => RegenerateHealth();

    protected void RegenerateHealth()
    {
        var entity = Entity;
        if (entity == null) return;
        float health = entity.Health.Get();
        if (m_HealthRegeneration.CanRegenerate && health > 0f && health < MaxValue)
            entity.ChangeHealth.Try(new HealthEventData(m_HealthRegeneration.RegenDelta));
    }

    public virtual bool Try_ChangeHealth(HealthEventData data)
    {
        var entity = Entity;
        if (entity == null) return false;
        float health = entity.Health.Get();
        float delta = data.Delta;

        // The dead neither heal nor take damage; a delta that is not a number changes nothing.
        if (health == 0f || float.IsNaN(delta)) return false;
        if (delta > 0f && health == MaxValue) return false;

        if (IsKill(delta))
        {
            entity.Health.Set(0f);
            m_HealthRegeneration.Pause();
            return true;
        }

        // A resistance outside [0, 1] would turn damage into healing or amplify it.
        if (delta < 0f) delta *= 1f - Math.Clamp(m_Resistance, 0f, 1f);
        entity.Health.Set(Math.Clamp(health + delta, 0f, MaxValue));
        if (delta < 0f) m_HealthRegeneration.Pause();
        return true;
    }

    /// <summary>The most negative float kills outright, whatever resistance or armour would make of it.</summary>
    public static bool IsKill(float delta) => delta == float.MinValue || float.IsNegativeInfinity(delta);
}

/// <summary>The vitals of a building piece: health only.</summary>
public class PieceVitals : GenericVitals
{
}
