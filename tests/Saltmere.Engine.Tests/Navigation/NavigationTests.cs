/*
 * Checks the walkable grid itself: building it, rebuilding parts of it, and the path, sampling and
 * on-mesh queries that read it. Most tests shape a NavFixture world, call Build and compare query
 * results with distances worked out from the obstacle sizes. Rebuild requests take effect in later
 * frames, so those tests step the world before they query again. The last tests cover the debug
 * overlay, the component that builds the grid by itself, and input that must be refused.
 */
using System.Numerics;

namespace Saltmere.Engine.Tests.Navigation;

public class NavigationTests
{
    // A cell counts as open when its centre is an agent's radius clear; a leg may pass a cell's corner,
    // up to half a cell's diagonal nearer than that.
    private static float MinClearance(NavFixture f) => f.Settings.AgentRadius - f.Settings.CellSize * 0.7072f;

    /// <summary>
    /// Success here includes partial paths, so a caller that needs the goal reached has to check
    /// Status as well.
    /// </summary>
    private static NavPath PathOf(NavFixture f, Vector3 from, Vector3 to, int mask = NavAreas.Walkable)
    {
        var path = new NavPath();
        Assert.True(f.Nav.CalculatePath(from, to, mask, path), $"no path from {from} to {to}");
        return path;
    }

    public static TheoryData<string> Obstacles => new() { "tree", "rock" };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void A_path_goes_round_an_obstacle_in_its_way_and_keeps_clear_of_it(string kind)
    {
        using var f = new NavFixture();
        // The turned rock has sides that do not line up with the grid's cells, which tests the
        // clearance on slanted edges.
        var obstacle = kind == "tree" ? f.Tree(0, 0, radius: 0.6f) : f.Block("Rock", 0, 0, new Vector3(3f, 1.2f, 2f), yaw: 30f);
        f.Build();
        var from = f.Ground(-8, 0.2f);
        var to = f.Ground(8, -0.2f);

        var path = PathOf(f, from, to);

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The straight line between the ends passes through the origin, where the obstacle stands,
        // so a valid path needs a corner in between.
        Assert.True(path.Corners.Count > 2, "the path runs straight through the obstacle");
        Assert.Equal(from, path.Corners[0]);
        Assert.Equal(to, path.Corners[^1]);
        Assert.True(f.Clearance(path.Corners, obstacle.GetComponent<Collider>()!) >= MinClearance(f));
        // The straight distance is just over 16 m. The upper bound allows a short detour and
        // rejects a path that wanders.
        Assert.InRange(path.Length, 16f, 19f);
        Assert.All(path.Corners, c => Assert.Equal(0f, c.Y, 3));
    }

    [Fact]
    public void A_placed_wall_blocks_after_the_rebuild_it_asks_for_and_unblocks_when_removed()
    {
        using var f = new NavFixture();
        f.Build();
        var from = f.Ground(-6, 0);
        var to = f.Ground(6, 0);
        // This first query proves that the way was open, so the later detour can be put down to
        // the wall.
        Assert.Equal(2, PathOf(f, from, to).Corners.Count);

        var wall = f.Block("Wall", 0, 0, new Vector3(0.2f, 2.5f, 8f), layer: Layers.Building);
        // The wall spans z from -4 to 4, so a radius of 4 around the origin reaches both ends.
        f.Nav.RequestRebuild(Vector3.Zero, 4f);
        Assert.Equal(2, PathOf(f, from, to).Corners.Count);   // the rebuild waits for the next frame
        f.Step(1 / 60f);

        var around = PathOf(f, from, to);
        Assert.Equal(NavPathStatus.Complete, around.Status);
        Assert.True(f.Clearance(around.Corners, wall.GetComponent<Collider>()!) >= MinClearance(f));
        Assert.All(around.Corners, c => Assert.True(MathF.Abs(c.Z) < 1f || MathF.Abs(c.Z) > 4f, $"corner {c} is beside the wall, not past its end"));
        // The shortest way round touches the wall's end at z = 4: two legs of about 7.2 m, or 14.4
        // m in all, against 12 m straight through.
        Assert.True(around.Length > 14f);

        f.World.Destroy(wall);
        // The wall is given a frame to leave the world before the rebuild reads the colliders
        // again.
        f.Step(1 / 60f);
        f.Nav.RequestRebuild(Vector3.Zero, 4f);
        f.Step(1 / 60f);
        Assert.Equal(2, PathOf(f, from, to).Corners.Count);
    }

