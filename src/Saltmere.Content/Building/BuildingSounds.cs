using Saltmere.Engine.Audio;

namespace Saltmere.Content.Building;

/// <summary>
/// The building's sounds, made in code: a hammered knock when a piece goes up, a splintering crash with a
/// low rumble when one falls, and a door's creak and thud.
/// </summary>
internal static class BuildingSounds
{
    private static float Noise(int i, int seed)
    {
        uint h = (uint)(i + seed * 7919) * 2654435761u;
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    private const int Rate = 22050;

    /// <summary>Two or three knocks of wood on wood: a damped low tone with a click of noise on each.</summary>
    public static AudioClip Knock(int variant)
    {
        float[] hits = variant % 2 == 0 ? [0f, 0.16f] : [0f, 0.13f, 0.27f];
        float pitch = 180f + 25f * variant;
        return AudioClip.Generate($"Build Knock {variant + 1}", 0.55f, t =>
        {
            float s = 0f;
            foreach (float at in hits)
            {
                float u = t - at;
                if (u < 0f) continue;
                s += MathF.Sin(MathF.Tau * pitch * u) * MathF.Exp(-u * 28f) * 0.7f;
                s += Noise((int)(u * Rate), variant) * MathF.Exp(-u * 90f) * 0.5f;
            }
            return Math.Clamp(s, -1f, 1f);
        });
    }

    /// <summary>A short wooden tick: the building wheel turning to another category.</summary>
    public static AudioClip Tick(int variant)
    {
        float pitch = 900f + 140f * variant;
        return AudioClip.Generate($"Wheel Tick {variant + 1}", 0.06f, t =>
            Math.Clamp(MathF.Sin(MathF.Tau * pitch * t) * MathF.Exp(-t * 90f) * 0.5f + Noise((int)(t * Rate), 40 + variant) * MathF.Exp(-t * 200f) * 0.3f, -1f, 1f));
    }

    /// <summary>A rising two-note click: a piece chosen on the wheel.</summary>
    public static AudioClip Pick(int variant) => AudioClip.Generate($"Wheel Pick {variant + 1}", 0.16f, t =>
    {
        float f = t < 0.06f ? 660f + 40f * variant : 990f + 60f * variant;
        float u = t < 0.06f ? t : t - 0.06f;
        return MathF.Sin(MathF.Tau * f * u) * MathF.Exp(-u * 40f) * 0.45f;
    });

    /// <summary>Cracks scattered over a second and a rumble that dies away.</summary>
    public static AudioClip Collapse(int variant) => AudioClip.Generate($"Collapse {variant + 1}", 1.4f, t =>
    {
        int i = (int)(t * Rate);
        float rumble = (MathF.Sin(MathF.Tau * 48f * t) + 0.6f * MathF.Sin(MathF.Tau * 71f * t + 1f)) * MathF.Exp(-t * 2.2f) * 0.45f;
        // Short bursts of noise, densest at the start: boards snapping.
        float crack = 0f;
        for (int k = 0; k < 7; k++)
        {
            float at = 0.04f + k * k * 0.025f + 0.03f * variant;
            float u = t - at;
            if (u >= 0f && u < 0.08f) crack += Noise(i, 31 + k + variant * 11) * MathF.Exp(-u * 60f) * (1f - k * 0.1f);
        }
        float dust = Noise(i, 97 + variant) * MathF.Exp(-t * 3f) * 0.12f;
        return Math.Clamp(rumble + crack * 0.8f + dust, -1f, 1f);
    });

    /// <summary>A hinge's creak: a rough tone gliding up, trembling as it goes.</summary>
    public static AudioClip Creak(int variant) => AudioClip.Generate($"Door Creak {variant + 1}", 0.7f, t =>
    {
        float f = 320f + 260f * t + 40f * variant;
        float phase = MathF.Tau * f * t;
        float rough = MathF.Sign(MathF.Sin(phase)) * 0.3f + MathF.Sin(phase * 2.01f) * 0.2f;
        float tremble = 0.6f + 0.4f * MathF.Sin(MathF.Tau * 23f * t);
        float envelope = MathF.Min(1f, t / 0.05f) * MathF.Exp(-t * 2.5f);
        return rough * tremble * envelope * 0.6f;
    });

    /// <summary>The leaf meeting its frame.</summary>
    public static AudioClip Thud(int variant) => AudioClip.Generate($"Door Thud {variant + 1}", 0.35f, t =>
        (MathF.Sin(MathF.Tau * (95f + 10f * variant) * t) * 0.8f + Noise((int)(t * Rate), 5 + variant) * 0.3f) * MathF.Exp(-t * 22f));
}
