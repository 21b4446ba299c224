using System.Numerics;

namespace Saltmere.Engine.Audio;

public enum AudioRolloff { Logarithmic, Linear }

/// <summary>One thing a source was asked to play, kept so tests (and the log) can see what sounded.</summary>
public readonly record struct AudioPlayRecord(AudioClip Clip, float Volume, float Pitch, bool OneShot, bool Loop, double Time, Vector3 Position);

public enum AudioRequestKind { Play, PlayOneShot, Stop, Pause, Resume }

/// <summary>A request for the sound device; <see cref="Voice"/> tells one-shots of one source apart.</summary>
public readonly record struct AudioRequest(AudioRequestKind Kind, AudioSource Source, AudioClip? Clip, float VolumeScale, int Voice);

/// <summary>
/// Plays clips at its object's place: one main clip (play, stop, loop, pause) and any number of
/// overlapping one-shots. With a spatial blend above 0 the volume falls off between the minimum and
/// maximum distance from the listener. Headless it plays nothing but keeps time and a history.
/// </summary>
[TrackRunning]
public sealed class AudioSource : Component
{
    public const int HistoryLimit = 64;

    public AudioClip? m_Clip;
    public float m_Volume = 1f;
    public float m_Pitch = 1f;
    public bool m_Loop;
    public bool m_PlayOnAwake;
    public bool m_Mute;
    /// <summary>0 is flat (interface, music), 1 fully positional.</summary>
    public float m_SpatialBlend;
    public float m_MinDistance = 1f;
    public float m_MaxDistance = 500f;
    public AudioRolloff m_Rolloff = AudioRolloff.Logarithmic;

    // Full size at once: a list that grows as sounds come allocates in the frames of play, minutes in.
    private readonly List<AudioPlayRecord> _history = new(HistoryLimit);
    private int _voice;
    private bool _paused;

    public AudioClip? Clip { get => m_Clip; set => m_Clip = value; }
    public float Volume { get => m_Volume; set => m_Volume = float.IsFinite(value) ? MathX.Clamp01(value) : m_Volume; }
    public float Pitch { get => m_Pitch; set => m_Pitch = float.IsFinite(value) ? MathX.Clamp(value, 0f, 3f) : m_Pitch; }
    public bool Loop { get => m_Loop; set => m_Loop = value; }
    public bool Mute { get => m_Mute; set => m_Mute = value; }
    public float SpatialBlend { get => m_SpatialBlend; set => m_SpatialBlend = float.IsFinite(value) ? MathX.Clamp01(value) : m_SpatialBlend; }
    public float MinDistance { get => m_MinDistance; set => m_MinDistance = float.IsFinite(value) ? MathF.Max(0.01f, value) : m_MinDistance; }
    public float MaxDistance { get => m_MaxDistance; set => m_MaxDistance = float.IsFinite(value) ? MathF.Max(0.01f, value) : m_MaxDistance; }

    /// <summary>The main clip is sounding (not paused, not finished).</summary>
    public bool IsPlaying { get; private set; }
    public bool IsPaused => _paused;
    /// <summary>Seconds into the main clip.</summary>
    public float Time { get; set; }
    /// <summary>The last <see cref="HistoryLimit"/> plays, oldest first.</summary>
    public IReadOnlyList<AudioPlayRecord> History => _history;
    /// <summary>Every play and one-shot since the source was made.</summary>
    public int PlayCount { get; private set; }
    /// <summary>One-shots still sounding, by their end in real seconds.</summary>
    internal readonly List<(int Voice, double End)> OneShots = new(8);

    private AudioSystem Audio => AudioSystem.Of(World);

    protected override void OnEnabled() => _ = Audio; // the system moves every running source, once it exists

    protected override void OnFirstFrame()
    {
        if (m_PlayOnAwake && m_Clip != null) Play();
    }

    protected override void OnDisabled()
    {
        if (IsPlaying || OneShots.Count > 0) Stop();
    }

