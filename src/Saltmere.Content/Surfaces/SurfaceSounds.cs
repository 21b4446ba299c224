using System.Collections.Frozen;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Content.Surfaces;

/// <summary>
/// The surfaces' sounds, made from noise and damped tones when first asked for. A clip is called
/// "{material} {action} {variant}", e.g. "Sand Step 2": the material gives the character (sand soft and
/// hissy, grass brushing, rock sharp clicks, dirt a low thud, wood a hollow knock, flesh a wet thud,
/// metal ringing, water a splash) and the action its weight and length.
/// </summary>
public sealed class SurfaceSounds
{
    public const int Rate = 22050;
    public const int Variants = 4;

    /// <summary>
    /// How a material sounds. Noise: level, tone (0 dull to 1 hiss), decay per second and attack in seconds.
    /// Modes: the resonances of a knock or a ring and their decay. Thump: a low body. Grains: tiny clicks
    /// scattered over the sound (grit, gravel). Bubbles: rising chirps.
    /// </summary>
    private sealed record Character(
        float Length,
        float NoiseLevel, float NoiseTone, float NoiseDecay, float Attack,
        float[] Modes, float ModeLevel, float ModeDecay,
        float ThumpHz, float ThumpLevel, float ThumpDecay,
        int Grains, float GrainLevel,
        int Bubbles);

    /// <summary>How hard and how long an action sounds: length, loudness and pitch factors, decay factor, extra body, and a crack at the start.</summary>
    private sealed record Weight(float Length, float Level, float Pitch, float Decay, float Thump, float Crack);

