using System.Numerics;
using Saltmere.Content.Building;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;
using Xunit.Abstractions;

namespace Saltmere.Content.Tests.Road;

/// <summary>
/// A player's typical road, played by keys and mouse alone in each language: from the logo of a first run
/// through gathering, tools, a workbench, a hut, a meal, clean water and a night, to a save at the totem and
/// a continued game that holds the world as it was left.
/// </summary>
public class TypicalRoadTests(ITestOutputHelper output) : IDisposable
{
    // The flattest open ground by the camp (as the building scene finds it for this seed), the hut's door
    // towards the fire, and the workbench's place beside it.
    private static readonly Vector3 HutSite = new(-48.59f, 0f, -165.94f);
    private static readonly Vector3 BenchSpot = HutSite + new Vector3(-3.5f, 0f, -3.5f);

    // A swing lands within two metres of the eye.
    private const float Reach = 1.9f;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-road-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    public sealed record Words(string Language, string NewGame, string Continue, string All, string Okay, string Eat, string SaveAndQuit);

    public static TheoryData<Words> Languages => new()
    {
        new Words("English", "New game", "Continue", "All", "OK", "Use", "Save and exit to menu"),
        new Words("Русский", "Новая игра", "Продолжить", "Все", "ОК", "Использовать", "Сохранить и выйти в меню"),
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void From_the_logo_through_a_day_and_a_night_to_a_continued_world_as_it_was(Words words)
    {
        using var road = new RoadPlayer(_data, seed: 7);
        road.Launch();
        road.WaitFor("Lenguich", 10f);
        road.Seconds(0.5f);
        road.ClickText(words.Language);
        road.WaitFor("MainMenu", 3f);
        road.Seconds(0.5f);
        road.ClickText(words.NewGame);
        road.WaitFor("Level4T", 10f);
        // The arrival flies in from the sea; the player has the controls once it has landed.
        road.WaitUntil(() => CutsceneController.InstanceIn(road.World)?.Playing == "Arrival", 3f, "the arrival to begin");
        road.WaitUntil(() => CutsceneController.InstanceIn(road.World)?.Playing == null, 60f, "the arrival to end");
        road.Seconds(1f);

        var taken = new List<string>();
        foreach (var item in new[] { "Wood", "Stone", "Berries" })
        {
            var pickup = Nearest(road, item);
            taken.Add(IdOf(pickup));
            int before = Count(road, item);
            road.Use(pickup);
            Assert.True(Count(road, item) > before, $"E on the {item} pickup added no {item}");
        }
        foreach (var id in taken) Assert.False(Exists(road, id), $"{id} is still on the ground");

        road.Press(Key.Tab);
        Assert.False(road.World.FindObjectOfType<InventoryController>()!.IsClosed);
        var gui = road.World.FindObjectOfType<GUIController>()!;
        var berries = gui.FindContainer("Inventory")!.Slots!.First(s => s.CurrentItem?.Name == "Berries");
        int berriesBefore = berries.CurrentItem!.CurrentInStack;
        float hunger = road.Player.Hunger.Get();
        road.Click(road.Reachable(berries));
        road.ClickText(words.Eat);
        Assert.Equal(berriesBefore - 1, Count(road, "Berries"));
        Assert.True(road.Player.Hunger.Get() >= hunger);

        // The rest of the berries to the hotbar, at hand; crafting takes only from the inventory.
        int kept = berries.CurrentItem!.CurrentInStack;
        var target = gui.FindContainer("Hotbar")!.Slots!.First(s => !s.HasItem);
        road.Drag(berries, target);
        if (kept > 1)
        {
            // More than one onto an empty slot asks how many.
            road.ClickText(words.All);
            road.ClickText(words.Okay);
        }
        Assert.Equal(("Berries", kept), (target.CurrentItem?.Name, target.CurrentItem?.CurrentInStack));
        road.Seconds(0.6f);
        road.Press(Key.Tab);
        Assert.True(road.World.FindObjectOfType<InventoryController>()!.IsClosed);

        // The sticks beside the spawn, then a stone axe by hand.
        var sticks = Nearest(road, "Stick");
        taken.Add(IdOf(sticks));
        road.Use(sticks);
        OpenInventory(road);
        Craft(road, "Tools", "Stone Axe");
        CloseInventory(road);
        road.WaitUntil(() => Count(road, "Stone Axe") == 1, 8f, "the stone axe to be made");
        TakeInHand(road, "Stone Axe");
        var felled = FellNearestTree(road);
        Report(road, "a tree felled");

        // Stones from the beach to the east, enough for a pickaxe; then the rock beside them.
        while (Count(road, "Stone") < 3) Take(road, taken, "Stone");
        OpenInventory(road);
        Craft(road, "Tools", "Stone Pickaxe");
        CloseInventory(road);
        road.WaitUntil(() => Count(road, "Stone Pickaxe") == 1, 9f, "the stone pickaxe to be made");
        TakeInHand(road, "Stone Pickaxe");
        var mined = MineRocksByTheCamp(road, stones: 14);
        Report(road, $"{mined.Count} rocks mined");

        // A hammer by hand; the camp's chest and locker emptied into the pack.
        OpenInventory(road);
        Craft(road, "Tools", "Hammer");
        CloseInventory(road);
        foreach (var box in road.World.FindObjectsOfType<LootObject>().Where(b => b.Name.StartsWith("Camp", StringComparison.Ordinal)))
            Empty(road, box);
        Report(road, "the camp's boxes emptied");

        // Sticks at the forest's edge nearby, then trees until there is enough for the workbench and the hut.
        var camp = road.World.FindObjectOfType<SaveTotem>()!.Transform.Position;
        foreach (var stick in road.World.FindObjectsOfType<ItemPickup>().Where(p => p.ItemToAdd?.Name == "Stick" && Vector3.Distance(p.Transform.Position, camp) < 45f).ToList())
        {
            taken.Add(IdOf(stick));
            road.Use(stick);
        }
        var felledTrees = new List<string> { felled };
        while (Count(road, "Stick") < 12 || Count(road, "Fibre") < 8 || Count(road, "Wood") < 19)
        {
            Assert.True(felledTrees.Count < 12, "twelve trees gave too little");
            felledTrees.Add(FellNearestTree(road));
        }
        Report(road, $"{felledTrees.Count} trees felled");

        OpenInventory(road);
        Craft(road, "Stations", "Workbench");
        CloseInventory(road);
        road.WaitUntil(() => Count(road, "Workbench") == 1, 17f, "the workbench to be made");

        // Set down beside the hut's site, then planks made at it from eleven logs.
        TakeInHand(road, "Workbench");
        var bench = Place(road, BenchSpot, from: BenchSpot + new Vector3(-3f, 0f, 0f)).GetComponent<Workbench>()!;
        road.Seconds(0.6f);
        road.Use(bench, within: 1.4f, height: 0.8f);
        Assert.Equal(ET.InventoryState.Workbench, road.World.FindObjectOfType<InventoryController>()!.State.Get());
        var screen = road.World.FindObjectOfType<WorkbenchGUI>()!;
        Assert.Same(bench, screen.Current);
        var wood = gui.FindContainer("Inventory")!.Slots!.Where(s => s.CurrentItem?.Name == "Wood").MaxBy(s => s.CurrentItem!.CurrentInStack)!;
        Assert.True(wood.CurrentItem!.CurrentInStack >= 11, $"the largest stack of wood holds {wood.CurrentItem.CurrentInStack}");
        road.Drag(wood, StationScreens.ContainerUnder(screen, "Input")!.Slots![0]);
        // The dialogue starts at one and steps by ten.
        road.Click(CountDialogue.Of(road.World)!.plusButton!);
        road.ClickText(words.Okay);
        Assert.Equal(("Wood", 11), (bench.InputHolders[0].CurrentItem?.Name, bench.InputHolders[0].CurrentItem?.CurrentInStack));
        Assert.Equal("planks", bench.CurrentRecipe.Get()?.Id);
        road.Click(screen.CreateStopButton!);
        Assert.True(bench.IsCrafting, "the create button started no craft");
        CloseInventory(road);
        Report(road, "the workbench set down and making planks");

        // The hut: a foundation, a doorway with its door, three walls, a floor laid on their tops and a roof, with the hammer and the wheel.
        TakeInHand(road, "Hammer");
        var ground = road.World.FindObjectOfType<Terrain>()!;
        var site = HutSite with { Y = ground.SampleHeight(HutSite) };
        // Looked at from the door's side, it turns its door that way.
        var foundation = Build(road, "Foundation", site, from: site + new Vector3(-4.5f, 0f, 0f));
        var doorway = Build(road, "Doorway", foundation, "Edge -Z", site);
        Build(road, "Door", doorway, "Door", site);
        road.WaitUntil(() => !bench.IsCrafting, 70f, "the workbench to finish the planks");
        TakePlanks(road, bench, screen);
        // The walls and the roof leave a plank: two more logs for the floor's four, planed while the walls go up.
        road.Seconds(0.6f);
        road.Use(bench, within: 1.4f, height: 0.8f);
        var few = gui.FindContainer("Inventory")!.Slots!.Where(s => s.CurrentItem?.Name == "Wood").MinBy(s => s.CurrentItem!.CurrentInStack)!;
        Assert.InRange(few.CurrentItem!.CurrentInStack, 2, 9);
        road.Drag(few, StationScreens.ContainerUnder(screen, "Input")!.Slots![0]);
        // Below ten the dialogue steps by one.
        road.Click(CountDialogue.Of(road.World)!.plusButton!);
        road.ClickText(words.Okay);
        Assert.Equal(("Wood", 2), (bench.InputHolders[0].CurrentItem?.Name, bench.InputHolders[0].CurrentItem?.CurrentInStack));
        road.Click(screen.CreateStopButton!);
        Assert.True(bench.IsCrafting, "the create button started no craft");
        CloseInventory(road);
        TakeInHand(road, "Hammer");
        var walls = new[] { "Edge +X", "Edge +Z", "Edge -X" }.Select(edge => Build(road, "Wall", foundation, edge, site)).ToList();
        road.WaitUntil(() => !bench.IsCrafting, 20f, "the workbench to finish the floor's planks");
        TakePlanks(road, bench, screen);
        TakeInHand(road, "Hammer");
        // Laid from the top of the wall last built, where the player stands, it spans the hut at the walls' height, under the roof.
        var floor = Build(road, "Floor", walls[2], "Top", site);
        var floorAt = floor.Transform.Position;
        var wallTop = walls[2].Sockets.Single(s => s.SceneObject.Name == "Top").Transform.Position;
        Assert.True(Vector3.Distance(floorAt with { Y = 0f }, foundation.Transform.Position with { Y = 0f }) < 0.05f && MathF.Abs(floorAt.Y - wallTop.Y) < 0.05f,
            $"the floor lies at {floorAt}, over a foundation at {foundation.Transform.Position} with walls up to {wallTop.Y}");
        Build(road, "Roof", doorway, "Top", site);
        var hut = road.World.FindObjectsOfType<BuildingPiece>().Where(p => p.State == PieceState.Placed && Vector3.Distance(p.Transform.Position, site) < 4f).Select(p => p.Name).Order(StringComparer.Ordinal);
        Assert.Equal(["Door", "Doorway", "Floor", "Foundation", "Roof", "Wall", "Wall", "Wall"], hut);
        Report(road, "the hut built");

        // A fish and a bottle of dirty water from the beach, the fish cooked on the camp's fire and eaten,
        // the water made clean in the distiller and drunk.
        Take(road, taken, "Raw Fish");
        Take(road, taken, "Dirty Water Bottle");
        float hungry = road.Player.Hunger.Get();
        Burn(road, words, SmeltingStationType.Campfire, "Raw Fish", "Cooked Fish");
        Consume(road, words, "Cooked Fish");
        Assert.True(road.Player.Hunger.Get() > hungry, "the cooked fish fed no one");
        float thirsty = road.Player.Thirst.Get();
        Burn(road, words, SmeltingStationType.Distiller, "Dirty Water Bottle", "Clean Water Bottle");
        Consume(road, words, "Clean Water Bottle");
        Assert.True(road.Player.Thirst.Get() > thirsty, "the clean water quenched nothing");
        Report(road, "fed and watered");

        // Night: into the hut, the door shut behind, a while of the dark waited out inside; then out to the
        // camp's sleeping bag, seeing off whatever came near, and asleep until the morning.
        Assert.Equal(ET.TimeOfDay.Night, road.World.FindObjectOfType<TimeOfDay>()!.State.Get());
        var door = road.World.FindObjectsOfType<Door>().Single(d => Vector3.Distance(d.Transform.Position, site) < 3f);
        var outside = site + new Vector3(-3.5f, 0f, 0f);
        road.WalkTo(outside, within: 0.6f);
        UseDoor(road, door, open: true);
        road.WalkTo(site, within: 0.4f);
        UseDoor(road, door, open: false);
        float hidden = 0f;
        for (; hidden < 60f; hidden += 1f)
        {
            road.Seconds(1f);
            Assert.True(road.FlatDistance(site) < 1.5f, $"pushed out of the hut to {road.Player.Transform.Position}");
            Assert.False(door.Open);
        }
        UseDoor(road, door, open: true);
        road.WalkTo(outside, within: 0.6f);
        SeeOff(road, 20f);
        var bag = road.World.FindObjectOfType<SleepingBag>()!;
        road.Use(bag, within: 1.4f, height: 0.3f);
        Assert.True(road.Player.Sleep.Active, "the sleeping bag did not put the player to sleep");
        road.WaitUntil(() => !road.Player.Sleep.Active, 60f, "the morning");
        Assert.Equal(8, road.World.FindObjectOfType<TimeOfDay>()!.CurrentHour);
        Assert.Equal(100f, road.Player.Health.Get());
        Report(road, "slept through the night");

        // The workbench set to more planks, still at them when the game is saved.
        road.Seconds(0.6f);
        road.Use(bench, within: 1.4f, height: 0.8f);
        var logs = gui.FindContainer("Inventory")!.Slots!.Where(s => s.CurrentItem?.Name == "Wood").MaxBy(s => s.CurrentItem!.CurrentInStack)!;
        road.Drag(logs, StationScreens.ContainerUnder(screen, "Input")!.Slots![0]);
        if (CountDialogue.Of(road.World)!.IsShown)
        {
            road.ClickText(words.All);
            road.ClickText(words.Okay);
        }
        road.Click(screen.CreateStopButton!);
        Assert.True(bench.IsCrafting, "the create button started no craft");
        CloseInventory(road);

        var savePath = SaveController.SavePath(road.World, SaveController.IselandName);
        Assert.True(bench.IsCrafting, "the workbench finished before the save");
        Assert.False(File.Exists(savePath));
        road.Use(road.World.FindObjectOfType<SaveTotem>()!, within: 1.5f);
        Assert.True(File.Exists(savePath), "the totem wrote no save");
        Assert.Equal(1, road.World.Preferences.GetInt(MenuPreferences.Continue));

        // Rested first: stamina refills by the frame, and the continue's frames must not show it.
        road.WaitUntil(() => road.Player.Stamina.Get() >= 100f, 20f, "stamina to refill");
        // Paused with the bench's bar half way through a unit, so the continue's few frames finish none.
        road.WaitUntil(() => bench.Progress.Get() is > 0.3f and < 0.6f, 10f, "the workbench's bar to stand half way");
        road.Press(Key.Escape);
        road.Seconds(0.3f);
        // Paused, nothing moves: what the save on the way out holds.
        var left = Snapshot.Of(road);
        road.ClickText(words.SaveAndQuit);
        road.WaitFor("MainMenu", 3f);
        road.Seconds(0.5f);
        road.ClickText(words.Continue);
        road.WaitFor("Level4T", 10f);
        // Read straight away: hunger, thirst and the clock move on with every second played.
        road.Host.Step(3);

        var back = Snapshot.Of(road);
        Assert.Equal(left.Inventory, back.Inventory);
        Assert.Equal(left.Hotbar, back.Hotbar);
        // Hunger and thirst run down a little in the continue's frames.
        Assert.All(left.Vitals.Zip(back.Vitals), v => Assert.True(MathF.Abs(v.First - v.Second) < 0.2f, $"vitals were {string.Join(", ", left.Vitals)}, are {string.Join(", ", back.Vitals)}"));
        // The continue's frames are a twentieth of a second: a few millionths of a day.
        Assert.True(MathF.Abs(left.Time - back.Time) < 0.0002f, $"the time of day was {left.Time}, is {back.Time}");
        Assert.Equal(left.Stations, back.Stations);
        // The few frames of the continue move a craft or a fire on by a hair.
        Assert.Equal(left.Progress.Length, back.Progress.Length);
        for (int i = 0; i < left.Progress.Length; i++) Assert.True(MathF.Abs(left.Progress[i] - back.Progress[i]) < 0.02f, $"a station's progress was {left.Progress[i]}, is {back.Progress[i]}");
        Assert.Equal(left.Buildings, back.Buildings);
        // The floor rests on the walls' tops where it was laid, neither dropped nor moved.
        var floorBack = road.World.FindObjectsOfType<BuildingPiece>().Single(p => p.Name == "Floor" && p.State == PieceState.Placed);
        Assert.True(Vector3.Distance(floorBack.Transform.Position, floorAt) < 0.01f, $"the floor was laid at {floorAt}, is at {floorBack.Transform.Position}");
        // Each creature as it was, give or take the steps it took in the continue's few frames (a running one covers a third of a metre).
        Assert.Equal(left.Creatures.Select(c => c.What), back.Creatures.Select(c => c.What));
        var unmatched = back.Creatures.ToList();
        foreach (var (what, at) in left.Creatures)
        {
            var twin = unmatched.Where(c => c.What == what).MinBy(c => Vector3.Distance(c.At, at));
            Assert.True(Vector3.Distance(twin.At, at) < 1f, $"{what} was at {at}, the nearest such is at {twin.At}");
            unmatched.Remove(twin);
        }
        Assert.True(Vector3.Distance(left.Position, back.Position) < 0.3f, $"left at {left.Position}, back at {back.Position}");
        foreach (var id in taken) Assert.False(Exists(road, id), $"{id} came back");
        foreach (var id in felledTrees)
        {
            var tree = road.World.FindObjectsOfType<MineableTree>(includeInactive: true).Single(t => IdOf(t) == id);
            Assert.False(tree.SceneObject.ActiveSelf, $"the felled {id} stands again");
            Assert.Contains(road.World.FindObjectsOfType<FelledTree>(), f => Vector3.Distance(f.Transform.Position, tree.Transform.Position) < 0.5f);
        }
        foreach (var (id, health) in mined)
        {
            var rock = road.World.FindObjectsOfType<MineableStone>(includeInactive: true).SingleOrDefault(r => IdOf(r) == id);
            Assert.Equal(health, rock is { SceneObject.ActiveSelf: true } ? rock.Health : 0f);
        }
        Assert.Empty(road.Host.Recorded!.Errors);
    }

    private void Report(RoadPlayer road, string stage)
    {
        var gui = road.World.FindObjectOfType<GUIController>()!;
        string Describe(string name) => string.Join(", ", gui.FindContainer(name)!.ItemHolders.Where(h => h.HasItem).Select(h => $"{h.CurrentItem!.Name} {h.CurrentItem.CurrentInStack}"));
        output.WriteLine($"{stage} at {road.World.FindObjectOfType<TimeOfDay>()!.NormalizedTime:0.000}, {road.Player.Transform.Position}: {Describe("Inventory")} | {Describe("Hotbar")}");
    }

    /// <summary>Opens the workbench and shift-clicks all it has made over to the inventory.</summary>
    private static void TakePlanks(RoadPlayer road, Workbench bench, WorkbenchGUI screen)
    {
        road.Seconds(0.6f);
        road.Use(bench, within: 1.4f, height: 0.8f);
        foreach (var slot in StationScreens.ContainerUnder(screen, "Output")!.Slots!.Where(s => s.HasItem).ToList()) road.ShiftClick(slot);
        Assert.All(bench.OutputHolders, h => Assert.False(h.HasItem));
        CloseInventory(road);
    }

    private static void Take(RoadPlayer road, List<string> taken, string item)
    {
        var pickup = Nearest(road, item);
        taken.Add(IdOf(pickup));
        int before = Count(road, item);
        road.Use(pickup);
        Assert.True(Count(road, item) > before, $"E on the {item} pickup added no {item}");
    }

    /// <summary>Breaks the rocks nearest the camp, one after another, with the pickaxe in hand until the inventory holds the stones.</summary>
    private static List<(string Id, float Health)> MineRocksByTheCamp(RoadPlayer road, int stones)
    {
        if (road.Player.EquippedItem.Get()?.Name != "Stone Pickaxe") TakeInHand(road, "Stone Pickaxe");
        var at = road.World.FindObjectOfType<SaveTotem>()!.Transform.Position;
        var mined = new List<MineableStone>();
        // A rock gives what its draws give before it breaks; then the next one.
        while (Count(road, "Stone") < stones)
        {
            Assert.True(mined.Count < 4, $"four rocks gave {Count(road, "Stone")} stones");
            var rock = road.World.FindObjectsOfType<MineableStone>().Where(r => r.SceneObject.ActiveSelf).MinBy(t => Vector3.DistanceSquared(t.Transform.Position, at))!;
            mined.Add(rock);
            // The nearest point of the rock to the eyes, a little inside: a low rock's middle is out of a swing's reach.
            var box = rock.GetComponent<Collider>()!.Bounds;
            Vector3 Aim() => Vector3.Lerp(Vector3.Clamp(road.Eye.Position, box.Min, box.Max), box.Center, 0.25f);
            SwingAt(road, rock.SceneObject, Aim, () => Count(road, "Stone") >= stones || !rock.SceneObject.ActiveSelf);
        }
        return mined.Select(r => (IdOf(r), r.SceneObject.ActiveSelf ? r.Health : 0f)).ToList();
    }

    /// <summary>Takes the stone axe in hand, crafting one first when the last has worn out.</summary>
    private static void HoldAnAxe(RoadPlayer road)
    {
        if (road.Player.EquippedItem.Get()?.Name == "Stone Axe") return;
        if (Count(road, "Stone Axe") == 0 && !Hotbar(road).Any(s => s.CurrentItem?.Name == "Stone Axe"))
        {
            OpenInventory(road);
            Craft(road, "Tools", "Stone Axe");
            CloseInventory(road);
            road.WaitUntil(() => Count(road, "Stone Axe") > 0 || Hotbar(road).Any(s => s.CurrentItem?.Name == "Stone Axe"), 8f, "a new stone axe to be made");
        }
        TakeInHand(road, "Stone Axe");
    }

    private static List<Slot> Hotbar(RoadPlayer road) => road.World.FindObjectOfType<GUIController>()!.FindContainer("Hotbar")!.Slots!;

    /// <summary>Swings at a thing until <paramref name="done"/>, stepping up to it again whenever the view ray is off it or out of reach.</summary>
    private static void SwingAt(RoadPlayer road, SceneObject thing, Func<Vector3> aim, Func<bool> done)
    {
        for (int i = 0; i < 40 && !done(); i++)
        {
            var ray = road.Player.RaycastData.Get();
            if (ray.HitObject != thing || ray.HitInfo.Distance >= Reach) road.WalkUpTo(thing, aim, Reach);
            road.Swing();
        }
    }

    /// <summary>Opens the building wheel with the right button, turns the mouse wheel to the piece's group, opens it, turns to the piece and takes it.</summary>
    private static void ChooseOnTheWheel(RoadPlayer road, string piece)
    {
        int category = Array.FindIndex(BuildingWheelLook.Categories, c => c.Pieces.Contains(piece));
        int entry = Array.IndexOf(BuildingWheelLook.Categories[category].Pieces, piece);
        var wheel = road.World.FindObjectOfType<Saltmere.Game.GUISystem.BuildingWheel>()!;
        road.Press(MouseButton.Right);
        Assert.True(road.Player.SelectBuildable.Active, "the right button opened no wheel");
        // The wheel stands on no group until the first notch.
        if (wheel.SelectedCategory == null) road.Scroll(1f);
        for (int i = 0; i < 8 && wheel.CategoryIndex != category; i++) road.Scroll(1f);
        road.Press(MouseButton.Left);
        for (int i = 0; i < entry; i++) road.Scroll(1f);
        road.Press(MouseButton.Left);
        road.Press(MouseButton.Right);
        Assert.False(road.Player.SelectBuildable.Active, "the wheel stayed open");
        Assert.Equal(piece, road.Player.SelectedBuildable.Get()?.Name);
    }

    /// <summary>Chooses a piece on the wheel, walks out beyond the socket it goes on, looks at the socket and places it there.</summary>
    private static BuildingPiece Build(RoadPlayer road, string piece, BuildingPiece on, string socket, Vector3 middle)
    {
        var aim = on.Sockets.Single(s => s.SceneObject.Name == socket).Transform.Position;
        var outwards = (aim - middle) with { Y = 0f };
        // A socket in the middle (a door's) is looked at from the side its piece faces.
        if (outwards.Length() < 0.5f) outwards = on.Transform.Forward with { Y = 0f } * -1f;
        return Build(road, piece, aim, from: aim + Vector3.Normalize(outwards) * 4.5f);
    }

    private static BuildingPiece Build(RoadPlayer road, string piece, Vector3 aim, Vector3 from)
    {
        ChooseOnTheWheel(road, piece);
        var cost = BuildingPieces.Template(road.World, piece).RequiredItems.Select(r => (r.Name, r.Amount, Had: Count(road, r.Name))).ToList();
        var placed = Place(road, aim, from, onGround: false);
        Assert.Equal(piece, placed.Name);
        foreach (var (name, amount, had) in cost) Assert.Equal(had - amount, Count(road, name));
        return placed;
    }

    /// <summary>Stands at <paramref name="from"/>, looks at the ground at <paramref name="at"/> with a placeable in hand and places it there.</summary>
    private static BuildingPiece Place(RoadPlayer road, Vector3 at, Vector3 from, bool onGround = true)
    {
        if (onGround) at.Y = road.World.FindObjectOfType<Terrain>()!.SampleHeight(at);
        road.WalkTo(from, within: 0.5f);
        road.LookAt(at);
        var builder = road.World.FindObjectOfType<PlayerBuilder>()!;
        Assert.True(builder.Previewing && builder.Helpers.PlacementAllowed, $"no room to place at {at}: previewing {builder.Previewing}, at {builder.Helpers.CurrentPreviewPiece?.Transform.Position}");
        var before = road.World.FindObjectsOfType<BuildingPiece>().Where(p => p.State == PieceState.Placed).ToHashSet();
        road.Click(road.Input.MousePosition);
        road.Host.Step(3);
        return road.World.FindObjectsOfType<BuildingPiece>().Single(p => p.State == PieceState.Placed && !before.Contains(p));
    }

    /// <summary>
    /// Puts one unit of <paramref name="input"/> and a log into the camp's fire of this kind, waits with the screen
    /// closed until it comes out as <paramref name="result"/>, and takes that out.
    /// </summary>
    private static void Burn(RoadPlayer road, Words words, SmeltingStationType type, string input, string result)
    {
        var fire = road.World.FindObjectsOfType<SmeltingStation>().Single(f => f.Type == type && f.Transform.Parent?.SceneObject.Name == "Camp");
        var screen = road.World.FindObjectsOfType<SmeltingStationGUI>().Single(g => g.m_Type == type);
        var inventory = road.World.FindObjectOfType<GUIController>()!.FindContainer("Inventory")!;
        int had = Count(road, result);
        road.Seconds(0.6f);
        road.Use(fire, within: 1.3f, height: type == SmeltingStationType.Campfire ? 0.2f : 0.6f);
        Assert.Same(fire, screen.CurrentStation);
        foreach (var (item, slot) in new[] { (input, "Input"), ("Wood", "Fuel") })
        {
            var from = inventory.Slots!.Where(s => s.CurrentItem?.Name == item).MinBy(s => s.CurrentItem!.CurrentInStack)!;
            bool asks = from.CurrentItem!.CurrentInStack > 1;
            road.Drag(from, StationScreens.ContainerUnder(screen, slot)!.Slots![0]);
            // Onto an empty slot a stack asks how many: the dialogue starts at one.
            if (asks) road.ClickText(words.Okay);
        }
        Assert.True(fire.IsBurning.Get(), $"the {type} did not light");
        CloseInventory(road);
        road.WaitUntil(() => fire.LootSlots.Any(h => h.CurrentItem?.Name == result), 30f, $"the {type} to make {result}");
        road.Seconds(0.6f);
        road.Use(fire, within: 1.3f, height: type == SmeltingStationType.Campfire ? 0.2f : 0.6f);
        foreach (var slot in screen.m_LootContainer!.Slots!.Where(s => s.HasItem).ToList()) road.ShiftClick(slot);
        CloseInventory(road);
        Assert.True(Count(road, result) > had, $"no {result} came out of the {type}");
    }

    /// <summary>Clicks the item in the open inventory and its use button in the inspector.</summary>
    private static void Consume(RoadPlayer road, Words words, string item)
    {
        int had = Count(road, item);
        OpenInventory(road);
        road.Click(road.World.FindObjectOfType<GUIController>()!.FindContainer("Inventory")!.Slots!.First(s => s.CurrentItem?.Name == item));
        road.ClickText(words.Eat);
        Assert.Equal(had - 1, Count(road, item));
        CloseInventory(road);
    }

    private static void UseDoor(RoadPlayer road, Door door, bool open)
    {
        road.Seconds(0.6f);
        var leaf = door.GetComponentInChildren<DoorLeaf>()!;
        road.Use(leaf, leaf.GetComponent<Collider>()!.Bounds.Center, within: 1.6f);
        road.WaitUntil(() => !door.Swinging, 5f, "the door to swing");
        Assert.Equal(open, door.Open);
    }

    /// <summary>Fights every creature out for the player that has come within <paramref name="radius"/> metres, until none is left there.</summary>
    private static void SeeOff(RoadPlayer road, float radius)
    {
        for (int fights = 0; fights < 6; fights++)
        {
            var me = road.Player.Transform.Position;
            var foe = road.World.FindObjectsOfType<EntityEventHandler>()
                .Where(e => e.Name is "Cannibal" or "Wolf" && e.Health.Get() > 0f && Vector3.Distance(e.Transform.Position, me) < radius)
                .MinBy(e => Vector3.Distance(e.Transform.Position, me));
            if (foe == null) return;
            if (road.Player.EquippedItem.Get()?.Name != "Stone Axe") TakeInHand(road, "Stone Axe");
            road.Fight(foe, seconds: 40f);
            Assert.True(foe.Health.Get() <= 0f, $"the {foe.Name} still stands");
        }
        Assert.Fail("more than six creatures came at night");
    }

    /// <summary>Opens a box and shift-clicks every stack in it over to the inventory.</summary>
    private static void Empty(RoadPlayer road, LootObject box)
    {
        road.Seconds(0.6f);
        road.Use(box, within: 1.5f, height: 0.4f);
        Assert.Equal(ET.InventoryState.Loot, road.World.FindObjectOfType<InventoryController>()!.State.Get());
        var loot = road.World.FindObjectOfType<GUIController>()!.FindContainer(ItemContainer.LootName)!;
        foreach (var slot in loot.Slots!.Where(s => s.HasItem).ToList()) road.ShiftClick(slot);
        Assert.All(box.ItemHolders, h => Assert.False(h.HasItem));
        CloseInventory(road);
    }

    private static void OpenInventory(RoadPlayer road)
    {
        road.Seconds(0.6f);
        road.Press(Key.Tab);
        road.Seconds(0.3f);
        Assert.Equal(ET.InventoryState.Normal, road.World.FindObjectOfType<InventoryController>()!.State.Get());
    }

    private static void CloseInventory(RoadPlayer road)
    {
        road.Seconds(0.6f);
        road.Press(Key.Tab);
        Assert.True(road.World.FindObjectOfType<InventoryController>()!.IsClosed);
    }

    /// <summary>Picks the category's tab, the recipe in its list and the craft button, and checks the craft was queued.</summary>
    private static void Craft(RoadPlayer road, string category, string item)
    {
        var menu = road.World.FindObjectOfType<CraftingMenu>()!;
        road.Click(menu.Categories.Single(c => c.HasCategory(category)));
        road.Click(road.World.FindObjectsOfType<RecipeSlot>().Single(s => s.Result!.Name == item));
        var inspector = road.World.FindObjectOfType<RecipeInspector>(includeInactive: true)!;
        Assert.Equal(item, inspector.InspectedItem?.Name);
        var queue = road.World.FindObjectOfType<CraftingQueue>()!;
        int queued = queue.Count;
        road.Click(inspector.m_CraftButton!);
        Assert.True(queue.Count > queued, $"the craft button queued no {item}");
    }

    /// <summary>Puts the item into the hotbar if it is not there and takes it in hand with its number key.</summary>
    private static void TakeInHand(RoadPlayer road, string item)
    {
        var gui = road.World.FindObjectOfType<GUIController>()!;
        var hotbar = gui.FindContainer("Hotbar")!.Slots!;
        int index = hotbar.FindIndex(s => s.CurrentItem?.Name == item);
        if (index < 0)
        {
            OpenInventory(road);
            var from = gui.FindContainer("Inventory")!.Slots!.First(s => s.CurrentItem?.Name == item);
            index = hotbar.FindIndex(s => !s.HasItem);
            road.Drag(from, hotbar[index]);
            CloseInventory(road);
        }
        road.TakeInHand(index + 1);
        Assert.Equal(item, road.Player.EquippedItem.Get()?.Name);
    }

    /// <summary>Walks to the nearest standing tree and swings at its trunk until it falls.</summary>
    private static string FellNearestTree(RoadPlayer road)
    {
        HoldAnAxe(road);
        var at = road.Player.Transform.Position;
        var tree = road.World.FindObjectsOfType<MineableTree>().MinBy(t => Vector3.DistanceSquared(t.Transform.Position, at))!;
        var trunk = tree.Transform.Position;
        // An axe wears a point a blow and breaks at none left: then another is made.
        for (int round = 0; round < 3 && tree.SceneObject.ActiveSelf; round++)
        {
            HoldAnAxe(road);
            SwingAt(road, tree.SceneObject, () => trunk + new Vector3(0f, 1.2f, 0f), () => !tree.SceneObject.ActiveSelf || road.Player.EquippedItem.Get()?.Name != "Stone Axe");
        }
        Assert.False(tree.SceneObject.ActiveSelf, $"the tree still stands at {tree.Health} with {road.Player.EquippedItem.Get()?.Name ?? "nothing"} in hand");
        return IdOf(tree);
    }

    /// <summary>What the world holds, read while the game is paused, so that a continued game can be held against it.</summary>
    private sealed record Snapshot(string Inventory, string Hotbar, float[] Vitals, float Time, Vector3 Position,
        string Stations, float[] Progress, string Buildings, (string What, Vector3 At)[] Creatures)
    {
        public static Snapshot Of(RoadPlayer road)
        {
            var w = road.World;
            var gui = w.FindObjectOfType<GUIController>()!;
            string Describe(string name) => string.Join(", ", gui.FindContainer(name)!.ItemHolders.Select(Item));
            var p = road.Player;
            float[] vitals = [p.Health.Get(), p.Hunger.Get(), p.Thirst.Get(), p.Stamina.Get()];
            var stations = w.FindObjectsOfType<Workbench>().Select(b => $"workbench {At(b)}: {string.Join(" ", b.InputHolders.Select(Item))} -> {string.Join(" ", b.OutputHolders.Select(Item))}, {(b.IsCrafting ? "crafting" : "idle")}")
                .Concat(w.FindObjectsOfType<SmeltingStation>().Select(f => $"{f.Type} {At(f)}: {Item(f.InputSlot)} on {Item(f.FuelSlot)} -> {string.Join(" ", f.LootSlots.Select(Item))}, {(f.IsBurning.Get() ? "burning" : "out")}"));
            // In the order of the stations' places, as the lines are.
            var progress = w.FindObjectsOfType<Workbench>().Select(b => (At(b), b.Progress.Get()))
                .Concat(w.FindObjectsOfType<SmeltingStation>().Select(f => (At(f), f.Progress.Get()))).OrderBy(x => x.Item1, StringComparer.Ordinal).Select(x => x.Item2).ToArray();
            var pieces = w.FindObjectsOfType<BuildingPiece>().Where(b => b.State == PieceState.Placed && !b.SceneObject.IsPendingDestroy).Select(b => $"{b.Name} {At(b)}{(b.GetComponent<Door>() is { } d ? (d.Open ? " open" : " shut") : "")}");
            var creatures = w.FindObjectsOfType<EntityEventHandler>().Where(e => e is not PlayerEventHandler && e.GetComponent<BuildingPiece>() == null && e.Health.Get() > 0f)
                .Select(e => ($"{e.Name} {e.Health.Get():0}", e.Transform.Position)).OrderBy(c => c.Item1, StringComparer.Ordinal).ThenBy(c => c.Position.X).ToArray();
            return new Snapshot(Describe("Inventory"), Describe("Hotbar"), vitals, w.FindObjectOfType<TimeOfDay>()!.NormalizedTime, p.Transform.Position,
                Lines(stations), progress, Lines(pieces), creatures);
        }

        private static string Item(ItemHolder h) => h.CurrentItem is { } i ? $"{i.Name} {i.CurrentInStack}" : "-";

        private static string At(Component c) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({c.Transform.Position.X:0.00}, {c.Transform.Position.Y:0.00}, {c.Transform.Position.Z:0.00})");

        private static string Lines(IEnumerable<string> lines) => string.Join("\n", lines.Order(StringComparer.Ordinal));
    }

    private static ItemPickup Nearest(RoadPlayer road, string item)
    {
        var at = road.Player.Transform.Position;
        return road.World.FindObjectsOfType<ItemPickup>()
            .Where(p => !p.SceneObject.IsPendingDestroy && p.ItemToAdd?.Name == item)
            .MinBy(p => Vector3.DistanceSquared(p.Transform.Position, at)) ?? throw new RoadException($"no {item} pickup on the island");
    }

    private static string IdOf(Component c) => c.GetComponent<SaveHandler>()!.ID;

    private static bool Exists(RoadPlayer road, string id)
        => road.World.FindObjectsOfType<SaveHandler>(includeInactive: true).Any(h => h.ID == id && !h.SceneObject.IsPendingDestroy);

    private static int Count(RoadPlayer road, string item) => road.World.FindObjectOfType<InventoryController>()!.GetItemCount(item);
}
