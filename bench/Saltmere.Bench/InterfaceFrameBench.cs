using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saltmere.Content;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>
/// One headless frame of the island with the interface: the HUD in play (vitals, hotbar, the prompt over a
/// pickup in view) and the inventory open with every one of its 24 + 6 + 4 slots filled.
/// </summary>
[MemoryDiagnoser]
public class InterfaceFrameBench
{
    private GameHost _hud = null!, _open = null!;

    [GlobalSetup]
    public void Setup()
    {
        _hud = Island("hud");
        var player = GameController.LocalPlayer!;
        var pickup = _hud.World.FindObjectsOfType<ItemPickup>().OrderBy(p => Vector3.Distance(p.Transform.Position, player.Transform.Position)).First();
        player.Transform.Position = pickup.Transform.Position + new Vector3(0f, 0f, -0.9f);
        var d = pickup.Transform.Position - (player.Transform.Position + new Vector3(0f, 1.7f, 0f));
        player.GetComponent<MouseLook>()!.SetInfo(new MouseLook.MouseLookInfo { lookAngle = new Vector2(MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg, 0f) });
        _hud.Step(120);
        if (!player.RaycastData.Get().ObjectIsInteractable) throw new InvalidOperationException("the HUD frame has no pickup in view");

        _open = Island("open");
        var inventory = _open.World.FindObjectOfType<InventoryController>()!;
        var all = inventory.Database!.AllItems.Where(i => !i.IsBuildable).ToList();
        var holders = inventory.m_InventoryCollection.Concat(inventory.m_HotbarCollection).ToList();
        for (int i = 0; i < holders.Count; i++) holders[i].SetItem(new SavableItem(all[i % all.Count], all[i % all.Count].StackSize));
        foreach (var h in inventory.GetEquipmentHolders()) h.SetItem(new SavableItem(all.First(i => i.Category == "Clothing"), 1));
        if (!inventory.SetState.Try(ET.InventoryState.Normal)) throw new InvalidOperationException("the inventory did not open");
        _open.Step(120);
        if (!_open.World.FindObjectsOfType<Window>().Any(w => w.IsOpen)) throw new InvalidOperationException("no window is open");
    }

    private static GameHost Island(string name)
    {
        var host = new GameHost(new HostOptions { RecordLog = false, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-bench-" + name)) });
        GameStartup.BeforeFirstScene(host.World);
        host.LoadScene(IslandScene.SceneName);
        host.StepSeconds(3f);
        return host;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _hud.Dispose();
        _open.Dispose();
    }

    /// <summary>Play with the HUD shown and the view ray on a pickup.</summary>
    [Benchmark]
    public void HudFrame() => _hud.Step();

    /// <summary>The inventory open over the island, 34 slots filled.</summary>
    [Benchmark]
    public void InventoryOpenFrame() => _open.Step();
}
