namespace Saltmere.Game;

/// <summary>True allows the request.</summary>
public delegate bool TryerDelegate();

/// <summary>A request that its one tryer may refuse. Without a tryer it always succeeds.</summary>
public sealed class Attempt
{
    private TryerDelegate? m_Tryer;
    private Action? m_Listeners;

    public void SetTryer(TryerDelegate? tryer) => m_Tryer = tryer;

    public void AddListener(Action listener) => m_Listeners += listener;

    public void RemoveListener(Action listener) => m_Listeners -= listener;

    public bool Try()
    {
        if (m_Tryer != null && !m_Tryer()) return false;
        m_Listeners?.Invoke();
        return true;
    }
}

/// <summary>A request with one argument. Without a tryer it fails: nobody has taken charge of it.</summary>
public sealed class Attempt<T>
{
    public delegate bool GenericTryerDelegate(T value);

    private GenericTryerDelegate? m_Tryer;
    private Action<T>? m_Listeners;

    public void SetTryer(GenericTryerDelegate? tryer) => m_Tryer = tryer;

    public void AddListener(Action<T> listener) => m_Listeners += listener;

    public void RemoveListener(Action<T> listener) => m_Listeners -= listener;

    public bool Try(T value)
    {
        if (m_Tryer == null || !m_Tryer(value)) return false;
        m_Listeners?.Invoke(value);
        return true;
    }
}

/// <summary>A request with two arguments; fails without a tryer.</summary>
public sealed class Attempt<T, V>
{
    public delegate bool GenericTryerDelegate(T first, V second);

    private GenericTryerDelegate? m_Tryer;
    private Action<T, V>? m_Listeners;

    public void SetTryer(GenericTryerDelegate? tryer) => m_Tryer = tryer;

    /// <summary>Someone has taken charge of the request.</summary>
    public bool HasTryer => m_Tryer != null;

    public void AddListener(Action<T, V> listener) => m_Listeners += listener;

    public void RemoveListener(Action<T, V> listener) => m_Listeners -= listener;

    public bool Try(T first, V second)
    {
        if (m_Tryer == null || !m_Tryer(first, second)) return false;
        m_Listeners?.Invoke(first, second);
        return true;
    }
}
