/*
 * Holds the components due for one call-back in run order, and caches by type the facts that order
 * and dispatch depend on. Add only queues a component and Remove only blanks its place; Merge then
 * builds the next sorted list and swaps it in, so a newcomer is absent from Items until then. Each
 * component carries its own position and pending flag, which must change together with the lists
 * here. ComponentTypeInfo supplies the order that OrderComparer sorts by.
 */
namespace Saltmere.Engine;

/// <summary>
/// The components that receive one per-frame call-back, kept sorted by execution order and then by
/// registration. Removal empties a slot; additions wait in a pending list until the next merge, so a
/// walk in progress is never disturbed and the steady state allocates nothing.
/// </summary>
internal sealed class CallbackList
{
    /// <summary>
    /// Index into each component's ListIndex and ListPending, which have three entries, so it must
    /// be 0 to 2 and differ between lists that share components.
    /// </summary>
    private readonly int _slot;
    private List<Component?> _items = new();
    private List<Component?> _spare = new();
    private readonly List<Component> _pending = new();
    private int _holes;

    public CallbackList(int slot) => _slot = slot;

    public int Count => _items.Count - _holes;
    /// <summary>
    /// Entries can be null after a Remove, so a walk has to skip them.
    /// </summary>
    public List<Component?> Items => _items;

    public void Add(Component c)
    {
        // A component removed and added again before a merge passes this test, since its index is
        // back at -1, and is queued afresh.
        if (c.ListIndex[_slot] >= 0 || c.ListPending[_slot]) return;
        c.ListPending[_slot] = true;
        _pending.Add(c);
    }

    public void Remove(Component c)
    {
        int i = c.ListIndex[_slot];
        if (i >= 0)
        {
            _items[i] = null;
            c.ListIndex[_slot] = -1;
            _holes++;
        }
        else if (c.ListPending[_slot])
        {
            c.ListPending[_slot] = false;
            _pending.Remove(c);
        }
    }

    public void Merge()
    {
        if (_pending.Count == 0 && _holes == 0) return;
        // List.Sort is not stable, so equal orders rely on the Sequence tie-break.
        if (_pending.Count > 1) _pending.Sort(OrderComparer.Instance);
        var dst = _spare;
        dst.Clear();
        int a = 0, b = 0;
        var src = _items;
        while (a < src.Count || b < _pending.Count)
        {
            Component? next;
            if (a < src.Count && src[a] is null) { a++; continue; }
            // With orders 0, null, 5 listed and -10, 0 pending, the result is -10, 0, 0, 5.
            if (b >= _pending.Count) next = src[a++];
            else if (a >= src.Count) next = _pending[b++];
            else next = OrderComparer.Instance.Compare(src[a]!, _pending[b]) <= 0 ? src[a++] : _pending[b++];
            next!.ListPending[_slot] = false;
            next.ListIndex[_slot] = dst.Count;
            dst.Add(next);
        }
        _pending.Clear();
        // The old list is emptied for reuse, so a walk still holding it across a merge would lose
        // its entries.
        _spare = src;
        _spare.Clear();
        _items = dst;
        _holes = 0;
    }

    internal sealed class OrderComparer : IComparer<Component>
    {
        public static readonly OrderComparer Instance = new();
        public int Compare(Component? x, Component? y)
        {
            int ox = ComponentTypeInfo.Get(x!.GetType()).Order, oy = ComponentTypeInfo.Get(y!.GetType()).Order;
            // CompareTo copes with int.MinValue as an order, where a subtraction would overflow.
            if (ox != oy) return ox.CompareTo(oy);
            return x.Sequence.CompareTo(y.Sequence);
        }
    }
}

/// <summary>What the world needs to know of a component type, found once by reflection.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();

    public int Order { get; }
    public bool HasUpdate { get; }
    public bool HasPhysicsStep { get; }
    public bool HasLateUpdate { get; }
    public bool DisallowMultiple { get; }
    /// <summary>The tracked types this type's running components are listed under: itself, its bases and its interfaces that carry the mark.</summary>
    public Type[] Tracked { get; }

    private ComponentTypeInfo(Type t)
    {
        Order = (Attribute.GetCustomAttribute(t, typeof(ExecutionOrderAttribute), true) as ExecutionOrderAttribute)?.Order ?? 0;
        DisallowMultiple = Attribute.IsDefined(t, typeof(DisallowMultipleAttribute), true);
        HasUpdate = Overrides(t, "OnUpdate");
        HasPhysicsStep = Overrides(t, "OnPhysicsStep");
        HasLateUpdate = Overrides(t, "OnLateUpdate");
        Tracked = TrackedTypes(t);
    }

    private static Type[] TrackedTypes(Type t)
    {
        var found = new List<Type>();
        // Each level is tested for its own mark, so an unmarked subclass is listed only under its
        // marked bases and interfaces.
        for (var b = t; b != null && b != typeof(Component); b = b.BaseType)
            if (Attribute.IsDefined(b, typeof(TrackRunningAttribute), inherit: false)) found.Add(b);
        foreach (var i in t.GetInterfaces())
            if (Attribute.IsDefined(i, typeof(TrackRunningAttribute), inherit: false)) found.Add(i);
        return found.ToArray();
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        // An override in any class between the type and Component counts, as the lookup finds the
        // most derived one.
        return m != null && m.DeclaringType != typeof(Component);
    }

    public static ComponentTypeInfo Get(Type t) => s_cache.GetOrAdd(t, static t => new ComponentTypeInfo(t));
}
