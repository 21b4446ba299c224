namespace Saltmere.Game.AI;

/// <summary>
/// Finds a chain of actions that reaches a goal: the goals by descending priority, and for each a greedy
/// depth-first walk back from the goal's state through the actions whose effects match, then from their
/// preconditions. No costs are weighed. Its lists are reused, so a plan allocates nothing.
/// </summary>
public sealed class Planner
{
    private readonly List<Action> _pool = new();
    private readonly List<Goal> _goals = new();
    private readonly List<Action> _related = new();

    /// <summary>
    /// Fills <paramref name="plan"/> (first element reaches the goal, the last runs first) and
    /// <paramref name="selected"/>; false, with both empty, when no goal has a chain whose first action can start.
    /// </summary>
    public bool Plan(List<Goal> availableGoals, List<Action> availableActions, AIBrain brain, ref List<Action> plan, ref Goal? selected)
    {
        plan.Clear();
        selected = null;
        _pool.Clear();
        _pool.AddRange(availableActions);
        SortByPriority(availableGoals, _goals);
        try
        {
            foreach (var goal in _goals)
            {
                _related.Clear();
                FindActionThatMatchesState(goal.GoalState, _pool, _related);
                if (_related.Count == 0) continue;
                plan.AddRange(_related);
                if (plan[^1].CanActivate(brain))
                {
                    selected = goal;
                    return true;
                }
                // The actions taken stay out of the pool for the goals below.
                plan.Clear();
            }
            return false;
        }
        finally
        {
            _pool.Clear();
            _goals.Clear();
            _related.Clear();
        }
    }

    /// <summary>
    /// Takes every action of the pool whose effects match a fact of <paramref name="goalState"/>, in pool
    /// order, and at once the actions that lead to its preconditions, depth first. Each action is taken once.
    /// </summary>
    public void FindActionThatMatchesState(StateData goalState, List<Action> actions, List<Action> related)
    {
        int i = 0;
        while (i < actions.Count)
        {
            var action = actions[i];
            if (!StateData.AnyMatch(goalState, action.Effects)) { i++; continue; }
            actions.RemoveAt(i);
            related.Add(action);
            FindActionThatMatchesState(action.Preconditions, actions, related);
            // The walk may have taken actions anywhere in the pool; those before i did not match and still don't.
            i = 0;
        }
    }

    /// <summary>Goals by descending priority; equal priorities keep their order (an insertion sort, stable).</summary>
    public static void SortByPriority(List<Goal> source, List<Goal> into)
    {
        if (!ReferenceEquals(source, into))
        {
            into.Clear();
            into.AddRange(source);
        }
        for (int i = 1; i < into.Count; i++)
        {
            var g = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Priority < g.Priority)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = g;
        }
    }
}
