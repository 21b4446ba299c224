/*
 * Pins down when and in what order components get their callbacks as objects are created, switched
 * on and off, moved and destroyed. Probes write their label and the callback's name into a journal
 * shared within a test, so the order of entries is the order of calls. Tests of a later frame
 * first step once to get the start-up entries out of the way, clear the journal, then act and step
 * again. Activation changes call back at once, whereas destruction waits for the end of the frame.
 */
namespace Saltmere.Engine.Tests.Core;

public class LifecycleTests
{
    private static (GameHost host, List<string> journal) NewHost() => (new GameHost(), new List<string>());

    /// <summary>
    /// How many physics steps a frame holds depends on accumulated time, so tests about other
    /// callbacks drop those entries before comparing.
    /// </summary>
    private static string[] NoPhysics(IEnumerable<string> j) => j.Where(e => !e.EndsWith(".physics")).ToArray();

    /// <summary>
    /// Journal and label are set in the AddComponent callback, which runs before created; if set
    /// afterwards, the created and enabled entries would be lost.
    /// </summary>
    private static Probe AddProbe<T>(SceneObject o, List<string> journal, string label) where T : Probe, new()
        => o.AddComponent<T>(p => { p.m_Journal = journal; p.m_Label = label; });

    [Fact]
    public void First_frame_runs_every_phase_in_order()
    {
        var (host, journal) = NewHost();
        AddProbe<Probe>(host.World.CreateObject("a"), journal, "a");
        // Created and enabled already ran inside AddComponent, since the object is active. The
        // first frame adds the entries from "a.first" on, and the second has no first call.
        host.Step(1, 0.02f);
        host.Step(1, 0.02f);
        Assert.Equal(new[]
        {
            "a.created", "a.enabled", "a.first", "a.physics", "a.update", "a.late",
            "a.physics", "a.update", "a.late",
        }, journal);
    }

    /// <summary>
    /// The counts follow from a fixed step of 0.02 s. Ten frames of 0.01 s make 0.1 s, or 5 steps;
    /// ten of 1/60 s make about 0.167 s, which holds 8 whole steps, and the rest is not rounded up
    /// to a ninth.
    /// </summary>
    [Theory]
    // frame time, physics steps expected over 10 frames
    [InlineData(0.02f, 10)]
    [InlineData(0.01f, 5)]
    [InlineData(0.04f, 20)]
    [InlineData(1f / 60f, 8)]
    public void Physics_steps_follow_accumulated_game_time(float frameTime, int expected)
    {
        var (host, journal) = NewHost();
        AddProbe<Probe>(host.World.CreateObject("a"), journal, "a");
        host.Step(10, frameTime);
        Assert.Equal(expected, journal.Count(e => e == "a.physics"));
    }

