/*
 * Picks a clip from an array and plays it through a given source, at a point in the world, or
 * through the game's published 2D audio. Each play method gets an index from
 * CalculateNextClipToPlay and then stores it in m_LastSoundPlayed, on which the next in-sequence
 * or exclude-last pick depends. An empty array plays nothing.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

public enum ItemSelectionMethod { Randomly = 0, RandomlyButExcludeLast = 1, InSequence = 2 }

/// <summary>A set of clips played with a random volume and pitch; embedded in components.</summary>
[Serializable]
public sealed class SoundPlayer
{
    public AudioClip[] m_Sounds = Array.Empty<AudioClip>();
    public Vector2 m_VolumeRange = new(0.5f, 0.75f);
    public Vector2 m_PitchRange = new(0.9f, 1.1f);
    public int m_LastSoundPlayed;

    public void Play(ItemSelectionMethod selectionMethod, AudioSource? audioSource, float volumeFactor = 1f)
    {
        if (!audioSource.IsAlive() || m_Sounds.Length == 0) return;
        var random = audioSource.World.Random;
        int index = CalculateNextClipToPlay(selectionMethod, random);
        // Pitch is varied here alone; the other two play methods draw just a volume.
        audioSource.Pitch = random.Range(m_PitchRange.X, m_PitchRange.Y);
        audioSource.PlayOneShot(m_Sounds[index], random.Range(m_VolumeRange.X, m_VolumeRange.Y) * volumeFactor);
        m_LastSoundPlayed = index;
    }

    public void PlayAtPosition(ItemSelectionMethod selectionMethod, Vector3 position, float volumeFactor = 1f)
    {
        if (m_Sounds.Length == 0 || World.Current is not { } world) return;
        int index = CalculateNextClipToPlay(selectionMethod, world.Random);
        AudioSource.PlayClipAtPoint(world, m_Sounds[index], position, world.Random.Range(m_VolumeRange.X, m_VolumeRange.Y) * volumeFactor);
        m_LastSoundPlayed = index;
    }

    public void Play2D(ItemSelectionMethod selectionMethod)
    {
        if (m_Sounds.Length == 0 || World.Current is not { } world) return;
        int index = CalculateNextClipToPlay(selectionMethod, world.Random);
        GameController.Audio?.Play2D(m_Sounds[index], world.Random.Range(m_VolumeRange.X, m_VolumeRange.Y));
        // Stored even when no audio service is published and nothing sounds.
        m_LastSoundPlayed = index;
    }

    private int CalculateNextClipToPlay(ItemSelectionMethod selectionMethod, RandomSource random)
    {
        int n = m_Sounds.Length;
        if (selectionMethod == ItemSelectionMethod.Randomly || n == 1) return random.Range(0, n);
        // Widening to long keeps int.MaxValue + 1 from overflowing, and adding n lifts a negative
        // remainder: with n = 4, a last index of 3 wraps to 0 and -3 gives 2.
        if (selectionMethod == ItemSelectionMethod.InSequence) return (int)(((long)m_LastSoundPlayed + 1) % n + n) % n;

        // Moving the clip just played to the front keeps it out of the draw.
        int last = Math.Clamp(m_LastSoundPlayed, 0, n - 1);
        (m_Sounds[0], m_Sounds[last]) = (m_Sounds[last], m_Sounds[0]);
        // With n = 4 and last = 2, clips 0 and 2 have swapped and the draw is from 1 to 3. The
        // swap reorders m_Sounds itself, so the returned index refers to the new order.
        return random.Range(1, n);
    }
}
