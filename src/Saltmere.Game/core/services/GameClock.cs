using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Game time and frame time as the game code reads them. One door, so the time controller can take
/// over as the source without touching the callers.
/// </summary>
internal static class GameClock
{
    /// <summary>Game seconds (scaled).</summary>
    public static float Time => World.Current is { } w ? (float)w.Time.Time : 0f;

    /// <summary>The frame's game delta, or the fixed step inside a physics step.</summary>
    public static float DeltaTime => World.Current?.Time.DeltaTime ?? 0f;

    public static float UnscaledTime => World.Current is { } w ? (float)w.Time.UnscaledTime : 0f;

    public static float UnscaledDeltaTime => World.Current?.Time.UnscaledDeltaTime ?? 0f;
}
