/*
 * Checks the small notification types: Value, which stores and announces changes, Message, which
 * only announces, and Attempt, which asks a tryer before it announces. Most of the rules concern
 * order: a value is filtered, then stored, then announced. Listeners gather what they saw in local
 * variables, so the tests can tell a missed call from a wrong one. The plain Attempt and the
 * generic ones differ when no tryer is set.
 */
using System.Numerics;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Core;

public class ValueTests
{
    [Fact]
    public void Set_notifies_only_on_change_and_listeners_see_new_and_last()
    {
        var v = new Value<float>(100f);
        var seen = new List<(float now, float last)>();
        // Reads the value inside the callback, so the pair shows what a listener sees at the
        // moment it is told.
        v.AddChangeListener(() => seen.Add((v.Get(), v.GetLastValue())));

        v.Set(100f);
        Assert.Empty(seen);
        v.Set(50f);
        Assert.Equal([(50f, 100f)], seen);
        // Even an unchanged set moves the last value.
        v.Set(50f);
        Assert.Equal(50f, v.GetLastValue());
        Assert.Single(seen);
    }

    /// <summary>
    /// The change is judged on the filtered value: 120 becomes 100, which is a change from 50 but
    /// not from 100, so the second row stays silent.
    /// </summary>
    [Theory]
    [InlineData(50f, 120f, 100f, true)]   // clamped, changed
    [InlineData(100f, 120f, 100f, false)] // clamped to what it already was
    [InlineData(50f, -5f, 0f, true)]
    public void Filter_runs_before_listeners(float start, float set, float stored, bool notified)
    {
        var v = new Value<float>(start);
        v.SetFilter((_, n) => Math.Clamp(n, 0f, 100f));
        int calls = 0;
        float seen = float.NaN;
        v.AddChangeListener(() => { calls++; seen = v.Get(); });
        v.Set(set);
        Assert.Equal(stored, v.Get());
        Assert.Equal(notified ? 1 : 0, calls);
        if (notified) Assert.Equal(stored, seen);
    }

    [Fact]
    public void Filter_can_be_removed()
    {
        var v = new Value<int>(0);
        v.SetFilter((_, n) => n * 2);
        v.Set(3);
        v.SetFilter(null);
        v.Set(3);
        Assert.Equal(3, v.Get());
        // The filter doubled the first 3 to 6. Without it the second 3 is stored as it is, and 6
        // becomes the last value.
        Assert.Equal(6, v.GetLastValue());
    }

    [Fact]
    public void Force_and_dont_update()
    {
        var v = new Value<int>(1);
        int calls = 0;
        v.AddChangeListener(() => calls++);
        v.SetAndForceUpdate(1);
        Assert.Equal(1, calls);
        v.SetAndDontUpdate(7);
        Assert.Equal(1, calls);
        Assert.Equal(7, v.Get());
        // Setting without an update still moves the old value, 1, into the last value; only the
        // notification is left out.
        Assert.Equal(1, v.GetLastValue());
    }

    [Fact]
    public void Listeners_run_in_order_twice_when_added_twice_and_removed_by_identity()
    {
        var v = new Value<bool>(false);
        var order = new List<string>();
        Action a = () => order.Add("a"), b = () => order.Add("b");
        v.AddChangeListener(a);
        v.AddChangeListener(b);
        v.AddChangeListener(a);
        v.Set(true);
        Assert.Equal(["a", "b", "a"], order);

        order.Clear();
        v.RemoveChangeListener(a);
        // A delegate that was never added is ignored, even though it looks like the others.
        v.RemoveChangeListener(() => order.Add("never added"));
        v.Set(false);
        // Of a, b, a the removal took one a, the last, so the first keeps its place before b.
        Assert.Equal(["a", "b"], order);
    }

    [Fact]
    public void A_listener_added_during_a_notification_waits_for_the_next()
    {
        var v = new Value<int>(0);
        int late = 0;
        // Each notification adds one more listener. The one added by the first Set is heard at the
        // second, and the one added by the second is not, so late is 1.
        v.AddChangeListener(() => v.AddChangeListener(() => late++));
        v.Set(1);
        Assert.Equal(0, late);
        v.Set(2);
        Assert.Equal(1, late);
    }

