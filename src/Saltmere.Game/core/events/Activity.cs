/*
 * Holds an on/off state that changes by consent or by force. TryStart and TryStop ask their own
 * array of tryers in the order added and switch when all return true; ForceStart and ForceStop ask
 * nobody. A switch sets Active first and then calls the matching listeners synchronously. With no
 * tryer registered a Try call is refused, so an owner must add one before it can succeed.
 */
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Something that starts and stops, guarded by start and stop tryers that must all agree.</summary>
public sealed class Activity
{
    // Copy-on-write arrays: asking the tryers allocates nothing, and a tryer that adds another
    // does not disturb the round in progress.
    private TryerDelegate[] m_StartTryers = Array.Empty<TryerDelegate>();
    private TryerDelegate[] m_StopTryers = Array.Empty<TryerDelegate>();
    private Action? m_OnStart;
    private Action? m_OnStop;

    public bool Active { get; private set; }

    public void AddStartTryer(TryerDelegate tryer) => m_StartTryers = Append(m_StartTryers, tryer);

    public void RemoveStartTryer(TryerDelegate tryer) => m_StartTryers = Remove(m_StartTryers, tryer);

    public void AddStopTryer(TryerDelegate tryer) => m_StopTryers = Append(m_StopTryers, tryer);

    public void RemoveStopTryer(TryerDelegate tryer) => m_StopTryers = Remove(m_StopTryers, tryer);

    public void AddStartListener(Action listener) => m_OnStart += listener;

    public void RemoveStartListener(Action listener) => m_OnStart -= listener;

    public void AddStopListener(Action listener) => m_OnStop += listener;

    public void RemoveStopListener(Action listener) => m_OnStop -= listener;

    public bool TryStart()
    {
        if (Active) return false;
        if (m_StartTryers.Length == 0)
        {
            World.Current?.Log.Warning("[Activity] - You tried to start an activity which has no tryer (if no one checks if the activity can start, it won't start).");
            return false;
        }
        if (!CallStartApprovers()) return false;
        // Active changes before the listeners run, so a listener sees the new state and a nested
        // TryStart returns false.
        Active = true;
        m_OnStart?.Invoke();
        return true;
    }

    public bool TryStop()
    {
        if (!Active) return false;
        if (m_StopTryers.Length == 0) return false;
        if (!CallStopApprovers()) return false;
        Active = false;
        m_OnStop?.Invoke();
        return true;
    }

    /// <summary>
    /// Skips the tryers, so it works even when none is registered. An activity already running is
    /// left alone and its listeners are not called again.
    /// </summary>
    public void ForceStart()
    {
        if (Active) return;
        Active = true;
        m_OnStart?.Invoke();
    }

    public void ForceStop()
    {
        if (!Active) return;
        Active = false;
        m_OnStop?.Invoke();
    }

    private bool CallStartApprovers() => AllAgree(m_StartTryers);

    private bool CallStopApprovers() => AllAgree(m_StopTryers);

    /// <summary>
    /// Stops at the first refusal, so later tryers may not be asked at all. An empty array would
    /// pass, hence the length tests before both calls.
    /// </summary>
    private static bool AllAgree(TryerDelegate[] tryers)
    {
        for (int i = 0; i < tryers.Length; i++)
            if (!tryers[i]()) return false;
        return true;
    }

    private static TryerDelegate[] Append(TryerDelegate[] list, TryerDelegate tryer)
    {
        var copy = new TryerDelegate[list.Length + 1];
        list.CopyTo(copy, 0);
        copy[list.Length] = tryer;
        return copy;
    }

    private static TryerDelegate[] Remove(TryerDelegate[] list, TryerDelegate tryer)
    {
        // Same rule as delegate removal: the most recently added equal entry goes.
        int index = Array.LastIndexOf(list, tryer);
        if (index < 0) return list;
        var copy = new TryerDelegate[list.Length - 1];
        Array.Copy(list, 0, copy, 0, index);
        // Closes the gap: removing index 1 of 4 copies one entry before it, then the two after it
        // to index 1.
        Array.Copy(list, index + 1, copy, index, list.Length - index - 1);
        return copy;
    }
}
