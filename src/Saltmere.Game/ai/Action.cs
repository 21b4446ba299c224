namespace Saltmere.Game.AI;

/// <summary>
/// A step the brain chains into plans: preconditions and effects over the planner's facts, and what it
/// does while it runs. A shared asset: each creature's brain works on its own copy.
/// </summary>
public abstract class Action
{
    public int m_Priority;
    public bool m_IsInterruptable;
    public ET.ActionRepeatType m_RepeatType = ET.ActionRepeatType.Single;
    private bool m_IsActive;
    private StateData m_Preconditions = new();
    private StateData m_Effects = new();

    public int Priority => m_Priority;
    public bool IsInterruptable => m_IsInterruptable;
    public bool IsActive { get => m_IsActive; set => m_IsActive = value; }
    public StateData Preconditions => m_Preconditions;
    public StateData Effects => m_Effects;

    /// <summary>Sets priority, flags, preconditions and effects.</summary>
    public virtual void OnStart(AIBrain agent) { }

    public virtual void OnUpdate(AIBrain agent) { }

    /// <summary>Writes the effects into the brain's world state, unless the action repeats.</summary>
    public virtual void OnCompletion(AIBrain agent)
    {
        if (m_RepeatType != ET.ActionRepeatType.Repetitive && agent.WorldState is { } state) StateData.OverrideValues(m_Effects, state);
    }

    public virtual bool CanActivate(AIBrain brain) => true;

    public virtual bool StillValid(AIBrain brain) => true;

    public virtual void Activate(AIBrain brain) { }

    public virtual void OnDeactivation(AIBrain brain) { }

    public virtual bool IsDone(AIBrain brain) => false;

    public virtual void ResetValues() { }

    /// <summary>Lets go of whatever the action listens to, for good: the brain stopped.</summary>
    public virtual void Release() { }

    /// <summary>A fresh copy for one creature: the same tuning, fact sets and run-time state of its own.</summary>
    public Action Copy()
    {
        var copy = (Action)MemberwiseClone();
        copy.m_Preconditions = m_Preconditions.Copy();
        copy.m_Effects = m_Effects.Copy();
        copy.m_IsActive = false;
        copy.OnCopied();
        return copy;
    }

    /// <summary>Gives a copy its own lists and run-time state where the asset holds any.</summary>
    protected virtual void OnCopied() { }

    public override string ToString() => GetType().Name;
}
