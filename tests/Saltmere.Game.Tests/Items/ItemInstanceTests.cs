/*
 * Exercises item stacks from creation to loading: the clamping and notifications of SavableItem,
 * its rebinding to a database, and the generation of items from ItemReference and LootItem. The
 * data comes from ItemKit, whose standard database puts Wood, Stone, Arrow, Axe and Gun at
 * positions 0 to 4 of AllItems, so AllItems[3] is the axe. A restored item goes through two steps:
 * Rebuilt pairs saved values with a bare name and id, then OnLoad exchanges that bare definition
 * for the database's own. Property lookups depend on the second step having succeeded.
 */
using Saltmere.Engine;
using Saltmere.Game;
using static Saltmere.Game.Tests.Items.ItemKit;

namespace Saltmere.Game.Tests.Items;

public class SavableItemTests : GameFixture
{
    /// <summary>
    /// Zero and negative requests rise to 1 and oversized ones fall to the stack size: -4 gives 1,
    /// and 50 of a 20-stack item gives 20.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(7, 7)]
    [InlineData(50, 20)]
    public void A_new_stack_is_clamped_to_one_up_to_its_stack_size(int asked, int expected)
        => Assert.Equal(expected, new SavableItem(Item("Wood", 20), asked).CurrentInStack);

    [Fact]
    public void Setting_the_stack_to_the_same_number_still_notifies()
    {
        // The listener is added after construction, so the count covers the assignment alone.
        // Assigning 5 over 5 must still raise it to 1, which means the setter may not skip equal
        // values.
        var item = new SavableItem(Item("Wood", 20), 5);
        int sent = 0;
        item.StackChanged.AddListener(() => sent++);
        item.CurrentInStack = 5;
        Assert.Equal(1, sent);
    }

    [Fact]
    public void Replacing_a_value_notifies_twice_and_a_value_the_item_lacks_is_refused()
    {
        var item = new SavableItem(Standard().AllItems[3], 1);
        int sent = 0;
        item.PropertyChanged.AddListener(_ => sent++);
        // One successful replacement raises PropertyChanged twice, so listeners have to tolerate a
        // repeated call. The axe carries Durability and Defense but no "Ammo loaded", so the
        // second replacement returns false and the count stays at 2.
        Assert.True(item.TryReplacePropertyValue(Float("Durability", 40, 100)));
        Assert.Equal((2, 40f), (sent, item.GetPropertyValue("Durability")!.Float.Current));
        Assert.False(item.TryReplacePropertyValue(Int("Ammo loaded", 1)));
        Assert.Equal(2, sent);
    }

    [Fact]
    public void An_item_made_with_custom_values_has_only_those_and_copies_them()
    {
        var custom = new List<ItemProperty.Value> { Float("Durability", 5, 100) };
        // The custom list takes the place of the definition's values and is not merged with them,
        // which is why Defense disappears. The values are copied, so the item does not share its
        // Durability object with the caller's list.
        var item = new SavableItem(Standard().AllItems[3], 1, custom);
        Assert.False(item.HasProperty("Defense"));
        Assert.NotSame(custom[0], item.CurrentPropertyValues[0]);
        Assert.Equal(5f, item.CurrentPropertyValues[0].Float.Current);
    }

    [Fact]
    public void Descriptions_format_the_property_texts_and_a_placeholder_beyond_them_logs_and_gives_nothing()
    {
        // Placeholders follow the order of the item's property values: {0} is Durability, {1} is
        // Defense. With two values, {3} in the "bad" text has nothing to refer to.
        var texts = TextAsset.FromText("test", "-[Localization file]-\n[d]\n|English| \"Durability: {0}, defense {1}\"\n[bad]\n|English| \"{3}\"");
        var data = Standard().AllItems[3];
        data.m_Descriptions = new[] { new LocalizedStringReference(texts, "d"), new LocalizedStringReference(texts, "bad") };
        var item = new SavableItem(data, 1);
        Assert.Equal("Durability: 100, defense 3", item.GetDescription(0));
        // Description indexes outside 0 to 1 return an empty text without an error. The check for
        // an empty error log has to come before GetDescription(1), which does log one.
        Assert.Equal("", item.GetDescription(-1));
        Assert.Equal("", item.GetDescription(2));
        Assert.Empty(Log.Errors);
        Assert.Equal("", item.GetDescription(1));
        Assert.True(Log.Contains("[SavableItem] - You tried to access a property through the item description, but the property doesn't exist. The item name is: Axe", LogLevel.Error));
    }

    [Fact]
    public void A_rebuilt_item_answers_nothing_until_it_is_bound_to_its_definition()
    {
        var db = Standard();
        // Stands for what a save can restore: a definition with a name and an id but no property
        // values of its own.
        var stale = new ItemData { m_Name = "Axe", m_Id = 3 };
        var item = SavableItem.Rebuilt(stale, 1, new List<ItemProperty.Value> { Float("Durability", 7, 100) });
        Assert.False(item.HasProperty("Durability"));
        Assert.True(Log.Contains("This SavableItem is not initialized", LogLevel.Error));
        // A null database is reported and leaves the item unbound, and a later OnLoad with a real
        // one still succeeds. The saved durability of 7 survives the binding instead of returning
        // to the definition's 100.
        item.OnLoad(null);
        Assert.True(Log.Contains("The item database provided is null!", LogLevel.Error));
        item.OnLoad(db);
        Assert.True(item.Initialized);
        Assert.Same(db.AllItems[3], item.ItemData);
        Assert.Equal(7f, item.GetPropertyValue("Durability")!.Float.Current);
        var lost = SavableItem.Rebuilt(new ItemData { m_Name = "Relic", m_Id = 99 }, 1, new());
        lost.OnLoad(db);
        Assert.True(Log.Contains("No item with the name Relic was found in the database!", LogLevel.Error));
    }
}

