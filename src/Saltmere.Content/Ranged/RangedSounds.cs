using Saltmere.Engine.Audio;

namespace Saltmere.Content.Ranged;

/// <summary>The bow's, the spear's and the pistol's sounds, made in code.</summary>
internal static class RangedSounds
{
    private static float Noise(int i, int seed)
    {
        uint h = (uint)(i + seed * 7919) * 2654435761u;
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    private const int Rate = 22050;

    /// <summary>A string pulled back: a creak of wood rising in pitch.</summary>
    public static AudioClip Stretch(int variant) => AudioClip.Generate($"Bow Stretch {variant + 1}", 0.6f, t =>
    {
        float f = 140f + 90f * t + 15f * variant;
        float grain = Noise((int)(t * Rate / 6), variant) * 0.35f;
        return (MathF.Sin(MathF.Tau * f * t) * 0.25f + grain * 0.3f) * MathF.Min(1f, t * 8f) * (1f - t * 0.6f);
    });

    /// <summary>The string let go: a twang with a thump of the limbs.</summary>
    public static AudioClip Release(int variant) => AudioClip.Generate($"Bow Release {variant + 1}", 0.4f, t =>
    {
        float f = 110f + 12f * variant;
        float twang = MathF.Sin(MathF.Tau * f * t + 3f * MathF.Sin(MathF.Tau * 2f * f * t) * MathF.Exp(-t * 20f)) * MathF.Exp(-t * 9f);
        float thump = Noise((int)(t * Rate), 5 + variant) * MathF.Exp(-t * 70f);
        return Math.Clamp(twang * 0.6f + thump * 0.5f, -1f, 1f);
    });

    /// <summary>A spear leaving the hand: a short rushing whoosh.</summary>
    public static AudioClip Throw(int variant) => AudioClip.Generate($"Spear Throw {variant + 1}", 0.35f, t =>
    {
        float env = MathF.Sin(MathF.PI * Math.Clamp(t / 0.35f, 0f, 1f));
        return Noise((int)(t * Rate), 17 + variant) * env * env * 0.5f;
    });

    /// <summary>A shaft glancing off: a dry clack.</summary>
    public static AudioClip Bounce(int variant) => AudioClip.Generate($"Shaft Bounce {variant + 1}", 0.2f, t =>
        Math.Clamp(MathF.Sin(MathF.Tau * (900f + 120f * variant) * t) * MathF.Exp(-t * 60f) * 0.5f + Noise((int)(t * Rate), 23 + variant) * MathF.Exp(-t * 120f) * 0.5f, -1f, 1f));

    /// <summary>A pistol shot: a crack of noise over a low boom, with a short tail.</summary>
    public static AudioClip Shot(int variant) => AudioClip.Generate($"Pistol Shot {variant + 1}", 0.55f, t =>
    {
        int i = (int)(t * Rate);
        float crack = Noise(i, 41 + variant) * MathF.Exp(-t * 45f);
        float boom = MathF.Sin(MathF.Tau * (70f - 30f * t) * t) * MathF.Exp(-t * 10f);
        float tail = Noise(i / 3, 43 + variant) * MathF.Exp(-t * 7f) * 0.15f;
        return Math.Clamp(crack * 0.9f + boom * 0.7f + tail, -1f, 1f);
    });

    /// <summary>A magazine out and in: two metallic clicks.</summary>
    public static AudioClip Reload(int variant) => AudioClip.Generate($"Pistol Reload {variant + 1}", 0.7f, t =>
    {
        float s = 0f;
        foreach (float at in (ReadOnlySpan<float>)[0.05f, 0.45f])
        {
            float u = t - at;
            if (u < 0f) continue;
            s += (MathF.Sin(MathF.Tau * 2400f * u) * 0.4f + Noise((int)(u * Rate), 51 + variant) * 0.5f) * MathF.Exp(-u * 80f);
        }
        return Math.Clamp(s, -1f, 1f);
    });
}
