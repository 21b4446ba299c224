/*
 * Checks the island first as plain generated data and then as a level. IslandGenerationTests
 * builds IslandTerrain and IslandLayout straight from settings, mostly on a coarse grid.
 * IslandSceneTests and IslandPhysicsTests share one IslandFixture through the Island collection,
 * hence one host and one world, and compare what stands there with the settings or with a layout
 * generated again. Tests of a collection run one after another but in no order to rely on, so a
 * test that changes the shared world has to put it back.
 */
using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Island;

/// <summary>
/// The terrain always comes first and is handed to the layout, which places its props, ladders and
/// spawn on that ground. Both must be made from the same settings.
/// </summary>
public class IslandGenerationTests
{
    [Fact]
    public void The_same_seed_gives_the_same_island()
    {
        // The settings are loaded twice, so the two runs share no object through which one could
        // influence the other.
        var a = IslandFixture.Small();
        var b = IslandFixture.Small();
        var ta = new IslandTerrain(a); var tb = new IslandTerrain(b);
        var la = new IslandLayout(a, ta); var lb = new IslandLayout(b, tb);

        // Compared value by value without a tolerance: the same seed must give identical heights,
        // not merely close ones.
        Assert.Equal(ta.Data.Heights, tb.Data.Heights);
        Assert.Equal(ta.Data.Alphamaps, tb.Data.Alphamaps);
        Assert.Equal(la.Trees, lb.Trees);
        Assert.Equal(la.Rocks, lb.Rocks);
        Assert.Equal(la.Spawn, lb.Spawn);
        Assert.Equal(la.Ladders.Select(l => (l.Foot, l.Top)), lb.Ladders.Select(l => (l.Foot, l.Top)));
    }

    [Fact]
    public void Another_seed_gives_another_coast_and_forest()
    {
        var a = IslandFixture.Small(seed: 1);
        var b = IslandFixture.Small(seed: 2);
        var ta = new IslandTerrain(a); var tb = new IslandTerrain(b);

        // Pairs the samples by index and counts those more than a millimetre apart. More than a
        // quarter must differ; the rest may agree, since both islands come from the same settings
        // but for the seed.
        int differing = ta.Data.Heights.Zip(tb.Data.Heights).Count(p => MathF.Abs(p.First - p.Second) > 1e-3f);
        Assert.True(differing > ta.Data.Heights.Length / 4, $"only {differing} samples differ");
        Assert.NotEqual(new IslandLayout(a, ta).Trees, new IslandLayout(b, tb).Trees);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(20261223)]
    public void Any_seed_gives_a_dry_sandy_spawn_props_on_land_and_ladders_clear_of_the_rock(int seed)
    {
        var s = IslandFixture.Small(seed);
        // Small sets 129 samples a side, one every 4.7 m on a 600 m map; 257 brings that to 2.3 m,
        // so the checks along the ladders see finer ground.
        s.Terrain.Resolution = 257;
        var t = new IslandTerrain(s);
        var l = new IslandLayout(s, t);

        Assert.True(l.Spawn.Y > 0.5f);
        Assert.Equal(IslandTerrain.Sand, t.DominantLayerAt(l.Spawn.X, l.Spawn.Z));
        // Also keeps the next check from passing on empty lists.
        Assert.InRange(l.Trees.Count + l.Rocks.Count, 300, 5000);
        Assert.All(l.Trees.Concat(l.Rocks), p => Assert.True(p.Position.Y > 0.3f && MathF.Abs(p.Position.Y - t.HeightAt(p.Position.X, p.Position.Z)) < 0.01f));
        foreach (var ladder in l.Ladders)
        {
            var axis = Vector3.Normalize(ladder.Top - ladder.Foot);
            // Samples the ladder every 25 cm but leaves out the first 0.3 m, where it meets the
            // ground, and the last 1.2 m, where it passes the cliff's edge. A ladder of 5.1 m is
            // sampled from 0.3 m to 3.8 m.
            for (float d = 0.3f; d < ladder.Length - 1.2f; d += 0.25f)
            {
                var p = ladder.Foot + axis * d;
                // The ground right under or over this point of the ladder may reach at most 5 cm
                // above it; any higher and the climber would be inside the rock.
                Assert.True(t.HeightAt(p.X, p.Z) < p.Y + 0.05f, $"{ladder.Name} goes into the rock {d} m up");
            }
            Assert.True(ladder.Top.Y > ladder.Landing.Y + 0.5f);
        }
    }

