using Saltmere.Engine;

namespace Saltmere.Game;

// Stand-ins for the engine's audio and animator types until the engine layer has them; the game
// code is written against exactly these members, so swapping them in is a matter of deleting this file.

/// <summary>A sound clip: a name and a length in seconds.</summary>
public sealed class AudioClip(string name, float length)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public override string ToString() => Name;
}

/// <summary>Plays clips. Headless, it keeps what it played.</summary>
public sealed class AudioSource : Component
{
    public float m_Volume = 1f;
    public float m_Pitch = 1f;
    public float m_SpatialBlend = 1f;
    public float m_MinDistance = 1f;

    public float Volume { get => m_Volume; set => m_Volume = float.IsFinite(value) ? MathX.Clamp01(value) : m_Volume; }
    public float Pitch { get => m_Pitch; set => m_Pitch = float.IsFinite(value) ? value : m_Pitch; }
    public float SpatialBlend { get => m_SpatialBlend; set => m_SpatialBlend = MathX.Clamp01(value); }
    public float MinDistance { get => m_MinDistance; set => m_MinDistance = value; }

    public readonly record struct Shot(AudioClip Clip, float Volume, float Pitch);

    public List<Shot> Played { get; } = new();

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => Played.Add(new Shot(clip, volumeScale, m_Pitch));
}

/// <summary>Named animator parameters; triggers stay set until consumed.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly HashSet<string> _triggers = new();

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetTrigger(string name) => _triggers.Add(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
}

/// <summary>What an animation event hands to the method it calls.</summary>
public sealed class AnimationEvent
{
    public object? ObjectReferenceParameter { get; init; }
}
