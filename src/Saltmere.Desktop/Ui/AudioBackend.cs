/*
 * Turns the engine's audio requests into raylib sounds. Once per frame Update passes the queued
 * requests to Handle, which starts, stops, pauses or resumes voices, then walks the voice list to
 * release finished ones and refresh the rest. Each clip is converted once into a base sound kept
 * in _sounds, and every voice plays an alias of it, so one clip can sound several times at once.
 * Aliases share the base's samples, so Dispose releases the voices before it unloads the base
 * sounds.
 */
using Raylib_cs;
using Saltmere.Desktop.Platform;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Desktop.Ui;

/// <summary>
/// Plays the audio sources' requests through raylib after each game frame and keeps the volume
/// and pan of sounding voices up to date. Without an audio device it does nothing, and the engine
/// drops the requests.
/// </summary>
public sealed class AudioBackend : IFrameService
{
    private sealed class Voice
    {
        public required AudioSource Source;
        /// <summary>
        /// 0 marks the source's main voice, the one that Play replaces and that Pause and Resume
        /// act on.
        /// </summary>
        public required int Id;
        public required Sound Sound;
        public float VolumeScale = 1f;
    }

    /// <summary>
    /// A null value records a clip that gave no valid wave, so the conversion isn't repeated at
    /// each play.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound?> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = new();
    private readonly Action<AudioRequest> _handle;

    public AudioBackend() => _handle = Handle;

    public void AfterFrame(World world) => Update(world);

    /// <summary>Plays what the sources asked for this frame and follows the voices already sounding.</summary>
    public void Update(World world)
    {
        if (!AudioDevice.Available) return;
        var audio = AudioSystem.Of(world);
        audio.DeviceAttached = true;
        _audio = audio;
        audio.TakeRequests(_handle);
        // Runs backwards because Release removes entry i, which shifts only entries already
        // visited.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var src = v.Source;
            bool main = v.Id == 0;
            // raylib reports a paused sound as not playing, so the main voice stays while its
            // source plays or is paused; a one-shot goes once it falls silent.
            if (!src.IsAlive() || (!Raylib.IsSoundPlaying(v.Sound) && !(main && (src.IsPlaying || src.IsPaused))))
            {
                Release(i);
                continue;
            }
            // Raylib sounds do not loop by themselves: start the main voice again while the source loops.
            if (main && src.IsPlaying && src.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
            var (volume, pan) = audio.Mix(src);
            Raylib.SetSoundVolume(v.Sound, volume * v.VolumeScale);
            Raylib.SetSoundPitch(v.Sound, MathF.Max(0.01f, src.Pitch));
            // Pan -1, 0 and 1 become 1, 0.5 and 0 on raylib's scale.
            Raylib.SetSoundPan(v.Sound, 0.5f - pan * 0.5f);
        }
    }

    /// <summary>
    /// Set by Update before it takes the requests, since Start mixes through it.
    /// </summary>
    private AudioSystem? _audio;

    private void Handle(AudioRequest r)
    {
        switch (r.Kind)
        {
            case AudioRequestKind.Play:
                // Only the main voice is cut off; one-shots of the same source play on.
                StopVoices(r.Source, mainOnly: true);
                Start(r.Source, r.Clip, 0, 1f);
                break;
            case AudioRequestKind.PlayOneShot:
                Start(r.Source, r.Clip, r.Voice, r.VolumeScale);
                break;
            case AudioRequestKind.Stop:
                StopVoices(r.Source, mainOnly: false);
                break;
            case AudioRequestKind.Pause:
                foreach (var v in _voices) if (v.Source == r.Source && v.Id == 0) Raylib.PauseSound(v.Sound);
                break;
            case AudioRequestKind.Resume:
                foreach (var v in _voices) if (v.Source == r.Source && v.Id == 0) Raylib.ResumeSound(v.Sound);
                break;
        }
    }

    private void Start(AudioSource src, AudioClip? clip, int id, float scale)
    {
        if (clip == null || clip.IsSilent || !src.IsAlive()) return;
        if (Base(clip) is not { } baseSound) return;
        var alias = Raylib.LoadSoundAlias(baseSound);
        // Volume, pitch and pan are set before playing, so the voice doesn't begin at the
        // defaults.
        var (volume, pan) = _audio!.Mix(src);
        Raylib.SetSoundVolume(alias, volume * scale);
        Raylib.SetSoundPitch(alias, MathF.Max(0.01f, src.Pitch));
        Raylib.SetSoundPan(alias, 0.5f - pan * 0.5f);
        Raylib.PlaySound(alias);
        _voices.Add(new Voice { Source = src, Id = id, Sound = alias, VolumeScale = scale });
    }

    private Sound? Base(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav16());
        Sound? sound = null;
        if (Raylib.IsWaveValid(wave))
        {
            sound = Raylib.LoadSoundFromWave(wave);
            // The sound holds its own copy of the samples, so the wave can be freed at once.
            Raylib.UnloadWave(wave);
        }
        _sounds[clip] = sound;
        return sound;
    }

    private void StopVoices(AudioSource src, bool mainOnly)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Source == src && (!mainOnly || _voices[i].Id == 0)) { Raylib.StopSound(_voices[i].Sound); Release(i); }
    }

    private void Release(int i)
    {
        Raylib.UnloadSoundAlias(_voices[i].Sound);
        _voices.RemoveAt(i);
    }

    public void Dispose()
    {
        if (!AudioDevice.Available) { _voices.Clear(); _sounds.Clear(); return; }
        for (int i = _voices.Count - 1; i >= 0; i--) Release(i);
        foreach (var s in _sounds.Values) if (s is { } sound) Raylib.UnloadSound(sound);
        _sounds.Clear();
    }
}
