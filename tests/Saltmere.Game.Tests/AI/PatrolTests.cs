/*
 * Checks the patrol action as a creature's fallback: walking between tagged waypoints, choosing
 * the next point, and breaking off to look into a gunshot or a blow. Waypoints must exist before
 * the creature starts, as the patrol looks them up by tag. Without a visible player the kill goal
 * can't be planned, which leaves the patrol running. One test skips the creature and drives the
 * choice of points directly.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game.AI;

namespace Saltmere.Game.Tests.AI;

public class PatrolTests : CreatureKit
{
    public PatrolTests() => BuildGrid();

    private SceneObject Waypoint(float x, float z)
    {
        var o = World.CreateObject("Waypoint");
        o.Tag = Tags.WAYPOINT;
        o.Transform.Position = new Vector3(x, 0f, z);
        return o;
    }

    /// <summary>A creature that can plan nothing and patrols the tagged points.</summary>
    private Creature Patroller(ET.PointOrder order, Vector2? wait = null)
    {
        // Equal ends of the wait range fix the wait at 1 s, which keeps the timing predictable.
        var patrol = new Patrol { m_UsePredefinedPoints = true, m_PointSequence = order, m_WaitTime = wait ?? new Vector2(1f, 1f) };
        return AddCreature("Guard", 0, 0, [new Attack(), new Chase()], [Kill()], patrol);
    }

    private static Patrol PatrolOf(Creature c) => (Patrol)c.Brain.Fallback!;

    [Theory]
    [InlineData(0, ET.PointOrder.Sequenced)]
    [InlineData(0, ET.PointOrder.Random)]
    [InlineData(1, ET.PointOrder.Sequenced)]
    [InlineData(1, ET.PointOrder.Random)]
    [InlineData(2, ET.PointOrder.Sequenced)]
    [InlineData(2, ET.PointOrder.Random)]
    public void Patrols_with_few_points_go_on_past_the_wait_without_hanging(int points, ET.PointOrder order)
    {
        var at = new[] { new Vector3(6, 0, 0), new Vector3(-6, 0, 4) };
        for (int i = 0; i < points; i++) Waypoint(at[i].X, at[i].Z);
        var c = Patroller(order);
        var visited = new List<int>();
        for (int frame = 0; frame < 60 * 25; frame++)
        {
            Host.Step(1);
            var patrol = PatrolOf(c);
            // An index is recorded when it differs from the last one, so frames at 0, 0, 1, 1, 0
            // give 0, 1, 0.
            if (visited.Count == 0 || visited[^1] != patrol.CurrentIndex) visited.Add(patrol.CurrentIndex);
        }
        // Well past the first waits: still answering, and where it should be.
        Host.Step(100);
        var p = PatrolOf(c);
        Assert.True(p.IsActive);
        if (points == 0)
        {
            Assert.Equal(0, p.CurrentIndex);
            Assert.True(Flat(c.Object.Transform.Position, Vector3.Zero) < 0.5f, "a patrol without points walked off");
            Assert.Contains(Log.Entries, e => e.Message == "No waypoints with tag WP have been setup");
        }
        else if (points == 1)
        {
            // With a single point the index has nowhere else to go, so one entry is expected for
            // the whole run.
            Assert.Equal([0], visited);
            Assert.True(Flat(c.Object.Transform.Position, at[0]) < 1.5f);
        }
        else
        {
            // Two points: it goes back and forth, never choosing the point it stands at.
            Assert.True(visited.Count >= 3, $"visited {string.Join(",", visited)}");
            for (int i = 1; i < visited.Count; i++) Assert.NotEqual(visited[i - 1], visited[i]);
        }
    }

    [Fact]
    public void A_fresh_patrol_walks_to_its_points_not_to_the_world_origin()
    {
        Waypoint(10, 10);
        Waypoint(12, 14);
        var patrol = new Patrol { m_UsePredefinedPoints = true, m_WaitTime = new Vector2(1f, 1f) };
        var c = AddCreature("Guard", 10, 8, [new Attack(), new Chase()], [Kill()], patrol);
        Step(1f);
        // No suspicion has to mean null: a zero vector would be a real place, the world origin,
        // and would draw the patrol there.
        Assert.Null(PatrolOf(c).SuspectedTarget);
        Assert.Equal(new Vector3(10, 0, 10), c.Settings.Movement.CurrentDestination);
        Step(4f);
        // The guard starts about 12.8 m from the origin. Five seconds at the walking speed of 1.5
        // m/s could bring it to about 5.3 m, so staying beyond 10 m rules out a walk that way.
        Assert.True(Flat(c.Object.Transform.Position, Vector3.Zero) > 10f);
    }

    [Fact]
    public void Sequenced_points_follow_their_order_and_random_ones_never_repeat_the_current()
    {
        var sequenced = new Patrol();
        sequenced.PointPositions.AddRange([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
        var order = new List<int>();
        // The index starts at 0 and is advanced before it is read, so the list begins with 1 and
        // wraps from 2 back to 0.
        for (int i = 0; i < 4; i++) { sequenced.ChangePatrolPoint(World.Random); order.Add(sequenced.CurrentIndex); }
        Assert.Equal([1, 2, 0, 1], order);

        var random = new Patrol { m_PointSequence = ET.PointOrder.Random };
        random.PointPositions.AddRange([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
        // A single draw could differ by luck, so many are made, each compared with the index just
        // before it.
        for (int i = 0; i < 200; i++)
        {
            int before = random.CurrentIndex;
            random.ChangePatrolPoint(World.Random);
            Assert.NotEqual(before, random.CurrentIndex);
        }
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(30f, false)]
    public void A_gunshot_within_hearing_sends_the_patrol_walking_to_it(float distance, bool heard)
    {
        AddGameControllerWithAudio();
        var c = Patroller(ET.PointOrder.Sequenced);
        // The range of 25 m lies between the two distances tried, 20 and 30.
        c.Settings.m_Detection.m_HearRange = 25;
        // Past several priority checks: the patrol is still listening.
        Step(3f);
        var shot = new Vector3(0, 0, distance);
        GameController.Audio!.LastGunshot.Set(new Gunshot(shot, null));
        Step(0.1f);
        var patrol = PatrolOf(c);
        if (!heard)
        {
            Assert.Null(patrol.SuspectedTarget);
            return;
        }
        Assert.Equal(shot, patrol.SuspectedTarget);
        Assert.Equal(ET.AIMovementState.Walking, c.Settings.Movement.MovementState);
        // Walking 20 m at 1.5 m/s takes a little over 13 s, well inside the limit. The suspicion
        // is cleared on arrival, which ends the wait.
        Assert.True(StepUntil(() => patrol.SuspectedTarget == null, 30f), "the patrol never reached the shot");
        Assert.True(Flat(c.Object.Transform.Position, shot) < 2f);
    }

    [Fact]
    public void A_hurt_patrol_goes_to_look_where_the_blow_came_from()
    {
        // The player is about 21.5 m away, outside the view radius of 10, so the patrol can learn
        // of it only through the blow.
        var player = AddPlayer(new Vector3(-8, 0, -20), 0f);
        var c = Patroller(ET.PointOrder.Sequenced);
        Step(1f);
        // No frame is stepped before the checks, so the patrol and the detection must react within
        // the health change itself.
        c.Hub.ChangeHealth.Try(new HealthEventData(-5f, player));
        Assert.Equal(player.Transform.Position, PatrolOf(c).SuspectedTarget);
        // The hurt one turns on its attacker too.
        Assert.Contains(player.SceneObject, c.Settings.Detection.ForcedTargets);
    }
}
