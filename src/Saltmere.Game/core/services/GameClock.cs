using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Game time and frame time as the time controller publishes them, for code without a component of its own.</summary>
internal static class GameClock
{
    /// <summary>Game seconds (scaled).</summary>
    public static float Time => TimeController.time;

    /// <summary>The frame's game delta; inside a physics step, the fixed step.</summary>
    public static float DeltaTime => World.Current is { Time.InPhysicsStep: true } ? TimeController.fixedDeltaTime : TimeController.deltaTime;

    public static float UnscaledTime => TimeController.unscaledTime;

    public static float UnscaledDeltaTime => TimeController.unscaledDeltaTime;
}