    private static readonly FrozenDictionary<string, Character> Materials = new Dictionary<string, Character>(StringComparer.Ordinal)
    {
        ["Sand"] = new(0.3f, 1f, 0.85f, 9f, 0.025f, [], 0f, 0f, 55f, 0.12f, 25f, 60, 0.12f, 0),
        ["Grass"] = new(0.28f, 1f, 0.55f, 12f, 0.012f, [], 0f, 0f, 65f, 0.1f, 30f, 14, 0.3f, 0),
        ["Rock"] = new(0.12f, 0.5f, 0.95f, 70f, 0.0005f, [2150f, 3420f], 0.45f, 50f, 95f, 0.3f, 45f, 4, 1f, 0),
        ["Dirt"] = new(0.2f, 0.55f, 0.2f, 22f, 0.004f, [], 0f, 0f, 68f, 0.9f, 18f, 6, 0.15f, 0),
        ["Wood"] = new(0.24f, 0.25f, 0.5f, 90f, 0.001f, [185f, 430f, 790f], 1f, 20f, 0f, 0f, 1f, 0, 0f, 0),
        ["Flesh"] = new(0.22f, 0.45f, 0.25f, 16f, 0.003f, [], 0f, 0f, 82f, 1f, 19f, 0, 0f, 0),
        ["Metal"] = new(0.9f, 0.35f, 0.92f, 120f, 0.0008f, [610f, 1683f, 3294f, 5447f], 1f, 4.5f, 0f, 0f, 1f, 0, 0f, 0),
        ["Water"] = new(0.5f, 0.7f, 0.6f, 7f, 0.012f, [], 0f, 0f, 110f, 0.25f, 14f, 0, 0f, 7),
        ["Default"] = new(0.16f, 0.5f, 0.35f, 30f, 0.003f, [260f], 0.35f, 30f, 80f, 0.6f, 22f, 0, 0f, 0),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private static readonly FrozenDictionary<string, Weight> Actions = new Dictionary<string, Weight>(StringComparer.Ordinal)
    {
        ["Step"] = new(1f, 0.55f, 1f, 1f, 1f, 0f),
        ["Jump"] = new(0.85f, 0.45f, 1.08f, 1.2f, 0.7f, 0f),
        ["Land"] = new(1.5f, 0.85f, 0.85f, 0.7f, 1.8f, 0f),
        ["Bullet"] = new(0.8f, 0.9f, 1.3f, 1.3f, 0.5f, 0.9f),
        ["Chop"] = new(1.3f, 0.95f, 0.9f, 0.85f, 1.3f, 0.3f),
        ["Hit"] = new(1.1f, 0.85f, 0.8f, 1f, 1.6f, 0.15f),
        ["Spear"] = new(1.4f, 0.85f, 0.7f, 0.8f, 1.5f, 0.2f),
        ["Arrow"] = new(0.8f, 0.7f, 1.2f, 1.2f, 1f, 0.35f),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private readonly Dictionary<string, AudioClip> _made = new(StringComparer.Ordinal);

    /// <summary>Every material the bank can sound like, and every action.</summary>
    public static IEnumerable<string> MaterialNames => Materials.Keys;
    public static IEnumerable<string> ActionNames => Actions.Keys;

    /// <summary>Whether a clip of that name is one the bank makes.</summary>
    public static bool Exists(string name) => Recipe(name, out _, out _, out _);

    /// <summary>The clip of that name, made once; none for a name outside the bank's scheme.</summary>
    public AudioClip? Find(string name)
    {
        if (_made.TryGetValue(name, out var clip)) return clip;
        if (!Recipe(name, out var c, out var w, out int variant)) return null;
        clip = Make(name, c, w, variant);
        _made[name] = clip;
        return clip;
    }

    private static bool Recipe(string name, out Character c, out Weight w, out int variant)
    {
        c = null!;
        w = null!;
        variant = 0;
        var parts = name.Split(' ');
        return parts.Length == 3 && Materials.TryGetValue(parts[0], out c!) && Actions.TryGetValue(parts[1], out w!)
            && int.TryParse(parts[2], out variant) && variant is >= 1 and <= Variants && parts[2] == variant.ToString();
    }

    private static AudioClip Make(string name, Character c, Weight w, int variant)
    {
        var rng = new RandomSource(StableHash(name));
        // Each variant is a slightly different stone, board or splash.
        float pitch = w.Pitch * (1f + 0.06f * (variant - 2.5f) / 1.5f) * rng.Range(0.97f, 1.03f);
        float decay = w.Decay * rng.Range(0.9f, 1.1f);
        float length = c.Length * w.Length * rng.Range(0.92f, 1.08f);
        int n = Math.Max(64, (int)(length * Rate));
        var s = new float[n];

        var white = new float[n];
        for (int i = 0; i < n; i++) white[i] = rng.Range(-1f, 1f);

        // Noise, and the crack at the start: a one-pole low-pass, where a bright tone takes what the filter
        // removes (hiss) and a dull one what it keeps.
        float low = 0f, noiseEnv = c.NoiseLevel, crackEnv = w.Crack;
        float noiseFall = MathF.Exp(-c.NoiseDecay * decay / Rate), crackFall = MathF.Exp(-300f / Rate);
        for (int i = 0; i < n; i++)
        {
            low += (white[i] - low) * 0.08f;
            float high = white[i] - low;
            s[i] = MathX.Lerp(low * 3f, high, c.NoiseTone) * noiseEnv + high * crackEnv;
            noiseEnv *= noiseFall;
            crackEnv *= crackFall;
        }

        // Resonances: damped sines, each turned on by a fixed step per sample.
        for (int k = 0; k < c.Modes.Length; k++)
        {
            float phase = rng.Range(0f, MathF.Tau), step = MathF.Tau * c.Modes[k] * pitch / Rate;
            float cos = MathF.Cos(phase), sin = MathF.Sin(phase), stepCos = MathF.Cos(step), stepSin = MathF.Sin(step);
            float amp = c.ModeLevel / MathF.Sqrt(k + 1f), fall = MathF.Exp(-c.ModeDecay * decay * (1f + 0.35f * k) / Rate);
            for (int i = 0; i < n; i++)
            {
                s[i] += sin * amp;
                (cos, sin) = (cos * stepCos - sin * stepSin, sin * stepCos + cos * stepSin);
                amp *= fall;
            }
        }

        // The body drops in pitch as it dies away, as a struck thing does.
        if (c.ThumpLevel > 0f)
        {
            float phase = 0f, amp = c.ThumpLevel * w.Thump, fall = MathF.Exp(-c.ThumpDecay / Rate);
            for (int i = 0; i < n && amp > 1e-4f; i++)
            {
                float t = i / (float)Rate;
                phase += MathF.Tau * c.ThumpHz * pitch * (1f - 0.3f * MathF.Min(1f, t / 0.12f)) / Rate;
                s[i] += MathF.Sin(phase) * amp;
                amp *= fall;
            }
        }

        // Grit: tiny clicks of noise, each gone within about five milliseconds.
        float gritFall = MathF.Exp(-900f / Rate);
        for (int g = 0; g < c.Grains; g++)
        {
            int at = (int)(rng.Range(0f, length * 0.7f) * Rate);
            float amp = rng.Range(0.3f, 1f) * (rng.Value < 0.5f ? -1f : 1f) * c.GrainLevel;
            for (int i = at; i < n && i < at + Rate / 100; i++, amp *= gritFall) s[i] += amp * white[i];
        }

        // Bubbles: short chirps rising in pitch.
        for (int b = 0; b < c.Bubbles; b++)
        {
            int at = (int)(rng.Range(0.02f, length * 0.6f) * Rate);
            float hz = rng.Range(300f, 900f) * pitch, seconds = rng.Range(0.03f, 0.08f);
            int count = (int)(seconds * Rate);
            for (int j = 0; j < count && at + j < n; j++)
            {
                float u = j / (float)count, t = j / (float)Rate;
                s[at + j] += MathF.Sin(MathF.Tau * hz * (1f + 1.5f * u) * t) * MathF.Sin(MathF.PI * u) * 0.5f;
            }
        }

        int attack = Math.Max(1, (int)(c.Attack * Rate));
        for (int i = 0; i < attack && i < n; i++) s[i] *= i / (float)attack;
        Shape(s, w.Level);
        return AudioClip.Create(name, s, 1, Rate);
    }

    /// <summary>Scales the peak to <paramref name="level"/> and fades the last few milliseconds out, so no clip ends in a click.</summary>
    private static void Shape(float[] s, float level)
    {
        int fade = Math.Min(s.Length / 4, Rate / 100);
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
        float peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak <= 0f) return;
        float k = level / peak;
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i] * k, -1f, 1f);
    }

    // The same name gives the same sound in every run (string hashes change from run to run).
    internal static int StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char ch in text) h = (h ^ ch) * 16777619;
        return (int)h;
    }
}
