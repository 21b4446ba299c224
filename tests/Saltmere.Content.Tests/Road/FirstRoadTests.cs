/*
 * Plays a short session in a headless game through RoadPlayer, which sends the input and steps the
 * frames, while the test reads the world only to pick targets and check outcomes. Each row of
 * words drives the same path: gather, move and eat items, save at the totem, quit to the menu,
 * continue. Two things link the game before quitting to the one after: the ids of the gathered
 * pickups and a Snapshot taken while paused. Steps depend on those before them, so moving one
 * changes what later ones find.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Road;

/// <summary>
/// The first part of a player's road, from the logo of a first run to a continued game, played by keys and
/// mouse alone in each language.
/// </summary>
public class FirstRoadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row, so each language gets its own folder; the check
    /// that no save exists before the totem relies on that.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-road-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created passes too, as DirectoryNotFoundException is an
        // IOException. The game is already disposed here, since the test's using ends first.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// ClickText compares labels by exact equality, so each word must match its button's text to
    /// the letter.
    /// </summary>
    public sealed record Words(string Language, string NewGame, string Continue, string All, string Okay, string Eat, string SaveAndQuit);

    public static TheoryData<Words> Languages => new()
    {
        new Words("English", "New game", "Continue", "All", "OK", "Use", "Save and exit to menu"),
        new Words("Русский", "Новая игра", "Продолжить", "Все", "ОК", "Использовать", "Сохранить и выйти в меню"),
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void From_the_logo_gather_eat_save_quit_and_continue_to_the_same_world(Words words)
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
        // Null also means that nothing has started yet, so this wait means something only after
        // the one above has seen the arrival playing.
        road.WaitUntil(() => CutsceneController.InstanceIn(road.World)?.Playing == null, 60f, "the arrival to end");
        road.Seconds(1f);

        var taken = new List<string>();
        foreach (var item in new[] { "Wood", "Stone", "Berries" })
        {
            var pickup = Nearest(road, item);
            // The id is read before the pickup is used, while the object is still there to ask.
            taken.Add(IdOf(pickup));
            int before = Count(road, item);
            road.Use(pickup);
            Assert.True(Count(road, item) > before, $"E on the {item} pickup added no {item}");
        }
        foreach (var id in taken) Assert.False(Exists(road, id), $"{id} is still on the ground");

        road.Press(Key.Tab);
        Assert.False(road.World.FindObjectOfType<InventoryController>()!.IsClosed);
        var gui = road.World.FindObjectOfType<GUIController>()!;
        var stone = gui.FindContainer("Inventory")!.Slots!.First(s => s.CurrentItem?.Name == "Stone");
        int stones = stone.CurrentItem!.CurrentInStack;
        var target = gui.FindContainer("Hotbar")!.Slots!.First(s => !s.HasItem);
        road.Drag(stone, target);
        if (stones > 1)
        {
            // More than one onto an empty slot asks how many.
            road.ClickText(words.All);
            road.ClickText(words.Okay);
        }
        // The whole stack must have moved: for 3 stones the slot must read ("Stone", 3), and an
        // empty slot gives (null, null).
        Assert.Equal(("Stone", stones), (target.CurrentItem?.Name, target.CurrentItem?.CurrentInStack));

        var berries = gui.FindContainer("Inventory")!.Slots!.First(s => s.CurrentItem?.Name == "Berries");
        int berriesBefore = berries.CurrentItem!.CurrentInStack;
        float hunger = road.Player.Hunger.Get();
        road.Click(road.Reachable(berries));
        road.ClickText(words.Eat);
        // One slot's stack is set against the count by name, so this holds only while that slot
        // has all the berries counted.
        Assert.Equal(berriesBefore - 1, Count(road, "Berries"));
        Assert.True(road.Player.Hunger.Get() >= hunger);
        road.Seconds(0.6f);
        road.Press(Key.Tab);
        Assert.True(road.World.FindObjectOfType<InventoryController>()!.IsClosed);

        var savePath = SaveController.SavePath(road.World, SaveController.IselandName);
        // Shows that the file found after using the totem was written by that use.
        Assert.False(File.Exists(savePath));
        road.Use(road.World.FindObjectOfType<SaveTotem>()!, within: 1.5f);
        Assert.True(File.Exists(savePath), "the totem wrote no save");
        Assert.Equal(1, road.World.Preferences.GetInt(MenuPreferences.Continue));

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
        Assert.Equal(left.Vitals, back.Vitals);
        Assert.Equal(left.Time, back.Time, 3);
        Assert.True(Vector3.Distance(left.Position, back.Position) < 0.3f, $"left at {left.Position}, back at {back.Position}");
        // Looked up by id because the scene has been loaded anew and earlier object references
        // don't belong to it.
        foreach (var id in taken) Assert.False(Exists(road, id), $"{id} came back");
        Assert.Empty(road.Host.Recorded!.Errors);
    }

    private sealed record Snapshot(string Inventory, string Hotbar, (float, float, float, float) Vitals, float Time, Vector3 Position)
    {
        public static Snapshot Of(RoadPlayer road)
        {
            var gui = road.World.FindObjectOfType<GUIController>()!;
            // Empty slots are written as "-", so place counts: "Wood 3, -, Stone 2" differs from
            // "Wood 3, Stone 2, -".
            string Describe(string name) => string.Join(", ", gui.FindContainer(name)!.ItemHolders.Select(h => h.CurrentItem is { } i ? $"{i.Name} {i.CurrentInStack}" : "-"));
            var p = road.Player;
            // Rounded to a tenth because the tuples are compared exactly: 79.96 and 80.04 both
            // become 80.0, but 79.94 becomes 79.9 and would not match.
            var vitals = (MathF.Round(p.Health.Get(), 1), MathF.Round(p.Hunger.Get(), 1), MathF.Round(p.Thirst.Get(), 1), MathF.Round(p.Stamina.Get(), 1));
            return new Snapshot(Describe("Inventory"), Describe("Hotbar"), vitals, road.World.FindObjectOfType<TimeOfDay>()!.NormalizedTime, p.Transform.Position);
        }
    }

    /// <summary>
    /// MinBy gives null when nothing matches, which becomes a RoadException naming the item.
    /// </summary>
    private static ItemPickup Nearest(RoadPlayer road, string item)
    {
        var at = road.Player.Transform.Position;
        return road.World.FindObjectsOfType<ItemPickup>()
            .Where(p => !p.SceneObject.IsPendingDestroy && p.ItemToAdd?.Name == item)
            .MinBy(p => Vector3.DistanceSquared(p.Transform.Position, at)) ?? throw new RoadException($"no {item} pickup on the island");
    }

    private static string IdOf(Component c) => c.GetComponent<SaveHandler>()!.ID;

    /// <summary>
    /// Inactive objects count as existing, so a pickup that was only switched off still fails the
    /// checks; one awaiting destruction counts as gone.
    /// </summary>
    private static bool Exists(RoadPlayer road, string id)
        => road.World.FindObjectsOfType<SaveHandler>(includeInactive: true).Any(h => h.ID == id && !h.SceneObject.IsPendingDestroy);

    private static int Count(RoadPlayer road, string item) => road.World.FindObjectOfType<InventoryController>()!.GetItemCount(item);
}
