/*
 * Checks how the brain picks a goal, plans a chain of actions for it, falls back when no plan
 * exists and replans when facts or priorities change. Tests build a creature through the kit, step
 * time and then read the brain's current action, goal, queue and world state. Probe stands in for
 * an action and counts the calls the brain makes, while Desire is a goal whose wanted fact and
 * priority the test controls. Planning and priority checks run at intervals the kit sets to 0.5 s
 * and 0.25 s, so the waits have to be longer than those.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game.AI;
using static Saltmere.Game.AI.HelpStrings.AI;
using Action = Saltmere.Game.AI.Action;

namespace Saltmere.Game.Tests.AI;

public class BrainTests : CreatureKit
{
    /// <summary>Counts what the brain asks of it.</summary>
    private sealed class Probe : Action
    {
        public int Activated, Deactivated, Updated;
        public bool Startable = true;
        /// <summary>
        /// Startable lets a test decide whether the brain may start this action; it is true unless
        /// changed.
        /// </summary>
        public override bool CanActivate(AIBrain brain) => Startable;
        public override void Activate(AIBrain brain) => Activated++;
        public override void OnDeactivation(AIBrain brain) => Deactivated++;
        public override void OnUpdate(AIBrain agent) => Updated++;
    }

    public BrainTests() => BuildGrid();

    [Fact]
    public void A_creature_whose_goals_cannot_be_planned_runs_its_fallback_once_and_keeps_it_running()
    {
        var fallback = new Probe();
        // No player to chase: the chain to the kill can't start, and nothing else leads anywhere.
        var c = AddCreature("Idler", 0, 0, [new Attack(), new Chase()], [Kill(2, 2), Avoid(1, 1)], fallback);
        Step(5f);
        // The counts are read from the instance the brain holds, since that is the one being run.
        var running = (Probe)c.Brain.Fallback!;
        Assert.Equal(1, running.Activated);
        Assert.Equal(0, running.Deactivated);
        // Five seconds are about 300 frames, so more than 250 updates means it ran nearly all the
        // time, with some room for the start.
        Assert.True(running.Updated > 250);
        Assert.Same(running, c.Brain.CurrentAction);
        Assert.True(running.IsActive);
    }

    [Fact]
    public void A_creature_that_sees_the_player_and_is_not_hungry_chases_and_then_attacks()
    {
        AddPlayer(new Vector3(0, 0, 8));
        // The hunger time of 1000 s lies far beyond the test's length, which keeps hunger from
        // competing with the kill goal.
        var c = AddCreature("Hunter", 0, 0, [new Attack(), new Chase(), new Eat(), new FindFood()], [Kill(0, 10), Hunger(0, 5)], new Patrol { m_PointAmount = 0 },
            tune: s => s.m_Vitals.m_HungerRegenerationTime = 1000f);
        Assert.True(StepUntil(() => c.Brain.CurrentAction is Chase { IsActive: true }, 3f), "the creature never chased");
        Assert.Equal("KillPlayer", c.Brain.CurrentGoal?.ToString());
        // The queue lists the plan from the goal backwards: Attack reaches the kill and Chase
        // makes Attack possible, so Chase runs first although it is listed last.
        Assert.Equal(["Attack", "Chase"], c.Brain.ActionQueue.Select(a => a.ToString()));
        Assert.True(StepUntil(() => c.Brain.CurrentAction is Attack { IsActive: true }, 10f), "the chase never turned into an attack");
        Assert.True(Flat(c.Object.Transform.Position, Player!.Transform.Position) < 1.6f);
        Assert.True(c.Brain.WorldState!.IsTrue(CAN_ATTACK_PLAYER));
    }

    [Fact]
    public void A_hungry_creature_finds_food_then_eats_and_is_fed()
    {
        var c = AddCreature("Grazer", 0, 0, [new Eat { m_EatTime = 1f }, new FindFood { m_PointAmount = 3, m_PointMaxRadius = 6 }], [Hunger(0, 5), Avoid(0, 10)], new Patrol(),
            tune: s => s.m_Vitals.m_HungerRegenerationTime = 1f);
        Assert.True(StepUntil(() => c.Brain.CurrentAction is FindFood { IsActive: true }, 5f), "the hungry creature never went for food");
        Assert.Equal(["Eat", "FindFood"], c.Brain.ActionQueue.Select(a => a.ToString()));
        Assert.True(c.Brain.WorldState!.IsTrue(IS_HUNGRY));
        Assert.True(StepUntil(() => c.Brain.CurrentAction is Eat { IsActive: true }, 20f), "the creature never ate");
        Assert.True(c.Brain.WorldState!.IsTrue(NEXT_TO_FOOD));
        Assert.True(c.Animator.GetBool("Eat"));
        Assert.True(StepUntil(() => !c.Settings.Vitals.IsHungry, 3f));
        // The brain needs a moment to drop the action after the vitals change, so this is a wait
        // and not an immediate check.
        Assert.True(StepUntil(() => c.Brain.CurrentAction is not Eat, 1f));
        Assert.False(c.Brain.WorldState!.IsTrue(IS_HUNGRY));
        Assert.False(c.Animator.GetBool("Eat"));
        Assert.InRange(c.Settings.Vitals.LastTimeFed, 1f, TimeController.time);
    }

    [Fact]
    public void When_the_top_goal_changes_the_running_action_is_told_and_a_new_plan_starts_in_the_same_frame()
    {
        var wander = new Probe();
        var c = AddCreature("Switcher", 0, 0, [wander, new Eat()], [new Desire(IS_PLAYER_DEAD, true) { m_Priority = 5 }, new Desire(IS_HUNGRY, false) { m_Priority = 1 }], null);
        // Probe declares no effects, so the test gives it the fact the first goal wants; without
        // that the planner would have no reason to choose it. It has to happen before the first
        // step, ahead of planning.
        StateData.OverrideValue(IS_PLAYER_DEAD, true, wander.Effects);
        Step(0.5f);
        var running = (Probe)c.Brain.CurrentAction!;
        Assert.Equal(1, running.Activated);
        // The hunger goal rises above: the wander is told to stop and the eat plan is queued at once.
        ((Desire)c.Brain.m_AvailableGoals.First(g => g is Desire { Fact: IS_HUNGRY })).m_Priority = 9;
        running.Startable = true;
        // The wait ends in the very frame the action is told to stop, and nothing is stepped
        // before the next checks, so the new plan must already be in place by then.
        Assert.True(StepUntil(() => running.Deactivated > 0, 1f));
        Assert.Equal("Eat", c.Brain.CurrentAction?.ToString());
        Assert.Equal(IS_HUNGRY, ((Desire)c.Brain.CurrentGoal!).Fact);
    }

    [Fact]
    public void Replanning_follows_a_fact_that_changes()
    {
        // Not hungry: it patrols; once hungry (after its hunger time) it plans for food.
        var c = AddCreature("Late Eater", 0, 0, [new Eat(), new FindFood { m_PointAmount = 2, m_PointMaxRadius = 8 }], [Hunger(0, 5)], new Patrol(),
            tune: s => s.m_Vitals.m_HungerRegenerationTime = 3f);
        // At 1.5 s the hunger time of 3 s hasn't passed, so no goal needs a plan and the fallback
        // runs.
        Step(1.5f);
        Assert.IsType<Patrol>(c.Brain.CurrentAction);
        Assert.True(StepUntil(() => c.Brain.CurrentAction is FindFood, 5f));
    }

    [Theory]
    [InlineData(false, "No actions set for Empty entity")]
    [InlineData(true, "No goals set for Empty entity")]
    public void A_creature_without_actions_or_goals_says_so_once_and_idles(bool withActions, string error)
    {
        var fallback = new Probe();
        var c = AddCreature("Empty", 0, 0, withActions ? [new Probe()] : [], [], fallback);
        if (withActions) c.Brain.m_AvailableGoals.Clear();
        Step(2f);
        // About 120 frames have passed, so a count of one shows the error isn't repeated every
        // frame. When actions and goals are both missing, the one about actions is expected.
        Assert.Equal(1, Log.Count(error, LogLevel.Error));
        Assert.False(c.Brain.IsInitialized);
        Assert.Empty(c.Brain.ActionQueue);
        // An uninitialised brain doesn't start its fallback either.
        Assert.Equal(0, ((Probe)c.Brain.Fallback!).Activated);
    }

    /// <summary>A goal with a fixed priority a test sets by hand.</summary>
    private sealed class Desire(string fact, bool value) : Goal
    {
        /// <summary>
        /// Exposes the constructor's fact so that tests can pick out a goal by pattern matching.
        /// </summary>
        public string Fact => fact;
        /// <summary>
        /// Writes the wanted fact into the goal state, which is what the planner has to satisfy.
        /// </summary>
        public override void OnStart() => StateData.OverrideValue(fact, value, GoalState);
    }
}
