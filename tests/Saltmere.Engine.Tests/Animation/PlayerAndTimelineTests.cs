/*
 * Checks clip playback and timelines by stepping a GameHost through known amounts of game time,
 * then reading back transforms, signals, events and camera state. The clip test builds its own
 * scene; the timeline tests that play something get theirs from Cutscene, and several take their
 * asset from Intro. Handlers and settings go on before Play, because Play takes effect at once and
 * starts from time 0. Expected values come from linear curves, and sampled ones are compared to
 * few decimals to leave room for frame rounding.
 */
using System.Numerics;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Audio;

namespace Saltmere.Engine.Tests.Animation;

/// <summary>
/// Sits on the bound object and keeps signals in arrival order, so a test can tell delivery to a
/// component from the player's own SignalRaised event.
/// </summary>
public sealed class SignalSink : Component, ISignalReceiver
{
    public readonly List<string> Signals = new();
    public void OnSignal(string signal, TimelinePlayer player) => Signals.Add(signal);
}

public class AnimationPlayerTests
{
    [Fact]
    public void Plays_a_named_clip_reports_its_length_and_stops_at_its_end()
    {
        using var host = new GameHost();
        var shark = host.World.CreateObject("Shark");
        var bite = new AnimationClip("Bite") { Length = 2f };
        // Y falls from 0 at 0 s to -4 at 2 s, or 2 units a second, which gives the -2 expected
        // after one second.
        bite.SetPosition("", null, Curve.Linear(0, 0, 2, -4), null);
        bite.AddEvent(1f, "On_Hit");
        var sink = shark.AddComponent<EventSink>();
        // With automatic play off, the step below must leave the player idle, so that the later
        // Play call is what starts the clip.
        var player = shark.AddComponent<AnimationPlayer>(p => { p.m_Clips.Add(bite); p.m_PlayAutomatically = false; });
        host.Step();
        Assert.False(player.IsPlaying);

        Assert.True(player.Play("Bite"));
        Assert.Equal(2f, player["Bite"]!.Length);
        host.StepSeconds(1f);
        Assert.True(player.IsPlaying);
        Assert.Equal(-2f, shark.Transform.LocalPosition.Y, 1);
        // 1 s plus 1.5 s overshoots the 2 s clip; Y must hold the last key's -4 instead of running
        // on to -5 or going back to 0.
        host.StepSeconds(1.5f);
        Assert.False(player.IsPlaying);
        Assert.Equal(-4f, shark.Transform.LocalPosition.Y, 3);
        Assert.Equal(new[] { "hit" }, sink.Calls);

        // An unknown clip name is reported by the return value and a warning that quotes the name,
        // not by an exception.
        Assert.False(player.Play("Swim"));
        Assert.True(host.Recorded!.Contains("'Swim'", LogLevel.Warning));
    }
}

public class TimelineTests
{
    /// <summary>
    /// Boat hangs below the object with the player and carries the components that Intro's signal
    /// and sound tracks need. No frame is stepped here, so a test can still subscribe or change the
    /// player. The caller owns the host and must dispose it.
    /// </summary>
    private static (GameHost, TimelinePlayer, SceneObject Prop, SignalSink Sink) Cutscene(TimelineAsset asset)
    {
        var host = new GameHost();
        var root = host.World.CreateObject("Intro");
        var prop = host.World.CreateObject("Boat", root.Transform);
        var sink = prop.AddComponent<SignalSink>();
        prop.AddComponent<AudioSource>();
        var player = root.AddComponent<TimelinePlayer>(p => p.m_Asset = asset);
        return (host, player, prop, sink);
    }

