namespace Saltmere.Game;

/// <summary>An observable state: a current and a last value, one optional filter, change listeners.</summary>
public sealed class Value<T>
{
    public delegate T Filter(T lastValue, T newValue);

    private static readonly EqualityComparer<T> s_Equality = EqualityComparer<T>.Default;

    // A multicast delegate is immutable: a notification in progress keeps the list it started with.
    private Action? m_Set;
    private Filter? m_Filter;
    private T m_CurrentValue;
    private T m_LastValue;

    public Value(T initialValue)
    {
        m_CurrentValue = initialValue;
        m_LastValue = initialValue;
    }

    public T Get() => m_CurrentValue;

    public T GetLastValue() => m_LastValue;

    public bool Is(T value) => s_Equality.Equals(m_CurrentValue, value);

    public void Set(T value)
    {
        Assign(value);
        if (m_Set != null && !s_Equality.Equals(m_LastValue, m_CurrentValue)) m_Set();
    }

    public void SetAndForceUpdate(T value)
    {
        Assign(value);
        m_Set?.Invoke();
    }

    public void SetAndDontUpdate(T value) => Assign(value);

    public void AddChangeListener(Action callback) => m_Set += callback;

    public void RemoveChangeListener(Action callback) => m_Set -= callback;

    /// <summary>Replaces the filter; null removes it.</summary>
    public void SetFilter(Filter? filter) => m_Filter = filter;

    private void Assign(T value)
    {
        m_LastValue = m_CurrentValue;
        m_CurrentValue = value;
        if (m_Filter != null) m_CurrentValue = m_Filter(m_LastValue, m_CurrentValue);
    }

    public override string ToString() => m_CurrentValue?.ToString() ?? "";
}
