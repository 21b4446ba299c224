/*
 * Runs NavAgent through whole walks on a small simulated world and checks where it ends up, how
 * fast it moves and what its path state reports on the way. Each test sets up a NavFixture, builds
 * the grid, adds agents, gives destinations and then steps frames. The step counts leave more time
 * than the walk needs, so the final checks see an agent at rest. Tests about clearance, water or
 * search cost sample the agent after each single frame, since a check at the end would miss a
 * brief violation.
 */
using System.Numerics;

namespace Saltmere.Engine.Tests.Navigation;

public class NavAgentTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void An_agent_walks_round_a_tree_at_its_speed_and_stops_at_its_stopping_distance(float stopping)
    {
        using var f = new NavFixture();
        var tree = f.Tree(0, 0, radius: 0.6f).GetComponent<Collider>()!;
        f.Build();
        var agent = f.Agent(-8, 0, a => { a.m_Speed = 2f; a.m_StoppingDistance = stopping; });
        var goal = f.Ground(8, 0);
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.PathPending);
        // No search has finished yet, so the distance reported is the straight line from -8 to 8,
        // which is 16 m.
        Assert.InRange(agent.RemainingDistance, 15.9f, 16.1f);

        float closest = float.MaxValue, topSpeed = 0;
        // Twelve seconds at 2 m/s cover 24 m, enough for the 16 m way plus the detour and braking.
        for (int i = 0; i < 60 * 12; i++)
        {
            f.Step(1 / 60f);
            var p = agent.Transform.Position;
            // The query point is lifted to 1 m, beside the straight part of the trunk, so the flat
            // distance runs from the agent's centre to the bark.
            closest = MathF.Min(closest, NavFixture.Flat(f.World.Physics.ClosestPoint(tree, p with { Y = 1f }), p));
            topSpeed = MathF.Max(topSpeed, agent.Velocity.Length());
            Assert.Equal(0f, p.Y, 3);
        }

        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.True(closest > 0.2f, $"came within {closest} m of the trunk");
        // The lower bound proves that the agent really reached its set speed, and the upper one
        // that it did not exceed it.
        Assert.InRange(topSpeed, 1.9f, 2.001f);
        // With a stopping distance of 2 the agent must rest 1.85 to 2.06 m from the goal. With 0
        // the lower bound is negative, so just the 0.06 m limit counts.
        Assert.InRange(NavFixture.Flat(agent.Transform.Position, goal), stopping - 0.15f, stopping + 0.06f);
        Assert.True(agent.RemainingDistance <= MathF.Max(stopping, 0.05f));
        Assert.True(agent.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_agent_turns_to_face_where_it_walks_only_while_it_steers_its_rotation(bool steers)
    {
        using var f = new NavFixture();
        f.Build();
        var agent = f.Agent(0, 0, a => a.m_UpdateRotation = steers);
        agent.SetDestination(f.Ground(10, 0));
        f.Step(2f);
        // An agent that never moved would also keep a yaw of 0, so the walk itself is checked
        // before the rotation.
        Assert.True(agent.Transform.Position.X > 3f);
        float yaw = MathX.ToEuler(agent.Transform.Rotation).Y;
        if (steers) Assert.Equal(90f, yaw, 1);
        else Assert.Equal(0f, yaw, 1);
    }

    [Fact]
    public void A_stopped_agent_brakes_and_keeps_its_path_and_a_reset_one_drops_it()
    {
        using var f = new NavFixture();
        f.Build();
        var agent = f.Agent(-10, 0);
        agent.SetDestination(f.Ground(10, 0));
        f.Step(1f);
        agent.IsStopped = true;
        f.Step(1f);
        // The second before this is for braking. From here the position must match exactly, so
        // even a slow drift fails.
        var held = agent.Transform.Position;
        f.Step(1f);
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);
        // The goal is at x = 10, so the expression comes to 10 - held.X: an agent held at -7 has
        // 17 m left.
        Assert.InRange(agent.RemainingDistance, 20f - held.X - 10f - 0.1f, 20f - held.X - 10f + 0.1f);

        // No new destination is given, so walking on depends on the path kept through the stop.
        agent.IsStopped = false;
        f.Step(1f);
        Assert.True(agent.Transform.Position.X > held.X + 1f);

        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        f.Step(1f);
        var still = agent.Transform.Position;
        f.Step(1f);
        Assert.Equal(still, agent.Transform.Position);
    }

    [Fact]
    public void An_agent_off_the_grid_ignores_destinations_and_never_arrives()
    {
        using var f = new NavFixture();
        var rock = f.Block("Rock", 8, 0, new Vector3(8f, 3f, 8f));
        f.Build();
        var agent = f.Agent(-6, 0);
        var goal = f.Ground(-6, 12);
        Assert.True(agent.SetDestination(goal));
        f.Step(0.5f);
        // The way is 12 m long and the agent has walked for half a second. This value is kept
        // because it must stay frozen while the agent is off the grid.
        float remaining = agent.RemainingDistance;
        Assert.InRange(remaining, 9f, 11.5f);

        // Carried into the middle of the rock by something else: far from every open cell.
        agent.Transform.Position = rock.Transform.Position;
        // The rock covers x from 4 to 12 and z from -4 to 4, so its middle is 4 m from each side.
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(f.Ground(-6, -12)));
        for (int i = 0; i < 120; i++)
        {
            f.Step(1 / 60f);
            Assert.Equal(rock.Transform.Position, agent.Transform.Position);
            Assert.Equal(remaining, agent.RemainingDistance);
            Assert.Equal(Vector3.Zero, agent.Velocity);
        }
        // The refused order to z = -12 must not overwrite the destination accepted earlier.
        Assert.Equal(goal, agent.Destination);
        Assert.False(agent.Warp(rock.Transform.Position));

        // Warped back onto open ground, it takes orders again.
        Assert.True(agent.Warp(f.Ground(-6, 0)));
        Assert.True(agent.IsOnNavMesh);
        // A successful warp drops the old path, so the agent needs a new order before it walks
        // again.
        Assert.False(agent.HasPath);
        Assert.True(agent.SetDestination(goal));
    }

    [Fact]
    public void An_agent_set_down_beside_the_grid_is_moved_onto_it()
    {
        using var f = new NavFixture();
        f.Block("Rock", 0, 0, new Vector3(2f, 2f, 2f));
        f.Build();
        // The rock reaches to x = 1, so 0.9 is just inside its edge and open ground is a short way
        // off.
        var agent = f.Agent(0.9f, 0);
        agent.Transform.Position += new Vector3(0, 0.6f, 0);
        // No frame runs between lifting the agent and these checks, so it has to be back on the
        // ground by the time this property returns.
        Assert.True(agent.IsOnNavMesh);
        Assert.True(f.Nav.IsOnMesh(agent.Transform.Position, NavAreas.Walkable));
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData("block")]       // two abreast, four deep
    [InlineData("line")]        // eight abreast
    [InlineData("two sides")]   // four from each side
    public void A_group_sent_to_one_point_gathers_round_it_without_piling_up(string layout)
    {
        using var f = new NavFixture();
        f.Build();
        var agents = new List<NavAgent>();
        for (int i = 0; i < 8; i++)
        {
            // Neighbours start 1.2 m apart in each layout. The two sides start at x = -6 and x =
            // 22, both 14 m from the point at x = 8, so the groups meet there at about the same
            // time.
            var (x, z) = layout switch
            {
                "block" => (-12 + (i % 2) * 1.2f, -2.1f + (i / 2) * 1.2f),
                "line" => (-12f, -4.2f + i * 1.2f),
                _ => (i < 4 ? -6f : 22f, -1.8f + (i % 4) * 1.2f),
            };
            agents.Add(f.Agent(x, z));
        }
        var point = f.Ground(8, 0);
        foreach (var a in agents) Assert.True(a.SetDestination(point));

        f.Step(25f);

        for (int i = 0; i < agents.Count; i++)
        {
            var p = agents[i].Transform.Position;
            Assert.True(NavFixture.Flat(p, point) < 2.5f, $"agent {i} at {p} stayed away from the point");
            Assert.True(agents[i].Velocity.Length() < 0.05f, $"agent {i} is still moving");
            Assert.True(agents[i].RemainingDistance <= 0.05f, $"agent {i} has {agents[i].RemainingDistance} m left");
            // Starting at i + 1 compares each pair once, 28 pairs for eight agents.
            for (int j = i + 1; j < agents.Count; j++)
            {
                float d = NavFixture.Flat(p, agents[j].Transform.Position);
                Assert.True(d > 0.7f, $"agents {i} and {j} stand {d} m apart");
            }
        }
        // The 2.5 m limit alone would accept a ring with an empty middle, so one agent has to
        // stand on the point itself.
        Assert.Contains(agents, a => NavFixture.Flat(a.Transform.Position, point) < 0.1f);
    }

    [Fact]
    public void A_walking_agent_goes_round_a_wall_placed_across_its_path()
    {
        using var f = new NavFixture();
        f.Build();
        var agent = f.Agent(-10, 0, a => a.m_Speed = 3f);
        var goal = f.Ground(10, 0);
        agent.SetDestination(goal);
        f.Step(1f);
        // Two corners mean a straight line from start to goal, planned before the wall exists.
        Assert.Equal(2, agent.Path.Corners.Count);

        var wall = f.Block("Wall", 0, 0, new Vector3(0.3f, 2.5f, 10f), layer: Layers.Building).GetComponent<Collider>()!;
        // The 5 m radius reaches both ends of the wall, which spans z from -5 to 5. The agent gets
        // no new order, so it has to notice the changed grid and replan by itself.
        f.Nav.RequestRebuild(Vector3.Zero, 5f);
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 14; i++)
        {
            f.Step(1 / 60f);
            var p = agent.Transform.Position;
            closest = MathF.Min(closest, NavFixture.Flat(f.World.Physics.ClosestPoint(wall, p with { Y = 1f }), p));
        }
        Assert.True(closest > 0.2f, $"came within {closest} m of the wall");
        Assert.True(NavFixture.Flat(agent.Transform.Position, goal) < 0.1f, $"ended at {agent.Transform.Position}");
    }

    [Fact]
    public void A_walker_sent_into_the_sea_stops_on_the_shore()
    {
        using var f = new NavFixture((x, _) => 3f - MathF.Max(0f, x) * 0.5f, waterLevel: 0f);
        f.Build();
        var agent = f.Agent(-4, 0);
        // The ground passes height 0 at x = 6 and lies at -3 under x = 12. Setting Y to 0 puts the
        // goal on the water's surface.
        Assert.True(agent.SetDestination(f.Ground(12, 0) with { Y = 0f }));
        for (int i = 0; i < 60 * 8; i++)
        {
            f.Step(1 / 60f);
            Assert.True(agent.Transform.Position.Y >= -f.Settings.MaxWadeDepth - 0.01f, $"waded in to {agent.Transform.Position}");
        }
        // The ground at x = 7.5 is 0.75 m under water, so this range ends the walk close to the
        // waterline.
        Assert.InRange(agent.Transform.Position.X, 5.5f, 7.5f);
        Assert.Equal(NavPathStatus.Partial, agent.Path.Status);
        // The remaining distance is measured to the end of the partial path, not to the goal out
        // at sea, so the agent counts as arrived.
        Assert.True(agent.RemainingDistance <= 0.05f);
    }

    [Fact]
    public void A_long_search_runs_over_frames_within_the_budget_and_survives_a_query_in_between()
    {
        using var f = new NavFixture();
        // A small budget forces the search to spread over several frames. It is set before Build
        // so that the grid is built with it.
        f.Settings.SearchNodesPerFrame = 300;
        // A wall with its only way round at the far end.
        f.Block("Wall", 0, -4, new Vector3(0.4f, 3f, 40f));
        // The wall spans z from -24, the terrain's edge, to 16, which leaves one gap at the
        // positive end.
        f.Build();
        var agent = f.Agent(-6, 0);
        var goal = f.Ground(6, 0);
        Assert.True(agent.SetDestination(goal));

        int frames = 0;
        var query = new NavPath();
        while (agent.PathPending && frames < 200)
        {
            f.Step(1 / 60f);
            frames++;
            // The count adds up over the frames, so after three frames it may be at most 900.
            Assert.InRange(f.Nav.LastSearchExpanded, 0, 300 * frames);
            // This immediate query runs while the agent's search is half done. The checks after
            // the loop show that the search still ends with the right path.
            if (frames == 2) Assert.True(f.Nav.CalculatePath(f.Ground(-6, 5), f.Ground(-6, 8), NavAreas.Walkable, query));
        }
        // Fewer than 4 frames would mean the search was not spread out, and 200 would mean the
        // loop gave up while it was still pending.
        Assert.InRange(frames, 4, 199);
        Assert.Equal(NavPathStatus.Complete, agent.Path.Status);
        Assert.Contains(agent.Path.Corners, c => c.Z > 15.9f);
        f.Step(20f);
        Assert.True(NavFixture.Flat(agent.Transform.Position, goal) < 0.1f);
    }

    [Fact]
    public void A_chaser_told_every_frame_follows_in_sight_without_searching_and_searches_once_the_target_is_round_a_wall()
    {
        using var f = new NavFixture();
        f.Block("Wall", 0, 0, new Vector3(0.4f, 3f, 10f));
        f.Build();
        var chaser = f.Agent(-8, 0, a => { a.m_Speed = 3f; a.m_StoppingDistance = 1f; });
        chaser.SetDestination(f.Ground(-4, -3));
        // This frame completes the first search, so the counter below starts from a settled path.
        f.Step(1 / 60f);

        int searches = 0;
        for (int i = 0; i < 120; i++)
        {
            // The target slides from z = -3 to 2.95 at 3 m/s and stays on the chaser's side of the
            // wall, so a straight line to it is open throughout.
            Assert.True(chaser.SetDestination(f.Ground(-4, -3 + i * 0.05f)));
            // PathPending right after the order shows that it started or still waits for a search.
            // It is read before the step, which could finish the search and hide it.
            if (chaser.PathPending) searches++;
            f.Step(1 / 60f);
        }
        Assert.Equal(0, searches);

        var behind = f.Ground(4, 0);
        for (int i = 0; i < 60 * 8; i++)
        {
            Assert.True(chaser.SetDestination(behind));
            if (chaser.PathPending) searches++;
            f.Step(1 / 60f);
        }
        // The order is repeated 480 times with the same point, so a search per order would far
        // exceed this limit.
        Assert.InRange(searches, 1, 3);
        Assert.InRange(NavFixture.Flat(chaser.Transform.Position, behind), 0.8f, 1.05f);
    }
}
