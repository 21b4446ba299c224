using System.Collections;
using System.Runtime.CompilerServices;

namespace Saltmere.Engine;

/// <summary>
/// Marks a component type (or an interface) whose running instances the world keeps in a list,
/// read with <see cref="World.Running{T}"/>. Subclasses and implementers join the list of the marked
/// type, so marking a base class gives one list for all its kinds.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, Inherited = false)]
public sealed class TrackRunningAttribute : Attribute { }

/// <summary>
/// The running (enabled, active in the hierarchy) components of one tracked type in a world, in the
/// order they were added to their objects. The world adds a component as it starts running and drops
/// it as it stops or is destroyed; a removal leaves a hole that the walk skips, and the holes are closed
/// between frames, so the list may change while it is being walked. Walking it allocates nothing.
/// </summary>
public abstract class RunningList
{
    private Component?[] _items = new Component?[8];
    private int _used;
    private int _holes;
    private bool _unsorted;
    private int _lastSequence;
    internal bool Dirty;

    internal RunningList(Type type) => Type = type;

    /// <summary>The tracked type.</summary>
    public Type Type { get; }

    /// <summary>How many components are running.</summary>
    public int Count => _used - _holes;

    internal int Used => _used;
    internal Component? Slot(int i) => _items[i];

    /// <summary>Appends <paramref name="c"/>; returns its slot. Returns true in <paramref name="dirtied"/> the first time the list needs tidying.</summary>
    internal int Add(Component c, out bool dirtied)
    {
        if (_used == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        if (c.Sequence < _lastSequence) _unsorted = true;
        else _lastSequence = c.Sequence;
        _items[_used] = c;
        dirtied = _unsorted && !Dirty;
        if (dirtied) Dirty = true;
        return _used++;
    }

    internal bool RemoveAt(int slot)
    {
        _items[slot] = null;
        _holes++;
        bool dirtied = !Dirty;
        Dirty = true;
        return dirtied;
    }

    /// <summary>Closes the holes and puts late arrivals back in their place; <paramref name="moved"/> hears each component's new slot.</summary>
    internal void Tidy(Action<Component, RunningList, int> moved)
    {
        Dirty = false;
        if (_holes > 0)
        {
            int w = 0;
            for (int i = 0; i < _used; i++) if (_items[i] is { } c) _items[w++] = c;
            Array.Clear(_items, w, _used - w);
            _used = w;
            _holes = 0;
        }
        // A span sort with a cached comparison makes no garbage; the array sort with a comparer object wraps it in a new delegate each time.
        if (_unsorted) { _items.AsSpan(0, _used).Sort(s_bySequence); _unsorted = false; }
        _lastSequence = _used > 0 ? _items[_used - 1]!.Sequence : 0;
        for (int i = 0; i < _used; i++) moved(_items[i]!, this, i);
    }

    private static readonly Comparison<Component?> s_bySequence = static (x, y) => x!.Sequence.CompareTo(y!.Sequence);
}

/// <inheritdoc cref="RunningList"/>
public sealed class RunningList<T> : RunningList, IEnumerable<T> where T : class
{
    internal RunningList() : base(typeof(T)) { }

    /// <summary>The first running component, or none.</summary>
    public T? FirstOrDefault()
    {
        for (int i = 0; i < Used; i++) if (Slot(i) is { } c) return Unsafe.As<T>(c);
        return null;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the components running when the walk began, skipping those that stopped since.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly RunningList<T> _list;
        private readonly int _end;
        private int _index;
        private T? _current;

        internal Enumerator(RunningList<T> list) { _list = list; _end = list.Used; _index = -1; _current = null; }

        public readonly T Current => _current!;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++_index < _end)
            {
                // Only components of T are ever added, so the cast needs no check.
                if (_list.Slot(_index) is { } c) { _current = Unsafe.As<T>(c); return true; }
            }
            _current = null;
            return false;
        }

        public void Reset() { _index = -1; _current = null; }
        public readonly void Dispose() { }
    }
}
