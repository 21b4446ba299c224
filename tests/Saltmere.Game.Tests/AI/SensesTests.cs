/*
 * Puts creatures into a stepped world and checks what they notice, when they grow hungry and how
 * they move. Most tests build the grid, place a player if one is needed, create a creature through
 * Watcher and step time before reading its Settings or the brain's WorldState. The stepping
 * matters because senses and vitals refresh at intervals, not at the moment something changes. The
 * movement tests call MoveTo directly and read the gait, the animator and the agent.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game.AI;
using static Saltmere.Game.AI.HelpStrings.AI;

namespace Saltmere.Game.Tests.AI;

public class SensesTests : CreatureKit
{
    /// <summary>
    /// The tune callback runs after the angle and radius are set, so a test can override either of
    /// them as well as any other setting.
    /// </summary>
    private Creature Watcher(int viewAngle = 120, int radius = 10, Action<AISettings>? tune = null)
        => AddCreature("Watcher", 0, 0, [new Attack()], [Kill()], new Patrol { m_PointAmount = 0 }, tune: s =>
        {
            s.m_Detection.m_ViewAngle = viewAngle;
            s.m_Detection.m_ViewRadius = radius;
            tune?.Invoke(s);
        });

    /// <summary>A point <paramref name="degrees"/> off the creature's eyes' forward (+Z), at a distance.</summary>
    private static Vector3 Off(float degrees, float distance)
        => new(MathF.Sin(degrees * MathX.Deg2Rad) * distance, 0f, 0.3f + MathF.Cos(degrees * MathX.Deg2Rad) * distance);

    /// <summary>
    /// The view angle is the full cone, so 120 allows 60 degrees to each side: 59 is seen and 61 is
    /// not. For 121 the cases place the limit above 59.5 and no higher than 60.5. The last two
    /// cases look straight ahead and test the radius of 10 from both sides.
    /// </summary>
    [Theory]
    [InlineData(120, 59f, 6f, true)]
    [InlineData(120, 61f, 6f, false)]
    [InlineData(121, 59.5f, 6f, true)]
    [InlineData(121, 60.5f, 6f, false)]
    [InlineData(120, 0f, 9.5f, true)]
    [InlineData(120, 0f, 10.6f, false)]
    public void The_player_is_seen_inside_the_half_angle_and_the_sphere(int viewAngle, float degrees, float distance, bool seen)
    {
        BuildGrid();
        AddPlayer(Off(degrees, distance));
        var c = Watcher(viewAngle);
        Step(1.5f);
        Assert.Equal(seen, c.Settings.Detection.HasTarget());
        // Detection and the brain keep separate records; the fact must follow the target, because
        // planning works on facts.
        Assert.Equal(seen, c.Brain.WorldState!.IsTrue(IS_PLAYER_IN_SIGHT));
    }

    [Fact]
    public void A_wall_hides_the_player_until_seen_and_then_no_longer_matters_inside_the_sphere()
    {
        var wall = World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 4);
        // The wall covers x from -3 to 3 at z = 4, so a player straight behind it at z = 7 is
        // hidden although well inside the angle and the radius.
        wall.AddComponent<BoxCollider>(b => { b.m_Size = new Vector3(6, 4, 0.3f); b.m_Center = new Vector3(0, 2, 0); });
        BuildGrid();
        var player = AddPlayer(new Vector3(0, 0, 7));
        var c = Watcher();
        Step(1.5f);
        Assert.False(c.Settings.Detection.HasTarget());

        // Seen from the side, then back behind the wall: still a target while in range.
        player.Transform.Position = new Vector3(5, 0, 6);
        // From the eyes at z = 0.3, the line to (5, 0, 6) passes the wall's near face at about x =
        // 3.11, just clear of its edge at 3. The bearing is about 41 degrees, inside the half
        // angle of 60.
        Step(1.5f);
        Assert.True(c.Settings.Detection.HasTarget());
        player.Transform.Position = new Vector3(0, 0, 7);
        Step(1.5f);
        Assert.True(c.Settings.Detection.HasTarget());
        // No target is visible, yet HasTarget was true just above: once noticed, a player is kept
        // by distance and not by sight.
        Assert.Empty(c.Settings.Detection.VisibleTargets);
        // Out of the sphere: gone.
        player.Transform.Position = new Vector3(0, 0, 14);
        Step(1.5f);
        Assert.False(c.Settings.Detection.HasTarget());
    }

    [Fact]
    public void A_creature_hurt_by_an_unseen_player_hunts_it_for_the_forced_time_and_drops_it_at_the_next_update_after()
    {
        BuildGrid();
        // Behind the creature and twice the radius away, so only the hit can make this player a
        // target.
        var player = AddPlayer(new Vector3(0, 0, -20));
        var c = Watcher(tune: s => s.m_Detection.m_ForcedTargetsTime = 4f);
        Step(1f);
        c.Hub.ChangeHealth.Try(new HealthEventData(-10f, player));
        // Read straight after the hit with no step between, so the clock still shows the time at
        // which the hit was taken.
        float expiry = TimeController.time + 4f;
        Assert.Equal(expiry, c.Settings.Detection.ForcedTargetsExpiration, 3);
        // 3.5 of the 4 seconds have passed, so the target must still be held. The wait that
        // follows allows for the expiry and the sense update that acts on it.
        Step(3.5f);
        Assert.True(c.Settings.Detection.HasTarget());
        Assert.True(StepUntil(() => !c.Settings.Detection.HasTarget(), 2f));
        // Dropped at the first sense update past the expiry, not before it.
        Assert.InRange(c.Settings.Detection.LastTargetFindTime, expiry, expiry + 0.6f);
        // A heal names no attacker.
        c.Hub.ChangeHealth.Try(new HealthEventData(5f, player));
        Assert.Empty(c.Settings.Detection.ForcedTargets);
    }

    [Fact]
    public void Senses_switched_off_never_update()
    {
        BuildGrid();
        AddPlayer(new Vector3(0, 0, 4));
        // A search delay of zero means no searching at all, not a search on every frame. The
        // player stands in plain view at four metres, so any update would find it.
        var c = Watcher(tune: s => s.m_Detection.m_TargetSearchDelay = 0f);
        Step(3f);
        Assert.False(c.Settings.Detection.HasTarget());
        Assert.Equal(0f, c.Settings.Detection.LastTargetFindTime);
    }

    [Fact]
    public void A_creature_grows_hungry_after_its_hunger_time_on_the_periodic_update()
    {
        BuildGrid();
        var c = Watcher(tune: s => s.m_Vitals.m_HungerRegenerationTime = 2f);
        // After 1.5 seconds the 2 second limit has not been reached. After 3 it has, with a second
        // to spare for the periodic check to notice.
        Step(1.5f);
        Assert.False(c.Settings.Vitals.IsHungry);
        Step(1.5f);
        Assert.True(c.Settings.Vitals.IsHungry);
        Assert.True(c.Brain.WorldState!.IsTrue(IS_HUNGRY));
    }

    [Fact]
    public void A_creature_off_the_grid_ignores_movement_and_never_arrives()
    {
        BuildGrid();
        var c = Watcher();
        Step(0.2f);
        // Lifted far above the grid: off it.
        c.Object.Transform.Position = new Vector3(0, 30, 0);
        c.Settings.Movement.MoveTo(new Vector3(5, 0, 5), run: true);
        Assert.Equal(Vector3.Zero, c.Settings.Movement.CurrentDestination);
        Assert.Equal(ET.AIMovementState.Idle, c.Settings.Movement.MovementState);
        // The refused move leaves the creature idle, but idle must not be read as arrived, or a
        // caller waiting for arrival would take the move as done.
        Assert.False(c.Settings.Movement.ReachedDestination(true));
        Step(1f);
        // The height is compared too, so the creature must neither fall nor be pulled back to the
        // grid.
        Assert.Equal(new Vector3(0, 30, 0), c.Object.Transform.Position);
    }

    [Fact]
    public void Moving_on_the_grid_sets_the_gait_and_arrives()
    {
        BuildGrid();
        var walker = Watcher();
        var runnerless = AddCreature("No Run", 6, 0, [new Attack()], [Kill()], null, run: false);
        Step(0.2f);
        walker.Settings.Movement.MoveTo(new Vector3(-5, 0, 0), run: true);
        runnerless.Settings.Movement.MoveTo(new Vector3(6, 0, 5), run: true);
        Assert.Equal(ET.AIMovementState.Running, walker.Settings.Movement.MovementState);
        Assert.True(walker.Animator.GetBool("Run"));
        Assert.Equal(4f, walker.Agent.Speed);
        // Run asked of an animator without "Run": it walks.
        Assert.Equal(ET.AIMovementState.Walking, runnerless.Settings.Movement.MovementState);
        Assert.True(runnerless.Animator.GetBool("Walk"));
        Assert.Equal(1.5f, runnerless.Agent.Speed);
        // Five metres at speed 4 take about 1.25 seconds, so the 5 second limit only catches a
        // walker that is stuck.
        Assert.True(StepUntil(() => walker.Settings.Movement.ReachedDestination(true), 5f));
        Assert.Equal(ET.AIMovementState.Idle, walker.Settings.Movement.MovementState);
        Assert.False(walker.Animator.GetBool("Run"));
        Assert.True(Flat(walker.Object.Transform.Position, new Vector3(-5, 0, 0)) <= walker.Agent.StoppingDistance + 0.1f);
    }

    [Fact]
    public void An_unknown_animator_parameter_is_skipped_and_only_asking_for_it_says_so()
    {
        BuildGrid();
        var c = AddCreature("No Run", 0, 0, [new Attack()], [Kill()], null, run: false);
        Step(0.2f);
        c.Settings.Animation!.ToggleBool(ANIMATOR_PARAM_RUN, true);
        // This check has to come before IsBoolToggled, since that query is what writes the error.
        // ToggleBool on the same missing parameter must stay silent.
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.False(c.Settings.Animation.IsBoolToggled(ANIMATOR_PARAM_RUN));
        Assert.True(Log.Contains($"Parameter with name {ANIMATOR_PARAM_RUN} does not exist.", LogLevel.Error));
    }
}
