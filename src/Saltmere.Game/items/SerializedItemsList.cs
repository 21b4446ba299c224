using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// A saved collection of items: one reference per position, empty positions included, read back position
/// by position so nothing ever shifts. The field name is its saved key.
/// </summary>
public sealed class SerializedItemsList
{
    public List<ItemReference> list = new();

    public static SerializedItemsList Serialize(IReadOnlyList<SavableItem?> items)
    {
        var s = new SerializedItemsList();
        foreach (var item in items) s.list.Add(item != null ? new ItemReference(item) : new ItemReference());
        return s;
    }

    public static SerializedItemsList Serialize(IEnumerable<ItemHolder> holders)
    {
        var items = new List<SavableItem?>();
        foreach (var h in holders) items.Add(h?.CurrentItem);
        return Serialize(items);
    }

    /// <summary>Fills <paramref name="items"/> with one element per entry: the rebuilt item, or none.</summary>
    public void Deserialize(List<SavableItem?> items)
    {
        var world = World.Current;
        Deserialize(items, InventoryController.CurrentDatabase, world?.Random ?? new RandomSource(0), world?.Log);
    }

    public void Deserialize(IEnumerable<ItemHolder> holders)
    {
        var world = World.Current;
        Deserialize(holders, InventoryController.CurrentDatabase, world?.Random ?? new RandomSource(0), world?.Log);
    }

    /// <summary>
    /// Rebuilds every entry. An entry that names no item of the database, or whose stored form was broken,
    /// gives none at its position with a warning; the others load. Never throws.
    /// </summary>
    public void Deserialize(List<SavableItem?> items, ItemDatabase? database, RandomSource random, Log? log)
    {
        items.Clear();
        var entries = list ?? new List<ItemReference>();
        for (int i = 0; i < entries.Count; i++) items.Add(Rebuild(entries[i], i, database, random, log));
    }

    /// <summary>Empties every holder, then holder i takes item i while both last; extra entries are ignored, extra holders stay empty.</summary>
    public void Deserialize(IEnumerable<ItemHolder> holders, ItemDatabase? database, RandomSource random, Log? log)
    {
        var all = holders as IReadOnlyList<ItemHolder> ?? holders.ToList();
        foreach (var h in all) h.SetItem(null);
        var entries = list ?? new List<ItemReference>();
        for (int i = 0; i < all.Count && i < entries.Count; i++) all[i].SetItem(Rebuild(entries[i], i, database, random, log));
        if (entries.Count > all.Count)
            log?.Warning($"[SerializedItemsList] - The saved list has {entries.Count} entries for {all.Count} holders; entries {all.Count} to {entries.Count - 1} are left out.");
    }

    private static SavableItem? Rebuild(ItemReference? entry, int index, ItemDatabase? database, RandomSource random, Log? log)
    {
        if (entry == null) return null;
        if (entry.ReadProblem != null) log?.Warning($"[SerializedItemsList] - Entry {index}: {entry.ReadProblem}.");
        if (database == null) return null;
        bool named = !entry.m_Random && entry.m_CustomName != null;
        if (entry.TryGenerate(database, random, log, out var item)) return item;
        if (named) log?.Warning($"[SerializedItemsList] - Entry {index}: there is no item named \"{entry.m_CustomName}\" in the database; its position stays empty.");
        return null;
    }
}
