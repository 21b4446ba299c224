using Saltmere.Engine.Audio;

namespace Saltmere.Game.Tests;

internal static class TestClips
{
    /// <summary>A silent clip of the given length.</summary>
    public static AudioClip Make(string name, float seconds) => AudioClip.Generate(name, seconds, _ => 0f);
}