    [Fact]
    public void Generating_twice_in_one_process_does_not_depend_on_the_worlds_random_draws()
    {
        using var host = new GameHost(new HostOptions { Seed = 99 });
        // Moves the world's random sequence on by fifty values. The terrains are given settings
        // only, so their heights must come from the seed in those and not from this sequence.
        for (int i = 0; i < 50; i++) _ = host.World.Random.Value;
        var first = new IslandTerrain(IslandFixture.Small());
        Assert.Equal(first.Data.Heights, new IslandTerrain(IslandFixture.Small()).Data.Heights);
    }
}

/// <summary>
/// These tests look at the level the fixture built and find its objects by name, tag or type, so
/// renaming an object in the scene breaks them. The fixture loads its settings from the shipped
/// file separately, which makes them an independent measure of the scene.
/// </summary>
[Collection(IslandCollection.Name)]
public class IslandSceneTests(IslandFixture island)
{
    private World World => island.World;

    [Fact]
    public void The_level_is_registered_under_the_game_scene_name()
    {
        // The name is written out instead of taken from IslandScene.SceneName, so changing that
        // constant alone fails here.
        Assert.Contains("Level4T", ContentScenes.CreateRegistry().Names);
        Assert.Equal("Level4T", World.Scenes.ActiveScene);
        Assert.Empty(island.Host.Recorded!.Errors);
    }

    [Fact]
    public void The_spawn_point_stands_on_a_dry_sandy_beach()
    {
        // The cannibals' spawn points share the tag; the player's start is the one marked as such.
        var spawn = Assert.Single(World.FindAllWithTag(TagNames.SpawnPoint), o => o.GetComponent<Saltmere.Game.AI.PlayerSpawnPoint>() != null);
        var p = spawn.Transform.Position;

        Assert.InRange(p.Y - island.Ground(p), -0.05f, 0.3f);
        Assert.True(p.Y > 0.5f, $"the spawn point is only {p.Y} m above the water");
        Assert.Equal(IslandTerrain.Sand, island.LayerAt(p));
        // Facing inland: a few metres ahead the ground rises, behind it falls to the sea.
        var ahead = p + spawn.Transform.Forward * 30f;
        var behind = p - spawn.Transform.Forward * 30f;
        Assert.True(island.Ground(ahead) > p.Y);
        // The water's surface lies at height 0, so a negative ground height means sea.
        Assert.True(island.Ground(behind) < 0f);
    }

    [Fact]
    public void Every_tree_and_rock_stands_on_the_terrain_out_of_the_sea()
    {
        var props = World.Find("Trees")!.Transform.Children.Concat(World.Find("Rocks")!.Transform.Children).ToList();
        // Guards the loop: with no props at all it would pass without checking anything.
        Assert.InRange(props.Count, 300, 5000);
        foreach (var t in props)
        {
            var p = t.Position;
            float ground = island.Ground(p);
            Assert.True(MathF.Abs(p.Y - ground) < 0.02f, $"{t.SceneObject.Name} at {p} is {p.Y - ground} m off the ground");
            Assert.True(ground > 0.3f, $"{t.SceneObject.Name} at {p} stands in the sea ({ground} m)");
            Assert.NotNull(t.SceneObject.GetComponent<Collider>());
        }
        // Rocks draw themselves, batched as static; trees are drawn from the terrain's painted instances.
        foreach (var rock in World.Find("Rocks")!.Transform.Children)
            Assert.True(Assert.Single(rock.SceneObject.GetComponentsInChildren<MeshRenderer>()).m_Static, "a rock is not marked static");
        Assert.Empty(World.Find("Trees")!.GetComponentsInChildren<MeshRenderer>());
    }

