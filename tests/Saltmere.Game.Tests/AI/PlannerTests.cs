/*
 * Checks the planner on two kinds of input: the game's own actions and goals, and small invented
 * ones written as text. Facts turns a string into state entries, S and G use it to build an action
 * or a goal, and Plan runs a new Planner and flattens its outcome into strings that a single tuple
 * comparison can check. No brain exists in these tests; null is passed in its place, so the code
 * reached from here must not need one. The last test leaves planning and checks what a copied
 * action or goal shares with its source.
 */
using System.Numerics;
using Saltmere.Game.AI;
using static Saltmere.Game.AI.HelpStrings.AI;
using Action = Saltmere.Game.AI.Action;

namespace Saltmere.Game.Tests.AI;

public class PlannerTests
{
    /// <summary>An action written as "name: pre → eff", facts as "Fact" (true) or "!Fact" (false).</summary>
    private sealed class Step : Action
    {
        /// <summary>
        /// Plan joins the actions through ToString, so this label is what the expected plan strings
        /// are compared with.
        /// </summary>
        public string Label = "";
        /// <summary>
        /// Stands in for the game's own start conditions, so a test can block an action without
        /// building a brain.
        /// </summary>
        public bool Startable = true;
        public override bool CanActivate(AIBrain brain) => Startable;
        public override string ToString() => Label;
    }

    private sealed class Want : Goal
    {
        public string Label = "";
        public override string ToString() => Label;
    }