public class SavableItemLoadTests : GameFixture
{
    [Fact]
    public void A_loaded_item_takes_its_picture_and_sound_again_from_its_definition_which_a_save_does_not_keep()
    {
        var db = Standard();
        var data = db.AllItems[3];
        var picture = new Engine.UI.Sprite("Chop", new Texture2D("Chop", 2, 2));
        var sound = Engine.Audio.AudioClip.Generate("Swish", 0.1f, _ => 0f);
        // The definition must have the picture and sound before OnLoad runs, because the item
        // finds them there. The saved values further down carry the same names and strings but
        // null references.
        data.m_PropertyValues.Add(new ItemProperty.Value { m_Name = "Custom attack image", m_Type = ItemProperty.Type.Sprite, m_String = "Chop", m_Sprite = picture });
        data.m_PropertyValues.Add(new ItemProperty.Value { m_Name = "Swing Sound", m_Type = ItemProperty.Type.Sound, m_String = "Swish", m_Sound = sound });
        // As a save restores them: the names, not what they name.
        var saved = new List<ItemProperty.Value>
        {
            Float("Durability", 7, 100),
            new() { m_Name = "Custom attack image", m_Type = ItemProperty.Type.Sprite, m_String = "Chop" },
            new() { m_Name = "Swing Sound", m_Type = ItemProperty.Type.Sound, m_String = "Swish" },
        };
        var item = SavableItem.Rebuilt(new ItemData { m_Name = "Axe", m_Id = 3 }, 1, saved);
        item.OnLoad(db);
        Assert.Same(picture, item.GetPropertyValue("Custom attack image")!.Sprite);
        Assert.Same(sound, item.GetPropertyValue("Swing Sound")!.Sound);
        Assert.Equal(7f, item.GetPropertyValue("Durability")!.Float.Current);
    }
}

public class ItemReferenceTests : GameFixture
{
    [Fact]
    public void A_random_reference_draws_over_every_item_with_a_tenth_of_the_stack_plus_one()
    {
        // The sizes sit on both sides of the integer division by ten: 1 and 9 give a stack of 1,
        // 10 and 19 give 2, and 25 gives 3.
        var db = Database(("A", new[] { Item("a", 1), Item("b", 9), Item("c", 10), Item("d", 19), Item("e", 25) }));
        // The fixed seed makes the 500 draws repeatable. They must reach all five ids, so a range
        // that misses the first or last item fails the final assertion.
        var random = new RandomSource(5);
        var drawn = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            Assert.True(new ItemReference { m_Random = true }.TryGenerate(db, random, World.Log, out var item));
            drawn.Add(item!.Id);
            Assert.Equal(item.ItemData.StackSize / 10 + 1, item.CurrentInStack);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, drawn.Order());
    }

    [Fact]
    public void Only_savable_values_are_applied_and_unknown_ones_are_named()
    {
        var db = Standard();
        // Three rules meet here. The stack of 5 is cut to the axe's limit of 1, Durability is
        // savable and becomes 40, and Defense is not savable and keeps 3. Sharpness has no
        // definition, so it is logged while the axe is still generated.
        var reference = new ItemReference { m_CustomName = "Axe", m_StackSize = 5, values = { Float("Durability", 40, 100), Int("Defense", 50), Int("Sharpness", 2) } };
        Assert.True(reference.TryGenerate(db, World.Random, World.Log, out var axe));
        Assert.Equal((1, 40f, 3), (axe!.CurrentInStack, axe.GetPropertyValue("Durability")!.Float.Current, axe.GetPropertyValue("Defense")!.Int.Current));
        Assert.True(Log.Contains("There are no definition Sharpness", LogLevel.Error));
        // A reference that is neither random nor named yields false and a null item.
        Assert.False(new ItemReference().TryGenerate(db, World.Random, World.Log, out var none));
        Assert.Null(none);
    }
}

public class LootItemTests
{
    /// <summary>
    /// The upper bound is exclusive: 2 to 5 draws 2, 3 or 4, and times 1.5 that is 3, 4.5 and 6,
    /// rounded up to 3, 5 and 6. Equal bounds give that number itself, and a factor of 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 1.5f, new[] { 3, 5, 6 })]
    [InlineData(3, 3, 1f, new[] { 3 })]
    [InlineData(2, 5, 0f, new[] { 0 })]
    public void The_amount_is_a_draw_from_min_to_below_max_scaled_and_rounded_up(int min, int max, float factor, int[] expected)
    {
        var loot = new LootItem { m_ItemName = "Wood", m_MinAmount = min, m_MaxAmount = max };
        var random = new RandomSource(9);
        Assert.Equal(expected, Enumerable.Range(0, 300).Select(_ => loot.DrawAmount(random, factor)).Distinct().Order());
    }
}
