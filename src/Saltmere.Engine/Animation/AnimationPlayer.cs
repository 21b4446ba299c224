/*
 * Plays named clips on one object, several at a time while they fade into each other. Play,
 * CrossFade and Stop only set the time, weight and flags of the states; the pose moves in Update,
 * which Tick calls with the frame's delta time. Update first advances the playing states and
 * raises their events, then blends the weighted states through one shared PoseBinding.
 * EnsureStates builds the states and the binding on demand, and Update does nothing until it has
 * run.
 */
namespace Saltmere.Engine.Animation;

/// <summary>The playback of one clip by an <see cref="AnimationPlayer"/>.</summary>
public sealed class AnimationPlayerState
{
    internal AnimationPlayerState(string name, AnimationClip clip) { Name = name; Clip = clip; }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Length => Clip.Length;
    /// <summary>Seconds into the clip (beyond the length for a looping clip's later passes).</summary>
    public float Time { get; set; }
    public float NormalizedTime { get => Time / Length; set => Time = value * Length; }
    public float Speed { get; set; } = 1f;
    public float Weight { get; internal set; }
    public bool Playing { get; internal set; }
    internal float Previous;
    /// <summary>
    /// Set by Start and cleared by FireEvents; while set, the event range includes its own start,
    /// so an event at time 0 is raised.
    /// </summary>
    internal bool Fresh;
    /// <summary>
    /// Weight change per second: negative fades out, 0 means no fade is running.
    /// </summary>
    internal float FadeRate;
}

/// <summary>
/// The simple player: named clips, play one (or fade to it), ask whether it still plays and how long
/// it is. A clip that does not loop stops at its end and holds its last pose.
/// </summary>
[TrackRunning]
public sealed class AnimationPlayer : Component
{
    public List<AnimationClip> m_Clips = new();
    public AnimationClip? m_DefaultClip;
    public bool m_PlayAutomatically = true;

    private readonly List<AnimationPlayerState> _states = new();
    private PoseBinding? _pose;
    private readonly HashSet<(char, string, int)> _warned = new();

    public AnimationClip? Clip { get => m_DefaultClip; set => m_DefaultClip = value; }

    public AnimationPlayerState? this[string name] => Find(name);

    /// <summary>
    /// Adds states only for clips that have none yet, so clips put straight into m_Clips are picked
    /// up by a later call. Binding a path for the first time also captures its rest pose.
    /// </summary>
    private void EnsureStates()
    {
        _pose ??= new PoseBinding(Transform, path => { if (FirstWarning('a', path)) World.Log.Warning($"The animation on '{Name}' animates '{path}', which it doesn't have", SceneObject); });
        if (m_DefaultClip != null && !m_Clips.Contains(m_DefaultClip)) m_Clips.Insert(0, m_DefaultClip);
        foreach (var c in m_Clips)
        {
            if (c == null || _states.Any(s => s.Clip == c)) continue;
            _states.Add(new AnimationPlayerState(c.Name, c));
            _pose.Bind(c);
        }
    }

    private AnimationPlayerState? Find(string name)
    {
        EnsureStates();
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    public void AddClip(AnimationClip clip, string? name = null)
    {
        EnsureStates();
        // A name already taken leaves the existing clip in place; the new one is ignored.
        if (_states.Any(s => s.Name == (name ?? clip.Name))) return;
        m_Clips.Add(clip);
        _states.Add(new AnimationPlayerState(name ?? clip.Name, clip));
        _pose!.Bind(clip);
    }

    public AnimationClip? GetClip(string name) => Find(name)?.Clip;
    public int ClipCount { get { EnsureStates(); return _states.Count; } }

    public bool IsPlaying
    {
        get { foreach (var s in _states) if (s.Playing) return true; return false; }
    }

    public bool IsPlayingClip(string name) => Find(name) is { Playing: true };

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play()
    {
        EnsureStates();
        if (m_DefaultClip == null) { if (FirstWarning('d', "")) World.Log.Warning($"The animation on '{Name}' has no default clip to play", SceneObject); return false; }
        return Play(m_DefaultClip.Name);
    }

    /// <summary>Plays a clip from its start and stops the others; false with a warning for an unknown name.</summary>
    public bool Play(string name)
    {
        var s = Find(name);
        if (s == null) { if (FirstWarning('c', name)) World.Log.Warning($"The animation on '{Name}' has no clip '{name}'", SceneObject); return false; }
        foreach (var o in _states) { o.Playing = false; o.Weight = 0f; o.FadeRate = 0f; }
        Start(s);
        s.Weight = 1f;
        return true;
    }

    /// <summary>Fades from whatever plays to <paramref name="name"/> over <paramref name="fadeLength"/> seconds.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var s = Find(name);
        if (s == null) { if (FirstWarning('c', name)) World.Log.Warning($"The animation on '{Name}' has no clip '{name}'", SceneObject); return false; }
        // Written as a negation so that NaN also takes this way, along with zero and negative
        // lengths, before the division below.
        if (!(fadeLength > 0)) return Play(name);
        float rate = 1f / fadeLength;
        foreach (var o in _states) if (o != s && o.Playing) o.FadeRate = -rate;
        // A target that already plays keeps its time and weight and fades up from there, so
        // repeated calls don't restart it.
        if (!s.Playing) { Start(s); s.Weight = 0f; }
        s.FadeRate = rate;
        return true;
    }

