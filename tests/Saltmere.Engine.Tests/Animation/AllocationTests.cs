/*
 * Measures that animators, timelines and pointer raycasts allocate no managed memory once they
 * have run for a while. One world holds all three: an animator that switches between two states, a
 * timeline with three kinds of track, and a row of 20 buttons. The test first runs the frame calls
 * as a warm-up, then repeats them between two readings of the thread's allocation counter.
 */
using System.Numerics;
using Saltmere.Engine.Animation;
using Saltmere.Engine.UI;

namespace Saltmere.Engine.Tests.Animation;

/// <summary>The per-frame paths of animators, timelines and pointer routing allocate nothing once warm.</summary>
public class AllocationTests
{
    [Fact]
    public void Ticking_animators_timelines_and_routing_pointers_allocates_nothing()
    {
        using var host = new GameHost();
        var clip = new AnimationClip("Sway", loop: true) { Length = 1f };
        clip.SetRotation("Arm", null, null, Curve.Smooth((0f, -30f), (0.5f, 30f), (1f, -30f)));
        clip.AddEvent(0.5f, "NobodyListens");   // warned about once, then costs nothing
        var c = new AnimatorController("C").AddTrigger("Hit").AddFloat("Speed", 1f);
        var sway = c.AddState("Sway", clip);
        var other = c.AddState("Other", clip);
        // "Hit" leads to Other and the exit time leads back, so transitions keep starting during
        // the measured rounds as well.
        sway.AddTransition(other).When("Hit").Over(0.2f);
        other.AddTransition(sway).AfterExitTime(0.9f);
        var o = host.World.CreateObject("Axe");
        host.World.CreateObject("Arm", o.Transform);
        var animator = o.AddComponent<Animator>(a => a.m_Controller = c);

        var asset = new TimelineAsset("T") { Duration = 100 };
        asset.Add(new AnimationTrack("Move", "Axe")).Add(0, clip);
        asset.Add(new ActivationTrack("Show", "Arm")).Active(0, 100);
        asset.Add(new SignalTrack("Cues")).Add(50, "Half");
        var player = host.World.CreateObject("Director").AddComponent<TimelinePlayer>(p => p.m_Asset = asset);
        player.Play();

        var canvas = UiBuilder.CreateCanvas(host.World, "Canvas");
        for (int i = 0; i < 20; i++) UiBuilder.CreateButton(canvas.Transform, "B" + i, "B", Vector2.Zero, new Vector2(50, 50), new Vector2(i * 60, 100));
        var ui = UiSystem.Of(host.World);

        host.Step(30);
        // The warm-up must make the same calls as the measured loop, so that one-time costs such
        // as compiling methods and the warning for "NobodyListens" fall before the first reading.
        for (int i = 0; i < 300; i++) { if (i % 50 == 0) animator.SetTrigger("Hit"); animator.Update(0.02f); player.Tick(); ui.RaycastNow(new Vector2(i * 60 + 10, 110)); }
        // Counts this thread only, so work on other threads doesn't disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            if (i % 50 == 0) animator.SetTrigger("Hit");
            animator.Update(0.02f);
            player.Tick();
            // Read as (i % 20) × 60 + 10, so the pointer walks along the row of buttons and starts
            // again.
            ui.RaycastNow(new Vector2(i % 20 * 60 + 10, 110));
        }
        // The limit is exactly zero: a single boxed value or closure in any of the 200 rounds
        // fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