    [Fact]
    public void The_trees_are_painted_into_the_terrain_where_the_tree_objects_stand()
    {
        var data = island.Terrain.m_Data!;
        var trees = island.Terrain.Transform.Find("Trees")!.Children;
        Assert.Equal(trees.Count, data.Trees.Count);
        // The prototypes must stand in the order of the enum's names, so an instance's prototype
        // index picks out the same kind as the enum does.
        Assert.Equal(Enum.GetNames<TreeKind>(), data.TreePrototypes.Select(p => p.Name));
        // Goes by index through both lists, so the tree objects must be children in the same order
        // in which the instances were painted.
        for (int i = 0; i < trees.Count; i++)
        {
            var painted = data.Trees[i];
            Assert.True(Vector3.Distance(island.Terrain.TreeWorldPosition(painted), trees[i].Position) < 0.01f);
            Assert.Equal(data.TreePrototypes[painted.PrototypeIndex].Name, trees[i].SceneObject.Name);
        }
    }

    [Fact]
    public void Ladders_reach_from_the_ground_to_the_ground_at_their_top()
    {
        var ladders = World.FindAllWithTag(TagNames.Ladder);
        // One ladder for each entry in the ladder settings and one more for each tower.
        var sites = island.Settings.Ladders.Count + island.Settings.Towers.Count;
        Assert.Equal(sites, ladders.Count);
        foreach (var ladder in ladders)
        {
            var trigger = Assert.Single(ladder.GetComponents<BoxCollider>(), c => c.m_IsTrigger);
            var t = ladder.Transform;
            // Half the height below the trigger's centre, worked out in the ladder's own space and
            // then transformed, so a leaning ladder gives its true lower end.
            var bottom = t.TransformPoint(trigger.m_Center - Vector3.UnitY * trigger.m_Size.Y * 0.5f);
            var top = t.TransformPoint(trigger.m_Center + Vector3.UnitY * trigger.m_Size.Y * 0.5f);
            // The climbing volume has to begin at or under the ground, or a player standing at the
            // foot would not be in it.
            Assert.True(bottom.Y <= island.Ground(bottom), $"{ladder.Name} starts {bottom.Y - island.Ground(bottom)} m above the ground");

            // Just beyond the top, in the direction the climber faces, there is something to step onto:
            // the cliff's top or the tower's deck, below the top of the climbing volume.
            var landing = top + t.Forward * 1.2f;
            // The deck counts where the landing is over a tower, and the terrain everywhere else.
            float floor = TowerDeckUnder(landing) ?? island.Ground(landing);
            // The volume must end between 0.5 m and 2.5 m above the landing: over a deck at 8 m
            // its top lies between 8.5 m and 10.5 m.
            Assert.True(top.Y > floor + 0.5f, $"{ladder.Name} ends {top.Y - floor} m above its landing");
            Assert.True(top.Y < floor + 2.5f, $"{ladder.Name} ends {top.Y - floor} m above its landing, out of reach");
        }
    }

    /// <summary>
    /// Height of the deck at a point, or null where no tower stands. The point is taken into the
    /// tower's own space, so its rotation doesn't matter, and its height is not looked at. For a
    /// tower 3 m wide, 1.5 m from the centre still counts and 1.6 m doesn't. The deck is taken to
    /// be the highest top among the tower's box colliders.
    /// </summary>
    private float? TowerDeckUnder(Vector3 p)
    {
        foreach (var tower in island.Settings.Towers)
        {
            var o = World.Find(tower.Name)!;
            var local = o.Transform.InverseTransformPoint(p);
            if (MathF.Abs(local.X) <= tower.Width * 0.5f && MathF.Abs(local.Z) <= tower.Width * 0.5f)
                return o.GetComponents<BoxCollider>().Max(c => o.Transform.TransformPoint(c.m_Center + Vector3.UnitY * c.m_Size.Y * 0.5f).Y);
        }
        return null;
    }

