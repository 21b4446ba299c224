using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saltmere.Content;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>
/// One headless frame of the island with the stone axe drawn, walking into a plank wall and swinging at
/// it every 0.9 s: the held model's motion, the crosshair, the footsteps' and the hits' surfaces, the chop
/// sounds and chips from the pools, the axe's wear and the hit shake. The axe never wears out, so no frame
/// breaks it; the wall is no tree, so no loot or message is made.
/// </summary>
[MemoryDiagnoser]
public class ToolFrameBench
{
    private GameHost _host = null!;
    private PlayerEventHandler _player = null!;
    private FPMelee _axe = null!;
    private int _frame, _hits, _chops;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-bench")) });
        GameStartup.BeforeFirstScene(_host.World);
        _host.LoadScene(IslandScene.SceneName);
        GameStartup.AfterFirstScene(_host.World);
        _host.Step(30);
        var world = _host.World;
        _player = GameController.LocalPlayer ?? throw new InvalidOperationException("the island made no player");
        var inventory = world.FindObjectOfType<InventoryController>() ?? throw new InvalidOperationException("the island has no inventory");
        if (!inventory.AddItemToCollection("Stone Axe", 1, "Hotbar", out _)) throw new InvalidOperationException("no room for the axe");
        var item = inventory.m_HotbarCollection.Select(h => h.CurrentItem).First(i => i?.Name == "Stone Axe")!;
        item.GetPropertyValue("Durability")!.m_Float = new ItemProperty.Float(1e9f, 1e9f);
        _player.ChangeEquippedItem.Try(item, true);

        // A wall of planks across the way ahead, a step and a half from the eyes.
        var eye = _player.GetComponentInChildren<Camera>()!.Transform;
        var ahead = Vector3.Normalize(eye.Forward with { Y = 0f });
        var wall = world.CreateObject("Bench Wall");
        wall.Transform.Position = _player.Transform.Position + ahead * 1.6f + new Vector3(0f, 1.5f, 0f);
        wall.Transform.Rotation = MathX.LookRotation(ahead);
        wall.AddComponent<BoxCollider>(c => c.m_Size = new Vector3(6f, 4f, 0.3f));
        wall.AddComponent<SurfaceIdentity>(s => s.m_Texture = "Wood");
        _host.Step(60);
        _axe = world.FindObjectOfType<FPManager>()!.EquippedWeapon as FPMelee ?? throw new InvalidOperationException("the axe is not drawn");
        _axe.Hit.AddListener(() => _hits++);

        // Warm the swings, the pools and the walk before measuring.
        for (int i = 0; i < 1800; i++) Frame();
        _chops = _host.World.FindObjectsOfType<PooledObject>(includeInactive: true).Count;
        if (_hits < 20) throw new InvalidOperationException($"only {_hits} hits while warming: the swings do not reach the wall");
        if (!_player.Walk.Active) throw new InvalidOperationException("the player is not walking");
        if (_chops == 0) throw new InvalidOperationException("no chips were made");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {_hits} hits, {_chops} pooled effect copies after the warm-up");
        _host.Dispose();
    }

    [Benchmark]
    public void AxeWalkSwingFrame() => Frame();

    private void Frame()
    {
        var input = _host.Input;
        input.SetKey(Key.W, true);
        // A press every 54 frames (0.9 s), held for one frame: a swing each time the gate opens.
        input.SetMouseButton(MouseButton.Left, _frame++ % 54 == 0);
        _host.Step();
    }
}
