using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Game;

namespace Saltmere.Content.Player;

/// <summary>
/// Footstep, jump and landing sounds made from filtered noise, one character per ground texture:
/// sand soft and dull, grass brushing, rock short and bright, dirt a low thud.
/// </summary>
internal static class FootstepSounds
{
    private readonly record struct Character(float Length, float Decay, float Brightness, float Thump, float Level);

    private static Character For(string texture) => texture switch
    {
        "Sand" => new(0.22f, 18f, 0.25f, 0.2f, 0.55f),
        "Grass" => new(0.26f, 14f, 0.55f, 0.1f, 0.45f),
        "Rock" => new(0.12f, 40f, 0.9f, 0.35f, 0.7f),
        _ => new(0.18f, 24f, 0.35f, 0.6f, 0.6f),
    };

    public static GroundSounds Make(string texture)
    {
        var c = For(texture);
        return new GroundSounds
        {
            m_TextureName = texture,
            m_Footsteps = new SoundPlayer { m_Sounds = [Step(texture, c, 1), Step(texture, c, 2), Step(texture, c, 3)] },
            m_Jump = new SoundPlayer { m_Sounds = [Clip($"Jump {texture}", c with { Length = c.Length * 1.2f, Level = c.Level * 0.8f }, 11)] },
            m_Land = new SoundPlayer { m_Sounds = [Land(texture, c, 1), Land(texture, c, 2)] },
        };
    }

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

    private static AudioClip Step(string texture, Character c, int variant) => Clip($"Footstep {texture} {variant}", c, variant);

    private static AudioClip Land(string texture, Character c, int variant)
        => Clip($"Land {texture} {variant}", c with { Length = c.Length * 1.6f, Decay = c.Decay * 0.6f, Thump = MathF.Min(1f, c.Thump + 0.4f), Level = MathF.Min(1f, c.Level * 1.3f) }, 20 + variant);

    private static AudioClip Clip(string name, Character c, int seed)
    {
        const int rate = 22050;
        int n = (int)(c.Length * rate);
        var samples = new float[n];
        var rng = new RandomSource(seed * 7919 + name.Length);
        float low = 0f, prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float white = rng.Range(-1f, 1f);
            // A one-pole low-pass; brightness lets more of the raw noise through.
            low += (white - low) * (0.05f + 0.5f * c.Brightness);
            float hiss = low * (1f - c.Brightness) + (white - prev) * 0.5f * c.Brightness;
            prev = white;
            float thump = MathF.Sin(2f * MathF.PI * 70f * t) * c.Thump;
            float attack = MathF.Min(1f, t / 0.004f);
            samples[i] = Math.Clamp((hiss + thump) * c.Level * attack * MathF.Exp(-c.Decay * t), -1f, 1f);
        }
        return AudioClip.Create(name, samples, 1, rate);
    }
}
