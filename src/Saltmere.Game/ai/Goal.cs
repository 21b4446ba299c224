using System.Numerics;

namespace Saltmere.Game.AI;

/// <summary>
/// A desired world state with a priority the goal works out from the creature's senses. A shared asset:
/// each creature's brain works on its own copy.
/// </summary>
public abstract class Goal
{
    public float m_Priority;
    /// <summary>x: the priority while the goal's condition is false; y: while it is true.</summary>
    public Vector2 m_PriorityRange;
    private StateData m_GoalState = new();

    public float Priority => m_Priority;
    public StateData GoalState => m_GoalState;

    /// <summary>Fills the goal state.</summary>
    public virtual void OnStart() { }

    public virtual void RecalculatePriority(AIBrain brain) { }

    /// <summary>A fresh copy for one creature: the same tuning, a goal state of its own.</summary>
    public Goal Copy()
    {
        var copy = (Goal)MemberwiseClone();
        copy.m_GoalState = m_GoalState.Copy();
        return copy;
    }

    public override string ToString() => GetType().Name;
}

/// <summary>Wants the player dead, eagerly while the creature has a target.</summary>
public sealed class KillPlayer : Goal
{
    public override void OnStart()
    {
        StateData.OverrideValue(HelpStrings.AI.IS_PLAYER_DEAD, true, GoalState);
        m_Priority = 10;
    }

    public override void RecalculatePriority(AIBrain brain)
        => m_Priority = brain.Settings?.Detection.HasTarget() == true ? m_PriorityRange.Y : m_PriorityRange.X;
}

/// <summary>Wants the player out of sight, eagerly while the creature has a target.</summary>
public sealed class AvoidPlayer : Goal
{
    public override void OnStart() => StateData.OverrideValue(HelpStrings.AI.IS_PLAYER_IN_SIGHT, false, GoalState);

    public override void RecalculatePriority(AIBrain brain)
        => m_Priority = brain.Settings?.Detection.HasTarget() == true ? m_PriorityRange.Y : m_PriorityRange.X;
}

/// <summary>Wants to be fed, eagerly while the creature is hungry.</summary>
public sealed class SatisfyHunger : Goal
{
    public override void OnStart() => StateData.OverrideValue(HelpStrings.AI.IS_HUNGRY, false, GoalState);

    public override void RecalculatePriority(AIBrain brain)
        => m_Priority = brain.Settings?.Vitals.m_IsHungry == true ? m_PriorityRange.Y : m_PriorityRange.X;
}

/// <summary>A goal made from data: the state a designer wrote, with a fixed priority range read by no sense.</summary>
public sealed class CustomGoal : Goal
{
    public string m_Name = "";
    /// <summary>The facts to reach, set into the goal state on start.</summary>
    public List<KeyValuePair<string, bool>> m_State = new();

    public override void OnStart()
    {
        foreach (var pair in m_State) StateData.OverrideValue(pair.Key, pair.Value, GoalState);
        m_Priority = m_PriorityRange.X;
    }

    public override string ToString() => m_Name.Length > 0 ? m_Name : nameof(CustomGoal);
}
