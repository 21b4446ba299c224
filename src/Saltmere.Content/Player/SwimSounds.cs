using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Game;

namespace Saltmere.Content.Player;

/// <summary>A swimmer's sounds made from filtered noise: slow strokes and the splash of getting into deep water.</summary>
internal static class SwimSounds
{
    /// <summary>A swimmer's strokes: a slow rush of water that swells and falls, three of them to vary.</summary>
    public static SoundPlayer Strokes() => new() { m_Sounds = [Water("Swim Stroke 1", 0.55f, 31), Water("Swim Stroke 2", 0.6f, 32), Water("Swim Stroke 3", 0.5f, 33)] };

    /// <summary>Getting into deep water: a short, loud burst that trails off.</summary>
    public static SoundPlayer Splash() => new() { m_Sounds = [Water("Splash", 0.8f, 41, attack: 0.01f, level: 0.9f)] };

    /// <summary>Low, bubbling noise under an envelope that rises over <paramref name="attack"/> seconds and fades out.</summary>
    private static AudioClip Water(string name, float length, int seed, float attack = 0.18f, float level = 0.45f)
    {
        const int rate = 22050;
        int n = (int)(length * rate);
        var samples = new float[n];
        var rng = new RandomSource(seed * 7919 + name.Length);
        float low = 0f, band = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float white = rng.Range(-1f, 1f);
            low += (white - low) * 0.08f;
            band += (low - band) * 0.3f;
            // Slow bubbling: the noise's loudness wobbles a few times a second.
            float bubble = 0.7f + 0.3f * MathF.Sin(2f * MathF.PI * (7f + seed % 5) * t);
            float envelope = MathF.Min(1f, t / attack) * MathF.Exp(-3.5f * MathF.Max(0f, t - attack) / length);
            samples[i] = Math.Clamp((low - band) * 3f * bubble * envelope * level, -1f, 1f);
        }
        return AudioClip.Create(name, samples, 1, rate);
    }
}
