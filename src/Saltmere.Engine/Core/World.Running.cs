namespace Saltmere.Engine;

public sealed partial class World
{
    private readonly Dictionary<Type, RunningList> _running = new();
    private readonly List<RunningList> _untidy = new();

    /// <summary>
    /// The running components of <typeparamref name="T"/>, a type (or interface) marked
    /// <see cref="TrackRunningAttribute"/>, kept up to date as components start and stop running. The same
    /// list serves the world's whole life, so a caller may keep it.
    /// </summary>
    public RunningList<T> Running<T>() where T : class
    {
        if (_running.TryGetValue(typeof(T), out var list)) return (RunningList<T>)list;
        if (!Attribute.IsDefined(typeof(T), typeof(TrackRunningAttribute), inherit: false))
            throw new InvalidOperationException($"{typeof(T).Name} is not tracked: mark it [TrackRunning] to read its running components");
        var created = new RunningList<T>();
        _running[typeof(T)] = created;
        return created;
    }

    private RunningList ListFor(Type type)
    {
        if (_running.TryGetValue(type, out var list)) return list;
        list = (RunningList)Activator.CreateInstance(typeof(RunningList<>).MakeGenericType(type), nonPublic: true)!;
        _running[type] = list;
        return list;
    }

    private void Track(Component c)
    {
        var tracked = ComponentTypeInfo.Get(c.GetType()).Tracked;
        if (tracked.Length == 0) return;
        var slots = c.TrackSlots ??= NewSlots(tracked.Length);
        for (int k = 0; k < tracked.Length; k++)
        {
            if (slots[k] >= 0) continue;
            var list = ListFor(tracked[k]);
            slots[k] = list.Add(c, out bool dirtied);
            if (dirtied) _untidy.Add(list);
        }

        static int[] NewSlots(int n)
        {
            var s = new int[n];
            Array.Fill(s, -1);
            return s;
        }
    }

    private void Untrack(Component c)
    {
        var slots = c.TrackSlots;
        if (slots == null) return;
        var tracked = ComponentTypeInfo.Get(c.GetType()).Tracked;
        for (int k = 0; k < slots.Length; k++)
        {
            if (slots[k] < 0) continue;
            var list = _running[tracked[k]];
            if (list.RemoveAt(slots[k])) _untidy.Add(list);
            slots[k] = -1;
        }
    }

    /// <summary>Closes the holes that stopped components left: between frames, when no walk is under way.</summary>
    private void TidyRunning()
    {
        if (_untidy.Count == 0) return;
        foreach (var list in _untidy) list.Tidy(s_moved);
        _untidy.Clear();
    }

    private static readonly Action<Component, RunningList, int> s_moved = static (c, list, slot) =>
    {
        var tracked = ComponentTypeInfo.Get(c.GetType()).Tracked;
        for (int k = 0; k < tracked.Length; k++) if (tracked[k] == list.Type) c.TrackSlots![k] = slot;
    };
}
