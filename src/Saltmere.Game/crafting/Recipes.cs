using System.Globalization;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>A craft request: the item to make and how many.</summary>
public sealed class CraftData
{
    public ItemData? Result;
    public int Amount;

    public CraftData() { }
    public CraftData(ItemData result, int amount) { Result = result; Amount = amount; }
}

/// <summary>One recipe of a workbench: what its inputs must hold, what it makes, and how long it takes.</summary>
public sealed class ItemRecipe
{
    public string id = "";
    public bool continueToCreate;
    public float duration = 10f;
    public List<ItemReference> inputs = new();
    public List<ItemReference> outputs = new();

    public string Id => id;
    public bool ContinueToCreate => continueToCreate;
    public float Duration => duration;
    public List<ItemReference> Inputs => inputs;
    public List<ItemReference> Outputs => outputs;

    public override string ToString() => id;
}

/// <summary>How much room holders have, worked out without changing them: what is checked before anything is consumed.</summary>
public static class HolderRoom
{
    /// <summary>Units of <paramref name="item"/> the holders would take, in the order <see cref="CollectionUtils.AddItem(ItemData,int,IReadOnlyList{ItemHolder},List{ItemProperty.Value})"/> fills them.</summary>
    public static int Room(ItemData item, IReadOnlyList<ItemHolder> holders)
    {
        int room = 0;
        for (int i = 0; i < holders.Count; i++) room += Room(item, holders[i]);
        return room;
    }

    public static int Room(ItemData item, IReadOnlyList<Slot>? slots)
    {
        int room = 0;
        if (slots == null) return 0;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].ItemHolder is { } h) room += Room(item, h);
        return room;
    }

    private static int Room(ItemData item, ItemHolder holder)
    {
        if (holder.CurrentItem is not { } current) return item.StackSize;
        return current.Id == item.Id ? Math.Max(0, item.StackSize - current.CurrentInStack) : 0;
    }

    /// <summary>
    /// Whether every (item, units) pair fits at once, each filling the holders in order after the ones before
    /// it: two kinds may not both count on the same empty holder.
    /// </summary>
    public static bool FitsAll(IReadOnlyList<ItemHolder> holders, ReadOnlySpan<ItemData> items, ReadOnlySpan<int> units)
    {
        int n = holders.Count;
        Span<int> ids = n <= 64 ? stackalloc int[n] : new int[n];
        Span<int> counts = n <= 64 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++)
        {
            var current = holders[i].CurrentItem;
            ids[i] = current?.Id ?? -1;
            counts[i] = current?.CurrentInStack ?? 0;
        }
        for (int k = 0; k < items.Length; k++)
        {
            var item = items[k];
            int missing = units[k];
            for (int i = 0; i < n && missing > 0; i++)
            {
                if (ids[i] != -1 && ids[i] != item.Id) continue;
                int take = Math.Min(missing, item.StackSize - counts[i]);
                if (take <= 0) continue;
                ids[i] = item.Id;
                counts[i] += take;
                missing -= take;
            }
            if (missing > 0) return false;
        }
        return true;
    }

    /// <summary>The holders of a container's slots, in slot order.</summary>
    public static List<ItemHolder> HoldersOf(ItemContainer container, List<ItemHolder> into)
    {
        into.Clear();
        if (container.Slots is { } slots)
            foreach (var s in slots)
                if (s.ItemHolder is { } h) into.Add(h);
        return into;
    }
}

/// <summary>
/// The count-down texts "{0}s (x{1})" of the crafting queue, made once per pair of figures and kept,
/// so an element counting down allocates nothing after its first pass.
/// </summary>
public sealed class CraftTimerTexts
{
    public const string Format = "{0}s (x{1})";
    private readonly Dictionary<long, string> _texts = new();

    public static CraftTimerTexts Of(World world) => world.Services.GetOrAdd(static _ => new CraftTimerTexts());

    public string Get(int seconds, int units)
    {
        long key = ((long)seconds << 32) | (uint)units;
        if (_texts.TryGetValue(key, out var text)) return text;
        text = string.Format(CultureInfo.InvariantCulture, Format, seconds, units);
        // Bounded: odd figures (a long craft restored) must not grow the table without end.
        if (_texts.Count < 4096) _texts[key] = text;
        return text;
    }
}

/// <summary>The world's task runner, or none.</summary>
internal static class Tasks
{
    public static TaskManager? Of(World world) => world.Services.Get<TaskManager>() is { } t && t.IsAlive() ? t : null;

    /// <summary>Runs the routine on the task runner for <paramref name="owner"/>, or on the owner itself when the world has no runner.</summary>
    public static Routine? Begin(Component owner, System.Collections.IEnumerator routine)
    {
        if (Of(owner.World) is { } tasks) return tasks.BeginTask(owner, routine);
        return owner.IsActiveAndEnabled ? owner.StartRoutine(routine) : null;
    }

    /// <summary>Stops the owner's tasks; the routine handed back by <see cref="Begin"/> is stopped by the caller too, as a destroyed owner has no tasks to look up.</summary>
    public static void StopAll(Component owner)
    {
        if (owner.IsAlive() && Of(owner.World) is { } tasks) tasks.StopAllTasks(owner);
        owner.StopAllRoutines();
    }
}
