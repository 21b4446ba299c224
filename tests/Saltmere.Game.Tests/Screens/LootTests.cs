/*
 * Follows loot on its way to the player: boxes filled from item references, their lid and screen,
 * their contents across a save, a box locked until a creature dies, the loot data file and
 * start-up items. The box tests build a ScreenRig, place a box through Box and drive it by
 * OnInteract or by the pointer. Of turns the holders into one line of text, so a single comparison
 * covers both contents and positions. The holders are read only after a frame has run, so a test
 * that asks Box not to settle has to step the world itself. The loot file test runs without a
 * world, on a temporary data folder.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Screens;

public class LootTests
{
    private static ItemReference Ref(string name, int n) => new() { m_CustomName = name, m_StackSize = n };

    /// <summary>A box of the scene with the save id "Box"; not yet created when <paramref name="settle"/> is false.</summary>
    private static LootObject Box(ScreenRig rig, int capacity, ItemReference[] initial, bool settle = true)
    {
        // Assigned inside the deferred block. The block has to run before DeferCallbacks returns,
        // since the caller gets the reference straight away even when no frame is stepped.
        LootObject box = null!;
        rig.World.DeferCallbacks(() =>
        {
            var o = rig.World.CreateObject("Box");
            o.Transform.Position = new System.Numerics.Vector3(0f, 0.3f, 1.2f);
            o.AddComponent<BoxCollider>(c => c.m_Size = new System.Numerics.Vector3(0.9f, 0.6f, 0.6f));
            // The fixed id lets a save made in one world find the matching box in another.
            o.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = "Box"; });
            box = o.AddComponent<LootObject>(l => { l.m_Capacity = capacity; l.m_InitialItems = initial; });
        });
        if (settle) rig.Step();
        return box;
    }

    /// <summary>
    /// Empty holders print as "-" so that gaps keep their place: a rope in the first of three slots
    /// reads "Rope 3, -, -".
    /// </summary>
    private static string Of(LootObject box) => string.Join(", ", box.ItemHolders.Select(h => h.CurrentItem is { } i ? $"{i.Name} {i.CurrentInStack}" : "-"));

    [Fact]
    public void A_box_fills_its_capacity_from_the_first_references_and_the_unknown_leave_gaps()
    {
        using var rig = new ScreenRig();
        // The stack size equals the reference's position, so the text shows which reference landed
        // in which slot. The second names an unknown item and must leave a gap instead of shifting
        // the rest; the ninth and tenth lie beyond the capacity of 8.
        var refs = Enumerable.Range(1, 10).Select(i => Ref(i == 2 ? "Moonstone" : "Stone", i)).ToArray();
        var box = Box(rig, 8, refs);
        Assert.Equal("Stone 1, -, Stone 3, Stone 4, Stone 5, Stone 6, Stone 7, Stone 8", Of(box));
    }

    [Fact]
    public void Using_a_box_opens_the_loot_screen_on_its_own_holders_and_the_lid_swings_open()
    {
        using var rig = new ScreenRig();
        var box = Box(rig, 8, [Ref("Rope", 3)]);
        var lid = rig.World.CreateObject("Lid", box.Transform);
        // Attached after the box's first frame, so the box has to read its cover later than its
        // start.
        box.m_Cover = lid.Transform;
        box.OnInteract(rig.Player);
        Assert.Equal(ET.InventoryState.Loot, rig.Inventory.State.Get());
        rig.Seconds(1f);
        Assert.True(rig.Ui.LootWindow.IsOpen && rig.Ui.InventoryWindow.IsOpen);
        Assert.Same(box.ItemHolders[0], rig.Ui.LootContainer.Slots![0].ItemHolder);
        Assert.InRange(box.m_CurrentRotation, 59.8f, 60f);
        // Shift-click takes the rope into the inventory.
        rig.Input.SetKey(Key.LeftShift, true);
        rig.Click(rig.Ui.LootContainer.Slots![0]);
        rig.Input.SetKey(Key.LeftShift, false);
        Assert.Equal(3, rig.Inventory.GetItemCount("Rope"));
        Assert.True(rig.Inventory.SetState.Try(ET.InventoryState.Closed));
        // Closing the screen has to bring the lid back as well; the time allows it to come within
        // 0.1 of shut.
        rig.Seconds(1.5f);
        Assert.InRange(box.m_CurrentRotation, 0f, 0.1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_emptied_box_stays_empty_after_a_continue_whichever_first_frame_comes_first(bool restoreBeforeFill)
    {
        string save;
        using (var first = new ScreenRig())
        {
            var box = Box(first, 8, [Ref("Rope", 3), Ref("Planks", 4)]);
            // Taking the planks out makes the saved contents differ from the initial items, so a
            // second fill would show up.
            box.ItemHolders[1].SetItem(null);
            save = first.World.FindObjectOfType<SaveController>(includeInactive: true)!.GenerateSaveData(true);
        }
        using var second = new ScreenRig();
        var controller = second.World.FindObjectOfType<SaveController>(includeInactive: true)!;
        // Unsettled, the box is restored before its first frame and must not fill itself over the
        // restored contents. Settled, it has already filled and the restore must clear the planks
        // again.
        var again = Box(second, 8, [Ref("Rope", 3), Ref("Planks", 4)], settle: !restoreBeforeFill);
        Assert.Equal(LoadingStatus.Loaded, controller.RestoreWithData(save));
        second.Step(2);
        Assert.Equal("Rope 3, -, -, -, -, -, -, -", Of(again));
    }

    [Fact]
    public void A_creatures_box_opens_only_once_the_creature_is_dead()
    {
        using var rig = new ScreenRig();
        var box = Box(rig, 4, [Ref("Animal Hide", 1)]);
        var creature = rig.World.CreateObject("Boar");
        var hub = creature.AddComponent<EntityEventHandler>();
        // Linking the box to the creature is what keeps it shut; the first interaction below must
        // leave the inventory closed.
        creature.AddComponent<LootOnDeath>(l => l.m_LootContainer = box);
        rig.Step();
        box.OnInteract(rig.Player);
        Assert.True(rig.Inventory.IsClosed);
        // No frame is stepped between the death and the next interaction, so the box must unlock
        // while the event is being sent.
        hub.Death.Send();
        box.OnInteract(rig.Player);
        Assert.Equal(ET.InventoryState.Loot, rig.Inventory.State.Get());
    }

    [Fact]
    public void A_loot_file_entry_naming_an_unknown_item_is_named_once_and_spawns_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "saltmere-loot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "loot"));
        Directory.CreateDirectory(Path.Combine(dir, "items"));
        // The real item database makes Stone and Rope known names, while Moonstone and Gold Bar
        // stay unknown.
        File.Copy(Path.Combine(DataCatalog.DefaultRoot, "items", "ItemDatabase.json"), Path.Combine(dir, "items", "ItemDatabase.json"));
        File.WriteAllText(Path.Combine(dir, "loot", "island.json"), """
            { "pickups": [ { "item": "Moonstone", "place": "Beach" }, { "item": "Stone", "place": "Beach" } ],
              "lootTables": [ { "name": "T", "entries": [ { "item": "Gold Bar" }, { "item": "Rope" } ] } ] }
            """);
        var catalog = new DataCatalog(dir).WithGameKinds();
        var data = catalog.Get<LootData>(LootDataKind.Id)!;
        Assert.Equal(new[] { "Stone" }, data.Record.Pickups.Select(p => p.Item));
        Assert.Equal(new[] { "Rope" }, data.Table("T")!.Entries.Select(e => e.Item));
        var named = catalog.Messages.Where(m => m.Text.Contains("Moonstone") || m.Text.Contains("Gold Bar")).ToList();
        Assert.Equal(2, named.Count);
        // Cuts each message at ": names" to compare only the location. The index counts from zero
        // within its own list, and the table is given by index and name.
        Assert.Equal(new[] { "loot/island.json: pickups[0]", "loot/island.json: lootTables[0] \"T\".entries[0]" }, named.Select(m => m.Text[..m.Text.IndexOf(": names", StringComparison.Ordinal)]));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Start_up_items_are_given_once_and_a_restored_game_does_not_get_them_again()
    {
        using var rig = new ScreenRig();
        // Builds a separate object per call, so the second one knows that the items were given
        // only through the state handed to it.
        StartupItems Make() => rig.World.CreateObject("Startup").AddComponent<StartupItems>(s => s.m_InventoryItems.Add(new StartupItems.ItemToAdd("Bandage", 2)));
        var fresh = Make();
        rig.Step(3);
        Assert.Equal(2, rig.Inventory.GetItemCount("Bandage"));
        var restored = Make();
        // The state must arrive before the object's first frame; without it the count would rise
        // from 2 to 4.
        restored.SetState(fresh.GetState());
        rig.Step(3);
        Assert.Equal(2, rig.Inventory.GetItemCount("Bandage"));
    }
}
