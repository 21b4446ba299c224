/*
 * Lets a test act on a whole running game: an action writes input state or moves the player, then
 * steps the host so that the world's own code reacts, and the test reads the outcome from live
 * components. The constructor loads the scene and lets it settle before a test acts. Use builds on
 * LookAt and Press, and the two inventory methods build on Press. Components are looked up anew on
 * each access, and the host is owned here until Dispose.
 */
using System.Numerics;
using Saltmere.Content.Interface;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Crafting;

/// <summary>
/// The island in a headless host, played through its interface: keys, clicks on widgets, looking at a
/// station and pressing E. Each new or continued game is its own world over one data folder.
/// </summary>
public sealed class CampPlay : IDisposable
{
    /// <summary>
    /// The caller owns the data folder. Passing the same folder again with continueGame picks up
    /// what an earlier game saved there.
    /// </summary>
    public CampPlay(string data, bool continueGame = false, int seed = 7)
    {
        Host = new GameHost(new HostOptions { Seed = seed, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(data) });
        GameStartup.BeforeFirstScene(World);
        // The request has to be in place before the scene loads, since the load is what acts on
        // it.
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
    public ItemContainer Container(string name) => World.FindObjectOfType<GUIController>()!.FindContainer(name)!;
    public CraftingQueue Queue => World.FindObjectOfType<CraftingQueue>()!;
    public RecipeInspector Inspector => World.FindObjectOfType<RecipeInspector>(includeInactive: true)!;
    /// <summary>
    /// Throws when nothing matches; with several matches it gives the first one found.
    /// </summary>
    public T Station<T>(Func<T, bool>? which = null) where T : Component => World.FindObjectsOfType<T>().First(s => which == null || which(s));
    public SmeltingStation Fire(SmeltingStationType type) => Station<SmeltingStation>(s => s.Type == type);

    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>
    /// One frame down and one frame up, so the game sees both edges and the key is not left held
    /// for the next call.
    /// </summary>
    public void Press(Key key)
    {
        Input.SetKey(key, true);
        Host.Step();
        Input.SetKey(key, false);
        Host.Step();
    }

    /// <summary>
    /// The pointer rests on the widget for a frame before the button goes down. The centre is read
    /// once, so a widget that moves during these frames can be missed, and only the caller's
    /// assertions would show it.
    /// </summary>
    public void Click(Component widget)
    {
        var at = widget.GetComponent<RectTransform>()!.ScreenRect.Center;
        Input.SetMousePosition(at);
        Host.Step();
        Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Input.SetMouseButton(MouseButton.Left, false);
        Host.Step();
    }

    /// <summary>A finger on the widget for a few frames, as a person taps; the mouse stays where it was.</summary>
    public void Tap(Component widget, int heldFrames = 4)
    {
        var at = widget.GetComponent<RectTransform>()!.ScreenRect.Center;
        Input.SetTouches([new Touch(5, at, Vector2.Zero, TouchPhase.Began)]);
        Host.Step(heldFrames);
        // The same finger id, 5, ties the lift to the touch that began above.
        Input.SetTouches([new Touch(5, at, Vector2.Zero, TouchPhase.Ended)]);
        Host.Step();
    }

    /// <summary>
    /// A partial fit fails too: the added count must equal the amount asked for.
    /// </summary>
    public void Give(string name, int amount) => Assert.True(Container(ItemContainer.InventoryName).TryAddItem(name, amount, out int added) && added == amount, $"{amount} {name} did not fit");

    public int Count(string name) => Container(ItemContainer.InventoryName).GetItemCount(name);

    public SavableItem Make(string name, int amount) => new(Inventory.Database!.FindItemByName(name, out var d) ? d! : throw new ArgumentException(name), amount);

    public void OpenInventory()
    {
        // Outlasts the inventory's half-second gap; a Tab sent sooner could be ignored.
        Host.StepSeconds(0.6f);
        Press(Key.Tab);
        Host.StepSeconds(0.3f);
        Assert.Equal(ET.InventoryState.Normal, Inventory.State.Get());
    }

    public void CloseInventory()
    {
        Host.StepSeconds(0.6f);
        Press(Key.Tab);
        Assert.True(Inventory.IsClosed);
    }

    private Vector3 Eye => Player.GetComponentInChildren<Camera>()!.Transform.Position;

    /// <summary>
    /// Yaw is 0 along +Z and 90 along +X, and pitch is positive downwards. A target one unit ahead
    /// on +Z and one below the eye gives yaw 0 and pitch 45. The two frames let the player's ray
    /// data follow the new view.
    /// </summary>
    public void LookAt(Vector3 target)
    {
        var d = target - Eye;
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        float pitch = MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
        Player.GetComponent<MouseLook>()!.SetInfo(new MouseLook.MouseLookInfo { lookAngle = new Vector2(pitch, yaw) });
        Host.Step(2);
    }

    /// <summary>Stands the player a step from the thing (in front of it first, then round it), looks at it and presses E.</summary>
    public void Use(Component station, float height = 0.5f, float distance = 1.2f)
    {
        Host.StepSeconds(0.6f);
        var at = station.Transform.Position;
        // Flattened, so a tilted station still gives a level offset to stand at.
        var forward = MathX.NormalizeSafe(station.Transform.Forward with { Y = 0f });
        var motor = Player.GetComponent<CharacterController>();
        foreach (float turn in new[] { 0f, 90f, -90f, 180f, 45f, -45f })
        {
            var ahead = Vector3.Transform(forward, MathX.Euler(0f, turn, 0f)) * distance;
            // The controller is off while the position is written, so that it does not interfere
            // with the jump.
            motor?.Enabled = false;
            var spot = at + ahead;
            // Casts down from 5 above the station's base to find the floor at this spot; on a miss
            // the station's own height serves.
            float ground = World.Physics.Raycast(spot with { Y = at.Y + 5f }, -Vector3.UnitY, out var hit, 20f, Layers.MaskOf(Layers.Default)) ? hit.Point.Y : at.Y;
            Player.Transform.Position = spot with { Y = ground + 0.05f };
            motor?.Enabled = true;
            Host.Step(3);
            LookAt(at + new Vector3(0f, height, 0f));
            // Stops at the first side from which the view ray reaches the station. If none does,
            // the assertion below reports what was hit from the last spot.
            if (Player.RaycastData.Get().InteractableObject == station) break;
        }
        Assert.True(station == Player.RaycastData.Get().InteractableObject, $"the view ray hit {Player.RaycastData.Get().HitObject?.Name ?? "nothing"}, not {station.Name} at {at}, from {Eye} (player {Player.Transform.Position})");
        Press(Key.E);
        Host.StepSeconds(0.3f);
    }

    public bool Save() => World.FindObjectOfType<SaveController>()!.Save(SaveController.IselandName);

    public void Dispose() => Host.Dispose();
}
