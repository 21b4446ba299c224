using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// An item by name (with a stack and property values over the definition's) or any random item of the
/// database: how designers list items and how saves store them. The field names are its saved keys.
/// </summary>
public sealed class ItemReference
{
    public bool m_Random;
    public string? m_CustomName;
    public int m_StackSize = 1;
    public List<ItemProperty.Value> values = new();

    public ItemReference() { }

    /// <summary>Describes <paramref name="item"/>: its name, its stack and its own value list (the same list, not a copy).</summary>
    public ItemReference(SavableItem item)
    {
        m_CustomName = item.Name;
        m_StackSize = item.CurrentInStack;
        values = item.CurrentPropertyValues;
    }

    [SaveMember("StackSize")] public int StackSize => m_StackSize;
    [SaveMember("CustomName")] public string? CustomName => m_CustomName;

    /// <summary>What was wrong in the stored form of this reference, for the list that restores it to report.</summary>
    [SaveIgnore] internal string? ReadProblem;

    public bool TryGenerate(out SavableItem? runtimeItem)
    {
        runtimeItem = null;
        var world = World.Current;
        return InventoryController.CurrentDatabase is { } db && world != null && TryGenerate(db, world.Random, world.Log, out runtimeItem);
    }

    public SavableItem? TryGenerate() => TryGenerate(out var item) ? item : null;

    /// <summary>
    /// Makes the item: by name with the stack (kept within 1 … the stack size) and the saved values of
    /// savable properties, or a random item of the whole database with a tenth of its stack size plus one.
    /// </summary>
    public bool TryGenerate(ItemDatabase database, RandomSource random, Log? log, out SavableItem? runtimeItem)
    {
        runtimeItem = null;
        if (GenerateItemData(database, random) is not { } definition) return false;
        if (m_Random)
        {
            runtimeItem = new SavableItem(definition, definition.StackSize / 10 + 1);
            return true;
        }
        runtimeItem = new SavableItem(definition, m_StackSize);
        if (values == null) return true;
        foreach (var value in values)
        {
            if (value == null) continue;
            if (!database.FindDefinition(value.Name, out var d)) { log?.Error("There are no definition " + value.Name); continue; }
            if (d.Savable) runtimeItem.TryReplacePropertyValue(value);
        }
        return true;
    }

    public ItemData? GenerateItemData()
    {
        var world = World.Current;
        return InventoryController.CurrentDatabase is { } db && world != null ? GenerateItemData(db, world.Random) : null;
    }

    /// <summary>The definition <see cref="TryGenerate(out SavableItem?)"/> would use: by name, or drawn over every item of the database.</summary>
    public ItemData? GenerateItemData(ItemDatabase database, RandomSource random)
    {
        if (!m_Random) return m_CustomName != null && database.FindItemByName(m_CustomName, out var named) ? named : null;
        int count = database.GetItemCount();
        if (count == 0) return null;
        return database.FindItemById(random.Range(0, count), out var drawn) ? drawn : null;
    }
}