    /// <summary>
    /// The boat appears at 0.5 s, the horn signal and sound both come at 1 s, and Done at 3 s. Sail
    /// starts at 0.5 s and moves 10 units a second, so X is 10 * (t - 0.5) until 2.5 s. Changing
    /// these times shifts the values expected by the tests that use this asset.
    /// </summary>
    private static TimelineAsset Intro()
    {
        var asset = new TimelineAsset("Intro");
        asset.Add(new ActivationTrack("Show boat", "Boat")).Active(0.5, 1.0);
        var sail = new AnimationClip("Sail") { Length = 2f };
        sail.SetPosition("", Curve.Linear(0, 0, 2, 20), null, null);
        asset.Add(new AnimationTrack("Move boat", "Boat")).Add(0.5, sail);
        asset.Add(new SignalTrack("Cues", "Boat")).Add(1.0, "Horn").Add(3.0, "Done");
        asset.Add(new AudioTrack("Sound", "Boat")).Add(1.0, AudioClip.Generate("horn", 0.5f, t => MathF.Sin(t * 2000f)));
        return asset;
    }

    /// <summary>
    /// Sail ends at 0.5 + 2 = 2.5 and the sound at 1 + 0.5 = 1.5, but the Done signal sits at 3, so
    /// 3 wins although a signal has no length. A value set by hand overrides this, and no tracks
    /// give 0.
    /// </summary>
    [Fact]
    public void Duration_is_the_latest_end_of_any_track_unless_set()
    {
        var asset = Intro();
        Assert.Equal(3.0, asset.Duration, 6);
        asset.Duration = 5;
        Assert.Equal(5.0, asset.Duration);
        Assert.Equal(0.0, new TimelineAsset("Empty").Duration);
    }

    [Fact]
    public void Plays_to_its_end_then_stops_with_the_time_at_the_duration()
    {
        var (host, player, boat, sink) = Cutscene(Intro());
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the host.
        using var scope = host;
        var events = new List<string>();
        player.Played += p => events.Add($"played {p.Time}");
        player.Stopped += p => events.Add($"stopped {p.Time:0.###}");
        var signals = new List<string>();
        player.SignalRaised += (_, s) => signals.Add(s);

        player.Play();
        // No frame has run yet: Play itself sets the state and applies the tracks at time 0, which
        // hides the boat.
        Assert.Equal(PlayState.Playing, player.State);
        Assert.False(boat.ActiveSelf);              // before its span
        host.StepSeconds(0.6f);
        Assert.True(boat.ActiveSelf);
        host.StepSeconds(0.6f);
        Assert.Equal(new[] { "Horn" }, signals);
        Assert.Equal(new[] { "Horn" }, sink.Signals);
        Assert.True(boat.GetComponent<AudioSource>()!.History.Count == 1);
        // About 1.2 s have passed, so Sail is 0.7 s in and X is 0.7 * 10 = 7.
        Assert.Equal(7f, boat.Transform.LocalPosition.X, 0);
        host.StepSeconds(1f);
        Assert.False(boat.ActiveSelf);              // after its span

        while (player.Time < player.Duration && host.World.Time.FrameCount < 1000) host.Step();
        // The frame limit in the loop keeps a stuck timeline from hanging the run. These extra
        // frames would expose a second stop or a repeated signal after the end.
        host.Step(5);
        Assert.Equal(PlayState.Stopped, player.State);
        Assert.Equal(player.Duration, player.Time);
        Assert.Equal(new[] { "Horn", "Done" }, signals);
        // Stopped is raised when Time already stands at the duration, hence 3 and not the time of
        // an earlier frame.
        Assert.Equal(new[] { "played 0", "stopped 3" }, events);
        Assert.True(boat.ActiveSelf);               // activation reverted to how the scene had it
    }

    [Theory]
    [InlineData(0.0, 0.3f, 0.3)]      // no limit: the frame's whole time
    [InlineData(0.05, 0.3f, 0.05)]    // a hitch moves it one step only
    [InlineData(0.05, 0.02f, 0.02)]   // a short frame is not stretched
    public void A_timeline_moves_at_most_its_step_in_one_frame(double maxStep, float frame, double moved)
    {
        var (host, player, _, _) = Cutscene(Intro());
        using var scope = host;
        player.m_MaxStep = maxStep;
        player.Play();
        // One frame from time 0, so Time afterwards is that frame's own move.
        host.Step(1, frame);
        Assert.Equal(moved, player.Time, 5);
    }

