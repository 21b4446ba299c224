/*
 * Exercises the Animator through small controllers built in code: events, triggers, parameters,
 * state speed, cross fades, blend trees and state behaviours. Build puts the animator and an
 * EventSink on one object with a child named "Blade"; the clips call the sink's methods by name or
 * move the child. Tests then advance the host by chosen frame lengths and read the sink, the
 * current state, the child's transform or the recorded log. Looping supplies a one-clip controller
 * and Weapon one that goes from Idle to Swing and back.
 */
using System.Numerics;
using Saltmere.Engine.Animation;

namespace Saltmere.Engine.Tests.Animation;

/// <summary>Receives animation events and counts them by name and argument.</summary>
public sealed class EventSink : Component
{
    /// <summary>
    /// Entries stay in call order, so tests can check both the sequence and the number of calls.
    /// </summary>
    public readonly List<string> Calls = new();
    public void On_Hit() => Calls.Add("hit");
    public void PlaySound(int index) => Calls.Add($"sound {index}");
    public void SpawnObject(string name) => Calls.Add($"spawn {name}");
    public void Shake(float amount) => Calls.Add($"shake {amount}");
    public void WithEvent(AnimationEvent e) => Calls.Add($"event {e.ObjectParameter}");
    public void Fail() => throw new InvalidOperationException("handler fault");
}

public class AnimatorTests
{
    /// <summary>
    /// The caller owns the host and must dispose it. The first step is left to the test, so it can
    /// still set parameters or call Play beforehand.
    /// </summary>
    private static (GameHost Host, Animator Animator, EventSink Sink) Build(AnimatorController controller)
    {
        var host = new GameHost();
        // Some tests use frames as long as 1.3 s; a smaller cap on the frame time would shorten
        // them and upset the expected counts.
        host.World.Time.MaximumDeltaTime = 5f;
        var o = host.World.CreateObject("Axe");
        // Clips address their target by this name, relative to the animator's object.
        host.World.CreateObject("Blade", o.Transform);
        var sink = o.AddComponent<EventSink>();
        var animator = o.AddComponent<Animator>(a => a.m_Controller = controller);
        return (host, animator, sink);
    }

    /// <summary>
    /// One state with a clip of 1 s, so seconds and normalised time are the same number at normal
    /// speed.
    /// </summary>
    private static AnimatorController Looping(float eventTime, bool loop = true)
    {
        var clip = new AnimationClip("Swing", loop) { Length = 1f };
        clip.AddEvent(eventTime, "On_Hit");
        var c = new AnimatorController("C");
        c.AddState("Swing", clip);
        return c;
    }