    private static void Start(AnimationPlayerState s)
    {
        s.Playing = true;
        s.Time = 0f;
        s.Previous = 0f;
        s.Fresh = true;
    }

    /// <summary>
    /// Time and Weight stay as they are; once nothing plays, Update writes no pose and the object
    /// stays as last posed.
    /// </summary>
    public void Stop() { foreach (var s in _states) s.Playing = false; }
    public void Stop(string name) { if (Find(name) is { } s) s.Playing = false; }

    protected override void OnEnabled()
    {
        AnimationSystem.Of(World); // it ticks every running one, once it exists
        EnsureStates();
    }

    protected override void OnFirstFrame()
    {
        if (m_PlayAutomatically && m_DefaultClip != null) Play();
    }

    // Keyed by kind and name, so a fault repeated every frame builds its text only the first time.
    private bool FirstWarning(char kind, string name) => _warned.Add((kind, name, 0));

    internal void Tick() => Update(World.Time.FrameDeltaTime);

    /// <summary>Advances the playing clips by <paramref name="deltaTime"/> seconds and poses the object.</summary>
    public void Update(float deltaTime)
    {
        // Negative steps are refused; backward play comes from a negative Speed instead.
        if (_pose == null || !float.IsFinite(deltaTime) || deltaTime < 0) return;
        bool any = false;
        // Walks by index because an event method may call AddClip, and a foreach would throw when
        // the list grows.
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Playing) continue;
            any = true;
            if (!s.Fresh) s.Previous = s.Time;
            s.Time += deltaTime * s.Speed;
            if (s.FadeRate != 0f)
            {
                // A fade of 0.25 s has a rate of 4, so a step of 0.05 s moves the weight by 0.2.
                s.Weight = MathX.Clamp01(s.Weight + s.FadeRate * deltaTime);
                if (s.Weight <= 0f && s.FadeRate < 0f) { s.Playing = false; s.FadeRate = 0f; }
                else if (s.Weight >= 1f) s.FadeRate = 0f;
            }
            // Must come before the clamp below, which moves Time back: going from 0.9 to 1.1 in a
            // 1 s clip still passes an event at 1.0.
            FireEvents(s);
            if (!s.Clip.Loop && s.Time >= s.Length) { s.Time = s.Length; s.Playing = false; }
        }
        // The step in which the last clip ends still counts as playing, so its final pose is
        // written.
        if (!any) return;
        _pose.Begin();
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            // Tests the weight, not Playing: a clip that has ended keeps its weight and goes on
            // holding its last pose.
            if (s.Weight <= 0f) continue;
            float t = s.Clip.Loop ? s.Time % s.Length : MathF.Min(s.Time, s.Length);
            _pose.Add(s.Clip, t, s.Weight);
        }
        _pose.Apply();
    }

    private void FireEvents(AnimationPlayerState s)
    {
        bool fresh = s.Fresh;
        s.Fresh = false;
        var events = s.Clip.Events;
        // Time running backwards raises no events.
        if (events.Count == 0 || s.Time < s.Previous) return;
        float len = s.Length;
        int first = s.Clip.Loop ? (int)MathF.Floor(s.Previous / len) : 0;
        // One step covers at most four passes: from 0.5 to 9.5 in a 1 s clip, only passes 0 to 3
        // are walked.
        int last = s.Clip.Loop ? Math.Min((int)MathF.Floor(s.Time / len), first + 3) : 0;
        for (int k = first; k <= last; k++)
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                float at = k * len + e.Time;
                // The start is left out after the first step, so an event exactly on the edge of
                // two steps is raised by the earlier one only.
                bool inRange = fresh ? at >= s.Previous && at <= s.Time : at > s.Previous && at <= s.Time;
                if (!inRange) continue;
                if (!AnimationEventDispatcher.Dispatch(SceneObject, e, World.Log))
                    if (FirstWarning('e', e.FunctionName)) World.Log.Warning($"The animation event '{e.FunctionName}' of clip '{s.Clip.Name}' found no method with that name on '{Name}'", SceneObject);
            }
    }
}