    [Fact]
    public void Cliff_ladders_lean_on_the_face_without_going_through_the_rock()
    {
        // Generated again from the shipped settings, because the foot, top and lean are read from
        // the layout and not from the scene's objects.
        var build = new IslandTerrain(island.Settings);
        var layout = new IslandLayout(island.Settings, build);
        // Only leaning ladders rest on a cliff face; upright ones are left out.
        foreach (var l in layout.Ladders.Where(l => l.Lean > 0f))
        {
            var axis = Vector3.Normalize(l.Top - l.Foot);
            for (float d = 0.3f; d < l.Length - 1.2f; d += 0.25f)
            {
                var p = l.Foot + axis * d;
                Assert.True(build.HeightAt(p.X, p.Z) < p.Y + 0.05f, $"{l.Name} goes into the rock {d} m up");
            }
            Assert.InRange(l.Lean, 0f, 35f);
            Assert.True(l.Top.Y - l.Foot.Y > 4f, $"{l.Name} climbs only {l.Top.Y - l.Foot.Y} m");
        }
    }

    [Fact]
    public void The_hill_path_climbs_to_the_lookout_on_bare_clear_ground_gentler_than_the_slide_limit()
    {
        // Exactly one trail is expected, so adding a second path to the shipped file fails here
        // first.
        var trail = Assert.Single(new IslandTerrain(island.Settings).Trails);
        // Read from the player's controller in the scene, so the path is held to the limit the
        // player really has.
        float slideLimit = World.FindObjectOfType<CCDrivenController>()!.m_SlideLimit;
        var data = island.Terrain.m_Data!;
        var origin = island.Terrain.Transform.Position;
        // The terrain data counts from the terrain's corner and not from the world's origin, hence
        // the subtraction.
        float Steepness(Vector3 p) => data.SampleSteepness(p.X - origin.X, p.Z - origin.Z);

        var line = trail.Line;
        for (int i = 1; i < line.Count; i++)
        {
            var p = line[i];
            var along = p - line[i - 1];
            // The direction turned a quarter round in the ground plane: walking along +X gives -Z.
            // Height is left out, so the edges lie level with the centre.
            var across = Vector3.Normalize(new Vector3(along.Z, 0f, -along.X));
            // The ground the player walks on: the centre and both edges of the tread, and the climb between samples.
            foreach (float side in new[] { -0.4f, 0f, 0.4f })
            {
                // On a path 2 m wide this gives points 0.8 m to either side of the centre, just
                // inside the edges.
                var q = p + across * side * trail.Settings.Width;
                Assert.True(Steepness(q) < slideLimit, $"the path is {Steepness(q):0.0} degrees steep {i * IslandTrail.Step} m along, at {q}");
            }
            // The angle of the rise from one sample to the next over the horizontal step. A rise
            // of 0.36 of a step is just under the 20 degrees allowed.
            float climb = MathF.Atan2(MathF.Abs(island.Ground(p) - island.Ground(line[i - 1])), IslandTrail.Step) * MathX.Rad2Deg;
            Assert.True(climb <= 20f, $"the path climbs {climb:0.0} degrees {i * IslandTrail.Step} m along, at {p}");
            Assert.Equal(IslandTerrain.Dirt, island.LayerAt(p));
        }

        // From the hill's foot to the lookout's ladder.
        Assert.True(island.Ground(line[^1]) - island.Ground(line[0]) > 25f);
        var ladder = World.Find("Hill Lookout Ladder")!.Transform.Position;
        // Only the horizontal distance counts, since the ladder's position and the path's last
        // point may lie at different heights.
        Assert.True(Vector2.Distance(new(line[^1].X, line[^1].Z), new(ladder.X, ladder.Z)) < 4f, $"the path ends at {line[^1]}, away from the ladder at {ladder}");

        // Nothing stands on the tread.
        var props = new[] { "Trees", "Rocks", "Bushes" }.SelectMany(n => World.Find(n)!.Transform.Children).ToList();
        // With no props the loop would prove nothing, for instance after a group became empty.
        Assert.NotEmpty(props);
        foreach (var prop in props)
        {
            // The clearance is 2 m from the edge of the tread: with a half width of 1 m, a prop
            // must stand more than 3 m from the centre line.
            float d = trail.DistanceTo(prop.Position.X, prop.Position.Z, trail.HalfWidth + 2f);
            Assert.True(d > trail.HalfWidth + 2f, $"{prop.SceneObject.Name} at {prop.Position} stands {d:0.0} m from the path's centre");
        }
    }

