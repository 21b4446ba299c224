using Saltmere.Engine.Audio;

namespace Saltmere.Engine.Animation;

/// <summary>A span on a track, in seconds of the timeline.</summary>
public readonly record struct TimelineSpan(double Start, double Duration)
{
    public double End => Start + Duration;
    public bool Contains(double t) => t >= Start && t < End;
}

/// <summary>
/// A lane of a timeline that drives one bound object. The binding key names the object: a binding
/// set on the player, else a path below the player's object, else an object of the scene by name.
/// </summary>
public abstract class TimelineTrack
{
    protected TimelineTrack(string name, string bindingKey) { Name = name; BindingKey = bindingKey; }

    public string Name { get; }
    public string BindingKey { get; }
    public bool Muted { get; set; }
    /// <summary>Where the track's last clip or marker ends.</summary>
    public abstract double End { get; }

    internal virtual void Begin(TimelineRun run) { }
    /// <summary>Applies the track for the time moving from <paramref name="from"/> to <paramref name="to"/> (from is excluded unless <paramref name="inclusive"/>).</summary>
    internal abstract void Evaluate(TimelineRun run, double from, double to, bool inclusive);
    internal virtual void End_(TimelineRun run) { }

    /// <summary>The latest end among items; a loop, since the duration is read every frame.</summary>
    protected static double LatestEnd<T>(List<T> items, Func<T, double> end)
    {
        double latest = 0;
        for (int i = 0; i < items.Count; i++) latest = Math.Max(latest, end(items[i]));
        return latest;
    }
}

public enum ActivationPostPlayback { Revert, LeaveAsIs, Active, Inactive }

/// <summary>The bound object is active inside the track's spans and inactive outside them.</summary>
public sealed class ActivationTrack(string name, string bindingKey) : TimelineTrack(name, bindingKey)
{
    public List<TimelineSpan> Spans { get; } = new();
    public ActivationPostPlayback PostPlayback { get; set; } = ActivationPostPlayback.Revert;
    public override double End => LatestEnd(Spans, static s => s.End);

    public ActivationTrack Active(double start, double duration) { Spans.Add(new TimelineSpan(start, duration)); return this; }

    internal override void Begin(TimelineRun run)
    {
        if (run.Resolve(this) is { } o) run.Remember(this, o.ActiveSelf);
    }

    internal override void Evaluate(TimelineRun run, double from, double to, bool inclusive)
    {
        var o = run.Resolve(this);
        if (o == null) return;
        bool on = false;
        foreach (var s in Spans) if (s.Contains(to)) { on = true; break; }
        o.SetActive(on);
    }

    internal override void End_(TimelineRun run)
    {
        var o = run.Resolve(this);
        if (o == null) return;
        switch (PostPlayback)
        {
            case ActivationPostPlayback.Revert when run.Recall(this) is bool was: o.SetActive(was); break;
            case ActivationPostPlayback.Active: o.SetActive(true); break;
            case ActivationPostPlayback.Inactive: o.SetActive(false); break;
        }
    }
}

/// <summary>A clip placed on an animation track: from <see cref="Start"/> for the clip's length divided by its speed.</summary>
public sealed record TimelineAnimationClip(double Start, AnimationClip Clip, float Speed = 1f, float ClipIn = 0f)
{
    public double Duration => Clip.Loop ? double.PositiveInfinity : (Clip.Length - ClipIn) / MathF.Max(1e-3f, Speed);
}

/// <summary>Plays animation clips on the bound object's transforms at their places on the timeline.</summary>
public class AnimationTrack(string name, string bindingKey) : TimelineTrack(name, bindingKey)
{
    public List<TimelineAnimationClip> Clips { get; } = new();
    /// <summary>How long a looping clip plays; others play their own length.</summary>
    public double LoopedClipDuration { get; set; } = 1;
    public override double End
    {
        get
        {
            double latest = 0;
            foreach (var c in Clips) latest = Math.Max(latest, c.Start + ClipDuration(c));
            return latest;
        }
    }

    public AnimationTrack Add(double start, AnimationClip clip, float speed = 1f) { Clips.Add(new TimelineAnimationClip(start, clip, speed)); return this; }

    protected double ClipDuration(TimelineAnimationClip c) => double.IsInfinity(c.Duration) ? LoopedClipDuration : c.Duration;

    internal override void Evaluate(TimelineRun run, double from, double to, bool inclusive)
    {
        var o = run.Resolve(this);
        if (o == null) return;
        var pose = run.Pose(this, o.Transform);
        pose.Begin();
        TimelineAnimationClip? active = null;
        // The last clip that has started wins; past its end it holds its last pose.
        foreach (var c in Clips) if (c.Start <= to && (active == null || c.Start >= active.Start)) active = c;
        if (active == null) return;
        double local = Math.Min(to - active.Start, ClipDuration(active)) * active.Speed + active.ClipIn;
        float t = active.Clip.Loop ? (float)(local % active.Clip.Length) : (float)Math.Min(local, active.Clip.Length);
        pose.Add(active.Clip, t, 1f);
        pose.Apply();
    }
}

