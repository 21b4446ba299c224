/*
 * Covers the code that fills the world: AIGroup herds, the CannibalSpawner, the CannibalResetter
 * and the DungeonManager's tiles. Helpers build a stopped clock, creature templates, spawn points
 * and the spawners themselves, and each test then steps time and counts who is alive. Clock,
 * player and spawn points are placed before the spawner that depends on them. Hour, interval, head
 * count and the player's view each hold spawning back, so a test usually satisfies all but one of
 * them and then releases that one.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game.AI;

namespace Saltmere.Game.Tests.AI;

public class SpawnerTests : CreatureKit
{
    public SpawnerTests() => BuildGrid();

    private TimeOfDay Clock(int hour)
    {
        var sun = World.CreateObject("Sun").AddComponent<Light>();
        var moon = World.CreateObject("Moon").AddComponent<Light>();
        // Time is stopped so that the hour stays put however long a test steps; it changes only
        // through SetHour.
        var clock = World.CreateObject("Clock").AddComponent<TimeOfDay>(t => { t.m_Sun = sun; t.m_Moon = moon; t.m_CurrentHour = hour; t.m_StopTime = true; });
        Host.Step(1);
        return clock;
    }

    /// <summary>
    /// The clock counts a day from 0 to 1, so hour 22 becomes about 0.917.
    /// </summary>
    private static void SetHour(TimeOfDay clock, int hour) => clock.NormalizedTime = hour / 24f;

    /// <summary>A creature template: a hub with vitals and a death handler that removes it.</summary>
    private SceneObject Template(string name, bool hub = true)
    {
        var t = World.CreateTemplate(name);
        if (!hub) return t;
        t.AddComponent<AIEventHandler>();
        // Resistance is zero so that damage is not reduced on its way to the health.
        t.AddComponent<AnimalVitals>(v => v.m_Resistance = 0f);
        t.AddComponent<EntityDeathHandler>();
        return t;
    }

    /// <summary>
    /// The blow goes through the hub like any other damage, so the death handling runs as it would
    /// in play. Its size is beyond any health value.
    /// </summary>
    private static void Kill(EntityEventHandler hub) => hub.ChangeHealth.Try(new HealthEventData(float.MinValue));

    /// <summary>
    /// With no templates given, the group gets a single Deer template, so tests about timing need
    /// not name one.
    /// </summary>
    private AIGroup Group(SpawnMode mode, int count = 3, float interval = 10f, params SceneObject[] templates)
        => World.CreateObject("Herd").AddComponent<AIGroup>(g =>
        {
            g.m_SpawnMode = mode;
            g.m_MaxCount = count;
            g.m_SpawnInterval = interval;
            g.m_Templates = templates.Length > 0 ? templates : [Template("Deer")];
        });

    [Fact]
    public void A_night_group_fills_at_once_at_night_and_its_members_stand_on_the_grid_near_it()
    {
        Clock(23);
        AddPlayer(new Vector3(0, 0, -20));
        var group = Group(SpawnMode.AtNight, count: 4);
        // Two steps are far less than the 10 second interval, so all four must come from the first
        // fill and not from the timer.
        Host.Step(2);
        Assert.Equal(4, group.AliveAgents.Count);
        Assert.Equal(4, group.SpawnPoints.Count);
        foreach (var m in group.AliveAgents)
        {
            Assert.Same(group.Transform, m.Transform.Parent);
            // 1.42 is just over the square root of two, so a member at the corner of a square that
            // reaches the group radius along both axes still passes, with half a metre to spare.
            Assert.True(Flat(m.Transform.Position, group.Transform.Position) <= group.m_GroupRadius * 1.42f + 0.5f);
            Assert.True(World.Navigation.IsOnMesh(m.Transform.Position));
        }
    }

    [Fact]
    public void A_night_group_spawns_nothing_by_day_and_fills_once_night_falls_one_per_interval()
    {
        var clock = Clock(12);
        var player = AddPlayer(new Vector3(0, 0, 20), 0f);
        var group = Group(SpawnMode.AtNight, count: 2, interval: 5f);
        Step(8f);
        Assert.Empty(group.AliveAgents);
        SetHour(clock, 22);
        // After nightfall the checks fall at 1, 4 and 7 seconds. With an interval of 5 that gives
        // one member, still one, then two: a group that started by day does not fill at once.
        Step(1f);
        Assert.Single(group.AliveAgents);
        Step(3f);
        Assert.Single(group.AliveAgents);
        Step(3f);
        Assert.Equal(2, group.AliveAgents.Count);
        // Confirms the setup: the player at z = 20 looks along +Z with the group behind, so the
        // view cannot have held the spawning back.
        Assert.True(Vector3.Dot(player.Transform.Forward, group.Transform.Position - player.Transform.Position) < 0f);
    }

    [Fact]
    public void A_dead_member_is_replaced_after_the_interval_and_only_while_the_player_looks_away()
    {
        Clock(12);
        var player = AddPlayer(new Vector3(0, 0, -20), 0f);
        var group = Group(SpawnMode.AllDay, count: 2, interval: 5f);
        // The first fill happens although the player is facing the group; the view only matters
        // for later replacements.
        Host.Step(2);
        Assert.Equal(2, group.AliveAgents.Count);
        Kill(group.AliveAgents[0]);
        // No step comes between the kill and this check, so the dead member must leave the list
        // during the blow itself.
        Assert.Single(group.AliveAgents);
        // The player faces the group: no replacement, however long.
        Step(10f);
        Assert.Single(group.AliveAgents);
        player.Transform.Rotation = MathX.Euler(0f, 180f, 0f);
        // The interval ran out long ago while the player was watching, so turning away is enough
        // and no new wait begins.
        Host.Step(2);
        Assert.Equal(2, group.AliveAgents.Count);
    }

    [Fact]
    public void A_template_without_a_hub_is_named_once_and_never_spawned()
    {
        Clock(12);
        AddPlayer(new Vector3(0, 0, 20));
        var group = Group(SpawnMode.AllDay, count: 2, interval: 1f, Template("Rock", hub: false), Template("Deer"));
        Step(5f);
        // The count is exact: five seconds at an interval of one give several chances to repeat
        // the warning, and it must appear once.
        Assert.Equal(1, Log.Count("[AIGroup] - 'Herd': the template 'Rock' has no entity hub; it is not spawned", LogLevel.Warning));
        Assert.Equal(2, group.AliveAgents.Count);
        Assert.DoesNotContain(World.AllObjects, o => o.Name.StartsWith("Rock", StringComparison.Ordinal));
    }

    [Fact]
    public void A_group_far_from_any_walkable_ground_says_so_and_its_members_stand_still()
    {
        Clock(12);
        AddPlayer(new Vector3(0, 0, 20));
        var group = World.CreateObject("Lost Herd");
        group.Transform.Position = new Vector3(0, 40, 0);
        var g = group.AddComponent<AIGroup>(x => { x.m_SpawnMode = SpawnMode.AllDay; x.m_MaxCount = 1; x.m_GroupRadius = 1f; x.m_Templates = [Template("Deer")]; });
        Host.Step(2);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[AIGroup] - 'Lost Herd': no walkable ground within 10 m", StringComparison.Ordinal));
        // The missing ground is only a warning; the member is spawned all the same.
        Assert.Single(g.AliveAgents);
    }

    private SceneObject SpawnPoint(float x, float z, bool playerStart = false)
    {
        var o = World.CreateObject(playerStart ? "Player Start" : "Cannibal Spawn");
        // Both kinds of point carry the same tag. Only the PlayerSpawnPoint component tells the
        // player's start apart, and the spawner has to look for it.
        o.Tag = Tags.SPAWN_POINT;
        o.Transform.Position = new Vector3(x, 0, z);
        if (playerStart) o.AddComponent<PlayerSpawnPoint>();
        return o;
    }

    private CannibalSpawner Spawner(int max, float interval, SpawnMode mode = SpawnMode.AtNight)
        => World.CreateObject("Cannibal Spawner").AddComponent<CannibalSpawner>(s =>
        {
            s.m_MaxCount = max;
            s.m_SpawnInterval = interval;
            s.m_SpawnMode = mode;
            s.m_ShowGUI = false;
            s.m_Templates = [Template("Cannibal")];
        });

    [Fact]
    public void Cannibals_come_only_at_night_at_their_points_not_at_the_players_start()
    {
        var clock = Clock(12);
        SpawnPoint(0, 0, playerStart: true);
        var a = SpawnPoint(10, 10);
        var b = SpawnPoint(-10, 10);
        var spawner = Spawner(max: 4, interval: 2f);
        Step(5f);
        Assert.Empty(spawner.AliveCannibals);
        // Three tagged points exist; the player's start must have been left out.
        Assert.Equal(2, spawner.SpawnPoints.Count);
        SetHour(clock, 1);
        // At one every 2 seconds, 7 seconds are enough for the four allowed.
        Step(7f);
        Assert.Equal(4, spawner.AliveCannibals.Count);
        foreach (var c in spawner.AliveCannibals)
            Assert.True(c.Transform.Position == a.Transform.Position || c.Transform.Position == b.Transform.Position);
        // Morning: the living stay, no more come.
        SetHour(clock, 9);
        // The kill opens a place, so the count staying at three over more than two intervals is
        // due to the hour and not to the maximum.
        Kill(spawner.AliveCannibals[0]);
        Step(5f);
        Assert.Equal(3, spawner.AliveCannibals.Count);
    }

    [Fact]
    public void With_the_most_alive_none_spawns_until_one_dies_and_then_one_comes_at_once()
    {
        Clock(1);
        SpawnPoint(10, 10);
        var spawner = Spawner(max: 2, interval: 1f);
        Step(3f);
        Assert.Equal(2, spawner.AliveCannibals.Count);
        Step(5f);
        Assert.Equal(2, spawner.AliveCannibals.Count);
        Kill(spawner.AliveCannibals[1]);
        // One step is enough because the interval has already run out while the spawner was full;
        // a death does not restart the wait.
        Host.Step(1);
        Assert.Equal(2, spawner.AliveCannibals.Count);
    }

    [Fact]
    public void Remove_all_takes_every_cannibal_and_frees_every_place()
    {
        Clock(1);
        SpawnPoint(10, 10);
        var spawner = Spawner(max: 3, interval: 0.1f);
        Step(1f);
        Assert.Equal(3, spawner.AliveCannibals.Count);
        // Spawning is turned off first, otherwise the spawner could refill the freed places before
        // the count is taken.
        spawner.m_EnableSpawning = false;
        spawner.RemoveAll();
        Host.Step(1);
        Assert.Empty(spawner.AliveCannibals);
        Assert.Empty(World.FindObjectsOfType<AIEventHandler>());
    }

    [Fact]
    public void The_resetter_puts_its_cannibals_back_and_its_key_answers_only_in_a_development_run()
    {
        var container = World.CreateObject("Cannibals");
        var points = new[] { new Vector3(3, 0, 3), new Vector3(-3, 0, 3) }.Select(p =>
        {
            var o = World.CreateObject("Point");
            o.Transform.Position = p;
            o.Transform.Rotation = MathX.Euler(0, 45, 0);
            return o.Transform;
        }).ToArray();
        World.CreateObject("Resetter").AddComponent<CannibalResetter>(r => { r.m_CannibalTemplate = Template("Cannibal"); r.m_SpawnPoints = points; r.m_Container = container.Transform; });
        Host.Step(2);
        Assert.Equal(2, container.Transform.ChildCount);
        // Children are created in the order of the spawn points, so child 1 stands at point 1.
        Assert.Equal(points[1].Position, container.Transform.GetChild(1).Position);
        Kill(container.Transform.GetChild(0).SceneObject.GetComponent<AIEventHandler>()!);
        Host.Step(2);
        Assert.Equal(1, container.Transform.ChildCount);

        // The key is pressed and released with a step for each, so the later press counts as a new
        // one. Outside a development run it must leave the count at one.
        Host.Input.SetKey(Key.O, true);
        Host.Step(1);
        Host.Input.SetKey(Key.O, false);
        Host.Step(1);
        Assert.Equal(1, container.Transform.ChildCount);

        DevelopmentRun.Of(World).Enabled = true;
        Host.Input.SetKey(Key.O, true);
        Host.Step(1);
        Host.Input.SetKey(Key.O, false);
        Host.Step(1);
        // Two and not three: the survivor must not be left standing beside a full new set.
        Assert.Equal(2, container.Transform.ChildCount);
    }

    [Fact]
    public void The_tile_grid_is_the_same_on_every_run_and_its_openings_agree_between_neighbours()
    {
        var tiles = new SceneObject?[16];
        // One template for each mask from 0 to 15, as a mask is four bits and serves as the index
        // of the tile to place.
        for (int i = 0; i < 16; i++) tiles[i] = World.CreateTemplate($"Tile {i}");
        var first = World.CreateObject("Dungeon").AddComponent<DungeonManager>(d => d.m_Tiles = tiles);
        var second = World.CreateObject("Dungeon 2").AddComponent<DungeonManager>(d => d.m_Tiles = tiles);
        // Two dungeons of 10 by 10 cells make 200. The 16 templates also have names starting with
        // Tile, so this holds only because templates are not among the world's objects.
        Assert.Equal(200, World.AllObjects.Count(o => o.Name.StartsWith("Tile", StringComparison.Ordinal)));
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 10; x++)
            {
                int m = first.MaskAt(x, y);
                Assert.Equal(m, second.MaskAt(x, y));
                // Bit 1 is the opening towards x + 1 and must match bit 4 of that neighbour; bit 2
                // does the same towards y + 1 with bit 8. A mismatch would put an opening against
                // a wall.
                if (x < 9) Assert.Equal((m & 1) != 0, (first.MaskAt(x + 1, y) & 4) != 0);
                if (y < 9) Assert.Equal((m & 2) != 0, (first.MaskAt(x, y + 1) & 8) != 0);
                // The last column and the last row have no neighbour on that side, so an opening
                // there would lead out of the grid.
                if (x == 9) Assert.Equal(0, m & 1);
                if (y == 9) Assert.Equal(0, m & 2);
            }
        // Cells are 4 metres apart and the grid's y runs along the world's z, so cell (3, 2) lies
        // at (12, 0, 8). First throws when no such tile exists, so the search itself is the real
        // check.
        var tile = World.AllObjects.First(o => o.Name == $"Tile {first.MaskAt(3, 2)}" && o.Transform.Position == new Vector3(12, 0, 8));
        Assert.NotNull(tile);
    }
}
