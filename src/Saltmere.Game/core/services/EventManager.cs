/*
 * Delivers calls to registered objects chosen by the type they implement. EventManager is a static
 * front that picks a world's EventRegistry and forwards to it; the registry, one per world through
 * its services, keeps handlers in registration order. A raise visits every matching handler and
 * logs their exceptions, while a query returns the first answer or collects them all.
 * Unregistering only empties a slot, and Compact closes the gaps once no raise is in progress.
 */
using System.Reflection;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Marks the one method, without parameters and returning nothing, that <see cref="EventManager.RaiseEvent{T}()"/> calls.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class EventFunctionAttribute : Attribute
{
}

/// <summary>
/// A registry of objects to which events and queries are sent by interface type. Each world has its
/// own; a component registers with its own world's, everything else goes to the world running on this thread.
/// </summary>
public static class EventManager
{
    /// <summary>
    /// Null when no world runs on this thread; raises and queries then do nothing and return false
    /// instead of throwing.
    /// </summary>
    private static EventRegistry? Running => World.Current is { } w ? EventRegistry.Of(w) : null;

    /// <summary>
    /// Registering needs a world, so unlike the other calls this throws when there is none.
    /// </summary>
    private static EventRegistry For(object obj)
        => (obj is Component c ? c.World : World.Current) is { } w ? EventRegistry.Of(w)
            : throw new InvalidOperationException("No world is running on this thread to register with.");

    public static void Register(object obj) => For(obj).Register(obj);

    public static bool TryUnregister(object obj) => (obj is Component c ? EventRegistry.Of(c.World) : Running)?.TryUnregister(obj) ?? false;

    public static void Unregister(object obj)
    {
        if (!TryUnregister(obj)) LogFor(obj)?.Error("Object has not been registered");
    }

    public static bool RaiseEvent<T>(Action<T> action) where T : class => Running?.RaiseEvent(action) ?? false;

    public static bool RaiseEvent<T>() where T : class => Running?.RaiseEvent<T>() ?? false;

    public static bool GetResponse<T, R>(Func<T, R>? func, out R? result) where T : class
    {
        result = default;
        return Running?.GetResponse(func, out result) ?? false;
    }

    public static void GetResponses<T, R>(Func<T, R>? func, List<R>? result) where T : class => Running?.GetResponses(func, result);

    private static Log? LogFor(object obj) => obj is Component c ? c.World.Log : World.Current?.Log;

    internal static int SlotCount => Running?.SlotCount ?? 0;

    internal static int CachedTypeCount => Running?.CachedTypeCount ?? 0;
}

/// <summary>One world's registry behind <see cref="EventManager"/>.</summary>
internal sealed class EventRegistry
{
    // Unregistering empties a slot; slots are dropped only when the outermost raise ends, so
    // indexes stay valid while raises nest.
    private readonly List<object?> handlers = new();
    /// <summary>
    /// Mirrors the filled slots of handlers for quick duplicate checks. It compares by reference,
    /// so two equal but distinct objects can both register.
    /// </summary>
    private readonly HashSet<object> objects = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Null is stored too, so a type without a marked method is searched by reflection only once.
    /// </summary>
    private readonly Dictionary<Type, MethodInfo?> catchedMethods = new();
    private int eventDepth;
    private readonly Log _log;

    private EventRegistry(World world) => _log = world.Log;

    public static EventRegistry Of(World world) => world.Services.GetOrAdd(static w => new EventRegistry(w));

    public void Register(object obj)
    {
        // A second registration is ignored, so an object is called once per raise and keeps its
        // place in the order.
        if (!objects.Add(obj)) return;
        handlers.Add(obj);
    }

    public bool TryUnregister(object obj)
    {
        int index = IndexOf(obj);
        if (index < 0) return false;
        // Emptying rather than removing keeps a walk in progress from skipping the next handler.
        // Registering again later adds a new slot at the end.
        handlers[index] = null;
        objects.Remove(obj);
        return true;
    }

    public bool RaiseEvent<T>(Action<T> action) where T : class => RaiseEventInternal(action, forOne: false);