    private static void Facts(StateData into, string facts)
    {
        // Empty entries are dropped, so an empty or blank list writes no facts. "!Is Hungry" is
        // stored under the key "Is Hungry" with the value false.
        foreach (var f in facts.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            StateData.OverrideValue(f.TrimStart('!'), !f.StartsWith('!'), into);
    }

    /// <summary>
    /// "Chase: Player in sight &gt; Can Attack Player" gives the label Chase, one precondition and
    /// one effect, both true. The left side may be blank, as in "Watch: &gt; Player in sight", but
    /// the colon and the "&gt;" must be there or the slicing throws.
    /// </summary>
    private static Step S(string spec, bool startable = true)
    {
        // "Name: pre1, pre2 > eff1"
        var (name, rest) = (spec[..spec.IndexOf(':')], spec[(spec.IndexOf(':') + 1)..]);
        var parts = rest.Split('>');
        var s = new Step { Label = name.Trim(), Startable = startable };
        Facts(s.Preconditions, parts[0]);
        Facts(s.Effects, parts[1]);
        return s;
    }

    private static Want G(string name, float priority, string facts)
    {
        var g = new Want { Label = name, m_Priority = priority };
        Facts(g.GoalState, facts);
        return g;
    }

    /// <summary>
    /// The planner hands its results back through the two ref arguments. A failed search has to
    /// leave the list empty and the goal null, as the failing cases expect "" and null.
    /// </summary>
    private static (bool Found, string Plan, string? Goal) Plan(List<Goal> goals, List<Action> actions)
    {
        var plan = new List<Action>();
        Goal? selected = null;
        bool found = new Planner().Plan(goals, actions, null!, ref plan, ref selected);
        return (found, string.Join(" ", plan), selected?.ToString());
    }

    /// <summary>The game's own domain, as the actions' start hooks write it.</summary>
    private static List<Action> Domain()
    {
        // The order matters twice: FindFood is fetched below by its index 3, and the lookups are
        // expected to return names in a fixed order.
        var actions = new List<Action> { new Attack(), new Chase(), new Eat(), new FindFood(), new Flee() };
        foreach (var a in actions)
            if (a is not PointBased) a.OnStart(null!);
        // The find-food start hook also makes its points; its facts are those of the table.
        var find = (FindFood)actions[3];
        // These two facts are written by hand because FindFood's start hook is skipped above. A
        // change to that hook's facts must be repeated here.
        StateData.OverrideValue(IS_HUNGRY, true, find.Preconditions);
        StateData.OverrideValue(NEXT_TO_FOOD, true, find.Effects);
        return actions;
    }

    [Fact]
    public void The_game_domain_chains_attack_after_chase_and_eating_after_finding_food()
    {
        // Each goal is started before use, because the start hook fills in the GoalState that the
        // lookups read.
        var kill = new KillPlayer();
        kill.OnStart();
        var hunger = new SatisfyHunger();
        hunger.OnStart();
        var avoid = new AvoidPlayer();
        avoid.OnStart();
        var planner = new Planner();
        var related = new List<Action>();

        // The planner adds its matches to the list it is given, so the list is cleared between
        // lookups. Each lookup also gets a new Domain(), so nothing done to one pool can affect
        // the next.
        planner.FindActionThatMatchesState(kill.GoalState, Domain(), related);
        // The chain is listed from the goal backwards: Attack meets the goal, and Chase supplies
        // what Attack needs.
        Assert.Equal(["Attack", "Chase"], related.Select(a => a.ToString()));
        related.Clear();
        planner.FindActionThatMatchesState(hunger.GoalState, Domain(), related);
        Assert.Equal(["Eat", "FindFood"], related.Select(a => a.ToString()));
        related.Clear();
        planner.FindActionThatMatchesState(avoid.GoalState, Domain(), related);
        Assert.Equal(["Flee"], related.Select(a => a.ToString()));
        Assert.Equal(10f, kill.Priority);
    }

    /// <summary>
    /// An unmet precondition does not stop a plan: with Attack alone in the pool nothing supplies
    /// "Can Attack Player", yet Attack is planned. What stops one is CanActivate on the action at
    /// the far end of the chain, so blocking Chase fails Dead although Attack could start. In the
    /// last case Bite pulls in Chase, which pulls in Spot; Shoot then follows alone, because Spot
    /// is already taken.
    /// </summary>
    [Theory]
    // goals "name=priority:facts;...", actions "name: pre > eff;...", startable flags, expected
    [InlineData("Dead=5:Is Player Dead", "Attack: Can Attack Player > Is Player Dead; Chase: Player in sight > Can Attack Player", "", true, "Attack Chase", "Dead")]
    [InlineData("Dead=5:Is Player Dead", "Attack: Can Attack Player > Is Player Dead", "", true, "Attack", "Dead")]
    [InlineData("Dead=5:Is Player Dead", "Chase: Player in sight > Can Attack Player", "", false, "", null)]
    // the first action of the best goal's chain can't start: the next goal is planned
    [InlineData("Dead=9:Is Player Dead;Fed=1:!Is Hungry", "Attack: Can Attack Player > Is Player Dead; Chase: Player in sight > Can Attack Player; Eat: Next To Food > !Is Hungry", "Chase", true, "Eat", "Fed")]
    // nothing can start: no plan
    [InlineData("Dead=9:Is Player Dead", "Attack: Can Attack Player > Is Player Dead", "Attack", false, "", null)]
    // the higher goal wins even when listed last
    [InlineData("Fed=1:!Is Hungry;Dead=9:Is Player Dead", "Eat: Next To Food > !Is Hungry; Attack: Can Attack Player > Is Player Dead", "", true, "Attack", "Dead")]
    // a fact of the wrong value does not match
    [InlineData("Hidden=5:!Player in sight", "Chase: Player in sight > Can Attack Player; Watch: > Player in sight", "", false, "", null)]
    // an action taken for a goal that failed is not offered to the next
    [InlineData("A=9:Is Player Dead;B=1:Can Attack Player", "Attack: Can Attack Player > Is Player Dead; Chase: Player in sight > Can Attack Player", "Chase", false, "", null)]
    // every matching action is taken, in pool order, each followed by its own chain
    [InlineData("Dead=5:Is Player Dead", "Bite: Can Attack Player > Is Player Dead; Shoot: Player in sight > Is Player Dead; Chase: Player in sight > Can Attack Player; Spot: Next To Food > Player in sight", "", true, "Bite Chase Spot Shoot", "Dead")]
    public void Plans_follow_the_greedy_chain_back_from_the_best_goal(string goals, string actions, string unstartable, bool found, string plan, string? goal)
    {
        var blocked = unstartable.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet();
        var actionList = actions.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(a => (Action)S(a, !blocked.Contains(a[..a.IndexOf(':')].Trim()))).ToList();
        var goalList = goals.Split(';').Select(g =>
        {
            // "Fed=1:!Is Hungry" splits at the colon into "Fed=1" and "!Is Hungry", then at the
            // equals sign into the name Fed and the priority 1.
            var (head, facts) = (g[..g.IndexOf(':')], g[(g.IndexOf(':') + 1)..]);
            // The invariant culture keeps the priorities readable on machines that use a decimal
            // comma.
            var (name, p) = (head[..head.IndexOf('=')], float.Parse(head[(head.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            return (Goal)G(name, p, facts);
        }).ToList();
        var result = Plan(goalList, actionList);
        Assert.Equal((found, plan, goal), result);
        // The brain's own lists are left as they were.
        Assert.Equal(actions.Split(';', StringSplitOptions.RemoveEmptyEntries).Length, actionList.Count);
    }

    [Fact]
    public void Goals_of_equal_priority_keep_their_order_when_sorted()
    {
        var goals = new List<Goal> { G("a", 1, ""), G("b", 5, ""), G("c", 1, ""), G("d", 5, ""), G("e", 3, "") };
        // The same list is passed for both arguments and read back afterwards, so the sort must
        // work when they are one object. It must also be stable, which List.Sort is not: b stays
        // before d at 5, and a before c at 1.
        Planner.SortByPriority(goals, goals);
        Assert.Equal(["b", "d", "e", "a", "c"], goals.Select(g => g.ToString()));
    }

    [Fact]
    public void Copies_share_tuning_but_not_facts_or_points()
    {
        var patrol = new Patrol { m_WaitTime = new Vector2(1, 2) };
        patrol.PointPositions.Add(Vector3.One);
        var copy = (Patrol)patrol.Copy();
        // The points and effects are changed on the copy only. The source must still hold its
        // single point and no effects, which fails if the two share a list or a StateData.
        copy.PointPositions.Add(Vector3.Zero);
        StateData.OverrideValue(IS_HUNGRY, true, copy.Effects);
        Assert.Single(patrol.PointPositions);
        Assert.Equal(0, patrol.Effects.Count);
        Assert.Equal(new Vector2(1, 2), copy.m_WaitTime);

        var goal = new KillPlayer { m_PriorityRange = new Vector2(2, 8) };
        var goalCopy = goal.Copy();
        // Starting the copy writes its goal facts. The source was never started, so its GoalState
        // stays empty unless the two share it.
        goalCopy.OnStart();
        Assert.Equal(0, goal.GoalState.Count);
        Assert.Equal(new Vector2(2, 8), goalCopy.m_PriorityRange);
    }
}
