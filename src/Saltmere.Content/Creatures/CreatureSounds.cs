using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Game;

namespace Saltmere.Content.Creatures;

/// <summary>
/// The creatures' voices, made here: a voiced tone that glides and wavers (a bleat, a growl, a shout), noise
/// shaped into a bite, a swing or a splash. Each name is one clip, the same on every run.
/// </summary>
internal static class CreatureSounds
{
    private const int Rate = 22050;

    /// <summary>Pitch from and to (Hz), length, waver depth and speed, roughness (noise share), and level.</summary>
    private readonly record struct Voice(float From, float To, float Length, float Waver, float WaverRate, float Rough, float Level);

    private static readonly Dictionary<string, Func<AudioClip>> s_sounds = new(StringComparer.Ordinal)
    {
        ["Deer Bleat"] = () => Voiced("Deer Bleat", new(520f, 430f, 0.45f, 0.08f, 11f, 0.15f, 0.5f), 1),
        ["Deer Alarm"] = () => Voiced("Deer Alarm", new(700f, 380f, 0.3f, 0.05f, 25f, 0.35f, 0.7f), 2),
        ["Wolf Growl"] = () => Voiced("Wolf Growl", new(95f, 80f, 0.9f, 0.2f, 27f, 0.55f, 0.6f), 3),
        ["Wolf Howl"] = () => Voiced("Wolf Howl", new(380f, 620f, 1.6f, 0.03f, 5f, 0.08f, 0.45f), 4),
        ["Wolf Bite"] = () => Burst("Wolf Bite", 0.18f, 0.7f, 900f, 5),
        ["Cannibal Shout"] = () => Voiced("Cannibal Shout", new(210f, 160f, 0.6f, 0.06f, 7f, 0.3f, 0.65f), 6),
        ["Cannibal Scream"] = () => Voiced("Cannibal Scream", new(330f, 420f, 0.5f, 0.12f, 16f, 0.45f, 0.7f), 7),
        ["Cannibal Grunt"] = () => Voiced("Cannibal Grunt", new(140f, 110f, 0.3f, 0.1f, 20f, 0.4f, 0.5f), 8),
        ["Club Swing"] = () => Burst("Club Swing", 0.3f, 0.5f, 300f, 9),
        ["Creature Hurt"] = () => Voiced("Creature Hurt", new(420f, 260f, 0.25f, 0.15f, 30f, 0.5f, 0.6f), 10),
        ["Creature Death"] = () => Voiced("Creature Death", new(300f, 120f, 0.9f, 0.1f, 9f, 0.35f, 0.55f), 11),
        ["Shark Splash"] = () => Burst("Shark Splash", 0.9f, 0.8f, 2500f, 12),
    };

    public static IEnumerable<string> Names => s_sounds.Keys;

    public static bool Exists(string name) => s_sounds.ContainsKey(name);

    /// <summary>The clip of that name, or null for a name the content does not make.</summary>
    public static AudioClip? Build(string name) => s_sounds.TryGetValue(name, out var make) ? make() : null;

    public static SoundPlayer Player(string name, float minVolume = 0.6f, float maxVolume = 0.85f)
        => Build(name) is { } clip ? new SoundPlayer { m_Sounds = [clip], m_VolumeRange = new(minVolume, maxVolume) } : new SoundPlayer();

    private static AudioClip Voiced(string name, Voice v, int seed)
    {
        int n = (int)(v.Length * Rate);
        var samples = new float[n];
        var rng = new RandomSource(seed * 104729);
        float phase = 0f, low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, u = t / v.Length;
            float pitch = (v.From + (v.To - v.From) * u) * (1f + v.Waver * MathF.Sin(2f * MathF.PI * v.WaverRate * t));
            phase += 2f * MathF.PI * pitch / Rate;
            // A few harmonics for a throat's buzz, noise through a low-pass for breath.
            float tone = MathF.Sin(phase) + 0.5f * MathF.Sin(2f * phase) + 0.25f * MathF.Sin(3f * phase);
            low += (rng.Range(-1f, 1f) - low) * 0.2f;
            float envelope = MathF.Min(1f, t / 0.03f) * MathF.Min(1f, (v.Length - t) / 0.12f);
            samples[i] = Math.Clamp((tone * (1f - v.Rough) * 0.55f + low * v.Rough * 2f) * envelope * v.Level, -1f, 1f);
        }
        return AudioClip.Create(name, samples, 1, Rate);
    }

    private static AudioClip Burst(string name, float length, float level, float cutoff, int seed)
    {
        int n = (int)(length * Rate);
        var samples = new float[n];
        var rng = new RandomSource(seed * 7919);
        float low = 0f, k = MathF.Min(1f, 2f * MathF.PI * cutoff / Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            low += (rng.Range(-1f, 1f) - low) * k;
            float envelope = MathF.Min(1f, t / 0.005f) * MathF.Exp(-5f * t / length);
            samples[i] = Math.Clamp(low * 2.5f * envelope * level, -1f, 1f);
        }
        return AudioClip.Create(name, samples, 1, Rate);
    }
}