    public bool RaiseEvent<T>() where T : class
    {
        var method = FindEventMethod(typeof(T));
        if (method == null)
        {
            _log.Error("No method marked without parameters that is returning void with [EventFunction] attribute in type " + typeof(T).Name);
            return false;
        }
        // Invoke wraps a handler's exception in TargetInvocationException, which
        // RaiseEventInternal unwraps before logging.
        return RaiseEventInternal<T>(h => method.Invoke(h, null), forOne: false);
    }

    public bool GetResponse<T, R>(Func<T, R>? func, out R? result) where T : class
    {
        result = default;
        if (func == null)
        {
            _log.Error("There should be an action");
            return false;
        }
        // The earliest registered match answers, even if its answer is null or false; the return
        // value tells only that someone was asked. An exception from func reaches the caller.
        for (int i = 0; i < handlers.Count; i++)
        {
            if (handlers[i] is T handler && !IsGone(handler))
            {
                result = func(handler);
                return true;
            }
        }
        return false;
    }

    public void GetResponses<T, R>(Func<T, R>? func, List<R>? result) where T : class
    {
        if (result == null) { _log.Error("There should be result list"); return; }
        if (func == null) { _log.Error("There should be an action"); return; }
        // Answers are appended in registration order; the list is not cleared first, so earlier
        // contents stay.
        for (int i = 0; i < handlers.Count; i++)
            if (handlers[i] is T handler && !IsGone(handler)) result.Add(func(handler));
    }

    private bool RaiseEventInternal<T>(Action<T>? action, bool forOne) where T : class
    {
        if (action == null)
        {
            _log.Error("Action should not be null");
            return false;
        }
        int count = 0;
        // Counts nested raises: a handler that raises again takes the depth from 1 to 2, and the
        // inner end brings it back to 1 without compacting.
        eventDepth++;
        try
        {
            // The length is read each turn: handlers registered during the walk are visited too.
            for (int i = 0; i < handlers.Count; i++)
            {
                if (handlers[i] is not T handler || IsGone(handler)) continue;
                // One failing handler must not keep the event from the others, so its exception is
                // logged and the walk goes on.
                try { action(handler); }
                catch (Exception e)
                {
                    var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                    _log.Error("Error while executing event " + inner.Message + " " + inner.StackTrace);
                }
                // A handler that threw counts as well: true means that someone was reached, not
                // that it succeeded.
                count++;
                if (forOne) break;
            }
        }
        finally
        {
            // In a finally block so that the depth always returns to zero; otherwise slots would
            // never be compacted again.
            if (--eventDepth == 0) Compact();
        }
        return count > 0;
    }

    private MethodInfo? FindEventMethod(Type type)
    {
        if (catchedMethods.TryGetValue(type, out var cached)) return cached;
        MethodInfo? found = null;
        // For an interface, GetMethods lists only the methods it declares itself, so a marked
        // method on a base interface is not found.
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.ReturnType == typeof(void) && m.GetParameters().Length == 0 && m.IsDefined(typeof(EventFunctionAttribute), inherit: true))
            {
                found = m;
                break;
            }
        }
        catchedMethods[type] = found;
        return found;
    }

    /// <summary>
    /// Moves the remaining handlers forward in order, then cuts the tail: [A, null, B] becomes [A,
    /// B] with w at 2 and one slot removed. Indexes change, so no raise may be walking the list.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < handlers.Count; i++)
        {
            var h = handlers[i];
            if (h == null) continue;
            // Destroyed objects that never unregistered leave the set here too, so the registry
            // does not keep them alive.
            if (IsGone(h)) { objects.Remove(h); continue; }
            handlers[w++] = h;
        }
        if (w < handlers.Count) handlers.RemoveRange(w, handlers.Count - w);
    }

    // A destroyed engine object is gone for every lookup, registered or not.
    private static bool IsGone(object handler) => handler is EngineObject { IsDestroyed: true };

    private int IndexOf(object obj)
    {
        if (!objects.Contains(obj)) return -1;
        for (int i = 0; i < handlers.Count; i++)
            if (ReferenceEquals(handlers[i], obj)) return i;
        return -1;
    }

    /// <summary>
    /// Includes emptied slots and destroyed objects until the next Compact, so it can exceed the
    /// number of live handlers.
    /// </summary>
    public int SlotCount => handlers.Count;

    public int CachedTypeCount => catchedMethods.Count;
}
