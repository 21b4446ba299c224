/*
 * Checks how rows of item holders are turned into saved JSON and back. Serialize writes one record
 * per holder, empty ones included, and Deserialize puts each record back at its own index, so
 * position is the link between the two. A golden file pins the text in both directions: the sample
 * must produce it, and it must load into the same holders. Other tests cover damaged entries and
 * the inventory controller, which saves three such lists together.
 */
using Saltmere.Engine;
using Saltmere.Game;
using static Saltmere.Game.Tests.Items.ItemKit;

namespace Saltmere.Game.Tests.Items;

public class SerializedItemsListTests : GameFixture
{
    /// <summary>
    /// Read from the test's output directory, so the golden file has to be present beside the built
    /// assembly.
    /// </summary>
    private static readonly string GoldenPath = Path.Combine(AppContext.BaseDirectory, "Golden", "item-list.json");

    /// <summary>
    /// Must stay in step with the golden file: a worn axe at 0, a gap at 1 and seven wood at 2. The
    /// gap shows that empty holders are written too.
    /// </summary>
    private static List<ItemHolder> Sample(ItemDatabase db)
    {
        var holders = Holders(3);
        holders[0].TryAddItem(db.AllItems[3], 1, out _);
        // 40 of 100 differs from the definition's 100, so a load that ignored the saved value
        // would be noticed.
        holders[0].CurrentItem!.GetPropertyValue("Durability")!.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(40, 100));
        holders[2].TryAddItem(db.AllItems[0], 7, out _);
        return holders;
    }

    [Fact]
    public void A_list_is_written_in_the_saved_layout_of_the_golden_file()
    {
        var text = SaveJson.Serialize(SerializedItemsList.Serialize(Sample(Standard())));
        // Line endings and trailing space are evened out on the golden side alone. The serializer
        // itself must therefore write \n and end without a newline.
        Assert.Equal(File.ReadAllText(GoldenPath).ReplaceLineEndings("\n").TrimEnd(), text);
    }

    [Fact]
    public void The_golden_file_reads_back_to_the_same_holders()
    {
        var db = Standard();
        var list = SaveJson.Deserialize<SerializedItemsList>(File.ReadAllText(GoldenPath));
        var holders = Holders(3);
        list.Deserialize(holders, db, World.Random, World.Log);
        Assert.Equal("Axe 1, empty, Wood 7", Describe(holders));
        Assert.Equal(40f, holders[0].CurrentItem!.GetPropertyValue("Durability")!.Float.Current);
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Positions_never_shift_and_non_savable_values_come_back_from_the_definition()
    {
        var db = Standard();
        var holders = Holders(24);
        holders[3].TryAddItem(db.AllItems[3], 1, out _);
        // Defense is not savable, so this 99 must be lost on the way. The loaded axe shows the
        // definition's 3 again.
        holders[3].CurrentItem!.GetPropertyValue("Defense")!.SetValue(ItemProperty.Type.Int, new ItemProperty.Int(99, 99));
        holders[17].TryAddItem(db.AllItems[2], 6, out _);
        var saved = SaveJson.Serialize(SerializedItemsList.Serialize(holders));
        var list = SaveJson.Deserialize<SerializedItemsList>(saved);
        Assert.Equal(24, list.list.Count);
        // Two of the 24 holders are filled, leaving 22 records in the empty form: no name, a stack
        // of 1 and no values.
        Assert.Equal(22, list.list.Count(r => r.m_CustomName == null && r.m_StackSize == 1 && r.values.Count == 0));
        var back = Holders(24);
        list.Deserialize(back, db, World.Random, World.Log);
        Assert.Equal(Describe(holders), Describe(back));
        Assert.Equal(3, back[3].CurrentItem!.GetPropertyValue("Defense")!.Int.Current);
    }

    [Fact]
    public void Bad_entries_are_loaded_as_far_as_they_are_sound()
    {
        var db = Standard();
        // Each entry tests one rule: 50 wood is cut to 20, an unknown name and a null leave their
        // holders empty, and 0 stone becomes 1. The last two are sound, and the second of them
        // lies beyond a row of five.
        var list = new SerializedItemsList
        {
            list =
            {
                new ItemReference { m_CustomName = "Wood", m_StackSize = 50 },
                new ItemReference { m_CustomName = "Relic", m_StackSize = 2 },
                new ItemReference { m_CustomName = "Stone", m_StackSize = 0 },
                null!,
                new ItemReference { m_CustomName = "Arrow", m_StackSize = 4 },
                new ItemReference { m_CustomName = "Arrow", m_StackSize = 9 },
            },
        };
        var holders = Holders(5);
        list.Deserialize(holders, db, World.Random, World.Log);
        Assert.Equal("Wood 20, empty, Stone 1, empty, Arrow 4", Describe(holders));
        Assert.True(Log.Contains("Entry 1: there is no item named \"Relic\"", LogLevel.Warning));
        Assert.True(Log.Contains("entries 5 to 5 are left out", LogLevel.Warning));
        // The same list fits into eight holders, so entry 5 now loads and the two holders past its
        // end stay empty. This also shows that the first load left the list usable.
        var more = Holders(8);
        list.Deserialize(more, db, World.Random, World.Log);
        Assert.Equal("Wood 20, empty, Stone 1, empty, Arrow 4, Arrow 9, empty, empty", Describe(more));
    }

    [Fact]
    public void The_inventory_record_holds_its_three_lists_in_order()
    {
        var db = Standard();
        var controller = World.CreateObject("Inventory").AddComponent<InventoryController>(c =>
        {
            c.m_ItemDatabase = db;
            c.m_InventoryCollection = Holders(24);
            c.m_HotbarCollection = Holders(6);
            c.m_EquipmentHolders = Holders(4);
        });
        controller.m_HotbarCollection[2].TryAddItem(db.AllItems[4], 1, out _);
        controller.m_EquipmentHolders[1].TryAddItem(db.AllItems[3], 1, out _);
        var text = SaveJson.Serialize(controller.GetData());
        Assert.StartsWith("{\n  \"inventory\": {\n    \"list\": [", text);
        // Hotbar and equipment are emptied first, so the gun and axe found afterwards can have
        // come from the record alone.
        foreach (var h in controller.m_HotbarCollection.Concat(controller.m_EquipmentHolders)) h.SetItem(null);
        controller.SetData(SaveJson.Deserialize<InventoryController.InventoryState>(text));
        Assert.Equal("Gun", controller.m_HotbarCollection[2].CurrentItem!.Name);
        Assert.Equal("Axe", controller.m_EquipmentHolders[1].CurrentItem!.Name);
    }
}
