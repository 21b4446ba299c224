/*
 * Tests item property values and the item database. The property tests cover text forms, clamping,
 * random draws, and how setting a value stores it and raises Changed. The database tests build
 * small databases from named categories, then check the numbering and the lookups by id and name.
 */
using Saltmere.Engine;
using Saltmere.Game;
using static Saltmere.Game.Tests.Items.ItemKit;

namespace Saltmere.Game.Tests.Items;

public class ItemPropertyTests
{
    /// <summary>
    /// A range shows its current value and maximum, with 45 in 0 to 30 clamped to "30 / 30", while
    /// a plain Int or Float shows only its current value. The None and Sound kinds show their name.
    /// </summary>
    public static TheoryData<ItemProperty.Value, string> TextForms => new()
    {
        { new ItemProperty.Value { m_Type = ItemProperty.Type.Bool, m_Bool = true }, "True" },
        { new ItemProperty.Value { m_Type = ItemProperty.Type.Int, m_Int = new(-7, 10) }, "-7" },
        { new ItemProperty.Value { m_Type = ItemProperty.Type.IntRange, m_IntRange = new(45, 0, 30) }, "30 / 30" },
        { new ItemProperty.Value { m_Type = ItemProperty.Type.RandomInt, m_RandomInt = new(2, 5) }, "2 - 5" },
        { new ItemProperty.Value { m_Type = ItemProperty.Type.Float, m_Float = new(1f / 3f, 1f) }, "0.3333333" },
        { new ItemProperty.Value { m_Type = ItemProperty.Type.Float, m_Float = new(40f, 100f) }, "40" },
        { new ItemProperty.Value { m_Type = ItemProperty.Type.FloatRange, m_FloatRange = new(2.5f, 0f, 10f) }, "2.5 / 10" },
        { new ItemProperty.Value { m_Type = ItemProperty.Type.RandomFloat, m_RandomFloat = new(0.5f, 1.25f) }, "0.5 - 1.25" },
        { new ItemProperty.Value { m_Type = ItemProperty.Type.String, m_String = "Iron Ingot" }, "Iron Ingot" },
        { new ItemProperty.Value { m_Name = "Can Consume", m_Type = ItemProperty.Type.None }, "Can Consume" },
        { new ItemProperty.Value { m_Name = "Consume Sound", m_Type = ItemProperty.Type.Sound }, "Consume Sound" },
    };

    [Theory, MemberData(nameof(TextForms))]
    public void Each_kind_has_its_text_form(ItemProperty.Value value, string expected) => Assert.Equal(expected, value.ToString());

    [Fact]
    public void A_range_clamps_its_current_value_and_its_ratio_is_over_the_maximum()
    {
        // The initializer assigns Current after construction, so 45 passes through the setter and
        // is cut to 30. Setting 15 then gives 15 / 30 = 0.5.
        var r = new ItemProperty.IntRange(0, 0, 30) { Current = 45 };
        Assert.Equal(30, r.Current);
        r.Current = 15;
        Assert.Equal(0.5f, r.Ratio);
        Assert.Equal(0.4f, new ItemProperty.Float(40, 100).Ratio);
    }

    /// <summary>
    /// The maximum is left out, so 2 to 5 yields 2, 3 and 4; when both ends are equal that one
    /// number is returned.
    /// </summary>
    [Theory]
    [InlineData(2, 5, new[] { 2, 3, 4 })]
    [InlineData(1, 1, new[] { 1 })]
    public void A_random_whole_number_never_reaches_its_maximum(int min, int max, int[] expected)
    {
        var random = new RandomSource(3);
        // With a fixed seed, 400 draws give the same set on each run, enough to check both that no
        // number is missing and that none is out of range.
        var drawn = Enumerable.Range(0, 400).Select(_ => new ItemProperty.RandomInt(min, max).GetRandomValue(random)).Distinct().Order();
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void Setting_a_value_uses_the_kind_given_keeps_its_own_kind_and_notifies_once()
    {
        var v = Int("Ammo loaded", 3);
        int sent = 0;
        v.Changed.AddListener(_ => sent++);
        // The kind passed in selects which stored value is written, so the float becomes 2 while
        // the property stays an Int.
        v.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(2, 4));
        Assert.Equal((ItemProperty.Type.Int, 2f, 1), (v.Type, v.Float.Current, sent));
        // Kind None changes nothing and sends no notice, so the count stays at 1.
        v.SetValue(ItemProperty.Type.None, null);
        Assert.Equal(1, sent);
        // The argument must be an ItemProperty.Int; a bare 5 fails the cast before anything is
        // stored or announced.
        Assert.Throws<InvalidCastException>(() => v.SetValue(ItemProperty.Type.Int, 5));
        Assert.Equal((3, 1), (v.Int.Current, sent));
    }

    [Fact]
    public void A_clone_has_its_own_notification()
    {
        var original = Float("Durability", 10, 10);
        var clone = original.GetClone();
        int a = 0, b = 0;
        original.Changed.AddListener(_ => a++);
        clone.Changed.AddListener(_ => b++);
        // Each side is set once. A shared Changed would bring both counters to 2, and a shared
        // value would make both read 1.
        original.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(5, 10));
        clone.SetValue(ItemProperty.Type.Float, new ItemProperty.Float(1, 10));
        Assert.Equal((1, 1, 5f, 1f), (a, b, original.Float.Current, clone.Float.Current));
    }
}

public class ItemDatabaseTests
{
    [Fact]
    public void Validation_numbers_items_over_the_whole_database_in_category_order()
    {
        // Ids run on across categories instead of restarting, so b0 follows the three items of A
        // and gets 3. The last id is 4, which makes 5 the first to fail.
        var db = Database(("A", new[] { Item("a0"), Item("a1"), Item("a2") }), ("B", new[] { Item("b0"), Item("b1") }));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, db.AllItems.Select(i => i.Id));
        Assert.Equal(new[] { "A", "A", "A", "B", "B" }, db.AllItems.Select(i => i.Category));
        Assert.Equal(5, db.GetItemCount());
        Assert.True(db.FindItemById(3, out var b0));
        Assert.Equal("b0", b0!.Name);
        Assert.False(db.FindItemById(5, out var none));
        Assert.Null(none);
        Assert.Equal(new[] { "a0", "a1", "a2", "b0", "b1" }, db.GetAllItemNames());
    }

    [Fact]
    public void Name_lookups_find_the_first_match_and_recipes_by_name_skip_items_not_craftable()
    {
        var first = Item("Plank"); var second = Item("Plank");
        // This item has a recipe but isn't marked craftable, so the recipe lookup passes it by and
        // returns the second one's, with duration 9. The item lookup ignores that flag and stops
        // here.
        first.m_Recipe = new Recipe { m_Duration = 1 };
        second.m_IsCraftable = true;
        second.m_Recipe = new Recipe { m_Duration = 9 };
        var db = Database(("A", new[] { first }), ("B", new[] { second }));
        Assert.True(db.FindItemByName("Plank", out var found));
        Assert.Same(first, found);
        Assert.True(db.FindRecipeByName("Plank", out var recipe));
        Assert.Equal(9, recipe!.Duration);
        // Names are matched with regard to case.
        Assert.False(db.FindItemByName("plank", out _));
        Assert.True(db.FindDefinition("Durability", out var d) && d.Savable);
        // A failed definition lookup hands back an empty definition with a null Name, not a null
        // reference.
        Assert.False(db.FindDefinition("Nothing", out var empty));
        Assert.Null(empty.Name);
    }
}
