/*
 * Builds item definitions, databases and holders in memory, so that item tests need no asset
 * files. Values go into items, items into categories, and Database joins the categories with one
 * fixed table of property definitions before validating the result. Tests rely on the order in
 * Standard, since they address items by position, and on Describe to compare whole rows of holders
 * as one string.
 */
using Saltmere.Game;

namespace Saltmere.Game.Tests.Items;

/// <summary>Small databases made in code for the item tests.</summary>
internal static class ItemKit
{
    public static ItemProperty.Value Float(string name, float current, float full) => new() { m_Name = name, m_Type = ItemProperty.Type.Float, m_Float = new ItemProperty.Float(current, full) };
    /// <summary>
    /// The one number serves as both the current and the full value, unlike Float, which takes them
    /// separately.
    /// </summary>
    public static ItemProperty.Value Int(string name, int current) => new() { m_Name = name, m_Type = ItemProperty.Type.Int, m_Int = new ItemProperty.Int(current, current) };
    public static ItemProperty.Value Mark(string name) => new() { m_Name = name, m_Type = ItemProperty.Type.None };

    /// <summary>
    /// ToList gives the definition a growable list of its own, so a test can add further values to
    /// it afterwards.
    /// </summary>
    public static ItemData Item(string name, int stack = 1, params ItemProperty.Value[] values)
        => new() { m_Name = name, m_StackSize = stack, m_PropertyValues = values.ToList() };

    public static ItemDatabase Database(params (string Category, ItemData[] Items)[] categories)
    {
        // The last argument of a definition decides whether a value is kept in a save. Durability
        // and "Ammo loaded" are; "Ammo count", Defense and "Can Consume" are not, and the
        // reference and save tests depend on that split.
        var db = new ItemDatabase
        {
            m_Categories = categories.Select(c => new ItemCategory { m_Name = c.Category, m_Items = c.Items }).ToArray(),
            m_ItemProperties = new[]
            {
                new ItemProperty.Definition("Durability", ItemProperty.Type.Float, true),
                new ItemProperty.Definition("Ammo loaded", ItemProperty.Type.Int, true),
                new ItemProperty.Definition("Ammo count", ItemProperty.Type.Int, false),
                new ItemProperty.Definition("Defense", ItemProperty.Type.Int, false),
                new ItemProperty.Definition("Can Consume", ItemProperty.Type.None, false),
            },
        };
        // Runs once categories and definitions are both in place. Item sets no id, yet tests
        // expect ids 0, 1, 2 and so on across the categories of the returned database.
        db.Validate();
        return db;
    }

    /// <summary>Wood (20), stone (20), arrows (10), an axe with durability and a gun with a magazine.</summary>
    public static ItemDatabase Standard() => Database(
        ("Resources", new[] { Item("Wood", 20), Item("Stone", 20), Item("Arrow", 10) }),
        ("Tools", new[] { Item("Axe", 1, Float("Durability", 100, 100), Int("Defense", 3)), Item("Gun", 1, Int("Ammo loaded", 8), Int("Ammo count", 8)) }));

    /// <summary>
    /// Select makes a new holder per position and ToList fixes them, so repeated reads see the same
    /// objects.
    /// </summary>
    public static List<ItemHolder> Holders(int n) => Enumerable.Range(0, n).Select(_ => new ItemHolder()).ToList();

    /// <summary>"empty" or "name count" per holder.</summary>
    public static string Describe(IEnumerable<ItemHolder> holders)
        => string.Join(", ", holders.Select(h => h.CurrentItem is { } i ? $"{i.Name} {i.CurrentInStack}" : "empty"));
}
