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

    /// <summary>Walks to a pickup, finds a clear view of it (see <see cref="TryTakePickup"/>) and presses the interact key.</summary>
    public void TakePickup(ItemPickup pickup)
        => Assert.True(TryTakePickup(pickup), $"{pickup.Name} at {pickup.Transform.Position} was never in clear view; last saw {InView()}");

    /// <summary>
    /// Walks to a pickup and takes it as a person would when something stands in front of it (another
    /// pickup, a creature passing): looks at its middle and along its length, then steps round it, nearest way
    /// first, until that very pickup is in view. Presses the interact key only then and says whether it did.
    /// </summary>
    public bool TryTakePickup(ItemPickup pickup)
    {
        var at = pickup.Transform.Position;
        WalkTo(at);
        if (!FindInView(pickup))
        {
            var away = new Vector2(Player.Transform.Position.X - at.X, Player.Transform.Position.Z - at.Z);
            float start = away.LengthSquared() > 1e-6f ? MathF.Atan2(away.Y, away.X) : 0f;
            bool found = false;
            // Side steps of 45 degrees, alternately to the left and the right, as far as the far side.
            for (int k = 1; k <= 7 && !found; k++)
            {
                float turn = (k + 1) / 2 * (k % 2 == 0 ? -1 : 1) * MathF.PI / 4;
                var side = new Vector2(MathF.Cos(start + turn), MathF.Sin(start + turn)) * StandOff;
                WalkTo(new Vector3(at.X + side.X, at.Y, at.Z + side.Y), within: 0.3f);
                found = FindInView(pickup);
            }
            if (!found) return false;
        }
        Press(Key.E);
        return true;
    }

    // Close enough for the interact ray (1.5 m from the eye) to reach a pickup at chest height.
    private const float StandOff = 0.9f;

    private bool FindInView(ItemPickup pickup)
    {
        if (!pickup.IsAlive()) return false;
        // Its middle first, then along its length both ways: a shaft stuck in a target shows one end.
        var bounds = pickup.GetComponentInChildren<Collider>() is { } c ? c.Bounds : new Bounds(pickup.Transform.Position, Vector3.Zero);
        float half = bounds.Size.Length() / 2;
        var along = pickup.Transform.Forward;
        foreach (float f in s_alongLength)
        {
            LookAt(bounds.Center + along * (f * half));
            if (ReferenceEquals(Player.RaycastData.Get().InteractableObject, pickup)) return true;
        }
        return false;
    }

    private static readonly float[] s_alongLength = [0f, -0.4f, 0.4f, -0.75f, 0.75f];

    /// <summary>What the interact ray sees now, for a failure message.</summary>
    public string InView()
    {
        var seen = Player.RaycastData.Get();
        return $"{seen.HitObject?.Name ?? "nothing"} at {seen.HitInfo.Distance:0.00} m from {Player.Transform.Position}";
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