    /// <summary>
    /// Each name is matched in the switch below, where the last arm takes any name other than beach
    /// and cliff face; a new spot needs an arm of its own.
    /// </summary>
    public static TheoryData<string, string> GroundSpots => new()
    {
        { "beach", IslandTerrain.Sand },
        { "cliff face", IslandTerrain.Rock },
        { "meadow", IslandTerrain.Grass },
    };

    [Theory]
    [MemberData(nameof(GroundSpots))]
    public void Ground_queries_name_the_layer_painted_there(string spot, string expected)
    {
        var data = island.Terrain.m_Data!;
        var origin = island.Terrain.Transform.Position;
        int res = data.AlphamapResolution, found = 0, wrong = 0;
        // The samples include both edges of the map, so there is one gap fewer than samples: 600 m
        // with 257 samples would give 600 / 256, about 2.34 m.
        float cell = data.Size.X / (res - 1);
        // Takes every second sample in both directions, about a quarter of them, which is still
        // plenty for the count below.
        for (int z = 0; z < res; z += 2)
            for (int x = 0; x < res; x += 2)
            {
                var p = new Vector3(origin.X + x * cell, 0f, origin.Z + z * cell);
                float h = island.Ground(p);
                float slope = data.SampleSteepness(x * cell, z * cell);
                // Spots are recognised by height and slope alone, so the painted layer is tested
                // against something independent of it. The bands leave gaps on purpose for the
                // test's sake: ground at 5 m with a slope of 20 degrees belongs to none and is
                // skipped.
                bool here = spot switch
                {
                    "beach" => h is > 0.2f and < 1.2f && slope < 8f,
                    "cliff face" => h > 1f && slope > 45f,
                    _ => h is > 8f and < 30f && slope < 12f,
                };
                if (!here) continue;
                found++;
                if (island.LayerAt(p) != expected) wrong++;
            }
        // Too few matches would make the count of wrong layers meaningless. Of 300 meadow samples
        // up to 100 may then report another layer, but not one of the beach or cliff samples.
        Assert.True(found > 50, $"only {found} {spot} samples");
        // Dirt patches may cover a meadow; the beach and the cliff faces allow no exceptions.
        Assert.True(wrong <= (spot == "meadow" ? found / 3 : 0), $"{wrong} of {found} {spot} samples report another layer");
    }

    [Fact]
    public void The_sea_is_shallow_over_the_safe_shelf_and_deep_beyond_it()
    {
        var water = World.Find("Water")!;
        Assert.Equal(Layers.Water, water.Layer);
        var volume = Assert.Single(water.GetComponents<BoxCollider>());
        Assert.True(volume.m_IsTrigger);
        // The top face of the water's volume, in world space, must lie at height 0, the level the
        // other checks measure from.
        Assert.Equal(0f, water.Transform.TransformPoint(volume.m_Center + Vector3.UnitY * volume.m_Size.Y * 0.5f).Y, 3);

        var zones = World.Find("Safe Water")!.Transform.Children;
        Assert.NotEmpty(zones);
        var coast = island.Settings.Coast;
        foreach (var zone in zones)
        {
            var box = zone.SceneObject.GetComponent<BoxCollider>()!;
            Assert.True(box.m_IsTrigger);
            // Out at the zone's seaward edge the floor is still within the shelf's depth...
            var outer = zone.TransformPoint(new Vector3(0f, 0f, box.m_Size.Z * 0.5f - 1f));
            // The floor may lie up to 0.6 m deeper than the shelf's set depth, and up to 0.5 m
            // above the water.
            Assert.InRange(island.Ground(outer), -coast.ShelfDepth - 0.6f, 0.5f);
            // ...and well past it the sea is deep.
            var far = outer + Vector3.Normalize(outer with { Y = 0 }) * (coast.DropWidth + 5f);
            // The island is centred on the world's origin, so the zone's position without its
            // height points out to sea. The distance covers the whole drop and 5 m more.
            Assert.True(island.Ground(far) < -10f, $"the sea at {far} is only {-island.Ground(far)} m deep");
        }
    }

