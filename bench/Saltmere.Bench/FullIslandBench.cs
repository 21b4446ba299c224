using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saltmere.Content;
using Saltmere.Content.Building;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;
using Saltmere.Game.AI;

namespace Saltmere.Bench;

/// <summary>
/// One headless frame of the island as a player's base makes it: the player walking a loop in front of the
/// landing, 40 creatures about them (the island's herds and packs, more of each kind and cannibals), 500
/// building pieces on a grid beside the camp, 2 000 items between the inventory, the loot boxes and pickups
/// lying about, every smelting station burning and eight crafts queued. Goal: at most 1.7 ms and nothing
/// allocated. The parts can be measured alone to see their shares.
/// </summary>
[MemoryDiagnoser]
public class FullIslandBench
{
    public const int Creatures = 40;
    public const int Pieces = 500;
    public const int Items = 2_000;
    public const int Crafts = 8;

    /// <summary>
    /// What stands on the island besides the player; Fires are the burning stations and the crafting queue.
    /// Bare is the island as it comes (its own herds, the stations cold), the ground the others are added to.
    /// </summary>
    [Flags]
    public enum Contents { Bare = 0, Creatures = 1, Pieces = 2, Items = 4, Fires = 8, Everything = Creatures | Pieces | Items | Fires }

    [Params(Contents.Everything, Contents.Creatures, Contents.Pieces, Contents.Items, Contents.Fires, Contents.Bare)]
    public Contents With { get; set; } = Contents.Everything;

    private GameHost _host = null!;
    private IslandLoopWalker _walker = null!;
    private CraftingQueue _queue = null!;
    private SmeltingStation[] _stations = Array.Empty<SmeltingStation>();
    private int _pickups;

    private bool Has(Contents part) => (With & part) != 0;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = true, Seed = 7, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-bench-full")) });
        var world = _host.World;
        GameStartup.BeforeFirstScene(world);
        // Past the arrival's flight, which holds the player still, to the controls.
        _host.LoadScene(IslandScene.SceneName);
        _host.StepSeconds((float)IslandCutscenes.ArrivalLength + 1f);
        if (CutsceneController.InstanceIn(world)?.Playing != null) throw new InvalidOperationException("the arrival is still playing");
        _walker = new IslandLoopWalker(_host);
        var player = _walker.Player;
        // Bites and blows land but take nothing, so the walk goes on however long the run; the loop may take
        // the player past the safe water, and the shark is not what is measured; the clock stands at
        // mid-morning, so no night brings the cannibals in mid-run.
        player.ChangeHealth.SetTryer(static _ => false);
        if (world.FindObjectOfType<SharkSystem>() is { } shark) shark.Enabled = false;
        world.FindObjectOfType<TimeOfDay>()!.m_StopTime = true;

        var settings = IslandData.Load().Settings;
        var terrain = new IslandTerrain(settings);
        var island = new IslandBuild(settings, terrain, new IslandLayout(settings, terrain), null!);
        BuildingPieces.AddParameters(world);
        var (site, yaw) = HutBuilder.SiteNearCamp(island);
        int placed = Has(Contents.Pieces) ? Base(world, site, yaw) : 0;
        // The queue takes its ingredients first; the holders are filled after, the result's slot kept.
        if (Has(Contents.Fires)) { _queue = QueueCrafts(world); _stations = LightStations(world); }
        int items = Has(Contents.Items) ? FillHolders(world, keepFirst: Has(Contents.Fires)) : 0;
        if (Has(Contents.Items)) items += ScatterPickups(world, terrain, island.Layout.Spawn, Items - items);
        if (Has(Contents.Creatures)) AddCreatures(world, player.Transform.Position);
        _pickups = world.FindObjectsOfType<ItemPickup>().Count;

