/*
 * Checks the EventManager registry: objects are registered, and an event or a question then goes
 * to those that implement the given interface. Handlers write their names to _log, which shows who
 * was reached and in what order. Several tests count slots or expect that nobody answers, so they
 * need an empty registry at the start. Other tests change the registry or throw in the middle of a
 * raise.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Core;

/// <summary>
/// The attribute lets RaiseEvent&lt;IPing&gt;() without an action find Ping by reflection; with an
/// action, the caller picks the method.
/// </summary>
public interface IPing
{
    [EventFunction]
    void Ping();
}

/// <summary>
/// Has the same method without the attribute, so a raise without an action finds nothing to call.
/// </summary>
public interface IUnmarked
{
    void Ping();
}

public interface IAnswer
{
    int Answer();
}

public class EventManagerTests : GameFixture
{
    /// <summary>
    /// One public Ping serves both IPing and IUnmarked. It logs the name before it runs OnPing, so
    /// a handler that throws still shows up in the log.
    /// </summary>
    private sealed class Handler(string name, List<string> log) : IPing, IAnswer, IUnmarked
    {
        public Action? OnPing;
        public void Ping() { log.Add(name); OnPing?.Invoke(); }
        public int Answer() => name.Length;
    }

    private readonly List<string> _log = new();
    private Handler Make(string name) => new(name, _log);

    [Fact]
    public void Registering_twice_then_unregistering_once_leaves_it_out()
    {
        var a = Make("a");
        EventManager.Register(a);
        EventManager.Register(a);
        EventManager.Unregister(a);
        // The second registration added nothing, so one removal was enough, and a raise that
        // reaches nobody returns false.
        Assert.False(EventManager.RaiseEvent<IPing>(h => h.Ping()));
        Assert.Empty(_log);

        EventManager.Unregister(a);
        Assert.True(Log.Contains("Object has not been registered", LogLevel.Error));
        Assert.False(EventManager.TryUnregister(a));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_raise_goes_on()
    {
        var a = Make("a"); var b = Make("b"); var c = Make("c");
        b.OnPing = () => throw new InvalidOperationException("second one broke");
        EventManager.Register(a); EventManager.Register(b); EventManager.Register(c);

        // The result is true although b throws: the exception goes to the log and c still gets its
        // turn.
        Assert.True(EventManager.RaiseEvent<IPing>(h => h.Ping()));
        Assert.Equal(["a", "b", "c"], _log);
        Assert.Single(Log.Errors);
        Assert.StartsWith("Error while executing event second one broke ", Log.Errors.Single().Message);
        // The throwing lambda belongs to this test, so a logged stack trace has to contain the
        // test's name.
        Assert.Contains(nameof(A_failing_handler_is_logged_and_the_raise_goes_on), Log.Errors.Single().Message); // the stack trace
    }

    [Fact]
    public void Reflected_raise_reports_the_inner_failure()
    {
        var a = Make("a"); var b = Make("b");
        a.OnPing = () => throw new InvalidOperationException("inside");
        EventManager.Register(a); EventManager.Register(b);
        Assert.True(EventManager.RaiseEvent<IPing>());
        Assert.Equal(["a", "b"], _log);
        // Reflection wraps a handler's exception in a TargetInvocationException. The log must show
        // the inner message, "inside", rather than the wrapper's.
        Assert.StartsWith("Error while executing event inside ", Log.Errors.Single().Message);
    }

    [Fact]
    public void Unregistered_during_a_raise_is_skipped_and_slots_shrink_after_the_outermost()
    {
        var a = Make("a"); var b = Make("b"); var c = Make("c");
        EventManager.Register(a); EventManager.Register(b); EventManager.Register(c);
        // No real count is negative, so a handler that never ran cannot pass for a valid result.
        int slotsInNested = -1;
        a.OnPing = () =>
        {
            EventManager.Unregister(b);
            EventManager.RaiseEvent<IAnswer>(h => h.Answer()); // nested raise: no clean-up yet
            slotsInNested = EventManager.SlotCount;
        };
        EventManager.RaiseEvent<IPing>(h => h.Ping());
        Assert.Equal(["a", "c"], _log);
        // Unregistering b during the raise keeps its slot, so the count is still 3 even after the
        // nested raise has ended. Only the end of the outer raise brings it down to 2.
        Assert.Equal(3, slotsInNested);
        Assert.Equal(2, EventManager.SlotCount);
    }

    [Fact]
    public void Handlers_registered_during_a_raise_are_visited()
    {
        var a = Make("a"); var late = Make("late");
        // The new handler joins the registry while the raise is under way and is still reached by
        // it. Activity's tryers and Value's listeners wait for the next round instead.
        a.OnPing = () => EventManager.Register(late);
        EventManager.Register(a);
        EventManager.RaiseEvent<IPing>(h => h.Ping());
        Assert.Equal(["a", "late"], _log);
    }

    [Fact]
    public void Unmarked_type_logs_each_raise_and_is_looked_up_once()
    {
        EventManager.Register(Make("a"));
        Assert.False(EventManager.RaiseEvent<IUnmarked>());
        // Taken after the first failed raise. An unchanged count after the second shows that the
        // failed lookup is remembered too, while the error is logged both times.
        int types = EventManager.CachedTypeCount;
        Assert.False(EventManager.RaiseEvent<IUnmarked>());
        Assert.Equal(types, EventManager.CachedTypeCount);
        Assert.Equal(2, Log.Count("No method marked without parameters that is returning void with [EventFunction] attribute in type IUnmarked", LogLevel.Error));
        Assert.Empty(_log);
    }

    [Fact]
    public void Responses_come_in_registration_order()
    {
        EventManager.Register(Make("first"));
        // Does not implement IAnswer, so it is passed over without disturbing the order of the
        // others.
        EventManager.Register(new object());
        EventManager.Register(Make("second!"));
        Assert.True(EventManager.GetResponse<IAnswer, int>(h => h.Answer(), out var one));
        // A single response comes from the first handler: "first" has 5 letters. The list form
        // goes on to "second!", with 7.
        Assert.Equal(5, one);
        var all = new List<int>();
        EventManager.GetResponses<IAnswer, int>(h => h.Answer(), all);
        Assert.Equal([5, 7], all);
    }

    [Fact]
    public void Missing_arguments_are_logged()
    {
        // A null function gives false and leaves the out value at its default of 0; nothing is
        // thrown.
        Assert.False(EventManager.GetResponse<IAnswer, int>(null, out var r));
        Assert.Equal(0, r);
        EventManager.GetResponses<IAnswer, int>(h => 1, null);
        EventManager.GetResponses<IAnswer, int>(null, new List<int>());
        Assert.False(EventManager.RaiseEvent<IPing>(null!));
        Assert.True(Log.Contains("There should be an action", LogLevel.Error));
        Assert.True(Log.Contains("There should be result list", LogLevel.Error));
        Assert.True(Log.Contains("Action should not be null", LogLevel.Error));
        Assert.False(EventManager.GetResponse<IAnswer, int>(h => 1, out _)); // nobody registered
    }

    private sealed class PingComponent : Component, IPing
    {
        public int Pings;
        public void Ping() => Pings++;
    }

    [Fact]
    public void Destroyed_components_drop_out_of_the_registry()
    {
        var obj = World.CreateObject("hotbar");
        var comp = obj.AddComponent<PingComponent>();
        EventManager.Register(comp);
        // The component is never unregistered by hand. Its destruction alone must keep it from
        // being called, and no slot may be left after the raise.
        World.DestroyImmediate(obj);
        Assert.False(EventManager.RaiseEvent<IPing>(h => h.Ping()));
        Assert.Equal(0, comp.Pings);
        Assert.Equal(0, EventManager.SlotCount);
    }
}