/// <summary>A shot of a camera track: the camera is switched on for its span and its field of view follows the curve (seconds into the shot).</summary>
public sealed record CameraShot(double Start, double Duration, Curve? FieldOfView = null, AnimationClip? Motion = null);

/// <summary>
/// Drives a camera: on during its shots (off between them and after the timeline), with the shot's
/// field of view and motion. The bound object must carry a <see cref="Camera"/>.
/// </summary>
public sealed class CameraTrack(string name, string bindingKey) : TimelineTrack(name, bindingKey)
{
    public List<CameraShot> Shots { get; } = new();
    public override double End => LatestEnd(Shots, static s => s.Start + s.Duration);

    public CameraTrack Add(CameraShot shot) { Shots.Add(shot); return this; }

    internal override void Evaluate(TimelineRun run, double from, double to, bool inclusive)
    {
        var o = run.Resolve(this);
        var cam = o?.GetComponent<Camera>();
        if (cam == null) { { if (run.FirstWarning(this)) run.Warn($"The camera track '{Name}' is bound to '{BindingKey}', which has no camera"); } return; }
        CameraShot? shot = null;
        foreach (var s in Shots) if (to >= s.Start && to < s.Start + s.Duration) { shot = s; break; }
        cam.Enabled = shot != null;
        if (shot == null) return;
        float local = (float)(to - shot.Start);
        if (shot.FieldOfView != null) cam.FieldOfView = shot.FieldOfView.Evaluate(local);
        if (shot.Motion != null)
        {
            var pose = run.Pose(this, o!.Transform);
            pose.Begin();
            pose.Add(shot.Motion, shot.Motion.Loop ? local % shot.Motion.Length : MathF.Min(local, shot.Motion.Length), 1f);
            pose.Apply();
        }
    }

    internal override void End_(TimelineRun run)
    {
        if (run.Resolve(this)?.GetComponent<Camera>() is { } cam) cam.Enabled = false;
    }
}

public sealed record TimelineAudioClip(double Start, AudioClip Clip, float Volume = 1f);

/// <summary>Plays clips on the bound object's audio source when the timeline reaches them.</summary>
public sealed class AudioTrack(string name, string bindingKey) : TimelineTrack(name, bindingKey)
{
    public List<TimelineAudioClip> Clips { get; } = new();
    public override double End => LatestEnd(Clips, static c => c.Start + c.Clip.Length);

    public AudioTrack Add(double start, AudioClip clip, float volume = 1f) { Clips.Add(new TimelineAudioClip(start, clip, volume)); return this; }

    internal override void Evaluate(TimelineRun run, double from, double to, bool inclusive)
    {
        AudioSource? src = null;
        foreach (var c in Clips)
        {
            bool hit = inclusive ? c.Start >= from && c.Start <= to : c.Start > from && c.Start <= to;
            if (!hit) continue;
            src ??= run.Resolve(this)?.GetComponent<AudioSource>();
            if (src == null) { { if (run.FirstWarning(this)) run.Warn($"The audio track '{Name}' is bound to '{BindingKey}', which has no audio source"); } return; }
            src.PlayOneShot(c.Clip, c.Volume);
        }
    }

    internal override void End_(TimelineRun run) => run.Resolve(this)?.GetComponent<AudioSource>()?.Stop();
}

/// <summary>Receives the signals of a timeline on the object a signal track is bound to.</summary>
public interface ISignalReceiver
{
    void OnSignal(string signal, TimelinePlayer player);
}

public readonly record struct SignalMarker(double Time, string Signal);

/// <summary>
/// Named signals at times: each is raised once when the timeline passes it, on the player's
/// <see cref="TimelinePlayer.SignalRaised"/> and on the bound object's <see cref="ISignalReceiver"/>s (binding optional).
/// </summary>
public sealed class SignalTrack(string name, string bindingKey = "") : TimelineTrack(name, bindingKey)
{
    public List<SignalMarker> Markers { get; } = new();
    public override double End => LatestEnd(Markers, static m => m.Time);

    public SignalTrack Add(double time, string signal) { Markers.Add(new SignalMarker(time, signal)); return this; }

    internal override void Evaluate(TimelineRun run, double from, double to, bool inclusive)
    {
        foreach (var m in Markers)
        {
            bool hit = inclusive ? m.Time >= from && m.Time <= to : m.Time > from && m.Time <= to;
            if (hit) run.Signal(this, m.Signal);
        }
    }
}

/// <summary>Tracks played together; its length is the latest end of any track unless set.</summary>
public sealed class TimelineAsset(string name)
{
    private double? _duration;

    public string Name { get; } = name;
    public List<TimelineTrack> Tracks { get; } = new();

    public double Duration
    {
        get
        {
            if (_duration is { } d) return d;
            double end = 0;
            foreach (var t in Tracks) end = Math.Max(end, t.End);
            return end;
        }
        set => _duration = double.IsFinite(value) && value >= 0 ? value : null;
    }

    public T Add<T>(T track) where T : TimelineTrack { Tracks.Add(track); return track; }
}