    [Theory]
    [InlineData(1f / 60f, 180, 3)]  // small frames: once in each of the three passes
    [InlineData(0.3f, 10, 3)]       // frames that step over the event's time
    [InlineData(0.7f, 4, 3)]        // 2.8 s in frames longer than half a pass
    [InlineData(1.3f, 2, 3)]        // a frame longer than a whole pass still fires once per pass
    [InlineData(0.25f, 2, 1)]       // landing exactly on the event's time fires it once
    public void A_looping_event_fires_exactly_once_per_pass(float frame, int frames, int expected)
    {
        // With the event at 0.5, frames of 1.3 s cover 0 to 1.3 and 1.3 to 2.6. The first crosses
        // 0.5, the second crosses both 1.5 and 2.5, which makes three calls from two frames.
        var (host, _, sink) = Build(Looping(0.5f));
        // A variable from a deconstruction can't be declared with "using", so this second name is
        // what disposes the host at the end.
        using var scope = host;
        host.Step(frames, frame);
        Assert.Equal(expected, sink.Calls.Count(c => c == "hit"));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.45f)]
    public void A_one_shot_clip_fires_its_event_once_and_not_again_after_its_end(float frame)
    {
        var (host, animator, sink) = Build(Looping(0.5f, loop: false));
        using var scope = host;
        // Three seconds is three times the clip's length, time enough for a wrongly repeated event
        // to show.
        host.StepSeconds(3f, frame);
        Assert.Single(sink.Calls);
        Assert.True(animator.GetCurrentStateInfo().NormalizedTime >= 1f);
    }

    [Fact]
    public void Events_pass_their_argument_and_a_missing_method_warns_once()
    {
        var clip = new AnimationClip("Fire", loop: true) { Length = 1f };
        // The handler's parameter type decides which field of the event it receives: an int here,
        // then a string, a float, and finally the event itself.
        clip.AddEvent(new AnimationEvent { Time = 0.1f, FunctionName = "PlaySound", IntParameter = 2 });
        clip.AddEvent(new AnimationEvent { Time = 0.2f, FunctionName = "SpawnObject", StringParameter = "Shell" });
        clip.AddEvent(new AnimationEvent { Time = 0.3f, FunctionName = "Shake", FloatParameter = 0.5f });
        clip.AddEvent(new AnimationEvent { Time = 0.4f, FunctionName = "WithEvent", ObjectParameter = "clip" });
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "NoSuchMethod" });
        // This handler throws. The event after it, at 0.7, shows that a fault doesn't stop the
        // rest of the clip's events.
        clip.AddEvent(new AnimationEvent { Time = 0.6f, FunctionName = "Fail" });
        clip.AddEvent(new AnimationEvent { Time = 0.7f, FunctionName = "On_Hit" });
        var c = new AnimatorController("C");
        c.AddState("Fire", clip);
        var (host, _, sink) = Build(c);
        using var scope = host;

        // 1.95 s covers one full pass and the second up to 0.95, so every event time is crossed
        // exactly twice.
        host.StepSeconds(1.95f, 0.05f);

        // The missing and the failing method leave no entry in the sink, so "hit" comes fifth
        // although it is the seventh event.
        Assert.Equal(new[] { "sound 2", "spawn Shell", "shake 0.5", "event clip", "hit" }, sink.Calls.Take(5));
        Assert.Equal(2, sink.Calls.Count(x => x == "hit"));
        // Both passes reach the missing method but only the first warns, whereas the thrown fault
        // is logged each time.
        Assert.Equal(1, host.Recorded!.Count("NoSuchMethod", LogLevel.Warning));
        Assert.Equal(2, host.Recorded.Count("handler fault", LogLevel.Error));
    }

    /// <summary>
    /// Idle goes to Swing on "Hit", and Swing returns by itself when its clip has played. No
    /// transition out of Swing tests "Hit", and the trigger tests depend on that.
    /// </summary>
    private static AnimatorController Weapon(out AnimationClip swing)
    {
        var idle = new AnimationClip("Idle", loop: true) { Length = 1f };
        swing = new AnimationClip("Swing") { Length = 0.5f };
        swing.AddEvent(0.25f, "On_Hit");
        var c = new AnimatorController("Melee").AddTrigger("Hit").AddFloat("Hit Speed", 1f).AddBool("Aim").AddInt("Fire Type");
        var idleState = c.AddState("Idle", idle);
        var swingState = c.AddState("Swing", swing);
        // The state's pace is multiplied by this parameter, which starts at 1.
        swingState.SpeedParameter = "Hit Speed";
        idleState.AddTransition(swingState).When("Hit");
        // An exit time of 1 is the whole clip, 0.5 s at normal speed, so the event at 0.25 s fires
        // before the state is left.
        swingState.AddTransition(idleState).AfterExitTime(1f);
        return c;
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_starts()
    {
        var (host, animator, sink) = Build(Weapon(out _));
        using var scope = host;
        host.Step();
        animator.SetTrigger("Hit");
        animator.SetTrigger("Hit");  // twice before a tick: still one swing
        host.Step();
        Assert.True(animator.GetCurrentStateInfo().IsName("Swing"));
        // The trigger is cleared when the transition starts. If it stayed set, Idle would start a
        // second swing on its return.
        Assert.False(animator.IsTriggerSet("Hit"));

        // Two seconds would leave room for several swings of 0.5 s, so a single hit proves the
        // second SetTrigger was not queued.
        host.StepSeconds(2f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        Assert.Equal(new[] { "hit" }, sink.Calls);
    }

    [Fact]
    public void A_trigger_no_transition_uses_waits_until_one_does()
    {
        var (host, animator, sink) = Build(Weapon(out _));
        using var scope = host;
        host.Step();
        animator.SetTrigger("Hit");
        host.Step();
        animator.SetTrigger("Hit"); // during the swing: nothing tests it there, so it waits
        // 0.45 s is short of the 0.5 s swing, so the state hasn't returned to Idle and the trigger
        // is still waiting.
        host.StepSeconds(0.45f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Swing"));
        Assert.True(animator.IsTriggerSet("Hit"));
        // Within this second the swing ends, Idle uses the waiting trigger, and the second swing
        // passes its event, which gives two hits.
        host.StepSeconds(1f);
        Assert.Equal(2, sink.Calls.Count);
        Assert.False(animator.IsTriggerSet("Hit"));
    }

    [Fact]
    public void Unknown_names_warn_once_each_and_change_nothing()
    {
        var (host, animator, _) = Build(Weapon(out _));
        using var scope = host;
        // Each wrong name is used three times, and one warning per name is expected below.
        for (int i = 0; i < 3; i++) { animator.SetTrigger("Reload"); animator.SetFloat("Fire Speed", 2f); animator.Play("Nope"); }
        // The name exists, but as a float. A setter of the wrong type warns and leaves the value
        // at 1.
        animator.SetBool("Hit Speed", true);
        host.Step(3);
        Assert.Equal(1, host.Recorded!.Count("'Reload'", LogLevel.Warning));
        Assert.Equal(1, host.Recorded.Count("'Fire Speed'", LogLevel.Warning));
        Assert.Equal(1, host.Recorded.Count("'Nope'", LogLevel.Warning));
        Assert.True(host.Recorded.Contains("'Hit Speed'", LogLevel.Warning));
        Assert.Equal(1f, animator.GetFloat("Hit Speed"));
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
    }

    [Fact]
    public void Parameters_are_found_by_name_and_by_hash()
    {
        var (host, animator, _) = Build(Weapon(out _));
        using var scope = host;
        int hash = Animator.StringToHash("Aim");
        // Setting by hash and reading by name must reach the same value.
        animator.SetBool(hash, true);
        Assert.True(animator.GetBool("Aim"));
        animator.SetInteger("Fire Type", 3);
        Assert.Equal(3, animator.GetInteger(Animator.StringToHash("Fire Type")));
        Assert.True(animator.HasParameter(hash));
        Assert.False(animator.HasParameter("Run"));
        // Weapon declares four parameters: Hit, Hit Speed, Aim and Fire Type. Asking for the
        // unknown "Run" must not add a fifth.
        Assert.Equal(4, animator.Parameters.Count);
        Assert.Equal(Animator.StringToHash("Aim"), hash);
    }

    [Theory]
    [InlineData(1f, 0.1f, 0.2f)]
    [InlineData(2f, 0.1f, 0.4f)]   // the speed parameter doubles the pace
    public void Normalised_time_moves_with_state_speed(float speedParam, float seconds, float expected)
    {
        var (host, animator, _) = Build(Weapon(out _));
        using var scope = host;
        animator.SetFloat("Hit Speed", speedParam);
        animator.Play("Swing", 0, 0f);
        // The clip lasts 0.5 s, so a frame of 0.1 s moves the normalised time by 0.2, and by 0.4
        // at double speed.
        host.Step(1, seconds);
        Assert.Equal(expected, animator.GetCurrentStateInfo().NormalizedTime, 3);
    }

    [Fact]
    public void Playing_at_the_end_skips_the_events_on_the_way()
    {
        var (host, animator, sink) = Build(Weapon(out _));
        using var scope = host;
        // The last argument is normalised time, so 1 starts at the clip's end. The event at 0.25 s
        // is already behind, and the exit time is met, so the next step leaves for Idle.
        animator.Play("Swing", 0, 1f);
        host.Step();
        Assert.Empty(sink.Calls);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
    }

    [Fact]
    public void Clips_move_child_transforms_and_blend_through_a_cross_fade()
    {
        var swing = new AnimationClip("Swing", loop: true) { Length = 1f };
        // The three curves are for X, Y and Z; null leaves that axis without a curve.
        swing.SetRotation("Blade", Curve.Linear(0, 0, 1, 90), null, null);
        swing.SetPosition("Blade", null, Curve.Linear(0, 0, 1, 1), null);
        var rest = new AnimationClip("Rest", loop: true) { Length = 1f };
        rest.SetPosition("Blade", null, Curve.Constant(0, 1, 10), null);
        var c = new AnimatorController("C");
        c.AddState("Swing", swing);
        c.AddState("Rest", rest);
        var (host, animator, _) = Build(c);
        using var scope = host;
        var blade = animator.Transform.Find("Blade")!;

        // One frame of half a second reaches the middle of both curves: 90 × 0.5 = 45 degrees and
        // a height of 0.5.
        host.Step(1, 0.5f);
        Assert.Equal(45f, blade.LocalEulerAngles.X, 1);
        Assert.Equal(0.5f, blade.LocalPosition.Y, 3);

        // The length of this fade is in seconds, not a share of the clip. Swing keeps playing
        // underneath, so its own height rises from 0.5 to 0.75 during the next frame.
        animator.CrossFadeInFixedTime("Rest", 1f);
        host.Step(1, 0.25f);
        // A quarter of the way from Swing at 0.75 (y 0.75) to Rest (y 10).
        Assert.True(animator.IsInTransition());
        // The weights are 0.75 and 0.25, so the height is 0.5625 + 2.5 = 3.0625.
        Assert.Equal(0.75f * 0.75f + 10f * 0.25f, blade.LocalPosition.Y, 3);
        // The fade has now had 1.25 s of its 1 s, so it is over and Rest alone sets the height.
        host.Step(1, 1f);
        Assert.False(animator.IsInTransition());
        Assert.Equal(10f, blade.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    [InlineData(5f, 10f)]   // beyond the last threshold: the last clip alone
    public void A_blend_tree_mixes_neighbouring_clips_by_its_parameter(float speed, float expectedX)
    {
        var walk = new AnimationClip("Walk", true) { Length = 1f };
        // Both clips hold one constant position, so the result depends on the blend weights and
        // not on how far the clips have played.
        walk.SetPosition("Blade", Curve.Constant(0, 1, 0), null, null);
        var run = new AnimationClip("Run", true) { Length = 1f };
        run.SetPosition("Blade", Curve.Constant(0, 1, 10), null, null);
        var c = new AnimatorController("Locomotion").AddFloat("Speed");
        // The numbers are the parameter values at which each clip plays alone. At 0.25 the weights
        // are 0.75 and 0.25, which gives 0 × 0.75 + 10 × 0.25 = 2.5.
        c.AddState("Move", new BlendTree1D("Speed").Add(walk, 0f).Add(run, 1f));
        var (host, animator, _) = Build(c);
        using var scope = host;
        animator.SetFloat("Speed", speed);
        host.Step();
        Assert.Equal(expectedX, animator.Transform.Find("Blade")!.LocalPosition.X, 3);
    }

    private sealed class CountingBehaviour : StateMachineBehaviour
    {
        /// <summary>
        /// Plain counters, so a test can see a call that came twice as well as one that never came.
        /// </summary>
        public int Enters, Updates, Exits;
        public override void OnStateEnter(Animator a, AnimatorStateInfo i) => Enters++;
        public override void OnStateUpdate(Animator a, AnimatorStateInfo i) => Updates++;
        public override void OnStateExit(Animator a, AnimatorStateInfo i) => Exits++;
    }

    [Fact]
    public void State_behaviours_hear_enter_update_and_exit_and_disabling_resets_the_state()
    {
        var c = Weapon(out _);
        // The behaviour is attached before Build, so it is part of the controller when the
        // animator first runs.
        c.FindState("Swing")!.AddBehaviour<CountingBehaviour>();
        var (host, animator, _) = Build(c);
        using var scope = host;
        host.Step();
        animator.SetTrigger("Hit");
        host.Step(10);
        var b = animator.GetBehaviour<CountingBehaviour>()!;
        // Ten steps give ten updates, so the frame that enters the state also updates it.
        Assert.Equal((1, 10, 0), (b.Enters, b.Updates, b.Exits));
        host.StepSeconds(1f);
        Assert.Equal(1, b.Exits);

        animator.SetTrigger("Hit");
        host.Step();
        // The swing has only just begun and its trigger is spent, so finding Idle after the next
        // step means that disabling reset the state, not that the swing ran out.
        animator.SceneObject.SetActive(false);
        animator.SceneObject.SetActive(true);
        host.Step();
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
    }

    [Fact]
    public void An_animator_without_a_controller_warns_once_and_does_nothing()
    {
        using var host = new GameHost();
        var a = host.World.CreateObject("x").AddComponent<Animator>();
        // This call and the three steps all run without a controller, yet only one warning may
        // come from them together.
        a.SetTrigger("Hit");
        host.Step(3);
        Assert.Equal(1, host.Recorded!.Count("has no controller", LogLevel.Warning));
    }
}
