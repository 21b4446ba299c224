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
        quality.UsePresets(Presets);
        index = Math.Clamp(index, 0, Presets.Length - 1);
        quality.Level = index;
        quality.DrawDistance = DrawDistances[index];
    }

    /// <summary>
    /// The renderer's six presets, built on the window's three: shadow reach (m, 0 none), picture scale and
    /// detail grow from Low to UltraPC.
    /// </summary>
    public static readonly QualityPreset[] Presets = Build();

    private static readonly float[] DrawDistances = [300f, 400f, 500f, 600f, 800f, 1200f];

    private static QualityPreset[] Build()
    {
        var low = QualitySettings.DefaultPresets[0];
        var medium = QualitySettings.DefaultPresets[1];
        var high = QualitySettings.DefaultPresets[2];
        return
        [
            low with { Name = PresetNames[0] },
            medium with { Name = PresetNames[1], ShadowDistance = 35f },
            medium with { Name = PresetNames[2], ShadowDistance = 45f, RenderScale = 0.9f },
            high with { Name = PresetNames[3] },
            high with { Name = PresetNames[4], ShadowDistance = 60f, BillboardDistance = 65f, TriangleBudget = 26000 },
            high with { Name = PresetNames[5], ShadowDistance = 80f, BillboardDistance = 80f, TriangleBudget = 34000 },
        ];
    }
}
