/*
 * Checks when routines resume, what stops them and how they fail. Setup gives each test a host
 * with one enabled Runner that has already been through a frame; the test starts an iterator on it
 * and steps the host. Mark turns resumptions into frame numbers, while other tests use a text log
 * or a tick counter. The world's frame counter and clock are shared by all routines of a host, so
 * expected results depend on how many steps have run.
 */
using System.Collections;

namespace Saltmere.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Component { }

    private static (GameHost host, Runner runner) Setup()
    {
        var host = new GameHost();
        var r = host.World.CreateObject("runner").AddComponent<Runner>();
        // This step gets the runner's first frame out of the way, so the counts in the tests begin
        // on a component that is already running.
        host.Step();
        return (host, r);
    }

    /// <summary>
    /// Adds the frame number once on starting and once after each wait, so one wait gives two
    /// entries and their difference is its length in frames. The wait is passed as a function so
    /// that it is made when the routine reaches it, and anew for each repeat.
    /// </summary>
    private static IEnumerator Mark(List<int> frames, World w, Func<object?> wait, int times = 1)
    {
        frames.Add(w.Time.FrameCount);
        for (int i = 0; i < times; i++)
        {
            yield return wait();
            frames.Add(w.Time.FrameCount);
        }
    }

    /// <summary>
    /// Each row holds a kind of wait and the number of frames between start and resumption. For the
    /// timed ones, five frames at 60 fps cover only 0.083 s and six cover 0.1 s, so the sixth
    /// frame, N+5, is the first to reach 0.095 s.
    /// </summary>
    public static TheoryData<string, int> WaitCases => new()
    {
        { "null", 1 },
        { "next", 1 },
        // Started between frames (index N is about to run): the physics step and end of frame N come first.
        { "physics", 0 },
        { "end", 0 },
        { "seconds", 5 },     // 0.095 s is covered by frames N..N+5 at 60 fps
        { "real", 5 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_wait_resumes_in_the_expected_frame(string kind, int framesLater)
    {
        var (host, runner) = Setup();
        var frames = new List<int>();
        Func<object?> wait = kind switch
        {
            "null" => () => null,
            "next" => () => Wait.NextFrame,
            "physics" => () => Wait.PhysicsStep,
            "end" => () => Wait.EndOfFrame,
            "seconds" => () => Wait.Seconds(0.095f),
            _ => () => Wait.RealSeconds(0.095f),
        };
        runner.StartRoutine(Mark(frames, host.World, wait));
        // Ten frames are more than the longest wait needs, so a wait that never ends shows up as a
        // single entry.
        host.Step(10);
        Assert.Equal(2, frames.Count);
        Assert.Equal(framesLater, frames[1] - frames[0]);
    }

    [Fact]
    public void Game_time_waits_follow_time_scale_but_real_time_waits_do_not()
    {
        var (host, runner) = Setup();
        host.World.Time.TimeScale = 0.5f;
        var game = new List<int>(); var real = new List<int>();
        runner.StartRoutine(Mark(game, host.World, () => Wait.Seconds(0.5f)));
        runner.StartRoutine(Mark(real, host.World, () => Wait.RealSeconds(0.5f)));
        // At half speed 0.6 s is only 0.3 s of game time, short of the 0.5 s wait, while the
        // real-time wait is over. The next 0.5 s bring game time to 0.55 s.
        host.StepSeconds(0.6f);
        Assert.Single(game);
        Assert.Equal(2, real.Count);
        host.StepSeconds(0.5f);
        Assert.Equal(2, game.Count);
    }

    [Fact]
    public void Condition_waits_and_nested_routines()
    {
        var (host, runner) = Setup();
        bool flag = false;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner start"); yield return null; log.Add("inner end"); }
        IEnumerator Outer()
        {
            yield return Wait.Until(() => flag);
            log.Add("flag");
            // Yielding an iterator directly and yielding the handle of a started routine must both
            // hold Outer back until Inner has ended.
            yield return Inner();
            log.Add("after nested");
            yield return runner.StartRoutine(Inner());
            log.Add("after awaited");
        }
        runner.StartRoutine(Outer());
        host.Step(3);
        // Three frames with the flag down must not get past the condition.
        Assert.Empty(log);
        flag = true;
        host.Step(10);
        Assert.Equal(new[] { "flag", "inner start", "inner end", "after nested", "inner start", "inner end", "after awaited" }, log);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void Routines_stop_with_their_owner(string how)
    {
        var (host, runner) = Setup();
        int ticks = 0;
        // Never ends by itself, so only the owner or the handle can stop it, and ticks shows
        // whether it is still being resumed.
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var r = runner.StartRoutine(Tick());
        host.Step(2);
        int before = ticks;
        switch (how)
        {
            case "disable": runner.Enabled = false; break;
            case "deactivate": runner.SceneObject.SetActive(false); break;
            case "destroy": host.World.Destroy(runner.SceneObject); break;
            default: runner.StopRoutine(r); break;
        }
        host.Step(3);
        // One more tick is allowed, for a stop that takes effect during the next frame. Three
        // frames of a live routine would add more.
        Assert.InRange(ticks, before, before + 1);
        Assert.False(r.IsRunning);
        // Activating the object again must not revive the routine; it would have to be started
        // anew.
        if (how == "deactivate") { runner.SceneObject.SetActive(true); host.Step(2); Assert.InRange(ticks, before, before + 1); }
    }

    [Fact]
    public void Routines_stopped_by_their_handle_are_let_go_of_by_a_long_lived_owner()
    {
        var (host, runner) = Setup();
        IEnumerator Forever() { while (true) yield return null; }
        for (int i = 0; i < 50; i++)
        {
            var r = runner.StartRoutine(Forever());
            host.Step();
            runner.StopRoutine(r);
            // The step after each stop gives the world a frame to drop the routine before the next
            // one starts.
            host.Step();
        }
        // Both the owner's list and the world's must be empty. A stopped routine left in either
        // would pile up for as long as the owner lives.
        Assert.Empty(runner.Routines!);
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Fact]
    public void Routine_on_inactive_component_is_refused_with_a_warning()
    {
        var (host, runner) = Setup();
        runner.Enabled = false;
        // A refused start still returns a handle, so callers can ask IsRunning without a null
        // check.
        var r = runner.StartRoutine(Mark(new List<int>(), host.World, () => null));
        Assert.False(r.IsRunning);
        Assert.True(host.Recorded!.Contains("Routine couldn't be started", LogLevel.Warning));
    }

    [Fact]
    public void Exception_in_a_routine_is_logged_and_ends_it()
    {
        var (host, runner) = Setup();
        // The yield comes first so that the exception is thrown on a later resumption, inside
        // host.Step, which must log it and carry on.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine failed"); }
        var r = runner.StartRoutine(Bad());
        host.Step(2);
        Assert.False(r.IsRunning);
        Assert.True(host.Recorded!.Contains("routine failed", LogLevel.Error));
    }
}