    public void Play()
    {
        if (m_Clip == null) { World.Log.Warning($"The audio source on '{Name}' has no clip to play", SceneObject); return; }
        if (!IsActiveAndEnabled && !SceneObject.ActiveInHierarchy) return;
        Time = 0f;
        _paused = false;
        IsPlaying = true;
        Record(m_Clip, m_Volume, false);
        Audio.Request(new AudioRequest(AudioRequestKind.Play, this, m_Clip, 1f, 0));
    }

    /// <summary>Plays a clip over whatever else this source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        if (!float.IsFinite(volumeScale)) volumeScale = 1f;
        int voice = ++_voice;
        double end = World.Time.UnscaledTime + clip.Length / MathF.Max(0.01f, m_Pitch);
        OneShots.Add((voice, end));
        Record(clip, m_Volume * volumeScale, true);
        Audio.Request(new AudioRequest(AudioRequestKind.PlayOneShot, this, clip, MathF.Max(0f, volumeScale), voice));
    }

    public void Stop()
    {
        bool any = IsPlaying || OneShots.Count > 0 || _paused;
        IsPlaying = false;
        _paused = false;
        Time = 0f;
        OneShots.Clear();
        if (any) Audio.Request(new AudioRequest(AudioRequestKind.Stop, this, null, 0f, 0));
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        _paused = true;
        Audio.Request(new AudioRequest(AudioRequestKind.Pause, this, null, 0f, 0));
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        IsPlaying = true;
        Audio.Request(new AudioRequest(AudioRequestKind.Resume, this, null, 0f, 0));
    }

    private void Record(AudioClip clip, float volume, bool oneShot)
    {
        if (_history.Count >= HistoryLimit) _history.RemoveAt(0);
        _history.Add(new AudioPlayRecord(clip, volume, m_Pitch, oneShot, !oneShot && m_Loop, World.Time.Time, Transform.Position));
        PlayCount++;
    }

    /// <summary>Whether this source played <paramref name="clip"/> (main or one-shot) within its history.</summary>
    public bool HasPlayed(AudioClip clip)
    {
        foreach (var r in _history) if (r.Clip == clip) return true;
        return false;
    }

    /// <summary>The distance factor alone: 1 inside the minimum distance, falling to the maximum distance.</summary>
    public float Attenuation(float distance)
    {
        float min = MathF.Max(0.01f, m_MinDistance), max = MathF.Max(min, m_MaxDistance);
        float d = MathX.Clamp(distance, min, max);
        return m_Rolloff == AudioRolloff.Linear
            ? (max > min ? 1f - (d - min) / (max - min) : 1f)
            : min / d;
    }

    /// <summary>The volume a listener at <paramref name="listener"/> hears, before the master volume.</summary>
    public float GainAt(Vector3 listener)
    {
        if (m_Mute) return 0f;
        float att = Attenuation(Vector3.Distance(listener, Transform.Position));
        return m_Volume * MathX.Lerp(1f, att, m_SpatialBlend);
    }

    internal void Advance(float realDelta, double now)
    {
        if (IsPlaying && m_Clip != null)
        {
            Time += realDelta * m_Pitch;
            float len = m_Clip.Length;
            if (Time >= len)
            {
                if (m_Loop && len > 0f) Time %= len;
                else { IsPlaying = false; Time = 0f; }
            }
        }
        for (int i = OneShots.Count - 1; i >= 0; i--)
            if (OneShots[i].End <= now) OneShots.RemoveAt(i);
    }

    /// <summary>Plays a clip once at a point on a temporary object that removes itself when the clip ends.</summary>
    public static AudioSource? PlayClipAtPoint(World world, AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var o = world.CreateObject("One shot audio");
        o.Transform.Position = position;
        var src = o.AddComponent<AudioSource>(s => { s.m_Clip = clip; s.m_SpatialBlend = 1f; s.m_Volume = MathX.Clamp01(volume); });
        src.Play();
        world.Destroy(o, clip.Length + 0.1f);
        return src;
    }
}

/// <summary>The ears: the enabled listener (normally on the camera) that sources are heard from.</summary>
[DisallowMultiple]
public sealed class AudioListener : Component
{
    protected override void OnEnabled() => AudioSystem.Of(World).Listener = this;

    protected override void OnDisabled()
    {
        var a = AudioSystem.Of(World);
        if (a.Listener == this) a.Listener = null;
    }
}
