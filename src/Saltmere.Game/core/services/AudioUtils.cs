/*
 * Plays flat sounds on one shared source, creates further sources, and fades volumes with one
 * routine per source. LerpVolumeOverTime replaces a running fade and records the new one in
 * m_LevelSetters; the routine removes its own entry when it ends, which is what IsLerping reads.
 */
using System.Collections;
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>The shared sound service, a child of the game controller's object.</summary>
public sealed class AudioUtils : Component
{
    public AudioSource? m_2DAudioSource;

    private readonly Dictionary<AudioSource, Routine> m_LevelSetters = new();

    /// <summary>The last gunshot heard in the world.</summary>
    public readonly Value<Gunshot?> LastGunshot = new(null);

    internal bool IsLerping(AudioSource audioSource) => m_LevelSetters.ContainsKey(audioSource);

    public void Play2D(AudioClip clip, float volume)
    {
        if (m_2DAudioSource.IsAlive()) m_2DAudioSource.PlayOneShot(clip, volume);
    }

    public AudioSource CreateAudioSource(string name, Transform? parent, Vector3 localPosition, bool is2D, float startVolume, float minDistance)
    {
        var obj = World.CreateObject(name, parent ?? Transform);
        obj.Transform.LocalPosition = localPosition;
        var source = obj.AddComponent<AudioSource>();
        source.Volume = startVolume;
        source.SpatialBlend = is2D ? 0f : 1f;
        source.MinDistance = minDistance;
        return source;
    }

    public void LerpVolumeOverTime(AudioSource audioSource, float targetVolume, float speed)
    {
        // A stopped routine never reaches its own cleanup, so its entry is overwritten or removed
        // below.
        if (m_LevelSetters.TryGetValue(audioSource, out var running)) StopRoutine(running);
        // A volume is at most 1: a higher target would never be reached.
        var routine = StartRoutine(C_LerpVolumeOverTime(audioSource, MathX.Clamp01(targetVolume), speed));
        // A fade with nothing to do may already have ended; storing it would leave IsLerping true
        // for good.
        if (routine.IsRunning) m_LevelSetters[audioSource] = routine;
        else m_LevelSetters.Remove(audioSource);
    }

    private IEnumerator C_LerpVolumeOverTime(AudioSource audioSource, float targetVolume, float speed)
    {
        // Ends within 0.01 of the target, or when the source is destroyed. At speed 0.5 and a 0.02
        // s frame, each step is 0.01.
        while (audioSource.IsAlive() && MathF.Abs(audioSource.Volume - targetVolume) > 0.01f)
        {
            audioSource.Volume = MathX.MoveTowards(audioSource.Volume, targetVolume, speed * GameClock.DeltaTime);
            yield return null;
        }
        m_LevelSetters.Remove(audioSource);
    }
}
