using System.Globalization;
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Limits on values read back from a save. A save whose digest holds may still carry values the world
/// cannot take (a hand-edited file, a bug in an older version): those are clamped or refused here, with
/// a warning, so that nothing non-finite or out of range reaches the scene.
/// </summary>
public static class SavedValues
{
    public const float VitalMin = 0f;
    public const float VitalMax = 100f;
    /// <summary>How far from the island's centre anything may stand: the island is 600 m across and the sea around it ends within 1.5 km.</summary>
    public const float WorldExtent = 2000f;
    public const float LowestHeight = -1000f;
    public const float HighestHeight = 2000f;
    public const float MinScale = 1e-3f;
    public const float MaxScale = 1e3f;

    /// <summary>A vital clamped to its range; a value that is no number keeps <paramref name="current"/>.</summary>
    public static float Vital(Component owner, string field, float value, float current)
    {
        if (!float.IsFinite(value))
        {
            Warn(owner, $"the saved {field} is not a number; it keeps {Show(current)}");
            return current;
        }
        if (value >= VitalMin && value <= VitalMax) return value;
        float clamped = Math.Clamp(value, VitalMin, VitalMax);
        Warn(owner, $"the saved {field} {Show(value)} is outside {Show(VitalMin)} to {Show(VitalMax)}; {Show(clamped)} is used");
        return clamped;
    }

    /// <summary>Why a saved place can't be given to an object, or null when it can.</summary>
    public static string? TransformProblem(Vector3 position, Vector3 scale)
    {
        if (!MathX.IsFinite(position) || MathF.Abs(position.X) > WorldExtent || MathF.Abs(position.Z) > WorldExtent
            || position.Y < LowestHeight || position.Y > HighestHeight)
            return $"the saved position {Show(position)} lies outside the world";
        if (!MathX.IsFinite(scale) || Out(scale.X) || Out(scale.Y) || Out(scale.Z))
            return $"the saved scale {Show(scale)} must be from {Show(MinScale)} to {Show(MaxScale)} on each axis";
        return null;

        static bool Out(float s) => !(s >= MinScale && s <= MaxScale);
    }

    public static void Warn(Component owner, string text)
        => owner.World.Log.Warning($"[{owner.GetType().Name}] - '{owner.SceneObject.Name}': {text}", owner.SceneObject, $"[{owner.GetType().Name}] - a saved value was refused or clamped");

    private static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    private static string Show(Vector3 v) => $"({v.X.ToString("G4", CultureInfo.InvariantCulture)}, {v.Y.ToString("G4", CultureInfo.InvariantCulture)}, {v.Z.ToString("G4", CultureInfo.InvariantCulture)})";
}
