namespace Saltmere.Game;

/// <summary>How a stat refills, and the pause after a setback before it does.</summary>
[Serializable]
public sealed class StatRegenData
{
    public bool m_Enabled = true;
    /// <summary>Seconds regeneration waits after a setback.</summary>
    public float m_Pause = 2f;
    /// <summary>Units per second.</summary>
    public float m_Speed = 10f;
    public float m_NextRegenTime;

    public bool Enabled => m_Enabled;

    public bool CanRegenerate => m_Enabled && GameClock.Time >= m_NextRegenTime;

    public bool IsPaused => GameClock.Time < m_NextRegenTime;

    public float RegenDelta => m_Speed * GameClock.DeltaTime;

    public void Pause() => m_NextRegenTime = GameClock.Time + m_Pause;
}

/// <summary>A stat that drains over time and hurts while it is empty.</summary>
[Serializable]
public sealed class StatDepleter
{
    /// <summary>Units per second.</summary>
    public float m_DepletionRate = 1f;
    /// <summary>Health lost each period while empty.</summary>
    public float m_Damage = 3f;
    public float m_DamagePeriod = 3f;
    public float m_LastDamageTime;

    public void Run(Value<float> stat, Attempt<HealthEventData> changeHealth)
    {
        stat.Set(Math.Clamp(stat.Get() - m_DepletionRate * GameClock.DeltaTime, 0f, GenericVitals.MaxValue));
        float now = GameClock.Time;
        if (stat.Get() == 0f && now - m_LastDamageTime > m_DamagePeriod)
        {
            m_LastDamageTime = now;
            changeHealth.Try(new HealthEventData(-m_Damage));
        }
    }
}
