using Saltmere.Engine;

namespace Saltmere.Game.AI;

/// <summary>
/// The creature's planner at work: keeps its goals sorted by the priority each works out, plans a chain of
/// actions to the best goal it can reach, and runs the chain one action at a time (the last of the queue
/// runs), replanning when the chain breaks or another goal comes to the top. Without a plan the fallback runs.
/// </summary>
public sealed class AIBrain : AIBehaviour
{
    public List<Action> m_AvailableActions = new();
    public List<Goal> m_AvailableGoals = new();
    public Action? m_Fallback;
    /// <summary>Seconds after a plan during which no interruption happens.</summary>
    public float m_MinPlanInterval = 1f;
    /// <summary>Seconds between goal priority checks.</summary>
    public float m_MinGoalPriorityCheckInterval = 0.5f;

    private List<Action> m_ActionQueue = new();
    private Planner? m_Planner;
    private Goal? m_CurrentGoal;
    private StateData? m_WorldState;
    private AISettings? m_Settings;
    private float m_LastPlanTime;
    private float m_LastGoalPriorityCheckTime;
    private bool m_Initialized;

    public List<Action> AvailableActions => m_AvailableActions;
    public Action? Fallback => m_Fallback;
    public List<Action> ActionQueue => m_ActionQueue;
    public Goal? CurrentGoal => m_CurrentGoal;
    public StateData? WorldState => m_WorldState;
    public AISettings? Settings => m_Settings;
    /// <summary>Whether the brain started: it has actions and goals.</summary>
    public bool IsInitialized => m_Initialized;
    /// <summary>The action being run, or none.</summary>
    public Action? CurrentAction => m_ActionQueue.Count > 0 ? m_ActionQueue[^1] : null;

    protected override void OnFirstFrame()
    {
        // Creatures share the assets: each brain works on copies of its own.
        m_Fallback = m_Fallback?.Copy();
        for (int i = 0; i < m_AvailableActions.Count; i++) m_AvailableActions[i] = m_AvailableActions[i].Copy();
        for (int i = 0; i < m_AvailableGoals.Count; i++) m_AvailableGoals[i] = m_AvailableGoals[i].Copy();

        m_Planner = new Planner();
        m_Settings = GetComponent<AISettings>();

        m_WorldState = new StateData();
        m_WorldState.Add(HelpStrings.AI.IS_PLAYER_DEAD, false);
        m_WorldState.Add(HelpStrings.AI.CAN_ATTACK_PLAYER, false);
        m_WorldState.Add(HelpStrings.AI.IS_PLAYER_IN_SIGHT, false);
        m_WorldState.Add(HelpStrings.AI.NEXT_TO_FOOD, false);
        m_WorldState.Add(HelpStrings.AI.IS_HUNGRY, false);

        if (m_AvailableActions.Count == 0)
        {
            World.Log.Error("No actions set for " + Name + " entity", SceneObject);
            return;
        }
        if (m_AvailableGoals.Count == 0)
        {
            World.Log.Error("No goals set for " + Name + " entity", SceneObject);
            return;
        }

        foreach (var action in m_AvailableActions)
        {
            action.OnStart(this);
            action.IsActive = false;
        }
        foreach (var goal in m_AvailableGoals) goal.OnStart();
        if (m_Fallback != null)
        {
            m_Fallback.OnStart(this);
            m_Fallback.IsActive = false;
        }
        m_Initialized = true;
    }

    private static float Now => TimeController.time;

    protected override void OnUpdate()
    {
        if (!m_Initialized) return;
        bool replan = CheckGoalPriorities();
        int n = m_ActionQueue.Count;
        if (replan || n == 0) Replan();
        if (n == 0 || m_ActionQueue.Count == 0) return;

        var current = m_ActionQueue[^1];
        float now = Now;
        if (now - m_LastPlanTime > m_MinPlanInterval && current.IsInterruptable && m_ActionQueue.Count >= 2)
        {
            var next = m_ActionQueue[^2];
            if (next.Priority > current.Priority && next.CanActivate(this))
            {
                m_LastPlanTime = now;
                m_ActionQueue.RemoveAt(m_ActionQueue.Count - 1);
                current = next;
            }
        }

        if (!current.IsActive)
        {
            if (current.CanActivate(this))
            {
                current.Activate(this);
                current.IsActive = true;
            }
            else m_ActionQueue.Clear();
            return;
        }

        if (!current.StillValid(this))
        {
            current.IsActive = false;
            m_ActionQueue.Clear();
            return;
        }
        current.OnUpdate(this);
        if (current.IsDone(this))
        {
            current.OnCompletion(this);
            current.IsActive = false;
            // The completion may have cleared or replaced the queue.
            if (m_ActionQueue.Count > 0 && m_ActionQueue[^1] == current) m_ActionQueue.RemoveAt(m_ActionQueue.Count - 1);
        }
    }

    /// <summary>Re-sorts the goals when the interval has passed; true when another goal came to the top.</summary>
    private bool CheckGoalPriorities()
    {
        float now = Now;
        if (m_AvailableGoals.Count == 0 || m_ActionQueue.Count == 0 || now - m_LastGoalPriorityCheckTime <= m_MinGoalPriorityCheckInterval) return false;
        m_LastGoalPriorityCheckTime = now;
        foreach (var goal in m_AvailableGoals) goal.RecalculatePriority(this);
        Planner.SortByPriority(m_AvailableGoals, m_AvailableGoals);
        if (m_AvailableGoals[0] == m_CurrentGoal) return false;
        // The fallback is told by the replan itself: it stops only when a plan takes over, and keeps its
        // listeners while it goes on running.
        var running = m_ActionQueue[^1];
        if (running != m_Fallback) running.OnDeactivation(this);
        return true;
    }

    private void Replan()
    {
        foreach (var action in m_AvailableActions) action.IsActive = false;
        // The planner empties the queue first: whether the fallback ran is read before.
        bool fallbackRunning = m_Fallback != null && m_ActionQueue.Count > 0 && m_ActionQueue[^1] == m_Fallback;
        if (m_Planner!.Plan(m_AvailableGoals, m_AvailableActions, this, ref m_ActionQueue, ref m_CurrentGoal))
        {
            if (m_Fallback != null)
            {
                m_Fallback.OnDeactivation(this);
                m_Fallback.IsActive = false;
            }
            m_LastPlanTime = Now;
            return;
        }
        if (m_Fallback == null) return;
        m_ActionQueue.Clear();
        m_ActionQueue.Add(m_Fallback);
        // Already running, it goes on as it was.
        if (fallbackRunning && m_Fallback.IsActive) return;
        m_Fallback.Activate(this);
        m_Fallback.IsActive = true;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // A dead or switched-off creature lets go of what it listens to.
        if (m_Initialized && CurrentAction is { IsActive: true } running)
        {
            running.OnDeactivation(this);
            running.IsActive = false;
        }
        m_ActionQueue.Clear();
        m_Fallback?.Release();
        foreach (var action in m_AvailableActions) action.Release();
    }
}
