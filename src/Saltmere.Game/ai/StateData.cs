namespace Saltmere.Game.AI;

/// <summary>
/// A set of named facts in insertion order (the planner scans them in that order). Values are boxed; the
/// game's facts are bools, for which <see cref="Box"/> hands out shared boxes so setting one allocates nothing.
/// </summary>
public sealed class StateData
{
    private static readonly object s_True = true, s_False = false;

    public readonly OrderedDictionary<string, object> m_Dictionary;

    public StateData() => m_Dictionary = new OrderedDictionary<string, object>(StringComparer.Ordinal);

    /// <summary>Uses the given map as it is.</summary>
    public StateData(OrderedDictionary<string, object> dictionary) => m_Dictionary = dictionary;

    /// <summary>The shared box of a bool.</summary>
    public static object Box(bool value) => value ? s_True : s_False;

    public int Count => m_Dictionary.Count;

    /// <summary>Inserts a fact; a name already present throws, as the map refuses duplicates.</summary>
    public void Add(string key, object value) => m_Dictionary.Add(key, value);

    public void Add(string key, bool value) => m_Dictionary.Add(key, Box(value));

    public void Clear() => m_Dictionary.Clear();

    public bool TryGet(string key, out object? value)
    {
        bool found = m_Dictionary.TryGetValue(key, out var v);
        value = v;
        return found;
    }

    /// <summary>Whether the fact is there and true.</summary>
    public bool IsTrue(string key) => m_Dictionary.TryGetValue(key, out var v) && v is true;

    public static void OverrideValue(string key, object value, StateData data) => data.m_Dictionary[key] = value;

    public static void OverrideValue(string key, bool value, StateData data) => data.m_Dictionary[key] = Box(value);

    public static void OverrideValue(KeyValuePair<string, object> pair, StateData data) => data.m_Dictionary[pair.Key] = pair.Value;

    /// <summary>Every fact of <paramref name="overrider"/>, in order, set in <paramref name="data"/>.</summary>
    public static void OverrideValues(StateData overrider, StateData data)
    {
        foreach (var pair in overrider.m_Dictionary) data.m_Dictionary[pair.Key] = pair.Value;
    }

    /// <summary>Same name (ordinal) and the same text form of the value, so true matches true.</summary>
    public static bool Matches(string keyA, object valueA, string keyB, object valueB)
        => string.Equals(keyA, keyB, StringComparison.Ordinal) && string.Equals(valueA?.ToString(), valueB?.ToString(), StringComparison.Ordinal);

    /// <summary>Whether any fact of one set matches any fact of the other.</summary>
    public static bool AnyMatch(StateData a, StateData b)
    {
        foreach (var x in a.m_Dictionary)
            foreach (var y in b.m_Dictionary)
                if (Matches(x.Key, x.Value, y.Key, y.Value)) return true;
        return false;
    }

    /// <summary>A copy with its own map.</summary>
    public StateData Copy()
    {
        var copy = new StateData();
        foreach (var pair in m_Dictionary) copy.m_Dictionary.Add(pair.Key, pair.Value);
        return copy;
    }
}
