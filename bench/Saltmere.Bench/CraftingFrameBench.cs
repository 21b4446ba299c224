using BenchmarkDotNet.Attributes;
using Saltmere.Content;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>
/// One headless frame of the island with eight crafts queued by hand and the furnace, the campfire and
/// the distiller burning (their screens closed, as a player leaves them): the queue's count-down, the
/// stations' tenth-of-a-second ticks and the holder updates they cause.
/// </summary>
[MemoryDiagnoser]
public class CraftingFrameBench
{
    private GameHost _host = null!;
    private CraftingQueue _queue = null!;
    private SmeltingStation[] _fires = Array.Empty<SmeltingStation>();
    private const int Seconds = 400, Units = 10;
    private PlayerEventHandler? _player;
    private int _frames;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-bench-crafting")) });
        GameStartup.BeforeFirstScene(_host.World);
        _host.LoadScene(IslandScene.SceneName);
        _host.Step(30);
        var world = _host.World;
        _player = world.FindObjectOfType<PlayerEventHandler>();
        var inventory = world.FindObjectOfType<InventoryController>()!;
        var db = inventory.Database!;
        var items = world.FindObjectOfType<GUIController>()!.FindContainer(ItemContainer.InventoryName)!;
        ItemData Item(string name) => db.FindItemByName(name, out var d) ? d! : throw new InvalidOperationException(name);
        // Planks slowed to 400 s a unit in this world's database only: ten units an element, so all eight
        // elements stay queued through a whole run.
        var planks = Item("Planks");
        planks.m_Recipe = new Recipe { m_Duration = Seconds, m_RequiredItems = new[] { new RequiredItem("Wood", 1) } };
        items.TryAddItem(Item("Wood"), 80);
        _queue = world.FindObjectOfType<CraftingQueue>()!;
        for (int i = 0; i < 8; i++)
            if (!inventory.CraftItem.Try(new CraftData(planks, Units))) throw new InvalidOperationException($"craft {i + 1} was refused");
        // Every count-down text an element shows, made once, as a first pass through the craft would.
        var texts = CraftTimerTexts.Of(world);
        for (int u = 1; u <= Units; u++)
            for (int t = 0; t <= Seconds; t++) texts.Get(t, u);

        // Inputs that take far longer than a run to burn through, on plenty of fuel: the fires burn throughout.
        (string Input, string Fuel)[] loads = [("Iron Ore", "Coal"), ("Raw Meat", "Wood"), ("Dirty Water Bottle", "Coal")];
        _fires = new[] { SmeltingStationType.Furnace, SmeltingStationType.Campfire, SmeltingStationType.Distiller }
            .Select(t => world.FindObjectsOfType<SmeltingStation>().Single(s => s.Type == t)).ToArray();
        for (int i = 0; i < _fires.Length; i++)
        {
            var input = new SavableItem(Item(loads[i].Input), 5);
            input.GetPropertyValue(SmeltingStation.BurnTime)!.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(1e6f, 1e6f));
            _fires[i].InputSlot.SetItem(input);
            var fuel = new SavableItem(Item(loads[i].Fuel), 20);
            fuel.GetPropertyValue(SmeltingStation.FuelTime)!.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(1e6f, 1e6f));
            _fires[i].FuelSlot.SetItem(fuel);
        }
        // A unit's whole count-down, so every timer text has been made once, and the fires' first ticks.
        _host.StepSeconds(5f);
        Check();
    }

    private void Check()
    {
        if (_host.World.Scenes.ActiveScene != IslandScene.SceneName) throw new InvalidOperationException($"the island is gone: in {_host.World.Scenes.ActiveScene}");
        if (_queue.Count != 8 || _queue.ActiveElement is not { IsCrafting: true }) throw new InvalidOperationException($"the queue holds {_queue.Count} crafts");
        foreach (var f in _fires)
            if (!f.IsBurning.Get() || !f.IsBurningRoutineRunning) throw new InvalidOperationException($"the {f.Type} is not burning");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Check();
        _host.Dispose();
    }

    /// <summary>A frame; the player is fed and watered now and then, so a long run stays one of play and not of the menu a death leads to.</summary>
    [Benchmark]
    public void CraftingFrame()
    {
        _host.Step();
        if (++_frames % 3_600 == 0 && _player != null) { _player.Hunger.Set(100f); _player.Thirst.Set(100f); }
    }
}
