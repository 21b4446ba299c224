/*
 * Calls listeners synchronously in the order added; an exception from one skips the rest and
 * reaches the sender. Delegates are immutable, so a listener added during a Send is first called
 * by the next one.
 */
namespace Saltmere.Game;

/// <summary>A broadcast without arguments and without veto.</summary>
public sealed class Message
{
    private Action? m_Listeners;

    public void AddListener(Action listener) => m_Listeners += listener;

    public void RemoveListener(Action listener) => m_Listeners -= listener;

    public void Send() => m_Listeners?.Invoke();
}

/// <summary>A broadcast carrying one value.</summary>
public sealed class Message<T>
{
    private Action<T>? m_Listeners;

    public void AddListener(Action<T> listener) => m_Listeners += listener;

    public void RemoveListener(Action<T> callback) => m_Listeners -= callback;

    public void Send(T message) => m_Listeners?.Invoke(message);
}
