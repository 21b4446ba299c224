namespace Saltmere.Game;

/// <summary>The stacking rule shared by every list of holders: fill them in list order, nothing else decides.</summary>
public static class CollectionUtils
{
    public static void AddItem(ItemData itemData, int amount, IReadOnlyList<ItemHolder> holders, List<ItemProperty.Value>? customPropertyValues = null)
        => AddItem(itemData, amount, holders, out _, customPropertyValues);

    /// <summary>
    /// Offers the units to each holder in order until none remain: an empty holder early in the list takes
    /// units before a partly filled stack later on. Units that find no room are not added.
    /// </summary>
    public static void AddItem(ItemData itemData, int amount, IReadOnlyList<ItemHolder> holders, out int added, List<ItemProperty.Value>? customPropertyValues = null)
    {
        added = 0;
        int remaining = amount;
        for (int i = 0; i < holders.Count && remaining > 0; i++)
        {
            holders[i].TryAddItem(itemData, remaining, out int a, customPropertyValues);
            remaining -= a;
            added += a;
        }
    }

    public static void AddItem(ItemData itemData, int amount, IReadOnlyList<Slot> slots, out int added, List<ItemProperty.Value>? customPropertyValues = null)
    {
        added = 0;
        int remaining = amount;
        for (int i = 0; i < slots.Count && remaining > 0; i++)
        {
            if (slots[i].ItemHolder is not { } holder) continue;
            holder.TryAddItem(itemData, remaining, out int a, customPropertyValues);
            remaining -= a;
            added += a;
        }
    }

    /// <summary>Takes units of the named item from each holder in order until <paramref name="amount"/> are gone or none are left.</summary>
    public static void RemoveItems(string itemName, int amount, IReadOnlyList<ItemHolder> holders, out int removed)
    {
        removed = 0;
        for (int i = 0; i < holders.Count && removed < amount; i++)
        {
            var holder = holders[i];
            if (holder.CurrentItem is not { } item || !string.Equals(item.Name, itemName, StringComparison.Ordinal)) continue;
            holder.RemoveFromStack(amount - removed, out int r);
            removed += r;
        }
    }

    public static void RemoveItems(string itemName, int amount, IReadOnlyList<Slot> slots, out int removed)
    {
        removed = 0;
        for (int i = 0; i < slots.Count && removed < amount; i++)
        {
            var holder = slots[i].ItemHolder;
            if (holder?.CurrentItem is not { } item || !string.Equals(item.Name, itemName, StringComparison.Ordinal)) continue;
            holder.RemoveFromStack(amount - removed, out int r);
            removed += r;
        }
    }
}
