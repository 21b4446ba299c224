using System.Numerics;
using Saltmere.Content.Interface;
using Saltmere.Content.Player;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Screens;

/// <summary>
/// The game's interface and a player on a flat floor, without the island: the screens as the island has
/// them, worked through the pointer and the keys as a player would.
/// </summary>
public sealed class ScreenRig : IDisposable
{
    public ScreenRig(int seed = 7)
    {
        Host = new GameHost(new HostOptions { Seed = seed, Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-screens-" + Guid.NewGuid().ToString("N"))) });
        GameStartup.BeforeFirstScene(World);
        World.DeferCallbacks(() =>
        {
            var floor = World.CreateObject("Floor");
            floor.AddComponent<BoxCollider>(c => { c.m_Size = new Vector3(200f, 1f, 200f); c.m_Center = new Vector3(0f, -0.5f, 0f); });
            Ui = GameInterface.Build(World);
        });
        Rig = PlayerFactory.Create(World, Vector3.Zero, 0f);
        // Past the inventory's half-second gap.
        Host.StepSeconds(1f);
    }

    public GameHost Host { get; }
    public World World => Host.World;
    public InputState Input => Host.Input;
    public InterfaceBuild Ui { get; private set; } = null!;
    public PlayerRig Rig { get; }
    public PlayerEventHandler Player => Rig.Hub;
    public InventoryController Inventory => Ui.Inventory;
    public ItemDatabase Db => Inventory.Database!;
    public RecordingLogSink Log => Host.Recorded!;

    public IReadOnlyList<Slot> InventorySlots => Ui.InventoryContainer.Slots!;
    public IReadOnlyList<Slot> HotbarSlots => Ui.HotbarContainer.Slots!;

    public ItemData Item(string name) => Db.FindItemByName(name, out var d) ? d! : throw new ArgumentException(name);

    /// <summary>Puts a stack straight into a holder.</summary>
    public SavableItem Put(Slot slot, string name, int count)
    {
        var item = new SavableItem(Item(name), count);
        slot.ItemHolder!.SetItem(item);
        return item;
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void Seconds(float s) => Host.StepSeconds(s);

    public void OpenInventory()
    {
        Assert.True(Inventory.SetState.Try(ET.InventoryState.Normal));
        Step(2);
    }

    public void Press(Key key, char? typed = null)
    {
        Input.SetKey(key, true);
        if (typed is { } c) Input.AddTypedChar(c);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    public static Vector2 CentreOf(Component widget) => widget.GetComponent<RectTransform>()!.ScreenRect.Center;

    public void Click(Vector2 at)
    {
        Input.SetMousePosition(at);
        Step();
        Input.SetMouseButton(MouseButton.Left, true);
        Step();
        Input.SetMouseButton(MouseButton.Left, false);
        Step();
    }

    public void Click(Component widget) => Click(CentreOf(widget));

    /// <summary>Presses over <paramref name="from"/>, moves in steps to <paramref name="to"/> and lets go, with <paramref name="held"/> keys down.</summary>
    public void Drag(Vector2 from, Vector2 to, params Key[] held)
    {
        foreach (var k in held) Input.SetKey(k, true);
        Input.SetMousePosition(from);
        Step();
        Input.SetMouseButton(MouseButton.Left, true);
        Step();
        // Back onto the slot it started from: out past the drag threshold and back.
        var via = from == to ? from + new Vector2(40f, 0f) : (from + to) / 2f;
        for (int i = 1; i <= 6; i++)
        {
            Input.SetMousePosition(i <= 3 ? Vector2.Lerp(from, via, i / 3f) : Vector2.Lerp(via, to, (i - 3) / 3f));
            Step();
        }
        Input.SetMouseButton(MouseButton.Left, false);
        Step();
        foreach (var k in held) Input.SetKey(k, false);
        Step();
    }

    public void Drag(Slot from, Slot to, params Key[] held) => Drag(CentreOf(from), CentreOf(to), held);

    /// <summary>A point of the screen no widget covers.</summary>
    public static readonly Vector2 Outside = new(1200f, 60f);

    /// <summary>Every unit the player holds, and every unit lying in the world as a pickup, by item.</summary>
    public Dictionary<string, int> Units()
    {
        var units = new Dictionary<string, int>(StringComparer.Ordinal);
        void Add(SavableItem? i) { if (i != null) units[i.Name] = units.GetValueOrDefault(i.Name) + i.CurrentInStack; }
        foreach (var c in World.FindObjectsOfType<ItemContainer>(includeInactive: true))
            foreach (var h in c.ItemHolders) Add(h.CurrentItem);
        foreach (var p in World.FindObjectsOfType<ItemPickup>())
            if (!p.SceneObject.IsPendingDestroy) Add(p.ItemToAdd);
        Add(Ui.DragHandler.DraggedItem);
        return units;
    }

    /// <summary>A pickup of <paramref name="count"/> units lying in front of the player, in reach of the view ray.</summary>
    public ItemPickup PickupInFront(string name, int count)
    {
        var o = World.Instantiate(Item(name).WorldObject!, new Vector3(0f, 0.1f, 0.9f), Quaternion.Identity);
        if (o.GetComponent<Rigidbody>() is { } body) body.m_IsKinematic = true;
        var pickup = o.GetComponent<ItemPickup>()!;
        pickup.ItemToAdd!.CurrentInStack = count;
        Step();
        Player.GetComponent<MouseLook>()!.SetInfo(new MouseLook.MouseLookInfo { lookAngle = new Vector2(60f, 0f) });
        Step(2);
        return pickup;
    }

    public void Dispose() => Host.Dispose();
}
