using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The named axes that the devices offer directly. Mouse motion is in tenths of a pixel per frame, up
/// positive; the wheel counts notches.
/// </summary>
public static class EngineAxes
{
    public const float MousePixelsToAxis = 0.1f;

    public static readonly IReadOnlyList<string> Names = ["Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel"];

    public static bool Exists(string? name) => name != null && Names.Contains(name);

    /// <summary>
    /// The axis' value this frame, 0 for an unknown name or a value that is not finite. The engine's
    /// key axes are not smoothed, so the raw and plain reading agree.
    /// </summary>
    public static float Read(InputState input, string name, bool raw)
    {
        _ = raw;
        float v = name switch
        {
            "Horizontal" => Pair(input, Key.D, Key.Right) - Pair(input, Key.A, Key.Left),
            "Vertical" => Pair(input, Key.W, Key.Up) - Pair(input, Key.S, Key.Down),
            "Mouse X" => input.MouseDelta.X * MousePixelsToAxis,
            "Mouse Y" => -input.MouseDelta.Y * MousePixelsToAxis,
            "Mouse ScrollWheel" => input.MouseWheel,
            _ => 0f,
        };
        return float.IsFinite(v) ? v : 0f;
    }

    private static float Pair(InputState input, Key a, Key b) => input.GetKey(a) || input.GetKey(b) ? 1f : 0f;
}
