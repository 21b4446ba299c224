using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Interface;

/// <summary>
/// The island in a headless host, played as a person would: keys, the mouse over the interface, walking
/// to a thing and looking at it. Each new or continued game is its own world over one data folder.
/// </summary>
public sealed class IslandPlay : IDisposable
{
    public IslandPlay(string data, bool continueGame, int seed = 7)
    {
        Host = new GameHost(new HostOptions { Seed = seed, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(data) });
        GameStartup.BeforeFirstScene(World);
        if (continueGame) LoadTypeHolder.RequestContinue();
        Assert.True(Host.LoadScene(IslandScene.SceneName));
        // Past the inventory's half-second gap and the start-up items' frame.
        Host.StepSeconds(1f);
    }

    public GameHost Host { get; }
    public World World => Host.World;
    public InputState Input => Host.Input;
    public PlayerEventHandler Player => World.FindObjectOfType<PlayerEventHandler>()!;
    public InventoryController Inventory => World.FindObjectOfType<InventoryController>()!;
    public GUIController Gui => World.FindObjectOfType<GUIController>()!;
    public ItemContainer Container(string name) => Gui.FindContainer(name)!;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Press(Key key, char? typed = null)
    {
        Input.SetKey(key, true);
        if (typed is { } c) Input.AddTypedChar(c);
        Host.Step();
        Input.SetKey(key, false);
        Host.Step();
    }

    /// <summary>Where a widget is on screen, as this frame laid it out.</summary>
    public static Vector2 CentreOf(Component widget) => widget.GetComponent<RectTransform>()!.ScreenRect.Center;

    public void Click(Vector2 at)
    {
        Input.SetMousePosition(at);
        Host.Step();
        Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Input.SetMouseButton(MouseButton.Left, false);
        Host.Step();
    }

    public void Click(Component widget) => Click(CentreOf(widget));

    /// <summary>Presses over <paramref name="from"/>, moves in steps to <paramref name="to"/> and lets go there, with keys held meanwhile.</summary>
    public void Drag(Vector2 from, Vector2 to, params Key[] held)
    {
        foreach (var k in held) Input.SetKey(k, true);
        Input.SetMousePosition(from);
        Host.Step();
        Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        for (int i = 1; i <= 6; i++)
        {
            Input.SetMousePosition(Vector2.Lerp(from, to, i / 6f));
            Host.Step();
        }
        Input.SetMouseButton(MouseButton.Left, false);
        Host.Step();
        foreach (var k in held) Input.SetKey(k, false);
        Host.Step();
    }

    public void Drag(Slot from, Slot to, params Key[] held) => Drag(CentreOf(from), CentreOf(to), held);

    private Vector3 Eye => Player.GetComponentInChildren<Camera>()!.Transform.Position;

    /// <summary>Turns the head to look at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target)
    {
        var d = target - Eye;
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        float pitch = MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
        Player.GetComponent<MouseLook>()!.SetInfo(new MouseLook.MouseLookInfo { lookAngle = new Vector2(pitch, yaw) });
        Host.Step(2);
    }

    /// <summary>Walks with W held until the player stands within <paramref name="within"/> metres of <paramref name="target"/> (flat distance).</summary>
    public void WalkTo(Vector3 target, float within = 0.8f)
    {
        for (int i = 0; i < 600; i++)
        {
            var p = Player.Transform.Position;
            if (new Vector2(target.X - p.X, target.Z - p.Z).Length() < within) break;
            LookAt(new Vector3(target.X, Eye.Y, target.Z));
            Input.SetKey(Key.W, true);
            Host.Step();
        }
        Input.SetKey(Key.W, false);
        Host.Step(20);
    }

    /// <summary>Walks to a pickup, looks at it and presses the interact key.</summary>
    public void TakePickup(ItemPickup pickup)
    {
        var at = pickup.Transform.Position;
        WalkTo(at);
        LookAt(at);
        Assert.Equal(pickup, Player.RaycastData.Get().InteractableObject);
        Press(Key.E);
    }

    /// <summary>
    /// Walks to a pickup and looks at it; presses the interact key only when that very pickup is in view
    /// (another may stand in front of it) and says whether it did.
    /// </summary>
    public bool TryTakePickup(ItemPickup pickup)
    {
        var at = pickup.Transform.Position;
        WalkTo(at);
        LookAt(at);
        if (!ReferenceEquals(Player.RaycastData.Get().InteractableObject, pickup)) return false;
        Press(Key.E);
        return true;
    }

    public ItemPickup PickupWithId(string id)
        => World.FindObjectsOfType<SaveHandler>().First(h => h.ID == id && !h.SceneObject.IsPendingDestroy).GetComponent<ItemPickup>()!;

    public bool HasSceneObject(string id) => World.FindObjectsOfType<SaveHandler>(includeInactive: true).Any(h => h.ID == id && !h.SceneObject.IsPendingDestroy);

    public bool Save() => World.FindObjectOfType<SaveController>(includeInactive: true)!.Save(SaveController.IselandName);

    /// <summary>"Name count" of every holder of the container, or "-" for an empty one.</summary>
    public string Describe(string container)
        => string.Join(", ", Container(container).ItemHolders.Select(h => h.CurrentItem is { } i ? $"{i.Name} {i.CurrentInStack}" : "-"));

    public void Dispose() => Host.Dispose();
}
