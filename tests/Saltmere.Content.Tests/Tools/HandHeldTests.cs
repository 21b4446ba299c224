/*
 * Tests the animation clips and the controller that HandHeldAnimations builds for hand-held tools.
 * The first test reads the events on the clips; the second takes the Run clip away, builds a
 * controller and drives an Animator through draw, run and hit. State changes take game time, so
 * each trigger or parameter is followed by steps before the state is read.
 */
using Saltmere.Content.Tools;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Tools;

public class HandHeldTests
{
    [Fact]
    public void The_swing_clip_raises_the_woosh_and_then_the_hit_and_a_missing_swing_only_the_woosh()
    {
        var clips = HandHeldAnimations.Clips(melee: true);
        // The sequences are compared in order: the woosh event must come before the hit event.
        Assert.Equal(new[] { "On_Woosh", "On_Hit" }, clips[HandHeldAnimations.Hit]!.Events.Select(e => e.FunctionName));
        Assert.Equal(new[] { "On_Woosh" }, clips[HandHeldAnimations.Miss]!.Events.Select(e => e.FunctionName));
        Assert.DoesNotContain(HandHeldAnimations.Hit, HandHeldAnimations.Clips(melee: false).Keys);
    }

    [Fact]
    public void A_missing_clip_is_named_once_its_state_holds_still_and_the_rest_still_plays()
    {
        var host = new GameHost(new HostOptions { RecordLog = true });
        var log = host.Recorded!;
        var clips = HandHeldAnimations.Clips(melee: true);
        clips.Remove(HandHeldAnimations.Run);
        var controller = HandHeldAnimations.Controller("Stone Axe", clips, melee: true, host.World.Log);
        // Building the controller is what warns, before any Animator exists. Single also returns
        // the entry for the text check below.
        var warning = Assert.Single(log.Warnings);
        Assert.Equal(string.Format(HandHeldAnimations.MissingClipWarning, "Stone Axe", "Run"), warning.Message);

        var model = host.World.CreateObject("Model");
        var animator = model.AddComponent<Animator>(a => a.m_Controller = controller);
        host.Step();
        animator.SetTrigger(FPAnimator.DrawTrigger);
        host.StepSeconds(0.7f);
        Assert.Equal(HandHeldAnimations.Idle, animator.GetCurrentStateInfo().Name);
        animator.SetBool(FPAnimator.RunParameter, true);
        host.StepSeconds(0.5f);
        // The state is entered although it has no clip, so the controller must keep it and not
        // leave it out.
        Assert.Equal(HandHeldAnimations.Run, animator.GetCurrentStateInfo().Name);
        animator.SetBool(FPAnimator.RunParameter, false);
        host.StepSeconds(0.5f);
        animator.SetTrigger(FPMeleeAnimator.HitTrigger);
        host.Step(3);
        Assert.Equal(HandHeldAnimations.Hit, animator.GetCurrentStateInfo().Name);
        // Playing through the clipless state must not repeat the warning. Warnings with another
        // prefix are not counted.
        Assert.Single(log.Warnings, w => w.Message.StartsWith("[HandHeld]", StringComparison.Ordinal));
    }
}
