using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>One graphics level as the menus store it ("seting") and what it asks of the game and the renderer.</summary>
public sealed record QualityLevel(int Seting, string Name, int PresetIndex, float FarPlane, bool Bloom, bool UltraPC, bool Ultra, bool High);

/// <summary>
/// The five levels of the menus, and the renderer preset behind each preset index: the window's shadow
/// reach, draw distance and picture scale, so that Low runs on a weak machine and UltraPC looks best.
/// </summary>
public static class QualityLevels
{
    public static readonly QualityLevel UltraPC = new(1, "UltraPC", 5, 90f, true, true, true, true);
    public static readonly QualityLevel Ultra = new(2, "Ultra", 4, 80f, true, false, true, true);
    public static readonly QualityLevel High = new(3, "High", 3, 80f, true, false, false, true);
    public static readonly QualityLevel Medium = new(4, "Medium", 1, 70f, false, false, false, false);
    public static readonly QualityLevel Low = new(5, "Low", 0, 60f, false, false, false, false);

    public static readonly IReadOnlyList<QualityLevel> All = [UltraPC, Ultra, High, Medium, Low];

    /// <summary>Every level sets this frame rate.</summary>
    public const int TargetFrameRate = 30;

    /// <summary>The renderer's six presets, lowest first; the menus never use index 2.</summary>
    public static readonly string[] PresetNames = ["Low", "Medium", "Medium High", "High", "Ultra", "UltraPC"];

    /// <summary>The level stored as <paramref name="seting"/>; none for a value outside 1 to 5.</summary>
    public static QualityLevel? FromSeting(int seting) => seting is >= 1 and <= 5 ? All[seting - 1] : null;

    /// <summary>
    /// The stored level, falling back to a sound one: an unexpected value reads as Ultra, the level
    /// the first run stores; no stored value gives none (the scene's own settings stay).
    /// </summary>
    public static QualityLevel? Stored(Preferences preferences)
    {
        if (!preferences.HasKey(MenuPreferences.Quality)) return null;
        return FromSeting(preferences.GetInt(MenuPreferences.Quality)) ?? Ultra;
    }

    /// <summary>Puts the renderer on preset <paramref name="index"/>: its level and the window's levers that follow it.</summary>
    public static void ApplyPreset(QualitySettings quality, int index)
    {
        if (quality.Names.Length != PresetNames.Length) quality.Names = PresetNames;
        index = Math.Clamp(index, 0, PresetNames.Length - 1);
        quality.Level = index;
        var (shadow, draw, scale) = Levers[index];
        quality.ShadowDistance = shadow;
        quality.DrawDistance = draw;
        quality.RenderScale = scale;
    }

    /// <summary>Shadow reach (m, 0 none), draw distance (m) and picture scale of each preset.</summary>
    private static readonly (float Shadow, float Draw, float Scale)[] Levers =
    [
        (0f, 300f, 0.6f),
        (35f, 400f, 0.8f),
        (45f, 500f, 0.9f),
        (50f, 600f, 1f),
        (60f, 800f, 1f),
        (80f, 1200f, 1f),
    ];
}
