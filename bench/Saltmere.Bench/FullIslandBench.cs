using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saltmere.Content;
using Saltmere.Content.Building;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>
/// One headless frame of the island as a player's base makes it: the player walking a circle by the camp with
/// W held and the mouse turning, 500 building pieces on a grid beside the camp, and 2 000 items between the
/// inventory, the loot boxes and pickups lying about. Goal: at most 1.7 ms and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class FullIslandBench
{
    public const int Pieces = 500;
    public const int Items = 2_000;

    /// <summary>What stands on the island besides the player: everything, or one part alone to see its share.</summary>
    public enum Contents { Everything, PiecesOnly, ItemsOnly, Neither }

    [Params(Contents.Everything, Contents.PiecesOnly, Contents.ItemsOnly, Contents.Neither)]
    public Contents With { get; set; } = Contents.Everything;

    private GameHost _host = null!;
    private Vector3 _walkedFrom;
    private PlayerEventHandler? _player;
    private int _frames;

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

        var settings = IslandData.Load().Settings;
        var terrain = new IslandTerrain(settings);
        var island = new IslandBuild(settings, terrain, new IslandLayout(settings, terrain), null!);
        BuildingPieces.AddParameters(world);
        var (site, yaw) = HutBuilder.SiteNearCamp(island);
        bool pieces = With is Contents.Everything or Contents.PiecesOnly, things = With is Contents.Everything or Contents.ItemsOnly;
        int placed = pieces ? Base(world, site, yaw) : 0;
        int items = things ? FillHolders(world) : 0;
        if (things) items += ScatterPickups(world, terrain, island.Layout.Spawn, Items - items);

        var player = _player = GameController.LocalPlayer!;
        // The landing faces the totem: a turn first, then round and round in the clear beside it.
        _host.Input.SetKey(Key.W, true);
        _host.StepSeconds(3f);
        for (int i = 0; i < 180; i++) Walk();
        _walkedFrom = player.Transform.Position;
        for (int i = 0; i < 60; i++) Walk();

        int standing = world.FindObjectsOfType<BuildingPiece>().Count(p => !p.IsDying);
        int pickups = world.FindObjectsOfType<ItemPickup>().Count;
        if (pieces && (placed != Pieces || standing < Pieces)) throw new InvalidOperationException($"the base should have {Pieces} standing pieces: placed {placed}, standing {standing}");
        if (things && items != Items) throw new InvalidOperationException($"{items} items instead of {Items}");
        if (Vector3.Distance(_walkedFrom, player.Transform.Position) < 1f) throw new InvalidOperationException($"the player does not walk: from {_walkedFrom} to {player.Transform.Position}, health {player.Health.Get()}, scene {world.Scenes.ActiveScene}, cutscene {CutsceneController.InstanceIn(world)?.Playing}");
        if (_host.Recorded!.Errors.Any()) throw new InvalidOperationException("errors in the set-up: " + _host.Recorded.Errors.First().Message);
        Console.WriteLine($"// full island ({With}): {standing} pieces, {items} items ({pickups} pickups), {world.ObjectCount} scene objects");
        _host.Recorded.Clear();
    }

    /// <summary>One frame of walking in a circle of about two metres: W held, the mouse moving right.</summary>
    private void Walk()
    {
        _host.Input.AddMouseDelta(new Vector2(3f, 0f));
        _host.Step();
        // A run measures hours of play: fed and watered now and then, as a player keeps up, so the frame
        // stays one of play and not of the menu a death leads to.
        if (++_frames % 3_600 == 0 && _player != null) { _player.Hunger.Set(100f); _player.Thirst.Set(100f); }
    }

    [Benchmark]
    public void FullIslandFrame() => Walk();

    [GlobalCleanup]
    public void Cleanup()
    {
        var player = _player!;
        if (_host.World.Scenes.ActiveScene != IslandScene.SceneName || player.Health.Get() <= 0f) throw new InvalidOperationException($"the player left the island or died: in {_host.World.Scenes.ActiveScene}");
        if (Vector3.Distance(_walkedFrom, player.Transform.Position) > 10f) throw new InvalidOperationException("the player walked off instead of circling");
        if (_host.Recorded!.Errors.Any()) throw new InvalidOperationException("errors while measured: " + _host.Recorded.Errors.First().Message);
        _host.Dispose();
    }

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

    /// <summary>Every inventory, hotbar and loot box holder with a stack in it; the count of items so placed.</summary>
    private static int FillHolders(World world)
    {
        var inventory = world.FindObjectOfType<InventoryController>()!;
        var all = inventory.Database!.AllItems.Where(i => !i.IsBuildable && i.Category != "Clothing").ToList();
        var holders = inventory.m_InventoryCollection.Concat(inventory.m_HotbarCollection)
            .Concat(world.FindObjectsOfType<LootObject>().SelectMany(b => b.ItemHolders)).ToList();
        for (int i = 0; i < holders.Count; i++) holders[i].SetItem(new SavableItem(all[i % all.Count], 1));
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