    [Fact]
    public void The_sea_reaches_past_the_edge_of_the_world_which_lies_beyond_the_safe_water_and_a_band_of_deep_sea()
    {
        var water = World.FindObjectOfType<Water>()!;
        // The water measures its depth against this terrain, which DepthAt relies on further down.
        Assert.Same(island.Terrain, water.m_Floor);
        var sea = island.Settings.Sea;
        var bounds = World.Services.Get<WorldBounds>()!;
        Assert.Equal((sea.EdgeRadius, sea.EdgeWidth), (bounds.m_Radius, bounds.m_SlowWidth));
        Assert.Same(water, bounds.m_Water);

        var layout = new IslandLayout(island.Settings, new IslandTerrain(island.Settings));
        foreach (var zone in layout.SafeWater)
        {
            // The safe shelf is well inside the edge, with deep water between them for the shark to keep to.
            float outer = new Vector2(zone.Center.X, zone.Center.Z).Length() + zone.Size.Z * 0.5f;
            // What remains between the zone's outer edge and the start of the slowing band. With
            // an edge at 400 m and a band of 50 m, a zone may reach to just under 325 m.
            Assert.True(bounds.m_Radius - bounds.m_SlowWidth - outer > 25f, $"the safe zone at bearing {zone.Yaw:0} reaches {outer:0} m, too near the edge");
            // The point halfway between the zone's outer edge and the start of the band: for 250 m
            // and 350 m it lies 300 m out.
            var between = Vector3.Normalize(zone.Center with { Y = 0f }) * (outer + bounds.m_Radius - bounds.m_SlowWidth) * 0.5f;
            Assert.True(water.DepthAt(between) > 10f, $"the sea between the safe zone and the edge is only {water.DepthAt(between):0.0} m deep at {between}");
        }
        // The water and its solid floor go on past the edge, to the horizon.
        foreach (float bearing in new[] { 0f, 45f, 130f, 250f })
        {
            // A bearing counts from +Z towards +X: 0 gives (0, 0, 1) and 90 would give (1, 0, 0).
            var dir = new Vector3(MathF.Sin(bearing * MathX.Deg2Rad), 0f, MathF.Cos(bearing * MathX.Deg2Rad));
            var beyond = dir * (bounds.m_Radius + 50f);
            Assert.True(water.Covers(beyond));
            // Triggers are ignored because the water's volume is one; otherwise the ray could stop
            // at the surface and never reach the solid floor.
            Assert.True(World.Physics.Raycast(beyond + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 100f, Layers.AllMask, QueryTriggers.Ignore));
            Assert.InRange(hit.Point.Y, -island.Settings.Terrain.SeaFloorDepth - 2f, -island.Settings.Terrain.SeaFloorDepth + 1f);
        }
        Assert.NotNull(World.FindObjectOfType<EdgeNotice>());
    }

