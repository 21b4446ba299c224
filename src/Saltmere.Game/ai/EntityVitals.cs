namespace Saltmere.Game.AI;

/// <summary>A creature's hunger: it grows hungry a set time after its last meal, and only eating feeds it.</summary>
[Serializable]
public sealed class EntityVitals
{
    /// <summary>Seconds after the last meal at which the creature becomes hungry.</summary>
    public float m_HungerRegenerationTime = 120f;
    public float m_LastTimeFed;
    public bool m_IsHungry;

    public float LastTimeFed { get => m_LastTimeFed; set => m_LastTimeFed = value; }
    public bool IsHungry { get => m_IsHungry; set => m_IsHungry = value; }

    /// <summary>The hunger update of the periodic update.</summary>
    public void Update(AIBrain brain)
    {
        if (!m_IsHungry && TimeController.time - m_LastTimeFed > m_HungerRegenerationTime) m_IsHungry = true;
        if (brain.WorldState is { } state) StateData.OverrideValue(HelpStrings.AI.IS_HUNGRY, m_IsHungry, state);
    }
}
