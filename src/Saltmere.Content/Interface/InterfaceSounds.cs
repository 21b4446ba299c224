using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Content.Interface;

/// <summary>The bag's sounds as the inventory opens and closes: a rustle of cloth with a buckle's click, made from a fixed seed.</summary>
public static class InterfaceSounds
{
    private const int Rate = 22050;

    public static AudioClip InventoryOpen() => Rustle("Inventory Open", seed: 311, seconds: 0.24f, rising: true);

    public static AudioClip InventoryClose() => Rustle("Inventory Close", seed: 313, seconds: 0.2f, rising: false);

    private static AudioClip Rustle(string name, int seed, float seconds, bool rising)
    {
        var rng = new RandomSource(seed);
        int n = (int)(seconds * Rate);
        var s = new float[n];
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // Cloth: noise through a soft low-pass, swelling in for an opening and falling away for a closing.
            low += (rng.Range(-1f, 1f) - low) * 0.25f;
            float swell = rising ? MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.4f)) : MathF.Exp(-4f * t);
            s[i] = low * 0.55f * swell * (0.75f + 0.25f * MathF.Sin(t * 61f));
        }
        // The buckle: a short bright click at the end of an opening, at the start of a closing.
        int at = rising ? (int)(n * 0.7f) : (int)(n * 0.05f), length = Rate / 60;
        for (int i = 0; i < length && at + i < n; i++)
        {
            float e = MathF.Exp(-i / (length * 0.18f));
            s[at + i] += MathF.Sin(MathF.Tau * 2900f * i / Rate) * 0.35f * e;
        }
        return AudioClip.Create(name, s, channels: 1, frequency: Rate);
    }
}