    [Fact]
    public void The_scene_holds_the_lights_and_props_the_time_of_day_and_the_player_need()
    {
        var sun = World.Find("Sun")!.GetComponent<Light>()!;
        var moon = World.Find("Moon")!.GetComponent<Light>()!;
        Assert.Equal(LightType.Directional, sun.Type);
        Assert.Equal(LightType.Directional, moon.Type);
        Assert.Same(sun, World.Render.Sun);
        Assert.True(World.Render.FogEnabled);

        var clock = World.Find("Time Of Day")!.GetComponent<TimeOfDay>()!;
        Assert.Same(sun, clock.m_Sun);
        Assert.Same(moon, clock.m_Moon);
        Assert.True(clock.Enabled);

        var fire = World.Find("Campfire")!;
        // Inactive objects are searched too, so the light is found whether or not the fire is
        // burning.
        var fireLight = fire.GetComponentInChildren<Light>(includeInactive: true)!;
        Assert.Equal("Fire Light", fireLight.SceneObject.Name);
        Assert.Equal(LightType.Point, fireLight.Type);
        Assert.Same(fireLight, fireLight.SceneObject.GetComponent<Firelight>()!.Light);

        var lamps = World.Find("Camp")!.Transform.Children.Where(c => c.SceneObject.Name.StartsWith("Lamp Post", StringComparison.Ordinal)).ToList();
        Assert.True(lamps.Count >= 3);
        foreach (var lamp in lamps)
        {
            var light = lamp.SceneObject.GetComponentInChildren<Light>(includeInactive: true)!;
            Assert.Equal(LightType.Point, light.Type);
            Assert.Same(light, lamp.SceneObject.GetComponent<Lamp>()!.m_Light);
        }

        // The loose ones: the pickups lying about are held still.
        var crates = World.FindObjectsOfType<Rigidbody>().Where(b => !b.IsKinematic).ToList();
        Assert.NotEmpty(crates);
        foreach (var body in crates)
        {
            Assert.NotNull(body.SceneObject.GetComponent<BoxCollider>());
            // A loose body that starts under the ground would fall out of the world instead of
            // coming to rest.
            Assert.True(body.Transform.Position.Y > island.Ground(body.Transform.Position));
        }
        Assert.NotNull(World.Find("Terrain")!.GetComponent<TerrainCollider>());
        Assert.NotNull(Camera.Main(World));
    }
}

[Collection(IslandCollection.Name)]
public class IslandPhysicsTests(IslandFixture island)
{
    [Fact]
    public void The_lamps_light_at_night_and_the_campfire_lights_up_while_it_cooks()
    {
        var clock = island.World.FindObjectOfType<TimeOfDay>()!;
        var lamps = island.World.FindObjectsOfType<Lamp>();
        var campfire = island.World.FindObjectsOfType<SmeltingStation>().Single(s => s.Type == SmeltingStationType.Campfire);
        var fire = campfire.m_FireLight!;
        // Kept so that the finally block can give the shared clock back to the tests that follow.
        float start = clock.NormalizedTime;
        try
        {
            clock.NormalizedTime = 0.5f;
            // The lamps and the fire react to the clock in their own updates, so frames have to
            // run before they are read.
            island.Host.Step(2);
            Assert.All(lamps, l => Assert.False(l.State));
            Assert.Equal(0f, fire.Light!.Intensity);
            var db = island.World.FindObjectOfType<InventoryController>()!.Database!;
            db.FindItemByName("Raw Meat", out var meat);
            db.FindItemByName("Wood", out var wood);
            // Cooking needs something to cook and something to burn, so both slots are filled
            // before the fire is expected to light.
            campfire.InputSlot.SetItem(new SavableItem(meat!, 1));
            campfire.FuelSlot.SetItem(new SavableItem(wood!, 1));
            island.Host.StepSeconds(0.6f);
            Assert.True(fire.Light!.Intensity >= island.Settings.Camp.FireLightIntensity);
            // Emptied so that the shared campfire doesn't go on cooking in later tests.
            campfire.InputSlot.SetItem(null);
            campfire.FuelSlot.SetItem(null);

            clock.NormalizedTime = 0.9f;
            island.Host.Step(2);
            Assert.All(lamps, l => Assert.True(l.State));
            Assert.False(island.World.Find("Sun")!.GetComponent<Light>()!.Enabled);
            Assert.True(island.World.Find("Moon")!.GetComponent<Light>()!.Enabled);
        }
        finally
        {
            clock.NormalizedTime = start;
            // One more frame lets the lamps follow the restored clock.
            island.Host.Step();
        }
    }