    /// <summary>
    /// The early and first probes are added after p1 yet update before it, so type decides first.
    /// p1 and p2 share a type and keep the order they were added in, even across objects.
    /// </summary>
    [Fact]
    public void Execution_order_is_by_type_then_registration()
    {
        var (host, journal) = NewHost();
        var o = host.World.CreateObject("o");
        AddProbe<Probe>(o, journal, "p1");
        AddProbe<EarlyProbe>(o, journal, "early");
        AddProbe<Probe>(host.World.CreateObject("o2"), journal, "p2");
        AddProbe<FirstProbe>(o, journal, "first");
        host.Step();
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "first.update", "early.update", "p1.update", "p2.update" }, journal.Where(e => e.EndsWith(".update")));
    }

    [Fact]
    public void Object_created_during_a_frame_starts_next_frame()
    {
        var (host, journal) = NewHost();
        var spawner = AddProbe<Probe>(host.World.CreateObject("spawner"), journal, "s");
        spawner.OnUpdateHook = p =>
        {
            // FrameCount reads 0 during the first step, so the hook acts in the second one alone;
            // without this guard each frame would add another child.
            if (host.World.Time.FrameCount != 1) return;
            AddProbe<Probe>(host.World.CreateObject("child"), journal, "c");
        };
        host.Step();
        journal.Clear();
        host.Step(); // frame 1: spawns
        // Created and enabled run inside the spawner's update, but the new probe gets no late call
        // in the same frame.
        Assert.Equal(new[] { "s.update", "c.created", "c.enabled", "s.late" }, NoPhysics(journal));
        journal.Clear();
        host.Step();
        // First calls run ahead of the updates, so the child's comes before even the older
        // spawner's update.
        Assert.Equal(new[] { "c.first", "s.update", "c.update", "s.late", "c.late" }, NoPhysics(journal));
    }

    [Fact]
    public void Deactivating_mid_frame_stops_later_callbacks_that_frame()
    {
        var (host, journal) = NewHost();
        var a = AddProbe<Probe>(host.World.CreateObject("a"), journal, "a");
        var bObj = host.World.CreateObject("b");
        AddProbe<Probe>(bObj, journal, "b");
        host.Step();
        // a was added first, so b is switched off before its own update is due, and b.disabled is
        // written inside the SetActive call.
        a.OnUpdateHook = _ => bObj.SetActive(false);
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "a.update", "b.disabled", "a.late" }, NoPhysics(journal));
        // Switching on again calls enabled without a step. The journal was cleared after start-up,
        // so a repeated created would show up here.
        bObj.SetActive(true);
        Assert.Equal("b.enabled", journal[^1]);
        Assert.DoesNotContain("b.created", journal);
    }

    [Fact]
    public void Inactive_object_is_created_only_when_first_activated()
    {
        var (host, journal) = NewHost();
        var parent = host.World.CreateObject("parent");
        parent.SetActive(false);
        // The child's own flag is not touched: being below an inactive parent is enough to hold
        // back even created.
        var child = host.World.CreateObject("child", parent.Transform);
        AddProbe<Probe>(child, journal, "c");
        host.Step();
        Assert.Empty(journal);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "c.created", "c.enabled", "c.first", "c.update", "c.late" }, NoPhysics(journal));
    }

    [Fact]
    public void Disabled_component_is_created_but_not_enabled_or_started()
    {
        var (host, journal) = NewHost();
        var o = host.World.CreateObject("o");
        // Enabled is turned off in the callback, before the component would be enabled; created
        // still runs because the object is active.
        var p = o.AddComponent<Probe>(p => { p.m_Journal = journal; p.m_Label = "p"; p.Enabled = false; });
        host.Step();
        Assert.Equal(new[] { "p.created" }, journal);
        p.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "p.created", "p.enabled", "p.first", "p.update", "p.late" }, NoPhysics(journal));
    }

    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_and_runs_disable_then_destroy()
    {
        var (host, journal) = NewHost();
        var o = host.World.CreateObject("o");
        var child = host.World.CreateObject("child", o.Transform);
        AddProbe<Probe>(o, journal, "o");
        AddProbe<Probe>(child, journal, "c");
        host.Step();
        // Added last, but its type updates early, so Destroy is called before o has had its
        // update. The step after this gets the killer's own start-up done.
        var killer = AddProbe<EarlyProbe>(host.World.CreateObject("k"), journal, "k");
        host.Step();
        killer.OnUpdateHook = _ => host.World.Destroy(o);
        journal.Clear();
        host.Step();
        // o and its child still get update and late in the frame that destroys them. Then both are
        // disabled, parent first, before either gets its destroyed call.
        Assert.Equal(new[] { "k.update", "o.update", "c.update", "k.late", "o.late", "c.late", "o.disabled", "c.disabled", "o.destroyed", "c.destroyed" }, NoPhysics(journal));
        Assert.True(o.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(host.World.Find("o"));
        // The killer's EarlyProbe is also a Probe and still lives, so this search may rightly
        // return it. Only a hit named "o" becomes a non-null object and fails the test.
        Assert.Null(host.World.FindObjectOfType<Probe>() is { Name: "o" } ? new object() : null);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void Destroy_with_delay_waits_game_time()
    {
        var (host, _) = NewHost();
        var o = host.World.CreateObject("o");
        host.World.Destroy(o, 0.5f);
        // 0.4 s is short of the 0.5 s delay; the next 0.2 s bring the total to 0.6 s and past it.
        host.StepSeconds(0.4f);
        Assert.False(o.IsDestroyed);
        host.StepSeconds(0.2f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_single_component_keeps_the_object()
    {
        var (host, journal) = NewHost();
        var o = host.World.CreateObject("o");
        var p = AddProbe<Probe>(o, journal, "p");
        host.Step();
        host.World.Destroy(p);
        host.Step();
        Assert.True(p.IsDestroyed);
        Assert.False(o.IsDestroyed);
        // The component must also leave the object's own lookup, not just be marked as destroyed.
        Assert.Null(o.GetComponent<Probe>());
        Assert.Equal(new[] { "p.disabled", "p.destroyed" }, journal.TakeLast(2));
    }

    [Fact]
    public void Exception_in_one_callback_is_logged_and_others_still_run()
    {
        var (host, journal) = NewHost();
        var bad = AddProbe<Probe>(host.World.CreateObject("bad"), journal, "bad");
        AddProbe<Probe>(host.World.CreateObject("good"), journal, "good");
        host.Step();
        // bad was added first, so it throws before good's update is due; finding good.update below
        // shows that the frame carried on.
        bad.OnUpdateHook = _ => throw new InvalidOperationException("boom");
        journal.Clear();
        host.Step();
        Assert.Contains("good.update", journal);
        Assert.Contains("good.late", journal);
        // A single error is expected because the hook throws once, in update. It is a lambda of
        // this class, so the class name can be looked for in the logged stack trace.
        var err = Assert.Single(host.Recorded!.Errors);
        Assert.Contains("boom", err.Message);
        Assert.Contains("LifecycleTests", err.Message); // stack trace included
        Assert.Equal("bad", err.Context);
    }

    [Fact]
    public void Reparenting_under_inactive_parent_disables()
    {
        var (host, journal) = NewHost();
        var inactive = host.World.CreateObject("inactive");
        inactive.SetActive(false);
        var o = host.World.CreateObject("o");
        AddProbe<Probe>(o, journal, "o");
        host.Step();
        // No step follows: the move itself disables o, although SetActive was not called on it.
        o.Transform.SetParent(inactive.Transform);
        Assert.Equal("o.disabled", journal[^1]);
        Assert.False(o.ActiveInHierarchy);
    }
}