    [Fact]
    public void A_timeline_of_duration_zero_ends_on_its_first_frame()
    {
        var (host, player, _, _) = Cutscene(new TimelineAsset("Nothing"));
        using var scope = host;
        int stops = 0;
        player.Stopped += _ => stops++;
        player.Play();
        host.Step();
        Assert.Equal(1, stops);
        // The same condition as the wait loop in the test above: such a loop must also end for an
        // empty timeline.
        Assert.False(player.Time < player.Duration);
    }

    [Fact]
    public void Looping_wraps_and_raises_each_signal_once_per_pass()
    {
        var asset = new TimelineAsset("Loop") { Duration = 1 };
        asset.Add(new SignalTrack("Beat")).Add(0.0, "Zero").Add(0.5, "Half");
        var (host, player, _, _) = Cutscene(asset);
        using var scope = host;
        player.m_WrapMode = TimelineWrapMode.Loop;
        var signals = new List<string>();
        player.SignalRaised += (_, s) => signals.Add(s);
        player.Play();
        // 25 frames of 0.1 s cover two and a half passes. Zero falls due at 0, 1 and 2 s, Half at
        // 0.5, 1.5 and 2.5 s, so both count 3. A wrap that skipped the start of a pass would lose
        // a Zero.
        host.Step(25, 0.1f);
        Assert.Equal(PlayState.Playing, player.State);
        Assert.Equal(3, signals.Count(s => s == "Zero"));
        Assert.Equal(3, signals.Count(s => s == "Half"));
    }

    [Fact]
    public void Stopping_and_playing_again_starts_over_and_a_missing_binding_warns_once()
    {
        var asset = new TimelineAsset("Broken");
        asset.Add(new ActivationTrack("Ghost", "NoSuchObject")).Active(0, 2);
        var (host, player, _, _) = Cutscene(asset);
        using var scope = host;
        player.Play();
        // This runs past the 2 s activation, so the first play ends by itself even though its
        // target is not found; the second is cut short by Stop.
        host.StepSeconds(2.5f);
        Assert.Equal(PlayState.Stopped, player.State);
        player.Play();
        Assert.Equal(0.0, player.Time);
        host.StepSeconds(0.5f);
        player.Stop();
        Assert.Equal(PlayState.Stopped, player.State);
        Assert.Equal(2, host.Recorded!.Count("'NoSuchObject'", LogLevel.Warning)); // once per play
    }

    [Fact]
    public void A_camera_track_switches_its_camera_on_for_its_shots_and_drives_the_field_of_view()
    {
        var asset = new TimelineAsset("Shots");
        var dolly = new AnimationClip("Dolly") { Length = 2f };
        dolly.SetPosition("", null, null, Curve.Linear(0, 0, 2, -4));
        asset.Add(new CameraTrack("Camera", "Cutscene Camera")).Add(new CameraShot(1, 2, Curve.Linear(0, 60, 2, 30), dolly));
        var (host, player, _, _) = Cutscene(asset);
        using var scope = host;
        // The camera is created after the player but before Play, so the track's target must still
        // be found when it appears this late.
        var cam = host.World.CreateObject("Cutscene Camera", player.Transform).AddComponent<Camera>();
        player.Play();
        host.Step();
        Assert.False(cam.Enabled);
        // With the frame before, this comes to about 2 s, which is 1 s into the shot that starts
        // at 1. The curves run on shot time, so the field of view is 60 - 15 = 45 and Z is -2.
        host.StepSeconds(1.98f);
        Assert.True(cam.Enabled);
        Assert.Equal(45f, cam.FieldOfView, 0);
        Assert.Equal(-2f, cam.Transform.LocalPosition.Z, 0);
        // At about 3.2 s the shot is over, and the camera must be left off once the timeline has
        // stopped.
        host.StepSeconds(1.2f);
        Assert.Equal(PlayState.Stopped, player.State);
        Assert.False(cam.Enabled);
    }
}