    [Fact]
    public void A_ray_down_onto_the_beach_and_onto_a_cliff_face_reports_its_ground_layer()
    {
        var spawn = island.World.FindWithTag(TagNames.SpawnPoint)!.Transform.Position;
        // The player stands on the spawn point: look past them at the ground.
        Assert.True(island.World.Physics.Raycast(spawn + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 20f, ~Layers.MaskOf(Layers.Player)));
        Assert.Equal(IslandTerrain.Sand, hit.TerrainLayerName);
        Assert.Equal(spawn.Y, hit.Point.Y, 1);

        // Straight at the cliff behind a ladder, level with its middle, from just past its rungs.
        var ladder = island.World.FindAllWithTag(TagNames.Ladder).First(l => l.Name.Contains("Crag", StringComparison.Ordinal));
        var mid = ladder.Transform.TransformPoint(new Vector3(0f, 4f, 0.12f));
        // The ladder leans, so its forward direction also points up or down. Without the height it
        // runs level into the cliff, and it is normalised again below because dropping the height
        // shortens it.
        var into = ladder.Transform.Forward with { Y = 0f };
        Assert.True(island.World.Physics.Raycast(mid, Vector3.Normalize(into), out var face, 10f));
        // The layer name is null when the ray hits something other than terrain; the name of the
        // object hit is then compared instead.
        Assert.Equal(IslandTerrain.Rock, face.TerrainLayerName ?? face.SceneObject!.Name);
    }

    [Fact]
    public void A_capsule_walks_inland_from_the_spawn_point_on_the_ground()
    {
        var spawn = island.World.FindWithTag(TagNames.SpawnPoint)!.Transform;
        var walker = island.World.CreateObject("Walker");
        walker.Transform.Position = spawn.Position + Vector3.UnitY * 0.05f;
        // The centre is 1 m up and the capsule 2 m high, so its lower end is at the object's own
        // position. That is why the position can be read as the feet below.
        var capsule = walker.AddComponent<CharacterController>(c => { c.m_Radius = 0.4f; c.m_Height = 2f; c.m_Center = Vector3.UnitY; });
        try
        {
            var forward = spawn.Forward with { Y = 0f };
            float fall = 0f, dt = 1f / 60f;
            // 360 frames of a sixtieth of a second make six seconds. At 3 m/s that is at most 18
            // m, of which more than 15 m must be gained inland.
            for (int frame = 0; frame < 360; frame++)
            {
                // On the ground a steady 1 m/s downwards keeps the capsule touching the slope. Off
                // it the speed grows by gravity, from -1 to about -1.16 after one frame.
                fall = capsule.IsGrounded ? -1f : fall - 9.81f * dt;
                capsule.Move((forward * 3f + Vector3.UnitY * fall) * dt);
                island.Host.Step();
                var feet = walker.Transform.Position;
                Assert.True(feet.Y > island.Ground(feet) - 0.1f, $"the walker sank {island.Ground(feet) - feet.Y} m into the ground at frame {frame}");
            }
            var walked = walker.Transform.Position - spawn.Position;
            Assert.True(Vector3.Dot(walked, forward) > 15f, $"the walker got only {Vector3.Dot(walked, forward)} m inland");
            Assert.True(capsule.IsGrounded);
        }
        finally
        {
            // Removed at once, even after a failed check, so that the walker doesn't stay in the
            // shared world.
            island.World.DestroyImmediate(walker);
        }
    }

    [Fact]
    public void Loose_crates_settle_on_the_ground_rather_than_through_it()
    {
        // Gives the crates time to fall and come to rest before they are measured.
        island.Host.StepSeconds(2f);
        foreach (var body in island.World.FindObjectsOfType<Rigidbody>().Where(b => !b.IsKinematic))
        {
            var p = body.Transform.Position;
            float half = island.Settings.Camp.CrateSize * 0.5f;
            // A resting crate's centre lies half its size above the ground. With a size of 0.8 m
            // the half is 0.4 m, and 0.25 m to 0.7 m is accepted, which leaves room for uneven
            // ground.
            Assert.InRange(p.Y - island.Ground(p), half - 0.15f, half + 0.3f);
        }
    }
}