    [Fact]
    public void A_built_grid_answers_the_world_s_rebuild_requests_and_stops_when_cleared()
    {
        using var f = new NavFixture();
        Assert.Null(f.World.NavMeshBuilder);
        f.Build();
        // Building registers the grid with the world, which lets code ask for a rebuild through
        // the world without knowing the navigation class.
        Assert.Same(f.Nav, f.World.NavMeshBuilder);

        var from = f.Ground(-6, 0);
        var to = f.Ground(6, 0);
        f.Block("Wall", 0, 0, new Vector3(0.2f, 2.5f, 8f), layer: Layers.Building);
        f.World.RequestNavMeshRebuild(new Vector3(3, 0, 3));   // as a placed piece asks, around the player
        f.Step(1 / 60f);
        // The number of frames needed depends on how much the request covers, so the loop waits
        // for the rebuild to finish but gives up after 60.
        for (int frames = 0; f.Nav.IsRebuilding && frames < 60; frames++) f.Step(1 / 60f);
        Assert.True(PathOf(f, from, to).Length > 14f);

        f.Nav.Clear();
        Assert.Null(f.World.NavMeshBuilder);
    }

    [Fact]
    public void A_wide_rebuild_is_spread_over_frames_within_the_budget()
    {
        using var f = new NavFixture();
        // The budget equals the cells of one full tile, so each frame has room for one tile.
        f.Settings.RebuildCellsPerFrame = 32 * 32;
        f.Build();
        var rock = f.Block("Rock", 10, 10, new Vector3(2, 2, 2));
        // 48 m of 0.5 m cells: 3 x 3 tiles of 32 cells, all of them asked for.
        f.Nav.RequestRebuild(Vector3.Zero, 40f);
        int frames = 0;
        while (f.Nav.IsRebuilding) { f.Step(1 / 60f); frames++; }
        Assert.Equal(9, frames);
        // The rock was placed after the build, so its spot is closed only if the rebuild reached
        // that tile.
        Assert.False(f.Nav.IsOnMesh(rock.Transform.Position));
    }

    [Fact]
    public void A_walker_finds_no_path_into_deep_water_and_a_swimmer_does()
    {
        // The shore runs along x = 6: the ground falls 0.5 m per metre into the sea beyond it.
        using var f = new NavFixture((x, _) => 3f - MathF.Max(0f, x) * 0.5f, waterLevel: 0f);
        f.Build();
        var land = f.Ground(-10, 0);
        // The ground at x = 14 is 4 m under the surface. Y = 0 puts the goal on the water and not
        // on the sea bed.
        var sea = f.Ground(14, 0) with { Y = 0f };

        var walk = new NavPath();
        // The query succeeds although the goal is out of reach, because a walker can still be led
        // to the nearest shore. Status tells the two cases apart.
        Assert.True(f.Nav.CalculatePath(land, sea, NavAreas.Walkable, walk));
        Assert.Equal(NavPathStatus.Partial, walk.Status);
        // The legs are sampled as well as the corners, since a straight leg could cut across deep
        // water between two dry corners.
        Assert.All(NavFixture.Along(walk.Corners), p => Assert.True(f.Ground(p.X, p.Z).Y >= -f.Settings.MaxWadeDepth - 0.01f, $"{p} is in deep water"));
        Assert.InRange(walk.Corners[^1].X, 6f, 7.5f);

        var swim = new NavPath();
        // The same two points are used with water added to the mask, so the areas allowed are the
        // one difference.
        Assert.True(f.Nav.CalculatePath(land, sea, NavAreas.Walkable | NavAreas.Water, swim));
        Assert.Equal(NavPathStatus.Complete, swim.Status);

        // Too far out to be moved ashore: no path at all.
        Assert.False(f.Nav.CalculatePath(land, sea with { X = 23.5f }, NavAreas.Walkable, walk));
        // The path object still held the partial route from before, so this shows that a failed
        // query clears old corners.
        Assert.Equal(NavPathStatus.Invalid, walk.Status);
        Assert.Empty(walk.Corners);
    }

