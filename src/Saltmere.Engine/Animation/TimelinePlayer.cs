namespace Saltmere.Engine.Animation;

public enum PlayState { Stopped, Playing, Paused }

/// <summary>What a timeline does at its end: stop there (time stays at the duration), hold the last frame, or start over.</summary>
public enum TimelineWrapMode { None, Hold, Loop }

[Serializable]
public sealed class TimelineBinding
{
    public string m_Key = "";
    public SceneObject? m_Object;
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on the scene: time in seconds, duration, state, and call-backs
/// when it starts and stops. Played to its end without wrapping it stops with its time equal to its
/// duration, so a watcher waiting for the time to reach the duration sees the end.
/// </summary>
[TrackRunning]
public sealed class TimelinePlayer : Component
{
    public TimelineAsset? m_Asset;
    public bool m_PlayOnAwake;
    public TimelineWrapMode m_WrapMode = TimelineWrapMode.None;
    public bool m_UseUnscaledTime;
    /// <summary>
    /// Seconds the timeline moves at most in one frame, 0 for no limit: a cutscene then slows through a
    /// hitch (the first frames of a scene) instead of skipping what it shows.
    /// </summary>
    public double m_MaxStep;
    public List<TimelineBinding> m_Bindings = new();

    private double _time;
    private bool _inclusiveNext = true;
    private TimelineRun? _run;

    public TimelineAsset? Asset
    {
        get => m_Asset;
        set { if (State != PlayState.Stopped) Stop(); m_Asset = value; _run = null; }
    }

    public PlayState State { get; private set; }
    public double Duration => m_Asset?.Duration ?? 0;

    /// <summary>Seconds into the timeline; setting it makes the next evaluation start there (markers at that time included).</summary>
    public double Time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value)) return;
            _time = Math.Clamp(value, 0, Math.Max(0, Duration));
            _inclusiveNext = true;
        }
    }

    public event Action<TimelinePlayer>? Played;
    public event Action<TimelinePlayer>? Paused;
    public event Action<TimelinePlayer>? Stopped;
    /// <summary>A signal marker was passed.</summary>
    public event Action<TimelinePlayer, string>? SignalRaised;

    public void SetBinding(string key, SceneObject? target)
    {
        foreach (var b in m_Bindings) if (b.m_Key == key) { b.m_Object = target; _run?.Forget(); return; }
        m_Bindings.Add(new TimelineBinding { m_Key = key, m_Object = target });
        _run?.Forget();
    }

    public void Play(TimelineAsset asset)
    {
        Asset = asset;
        Play();
    }

    /// <summary>Starts (or resumes) playing; from the start when it had reached its end.</summary>
    public void Play()
    {
        if (m_Asset == null) { World.Log.Warning($"The timeline player on '{Name}' has nothing to play", SceneObject); return; }
        if (State == PlayState.Playing) return;
        if (State == PlayState.Paused) { State = PlayState.Playing; return; }
        if (_time >= Duration && Duration > 0) { _time = 0; }
        _run = new TimelineRun(this);
        foreach (var t in m_Asset.Tracks) if (!t.Muted) Guard(() => t.Begin(_run));
        State = PlayState.Playing;
        _inclusiveNext = true;
        Evaluate();
        Raise(Played);
    }

    public void Pause()
    {
        if (State != PlayState.Playing) return;
        State = PlayState.Paused;
        Raise(Paused);
    }

    public void Resume()
    {
        if (State == PlayState.Paused) State = PlayState.Playing;
    }

    /// <summary>Stops playing and lets the tracks put things back; the time stays where it was.</summary>
    public void Stop()
    {
        if (State == PlayState.Stopped) return;
        State = PlayState.Stopped;
        if (_run != null && m_Asset != null)
            foreach (var t in m_Asset.Tracks) if (!t.Muted) Guard(() => t.End_(_run));
        Raise(Stopped);
    }

    /// <summary>Applies the tracks at the current time without moving it.</summary>
    public void Evaluate()
    {
        if (m_Asset == null) return;
        _run ??= new TimelineRun(this);
        EvaluateRange(_time, _time, true);
        _inclusiveNext = false;
    }

    protected override void OnEnabled()
    {
        AnimationSystem.Of(World); // it ticks every running one, once it exists
        if (m_PlayOnAwake && State == PlayState.Stopped) Play();
    }

    protected override void OnDisabled()
    {
        Stop();
    }

    internal void Tick()
    {
        if (State != PlayState.Playing || m_Asset == null) return;
        double dt = m_UseUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.FrameDeltaTime;
        if (m_MaxStep > 0) dt = Math.Min(dt, m_MaxStep);
        double from = _time, to = _time + dt, dur = Duration;
        bool inclusive = _inclusiveNext;
        _inclusiveNext = false;
        if (to < dur)
        {
            _time = to;
            EvaluateRange(from, to, inclusive);
            return;
        }
        switch (m_WrapMode)
        {
            case TimelineWrapMode.Loop when dur > 0:
                EvaluateRange(from, dur, inclusive);
                _time = (to - dur) % dur;
                EvaluateRange(0, _time, true);
                break;
            case TimelineWrapMode.Hold:
                _time = dur;
                EvaluateRange(from, dur, inclusive);
                break;
            default:
                _time = dur;
                EvaluateRange(from, dur, inclusive);
                Stop();
                break;
        }
    }

    private void EvaluateRange(double from, double to, bool inclusive)
    {
        var run = _run!;
        var tracks = m_Asset!.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            if (t.Muted) continue;
            try { t.Evaluate(run, from, to, inclusive); }
            catch (Exception e) { World.Log.Exception(e, SceneObject); }
        }
    }

    internal void RaiseSignal(string signal)
    {
        try { SignalRaised?.Invoke(this, signal); }
        catch (Exception e) { World.Log.Exception(e, SceneObject); }
    }

    private void Raise(Action<TimelinePlayer>? handler)
    {
        try { handler?.Invoke(this); }
        catch (Exception e) { World.Log.Exception(e, SceneObject); }
    }

    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { World.Log.Exception(e, SceneObject); }
    }
}