    [Fact]
    public void A_throwing_listener_stops_the_rest_and_reaches_the_caller()
    {
        var v = new Value<int>(0);
        bool second = false;
        v.AddChangeListener(() => throw new InvalidOperationException("boom"));
        v.AddChangeListener(() => second = true);
        Assert.Throws<InvalidOperationException>(() => v.Set(1));
        Assert.False(second);
        // The value is stored before the listeners run, so an exception from one of them does not
        // undo the set.
        Assert.Equal(1, v.Get());
    }

    [Fact]
    public void Is_uses_exact_equality()
    {
        var v = new Value<Vector3>(new Vector3(1, 2, 3));
        Assert.True(v.Is(new Vector3(1, 2, 3)));
        // There is no tolerance, even for a difference of 0.0001 in one component.
        Assert.False(v.Is(new Vector3(1, 2, 3.0001f)));
        var o = new Value<object?>(new object());
        Assert.False(o.Is(new object()));
    }
}

public class MessageAndAttemptTests
{
    [Fact]
    public void Messages_reach_every_listener_in_order()
    {
        var m = new Message();
        m.Send(); // nobody listening: nothing happens
        var order = new List<int>();
        m.AddListener(() => order.Add(1));
        m.AddListener(() => order.Add(2));
        m.Send();
        Assert.Equal([1, 2], order);

        var mt = new Message<float>();
        var got = new List<float>();
        mt.AddListener(got.Add);
        mt.Send(4.5f);
        // This is a new delegate object, but delegates with the same target and method are equal,
        // so removal finds the one added before.
        mt.RemoveListener(got.Add);
        mt.Send(1f);
        Assert.Equal([4.5f], got);
    }

    /// <summary>
    /// None means that no tryer is set, which has to be told apart from a tryer that refuses.
    /// </summary>
    public enum Tryer { None, Allows, Refuses }

    [Theory]
    [InlineData(Tryer.None, true)]
    [InlineData(Tryer.Allows, true)]
    [InlineData(Tryer.Refuses, false)]
    public void Plain_attempt_succeeds_without_a_tryer(Tryer tryer, bool expected)
    {
        var a = new Attempt();
        if (tryer != Tryer.None) a.SetTryer(() => tryer == Tryer.Allows);
        int heard = 0;
        a.AddListener(() => heard++);
        Assert.Equal(expected, a.Try());
        Assert.Equal(expected ? 1 : 0, heard);
    }

    /// <summary>
    /// Without a tryer these fail, whereas the plain Attempt above succeeds.
    /// </summary>
    [Theory]
    [InlineData(Tryer.None, false)]
    [InlineData(Tryer.Allows, true)]
    [InlineData(Tryer.Refuses, false)]
    public void Generic_attempts_fail_without_a_tryer(Tryer tryer, bool expected)
    {
        var one = new Attempt<float>();
        var two = new Attempt<string, bool>();
        var seenOne = new List<float>();
        var seenTwo = new List<(string, bool)>();
        // NaN can never equal 1, so the check below also proves that the tryer was called with the
        // argument.
        float tried = float.NaN;
        if (tryer != Tryer.None)
        {
            one.SetTryer(x => { tried = x; return tryer == Tryer.Allows; });
            two.SetTryer((s, b) => tryer == Tryer.Allows);
        }
        one.AddListener(seenOne.Add);
        two.AddListener((s, b) => seenTwo.Add((s, b)));

        Assert.Equal(expected, one.Try(1f));
        Assert.Equal(expected, two.Try("x", true));
        if (tryer != Tryer.None) Assert.Equal(1f, tried);
        Assert.Equal(expected ? [1f] : [], seenOne);
        Assert.Equal(expected ? [("x", true)] : [], seenTwo);
    }

    [Fact]
    public void SetTryer_replaces_and_null_removes()
    {
        var a = new Attempt<int>();
        a.SetTryer(_ => false);
        a.SetTryer(_ => true);
        // The refusing tryer was replaced, not joined; had both been asked, this would fail.
        Assert.True(a.Try(0));
        a.SetTryer(null);
        Assert.False(a.Try(0));
    }
}