    [Theory]
    [InlineData(1f, 2.0f, false)]      // 2.5 m from the rock's side, more than 2 m away
    [InlineData(1f, 3.0f, true)]
    [InlineData(-5f, 0.5f, true)]      // on open ground: the ground under the point
    public void SamplePosition_finds_the_nearest_open_point_within_its_radius(float x, float radius, bool found)
    {
        using var f = new NavFixture();
        f.Block("Rock", 0, 0, new Vector3(6f, 2f, 6f));
        f.Build();
        // The query point floats 0.3 m above the ground, which shows that the hit is dropped onto
        // the surface and does not copy the input height.
        var at = f.Ground(x, 0) + new Vector3(0, 0.3f, 0);

        Assert.Equal(found, f.Nav.SamplePosition(at, radius, NavAreas.Walkable, out var hit));
        if (!found) return;
        Assert.True(hit.Distance <= radius);
        Assert.Equal(NavAreas.Walkable, hit.Area);
        Assert.True(f.Nav.IsOnMesh(hit.Position, NavAreas.Walkable));
        Assert.Equal(0f, hit.Position.Y, 3);
        // The rock's side is at x = 3 and the hit lies an agent's radius or so beyond it. From x =
        // 1 that is 2.3 to 2.6 m, out of reach for a radius of 2 and within 3.
        if (x > 0) Assert.InRange(hit.Position.X, 3.3f, 3.6f);
        else Assert.Equal(at with { Y = 0 }, hit.Position);
    }

    [Fact]
    public void Queries_name_their_areas_and_nothing_is_found_before_a_build()
    {
        using var f = new NavFixture();
        // Before a build the queries return false and do not throw, so callers can ask at any
        // time.
        Assert.False(f.Nav.SamplePosition(Vector3.Zero, 5f, NavAreas.All, out _));
        Assert.False(f.Nav.CalculatePath(Vector3.Zero, Vector3.One, NavAreas.All, new NavPath()));
        f.Build();
        Assert.True(f.Nav.IsOnMesh(Vector3.Zero, NavAreas.Walkable));
        Assert.False(f.Nav.IsOnMesh(Vector3.Zero, NavAreas.Water));
        Assert.False(f.Nav.IsOnMesh(new Vector3(0, 3f, 0)));             // well above the ground
        Assert.False(f.Nav.IsOnMesh(new Vector3(40f, 0, 0)));            // off the grid
        // Water is searched for on a grid that has none, so even a wide radius must not fall back
        // to walkable ground.
        Assert.False(f.Nav.SamplePosition(Vector3.Zero, 5f, NavAreas.Water, out _));
    }

    [Fact]
    public void Steep_ground_is_not_walkable()
    {
        // A ridge along z = 0 whose sides climb 60 degrees; a pass through it at x > 8 climbs gently.
        using var f = new NavFixture((x, z) => x > 8f ? 0.2f * MathF.Max(0f, 3f - MathF.Abs(z)) : 1.73f * MathF.Max(0f, 3f - MathF.Abs(z)));
        f.Build();
        // The point is halfway up the steep side, and a radius of 0.3 is too small to reach flat
        // ground.
        Assert.False(f.Nav.SamplePosition(f.Ground(-4, 1.5f), 0.3f, NavAreas.Walkable, out _));
        var path = PathOf(f, f.Ground(-4, -6), f.Ground(-4, 6));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Both ends are at x = -4, so a corner beyond x = 8 shows that the path used the gentle
        // pass.
        Assert.Contains(path.Corners, c => c.X > 8f);
    }

    [Fact]
    public void The_overlay_draws_the_grid_near_the_camera_only_while_switched_on()
    {
        using var f = new NavFixture();
        f.World.CreateObject("Camera").AddComponent<Camera>();
        f.Build();
        f.Step(1 / 60f);
        Assert.Empty(f.World.Debug.Lines);
        f.World.Debug.ShowNavigation = true;
        f.Step(1 / 60f);
        int lines = f.World.Debug.Lines.Count;
        Assert.True(lines > 1000, $"{lines} lines");
        // The grid's corners are about 34 m from the origin, so this limit fails if the whole grid
        // is drawn.
        Assert.All(f.World.Debug.Lines, l => Assert.True(l.A.Length() < 30f));
        f.Step(1 / 60f);
        // An equal count on the next frame shows that the lines are replaced each frame and do not
        // pile up.
        Assert.Equal(lines, f.World.Debug.Lines.Count);
        f.World.Debug.ShowNavigation = false;
        f.Step(1 / 60f);
        Assert.Empty(f.World.Debug.Lines);
    }