/// <summary>A player's state for one play of a timeline: resolved bindings, poses, remembered flags.</summary>
internal sealed class TimelineRun(TimelinePlayer player)
{
    private readonly Dictionary<TimelineTrack, SceneObject?> _bound = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TimelineTrack, PoseBinding> _poses = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TimelineTrack, bool> _remembered = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<TimelineTrack> _warned = new(ReferenceEqualityComparer.Instance);

    public void Forget() { _bound.Clear(); _poses.Clear(); }

    public SceneObject? Resolve(TimelineTrack track)
    {
        if (_bound.TryGetValue(track, out var o) && (o == null || !o.IsDestroyed)) return o;
        o = Find(track.BindingKey);
        if (o == null && track.BindingKey.Length > 0 && FirstWarning(track))
            Warn($"The timeline track '{track.Name}' of '{player.Name}' is bound to '{track.BindingKey}', which the scene doesn't have");
        _bound[track] = o;
        return o;
    }

    private SceneObject? Find(string key)
    {
        if (key.Length == 0) return null;
        foreach (var b in player.m_Bindings) if (b.m_Key == key && b.m_Object.IsAlive()) return b.m_Object;
        var t = player.Transform.Find(key);
        if (t != null) return t.SceneObject;
        foreach (var o in player.World.AllObjects) if (o.Name == key) return o;
        return null;
    }

    public PoseBinding Pose(TimelineTrack track, Transform root)
        => _poses.TryGetValue(track, out var p) ? p : _poses[track] = NewPose(track, root);

    // Apart from Pose, so the warning's closure is only made when a pose is.
    private PoseBinding NewPose(TimelineTrack track, Transform root)
        => new(root, path => { if (FirstWarning(track)) Warn($"The timeline track '{track.Name}' animates '{path}', which '{root.Name}' doesn't have"); });

    public void Remember(TimelineTrack track, bool value) => _remembered[track] = value;
    public bool? Recall(TimelineTrack track) => _remembered.TryGetValue(track, out var v) ? v : null;

    public bool FirstWarning(TimelineTrack track) => _warned.Add(track);
    public void Warn(string message) => player.World.Log.Warning(message, player.SceneObject);

    public void Signal(SignalTrack track, string signal)
    {
        player.RaiseSignal(signal);
        var target = track.BindingKey.Length > 0 ? Resolve(track) : null;
        if (target == null) return;
        foreach (var c in target.Components)
        {
            if (c is not ISignalReceiver r || c.IsDestroyed) continue;
            try { r.OnSignal(signal, player); }
            catch (Exception e) { player.World.Log.Exception(e, target); }
        }
    }
}