        // Long enough for every creature to have walked, eaten, fled or chased, and their buffers to have grown.
        for (int i = 0; i < 6_000; i++) _walker.Frame();
        if (Has(Contents.Pieces) && placed != Pieces) throw new InvalidOperationException($"{placed} pieces placed instead of {Pieces}");
        if (Has(Contents.Items) && items != Items) throw new InvalidOperationException($"{items} items instead of {Items}");
        if (Has(Contents.Creatures) && !world.FindObjectsOfType<AIBrain>().Any(b => b.CurrentAction is Chase or Attack or Flee))
            throw new InvalidOperationException("no creature is after the player or away from it");
        Check("set-up");
        Console.WriteLine($"// full island ({With}): {Standing()} pieces, {items} items ({_pickups} pickups), {Living().Count()} creatures, "
            + $"{_stations.Length} stations, {(_queue != null ? _queue.Count : 0)} crafts, {world.ObjectCount} scene objects");
        _host.Recorded!.Clear();
    }

    [Benchmark]
    public void FullIslandFrame() => _walker.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Check("run"); }
        finally { _host.Dispose(); }
    }

    /// <summary>Throws unless the island holds what the frame is meant to measure, the player still walking its loop.</summary>
    private void Check(string when)
    {
        var world = _host.World;
        string Problem()
        {
            if (world.Scenes.ActiveScene != IslandScene.SceneName) return $"the island is gone: in {world.Scenes.ActiveScene}";
            if (Has(Contents.Creatures) && Living().Count() < Creatures) return $"{Living().Count()} creatures alive instead of {Creatures}";
            if (Has(Contents.Pieces) && Standing() < Pieces) return $"{Standing()} pieces standing instead of {Pieces}";
            if (Has(Contents.Items) && world.FindObjectsOfType<ItemPickup>().Count != _pickups) return $"{world.FindObjectsOfType<ItemPickup>().Count} pickups instead of {_pickups}";
            if (Has(Contents.Fires))
            {
                // A long run sees the first crafts done: the queue works while one crafts and more wait.
                if (_queue.ActiveElement is not { IsCrafting: true, IsWaitingForRoom: false } || _queue.Count < 2) return $"the queue holds {_queue.Count} crafts, or none is crafting";
                foreach (var s in _stations)
                    if (!s.IsBurning.Get() || !s.IsBurningRoutineRunning) return $"the {s.Type} is not burning";
            }
            if (_host.Recorded!.Errors.Any()) return "an error was logged: " + _host.Recorded.Errors.First().Message;
            return "";
        }
        string problem = Problem();
        if (problem.Length > 0) throw new InvalidOperationException($"The full island lost a part during the {when}: {problem}.");
        _walker.CheckWalkedOnTheIsland();
    }

    private int Standing() => _host.World.FindObjectsOfType<BuildingPiece>().Count(p => !p.IsDying && p.State == PieceState.Placed);

    private IEnumerable<AIBrain> Living() => _host.World.FindObjectsOfType<AIBrain>()
        .Where(b => b.IsInitialized && b.IsActiveAndEnabled && b.AI is { } hub && hub.Health.Get() > 0f);

    /// <summary>Creatures of every kind on walkable ground within 30 m of the player, up to <see cref="Creatures"/> with the island's own.</summary>
    private static void AddCreatures(World world, Vector3 around)
    {
        var templates = world.FindObjectsOfType<AIGroup>().SelectMany(g => g.m_Templates).Distinct()
            .Append(world.FindObjectOfType<CannibalSpawner>()!.m_Templates[0]).ToArray();
        var random = new RandomSource(11);
        int have = world.FindObjectsOfType<AIBrain>().Count;
        for (int i = have; i < Creatures; i++)
        {
            var near = around + new Vector3(random.Range(-30f, 30f), 0f, random.Range(-30f, 30f));
            if (!world.Navigation.SamplePosition(near, 10f, NavAreas.Walkable, out var hit)) { i--; continue; }
            world.Instantiate(templates[i % templates.Length], hit.Position, Quaternion.Identity);
        }
    }

    private const int CraftSeconds = 400;
    private const int CraftUnits = 10;

    /// <summary>
    /// Eight crafts of planks, slowed to 400 s a unit in this world's database only: nine hours of game time
    /// (1.9 million frames) before the queue runs dry, more than a run of the fastest part alone. Longer
    /// units would outgrow the kept count-down texts.
    /// </summary>
    private static CraftingQueue QueueCrafts(World world)
    {
        var inventory = world.FindObjectOfType<InventoryController>()!;
        var items = world.FindObjectOfType<GUIController>()!.FindContainer(ItemContainer.InventoryName)!;
        var planks = Item(world, "Planks");
        planks.m_Recipe = new Recipe { m_Duration = CraftSeconds, m_RequiredItems = new[] { new RequiredItem("Wood", 1) } };
        items.TryAddItem(Item(world, "Wood"), Crafts * CraftUnits);
        for (int i = 0; i < Crafts; i++)
            if (!inventory.CraftItem.Try(new CraftData(planks, CraftUnits))) throw new InvalidOperationException($"craft {i + 1} was refused");
        // Every count-down text an element shows, made once, as a first pass through the craft would.
        var texts = CraftTimerTexts.Of(world);
        for (int u = 1; u <= CraftUnits; u++)
            for (int t = 0; t <= CraftSeconds; t++) texts.Get(t, u);
        return world.FindObjectOfType<CraftingQueue>()!;
    }

    /// <summary>Every smelting station loaded with an input and fuel that last far longer than a run.</summary>
    private static SmeltingStation[] LightStations(World world)
    {
        var stations = world.FindObjectsOfType<SmeltingStation>().ToArray();
        foreach (var s in stations)
        {
            var (input, fuel) = s.Type switch
            {
                SmeltingStationType.Furnace => ("Iron Ore", "Coal"),
                SmeltingStationType.Campfire => ("Raw Meat", "Wood"),
                _ => ("Dirty Water Bottle", "Coal"),
            };
            var inputItem = new SavableItem(Item(world, input), 5);
            inputItem.GetPropertyValue(SmeltingStation.BurnTime)!.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(1e6f, 1e6f));
            s.InputSlot.SetItem(inputItem);
            var fuelItem = new SavableItem(Item(world, fuel), 20);
            fuelItem.GetPropertyValue(SmeltingStation.FuelTime)!.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(1e6f, 1e6f));
            s.FuelSlot.SetItem(fuelItem);
        }
        if (stations.Length == 0) throw new InvalidOperationException("the island has no smelting station");
        return stations;
    }

    private static ItemData Item(World world, string name)
        => world.FindObjectOfType<InventoryController>()!.Database!.FindItemByName(name, out var d) ? d! : throw new InvalidOperationException($"no item \"{name}\"");

    /// <summary>A 10 × 10 grid of foundations, each with walls on two edges and a roof slope on each wall.</summary>
    private static int Base(World world, Vector3 at, float yaw)
    {
        var t = BuildingPieces.For(world);
        var foundation = t.Find("Foundation")!;
        var wall = t.Find("Wall")!;
        var roof = t.Find("Roof")!;
        var rotation = MathX.Euler(0f, yaw, 0f);
        int count = 0;
        BuildingPiece Snap(BuildingPiece on, string socket, BuildingPiece template)
        {
            var s = on.Sockets.First(x => x.SceneObject.Name == socket);
            if (!s.GetSnapPose(template, out var p, out var r)) throw new InvalidOperationException($"{socket} takes no {template.Name}");
            count++;
            return BuildingPiece.PlaceCopy(template, p, r);
        }
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
            {
                var offset = Vector3.Transform(new Vector3(x * PieceModels.Cell, 0f, z * PieceModels.Cell), rotation);
                var f = BuildingPiece.PlaceCopy(foundation, at + offset, rotation);
                count++;
                Snap(Snap(f, "Edge +X", wall), "Top", roof);
                Snap(Snap(f, "Edge +Z", wall), "Top", roof);
            }
        return count;
    }

    /// <summary>
    /// Every inventory, hotbar and loot box holder with a stack in it; the count of items so placed. With
    /// <paramref name="keepFirst"/> the first inventory holder takes planks, where the queue's crafts stack.
    /// </summary>
    private static int FillHolders(World world, bool keepFirst)
    {
        var inventory = world.FindObjectOfType<InventoryController>()!;
        var all = inventory.Database!.AllItems.Where(i => !i.IsBuildable && i.Category != "Clothing").ToList();
        var holders = inventory.m_InventoryCollection.Concat(inventory.m_HotbarCollection)
            .Concat(world.FindObjectsOfType<LootObject>().SelectMany(b => b.ItemHolders)).ToList();
        for (int i = 0; i < holders.Count; i++) holders[i].SetItem(new SavableItem(keepFirst && i == 0 ? Item(world, "Planks") : all[i % all.Count], 1));
        return holders.Count + world.FindObjectsOfType<ItemPickup>().Count;
    }

    /// <summary>Pickups of every kind lying still 12 to 60 m from the spawn, clear of the walk.</summary>
    private static int ScatterPickups(World world, IslandTerrain terrain, Vector3 around, int count)
    {
        var db = world.FindObjectOfType<InventoryController>()!.Database!;
        var kinds = db.AllItems.Where(i => i.WorldObject != null).ToList();
        var parent = world.CreateObject("Bench Pickups").Transform;
        var rng = new RandomSource(11);
        for (int i = 0; i < count; i++)
        {
            float a = rng.Range(0f, MathF.Tau), r = rng.Range(12f, 60f);
            var at = terrain.SurfaceAt(around.X + MathF.Cos(a) * r, around.Z + MathF.Sin(a) * r);
            var o = world.Instantiate(kinds[i % kinds.Count].WorldObject!, parent);
            o.Transform.Position = at + new Vector3(0f, 0.1f, 0f);
            if (o.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        }
        return count;
    }
}