    /// <summary>
    /// Records whether a grid could already be queried when this component had its first frame.
    /// </summary>
    private sealed class SampleOnFirstFrame : Component
    {
        public bool Found;
        protected override void OnFirstFrame() => Found = World.Navigation.SamplePosition(Vector3.Zero, 1f, NavAreas.Walkable, out _);
    }

    [Fact]
    public void A_surface_builds_the_grid_before_other_first_frames_and_drops_it_when_destroyed()
    {
        using var f = new NavFixture();
        // The probe is added before the surface, so creation order alone would run it first and
        // find no grid.
        var spawner = f.World.CreateObject("Spawner").AddComponent<SampleOnFirstFrame>();
        var surface = f.Terrain.SceneObject.AddComponent<NavSurface>(s => s.m_Settings = f.Settings);
        Assert.False(f.Nav.IsBuilt);
        f.Step(1 / 60f);
        Assert.True(f.Nav.IsBuilt);
        Assert.True(spawner.Found);
        Assert.True(f.Nav.IsOnMesh(f.Ground(20, -20)));

        f.Nav.RequestRebuild(Vector3.Zero, 1f);
        f.Step(1 / 60f);
        // This destroys the surface component alone. The terrain object stays, and the grid must
        // still go.
        f.World.Destroy(surface);
        f.Step(1 / 60f);
        Assert.False(f.Nav.IsBuilt);

        // This object has no Terrain, so the surface has nothing to take its extent from and logs
        // a warning.
        f.World.CreateObject("Bare").AddComponent<NavSurface>();
        f.Step(1 / 60f);
        Assert.True(f.Log.Contains("[NavSurface] - 'Bare' has no terrain", LogLevel.Warning));
        Assert.False(f.Nav.IsBuilt);
    }

    [Fact]
    public void Bad_settings_and_points_are_refused_with_a_warning_and_nothing_else_breaks()
    {
        using var f = new NavFixture();
        f.Settings.CellSize = -1f;
        f.Settings.AgentHeight = float.NaN;
        f.Build();
        Assert.True(f.Log.Contains("[Navigation] - CellSize -1 is not a positive number: using 0.5", LogLevel.Warning));
        Assert.True(f.Log.Contains("[Navigation] - AgentHeight NaN is not a positive number: using 1.8", LogLevel.Warning));
        // The grid's own settings hold the replacement value, so later reads see the cell size
        // that was really used.
        Assert.Equal(0.5f, f.Nav.Settings!.CellSize);

        // Comparisons with NaN are false, so a plain range check can let such a point through.
        // Each entry point is tried with it.
        var nan = new Vector3(float.NaN, 0, 0);
        f.Nav.RequestRebuild(nan, 3f);
        Assert.True(f.Log.Contains("was ignored: it is not finite", LogLevel.Warning));
        // A refused request must not leave work queued.
        Assert.False(f.Nav.IsRebuilding);
        Assert.False(f.Nav.SamplePosition(nan, 5f, NavAreas.All, out _));
        Assert.False(f.Nav.IsOnMesh(nan));
        Assert.False(f.Nav.CalculatePath(nan, Vector3.Zero, NavAreas.All, new NavPath()));
        var agent = f.Agent(0, 0);
        Assert.False(agent.SetDestination(nan));
        Assert.False(agent.SetDestination(new Vector3(0, 0, 500f)));   // far off the grid
        agent.Speed = float.NaN;
        // The invalid speed is ignored and the value from before is kept.
        Assert.Equal(3.5f, agent.Speed);
        f.Step(0.5f);
        // After all the refused orders the agent must not have moved.
        Assert.Equal(f.Ground(0, 0), agent.Transform.Position);

        // The bounds have no width along X. The failed build also removes the grid from before,
        // which leaves the agent with nothing to stand on.
        f.Nav.Build(new Bounds(Vector3.Zero, new Vector3(0f, 1f, 10f)));
        Assert.True(f.Log.Contains("is empty or not finite: no grid", LogLevel.Warning));
        Assert.False(f.Nav.IsBuilt);
        Assert.False(agent.IsOnNavMesh);
    }
}
