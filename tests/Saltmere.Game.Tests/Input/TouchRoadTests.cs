using System.Numerics;
using Saltmere.Content;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game.Tests.Player;

namespace Saltmere.Game.Tests.Input;

/// <summary>
/// The island played by touch alone: the first touch brings the controls, the stick walks and the look zone
/// steers to the nearest tree; there the player jumps, interacts and swings, or fells the tree, crafts in the
/// inventory and lays a foundation chosen on the building wheel. Tools are taken in hand by tapping their hotbar slots.
/// </summary>
public sealed class TouchRoadTests : IDisposable
{
    private const int Stick = 1, Look = 2, Thumb = 3;
    private readonly GameHost _host;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-touch-road-" + Guid.NewGuid().ToString("N"));
    private readonly Fingers _fingers;
    private readonly PlayerEventHandler _player;
    private readonly MouseLook _look;
    private readonly Terrain _terrain;

    public TouchRoadTests()
    {
        _host = new GameHost(new HostOptions { Seed = 3, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(_data) });
        GameStartup.BeforeFirstScene(_host.World);
        Assert.True(_host.LoadScene(IslandScene.SceneName));
        GameStartup.AfterFirstScene(_host.World);
        _fingers = new Fingers(_host.Input);
        Step(30);
        _player = GameController.LocalPlayer!;
        _look = _player.GetComponent<MouseLook>()!;
        _terrain = _host.World.FindObjectOfType<Terrain>()!;
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private Vector3 Position => _player.Transform.Position;

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _fingers.Apply();
            _host.Step();
        }
    }

    private Vector2 CentreOf(string name) => _host.World.Find(name)!.GetComponent<RectTransform>()!.ScreenRect.Center;

    private void Tap(string button) => TapAt(CentreOf(button));

    private void Tap(Component widget) => TapAt(widget.GetComponent<RectTransform>()!.ScreenRect.Center);

    private void TapAt(Vector2 at)
    {
        _fingers.Down(Thumb, at);
        Step(2);
        _fingers.Up(Thumb);
        Step();
    }

    /// <summary>Taps the hotbar slot holding that item (an empty one for none) and waits out the holster and the draw.</summary>
    private void TakeInHand(string? item)
    {
        var slots = _host.World.FindObjectOfType<Hotbar>()!.GetComponent<ItemContainer>()!.Slots!;
        Tap(slots.First(s => s.CurrentItem?.Name == item));
        Seconds(1.2f);
        Assert.Equal(item, _player.EquippedItem.Get()?.Name);
    }

    private void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Drags the look finger sideways to turn towards a yaw, putting it down again when it nears the zone's edge.</summary>
    private void SteerTowards(float yaw)
    {
        float error = MathX.DeltaAngle(_look.LookAngles.Y, yaw);
        var at = _fingers.At(Look);
        if (at.X is < 820f or > 1220f)
        {
            _fingers.Up(Look);
            Step();
            _fingers.Down(Look, new Vector2(1020f, 200f));
            return;
        }
        _fingers.MoveBy(Look, new Vector2(MathX.Clamp(error * 2f, -40f, 40f), 0f));
    }

    /// <summary>Brings the controls up with a first touch, then walks by the stick to just short of the nearest tree and returns it.</summary>
    private Vector3 WalkToTheNearestTree()
    {
        // The first touch of the screen brings the controls up.
        _fingers.Down(Thumb, new Vector2(640f, 120f));
        Step();
        _fingers.Up(Thumb);
        Step();
        Assert.True(GameController.InputManager!.UseTouchInput);
        Assert.NotNull(_host.World.Find("Movement Stick"));

        var tree = _host.World.Find("Trees")!.Transform;
        var nearest = Enumerable.Range(0, tree.ChildCount).Select(i => tree.GetChild(i).Position)
            .OrderBy(p => Vector2.Distance(new(p.X, p.Z), new(Position.X, Position.Z))).First();
        var away = Vector3.Normalize((Position - nearest) with { Y = 0f });
        var goal = nearest + away * 1.6f;
        var start = Position;
        Assert.True(Vector2.Distance(new(start.X, start.Z), new(goal.X, goal.Z)) > 8f, "the beach is clear of trees for a good way round the spawn point");
        var route = new WalkPlanner(_host.World, _terrain).Plan(Position, goal);
        Assert.True(route != null, $"no walkable route to the tree at {nearest}");

        // One thumb pushes the stick ahead, the other steers in the look zone.
        var stick = CentreOf("Movement Stick");
        _fingers.Down(Stick, stick);
        _fingers.Down(Look, new Vector2(1020f, 200f));
        Step();
        _fingers.Move(Stick, stick + new Vector2(0f, -150f));
        int next = 0;
        bool arrived = false;
        for (int frame = 0; frame < 60 * 60 && !arrived; frame++)
        {
            while (next < route.Count - 1 && Vector2.Distance(new(Position.X, Position.Z), new(route[next].X, route[next].Z)) < 1.5f) next++;
            var aim = route[next];
            SteerTowards(MathF.Atan2(aim.X - Position.X, aim.Z - Position.Z) * MathX.Rad2Deg);
            Step();
            arrived = Vector2.Distance(new(Position.X, Position.Z), new(goal.X, goal.Z)) < 0.8f;
        }
        _fingers.Up(Stick);
        Step();
        Assert.True(arrived, $"did not reach the tree at {nearest}; stopped at {Position}");
        Assert.Equal(Vector2.Zero, _player.MovementInput.Get());

        return nearest;
    }

    private void Face(Vector3 at, int frames = 120)
    {
        for (int i = 0; i < frames; i++)
        {
            SteerTowards(MathF.Atan2(at.X - Position.X, at.Z - Position.Z) * MathX.Rad2Deg);
            Step();
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_controls_keep_clear_of_each_other_the_hotbar_and_the_vitals_at_16_9_and_4_3(int width, int height)
    {
        _host.Input.SetScreenSize(width, height);
        TapAt(new Vector2(width * 0.5f, height * 0.2f));
        var canvas = _host.World.FindObjectOfType<CustumizableJoystick>()!.GetComponentInParent<Canvas>()!;
        static UiRect Rect(Component c) => c.GetComponent<RectTransform>()!.ScreenRect;
        var taken = canvas.GetComponentsInChildren<ResponsiveButton>(includeInactive: true).Select(b => (Name: b.SceneObject.Name, Rect: Rect(b)))
            .Where(b => b.Name != "Close Inventory Button")   // only there while the inventory is open, over the inventory button
            .Append((Name: "Stick", Rect: Rect(_host.World.Find("Movement Stick")!.GetComponent<RectTransform>()!))).ToList();
        var slots = _host.World.FindObjectOfType<Hotbar>()!.GetComponent<ItemContainer>()!.Slots!.Select(s => (Name: "hotbar " + s.SceneObject.Name, Rect: Rect(s))).ToList();
        var hud = slots.Append((Name: "Vitals", Rect: Rect(_host.World.Find("Vitals")!.GetComponent<RectTransform>()!))).ToList();
        // The stick's catch area is clear: it may lie over the vitals, not over a slot a thumb taps.
        var area = Rect(_host.World.Find("Stick Area")!.GetComponent<Image>()!);
        var screen = new UiRect(0, 0, width, height);
        static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
        var faults = new List<string>();
        for (int i = 0; i < taken.Count; i++)
        {
            if (taken[i].Rect.Intersect(screen) != taken[i].Rect) faults.Add($"{taken[i].Name} leaves the screen");
            faults.AddRange(taken.Skip(i + 1).Where(o => Overlap(taken[i].Rect, o.Rect)).Select(o => $"{taken[i].Name} over {o.Name}"));
            faults.AddRange(hud.Where(o => Overlap(taken[i].Rect, o.Rect)).Select(o => $"{taken[i].Name} over {o.Name}"));
        }
        faults.AddRange(slots.Where(o => Overlap(area, o.Rect)).Select(o => $"Stick Area over {o.Name}"));
        // The interface's windows (the inventory, the crafting panel beside it with the craft button, loot,
        // the stations) all on the screen.
        var windows = _host.World.FindObjectsOfType<Window>(includeInactive: true).Select(w => w.GetComponent<RectTransform>()!)
            .Append(_host.World.FindObjectsOfType<RectTransform>(includeInactive: true).Single(r => r.SceneObject.Name == "Crafting Panel")).ToList();
        Assert.True(windows.Count >= 8, $"{windows.Count} windows");
        faults.AddRange(windows.Where(w => w.ScreenRect.Intersect(screen) != w.ScreenRect).Select(w => $"{w.SceneObject.Name} leaves the screen"));
        Assert.Empty(faults);
    }

    [Fact]
    public void By_touch_alone_the_player_walks_to_a_tree_looks_about_jumps_interacts_and_swings()
    {
        var nearest = WalkToTheNearestTree();

        // Face the trunk and look it up and down.
        Face(nearest);
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(_look.LookAngles.Y, MathF.Atan2(nearest.X - Position.X, nearest.Z - Position.Z) * MathX.Rad2Deg)), 0f, 10f);
        float pitch = _look.LookAngles.X;
        for (int i = 0; i < 10; i++) { _fingers.MoveBy(Look, new Vector2(0f, -20f)); Step(); }
        Assert.True(_look.LookAngles.X < pitch - 5f, "dragging up looks up");
        _fingers.Up(Look);
        Step();

        bool leftTheGround = false;
        _fingers.Down(Thumb, CentreOf("Jump Button"));
        for (int i = 0; i < 30; i++)
        {
            Step();
            leftTheGround |= !_player.IsGrounded.Get();
            if (i == 1) _fingers.Up(Thumb);
        }
        Step(60);
        Assert.True(leftTheGround, "the jump button jumps");
        Assert.True(_player.IsGrounded.Get());

        int interactions = 0, swings = 0;
        _player.InteractOnce.AddListener(() => interactions++);
        _player.AttackOnce.AddListener(() => swings++);
        Tap("Interact Button");
        Assert.Equal(1, interactions);

        // The start-up torch is in hand; with empty hands there is nothing to attack with.
        var inventory = _host.World.FindObjectOfType<InventoryController>()!;
        Assert.True(inventory.AddItemToCollection("Stone Axe", 1, ItemContainer.HotbarName, out _));
        TakeInHand(null);
        Assert.False(_host.World.FindObjectOfType<AttackButton>(includeInactive: true)!.SceneObject.ActiveSelf);
        // The first slot, beside the stick, answers a tap too.
        TakeInHand("Torch");
        TakeInHand("Stone Axe");
        Tap("Attack Button");
        Assert.Equal(1, swings);
        Assert.Empty(_host.Recorded!.Errors);
    }

    [Fact]
    public void By_touch_alone_the_player_fells_a_tree_crafts_rope_and_lays_a_foundation()
    {
        var inventory = _host.World.FindObjectOfType<InventoryController>()!;
        foreach (var (item, amount, into) in new[] { ("Stone Axe", 1, ItemContainer.HotbarName), ("Hammer", 1, ItemContainer.HotbarName), ("Fibre", 3, ItemContainer.InventoryName), ("Stone", 4, ItemContainer.InventoryName) })
            Assert.True(inventory.AddItemToCollection(item, amount, into, out _), item);

        var trunk = WalkToTheNearestTree();
        var tree = _host.World.FindObjectsOfType<MineableTree>().OrderBy(t => Vector3.Distance(t.Transform.Position, trunk)).First();
        TakeInHand("Stone Axe");
        Face(trunk);
        _fingers.Up(Look);
        Step(50);
        Assert.Equal(tree.SceneObject, _player.RaycastData.Get().HitObject);
        for (int i = 0; i < 20 && tree.SceneObject.ActiveSelf; i++)
        {
            Tap("Attack Button");
            Seconds(0.9f);
        }
        Assert.False(tree.SceneObject.ActiveSelf, "the axe fells the tree");
        int wood = inventory.GetItemCount("Wood");
        Assert.True(wood >= 6, $"the tree gave {wood} wood, short of a foundation's six");

        // Rope by hand, chosen and started on the crafting panel.
        int fibre = inventory.GetItemCount("Fibre");
        Seconds(0.6f);
        Tap("Inventory Button");
        Seconds(0.3f);
        Assert.False(inventory.IsClosed, "the inventory button opens the inventory");
        var menu = _host.World.FindObjectOfType<CraftingMenu>()!;
        var resources = menu.Categories.Single(c => c.HasCategory("Resources"));
        Tap(resources);
        Assert.Same(resources, menu.SelectedCategory.Get());
        Tap(_host.World.FindObjectsOfType<RecipeSlot>().Single(s => s.Result!.Name == "Rope"));
        var inspector = _host.World.FindObjectOfType<RecipeInspector>(includeInactive: true)!;
        Assert.Equal("Rope", inspector.InspectedItem?.Name);
        Tap(inspector.m_CraftButton!);
        Assert.True(inspector.m_Window!.IsOpen, "the recipe stays shown while its craft button is pressed");
        Assert.Equal(fibre - 3, inventory.GetItemCount("Fibre"));
        Seconds(0.6f);
        Tap("Close Inventory Button");
        Assert.True(inventory.IsClosed, "the close button closes the inventory");
        Seconds(3.5f);
        Assert.Equal((1, fibre - 3), (inventory.GetItemCount("Rope"), inventory.GetItemCount("Fibre")));

        // Turn from the stump to clear ground, hammer in hand, and lay a foundation there.
        TakeInHand("Hammer");
        _fingers.Down(Look, new Vector2(1020f, 200f));
        Face(Position + (Position - trunk), 120);
        for (int i = 0; i < 16; i++) { _fingers.MoveBy(Look, new Vector2(0f, 20f)); Step(); }
        _fingers.Up(Look);
        Step();
        Tap("Select Buildable Button");
        Assert.True(_player.SelectBuildable.Active, "the build button opens the wheel");
        var wheel = _host.World.FindObjectOfType<Game.GUISystem.BuildingWheel>()!;
        var category = wheel.Categories.First(c => c.Pieces.Any(p => p.BuildableObject?.Name == "Foundation"));
        // A tapped group opens with its first piece in hand (a frame or two after the tap); a tap on another
        // piece takes that one, and a tap on the piece in hand closes the wheel.
        Tap(category);
        Step(2);
        Assert.Same(category, wheel.SelectedCategory);
        Assert.Equal(category.Pieces[0].BuildableObject?.Name, _player.SelectedBuildable.Get()?.Name);
        var entry = category.Pieces.First(p => p.BuildableObject?.Name == "Foundation");
        var other = category.Pieces.First(p => p != entry);
        Tap(other);
        Assert.True(_player.SelectBuildable.Active);
        Assert.Equal(other.BuildableObject?.Name, _player.SelectedBuildable.Get()?.Name);
        Tap(entry);
        Assert.True(_player.SelectBuildable.Active);
        Assert.Equal("Foundation", _player.SelectedBuildable.Get()?.Name);
        Tap(entry);
        Assert.False(_player.SelectBuildable.Active, "tapping the chosen piece again closes the wheel");
        Assert.Equal("Foundation", _player.SelectedBuildable.Get()?.Name);
        Step(10);
        var builder = _host.World.FindObjectOfType<PlayerBuilder>()!;
        Assert.True(builder.Previewing && builder.Helpers.PlacementAllowed, $"previewing {builder.Previewing}, allowed {builder.Helpers.PlacementAllowed} at {builder.Helpers.CurrentPreviewPiece?.Transform.Position} from {Position}, pitch {_look.LookAngles.X}");
        Tap("Place Button");
        Step(10);
        var placed = _host.World.FindObjectsOfType<BuildingPiece>().Where(p => p.State == PieceState.Placed && !p.SceneObject.IsPendingDestroy).ToList();
        Assert.Single(placed);
        Assert.Equal((0, 0, 0), (inventory.GetItemCount("Rope"), inventory.GetItemCount("Stone"), inventory.GetItemCount("Wood") - (wood - 6)));
        Assert.Empty(_host.Recorded!.Errors);
    }
}
