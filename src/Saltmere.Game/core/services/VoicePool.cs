using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>
/// A few positional sound sources of one world, taken in turn to play a one-shot at a point: a hit
/// sounds where it happened without a new object for every sound.
/// </summary>
public sealed class VoicePool
{
    public const int VoiceCount = 8;
    public const float MinDistance = 3f;

    private readonly World _world;
    private readonly AudioSource?[] _voices = new AudioSource?[VoiceCount];
    private SceneObject? _holder;
    private int _next;

    private VoicePool(World world) => _world = world;

    public static VoicePool Of(World world) => world.Services.GetOrAdd(static w => new VoicePool(w));

    /// <summary>The next voice, moved to <paramref name="position"/>; the one that played longest ago when all are busy.</summary>
    public AudioSource Take(Vector3 position)
    {
        if (!_holder.IsAlive()) _holder = _world.CreateObject("Positional Voices");
        int i = _next;
        _next = (_next + 1) % VoiceCount;
        var voice = _voices[i];
        if (!voice.IsAlive())
        {
            var o = _world.CreateObject($"Voice {i + 1}", _holder.Transform);
            voice = _voices[i] = o.AddComponent<AudioSource>(s => { s.m_SpatialBlend = 1f; s.m_MinDistance = MinDistance; });
        }
        voice.Transform.Position = position;
        return voice;
    }
}
