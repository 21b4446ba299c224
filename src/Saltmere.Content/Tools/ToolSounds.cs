using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Content.Tools;

/// <summary>
/// The sounds of things in hand and of the island's air, made in code: swing wooshes (noise swept up
/// and down through a resonant filter), the torch's crackle, and the day and night ambience loops.
/// </summary>
public static class ToolSounds
{
    public const int Rate = 22050;

    /// <summary>A swing's rush of air; variants differ in length and pitch.</summary>
    public static AudioClip Woosh(int variant)
    {
        float length = 0.26f + 0.04f * variant;
        float centre = 900f + 180f * variant;
        var noise = new Noise(11 + variant);
        float low = 0f, band = 0f;
        return AudioClip.Generate($"Swing Woosh {variant + 1}", length, t =>
        {
            float u = t / length;
            // The filter's pitch rises to the middle of the stroke and falls off after it.
            float f = centre * (0.5f + MathF.Sin(MathF.PI * u));
            float k = MathF.Min(0.9f, 2f * MathF.Sin(MathF.PI * f / Rate));
            float x = noise.Next();
            low += k * band;
            float high = x - low - 0.35f * band;
            band += k * high;
            float envelope = MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.15f));
            return 0.7f * band * envelope * envelope;
        }, Rate);
    }

    /// <summary>A second of fire: a low rustle with pops scattered through it, seamless when looped.</summary>
    public static AudioClip Crackle()
    {
        var noise = new Noise(29);
        var pops = new Noise(31);
        float low = 0f, pop = 0f;
        const float length = 2f;
        return AudioClip.Generate("Torch Crackle", length, t =>
        {
            low += 0.06f * (noise.Next() - low);
            if (pops.Next() > 0.9985f) pop = 0.9f;
            pop *= 0.93f;
            // The ends fade into each other so the loop has no click.
            float edge = MathX.Clamp01(MathF.Min(t, length - t) * 20f);
            return (low * 2.2f + pop * noise.Next()) * edge;
        }, Rate);
    }

    /// <summary>Day: surf washing in and out, with birds calling now and then.</summary>
    public static AudioClip DayLoop()
    {
        var noise = new Noise(41);
        var birds = new Noise(43);
        float low = 0f, chirp = 0f, chirpHz = 0f, phase = 0f;
        const float length = 8f;
        return AudioClip.Generate("Day Ambience", length, t =>
        {
            low += 0.02f * (noise.Next() - low);
            float wave = 0.55f + 0.45f * MathF.Sin(MathF.Tau * t / 4f);
            if (chirp < 0.01f && birds.Next() > 0.99993f) { chirp = 1f; chirpHz = 2600f + 900f * birds.Next(); }
            chirp *= 0.9996f;
            phase += MathF.Tau * (chirpHz + 400f * MathF.Sin(t * 70f)) / Rate;
            float edge = MathX.Clamp01(MathF.Min(t, length - t) * 4f);
            return (low * 3f * wave + 0.12f * chirp * MathF.Sin(phase)) * edge;
        }, Rate);
    }

    /// <summary>Night: crickets over a faint surf.</summary>
    public static AudioClip NightLoop()
    {
        var noise = new Noise(47);
        float low = 0f, phase = 0f;
        const float length = 6f;
        return AudioClip.Generate("Night Ambience", length, t =>
        {
            low += 0.015f * (noise.Next() - low);
            phase += MathF.Tau * 4300f / Rate;
            // Chirps in bursts: three pulses, then a rest.
            float burst = MathF.Max(0f, MathF.Sin(MathF.Tau * t * 1.3f));
            float pulse = MathF.Max(0f, MathF.Sin(MathF.Tau * t * 28f));
            float edge = MathX.Clamp01(MathF.Min(t, length - t) * 4f);
            return (low * 1.6f + 0.08f * MathF.Sin(phase) * pulse * burst * burst) * edge;
        }, Rate);
    }

    /// <summary>White noise in [-1, 1] from a seed, the same every time.</summary>
    private sealed class Noise(int seed)
    {
        private uint _state = (uint)seed * 2654435761u + 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state & 0xFFFFFF) / 8388607.5f - 1f;
        }
    }
}
