using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>The ten markers of the quality row: the ON look of each level and its OFF look.</summary>
public abstract class QualityMarkers : MenuScript
{
    public SceneObject? LOWON, MediumON, HIGHON, ULTRAON, ULTRAPCON;
    public SceneObject? LOWOFF, MediumOFF, HIGHONOFF, ULTRAOFF, ULTRAPCOFF;

    /// <summary>The chosen level shows its ON marker, the four others their OFF markers; a value outside 1 to 5 changes nothing.</summary>
    public void ShowMarkers(int seting)
    {
        if (seting is < 1 or > 5) return;
        Show(ULTRAPCON, ULTRAPCOFF, seting == 1);
        Show(ULTRAON, ULTRAOFF, seting == 2);
        Show(HIGHON, HIGHONOFF, seting == 3);
        Show(MediumON, MediumOFF, seting == 4);
        Show(LOWON, LOWOFF, seting == 5);
    }

    private static void Show(SceneObject? on, SceneObject? off, bool chosen)
    {
        if (on.IsAlive()) on.SetActive(chosen);
        if (off.IsAlive()) off.SetActive(!chosen);
    }
}

/// <summary>A quality button: the renderer's preset now, the stored level for the game scene's next start.</summary>
public abstract class QualityButton : QualityMarkers
{
    protected abstract QualityLevel Level { get; }

    public override void OnTap()
    {
        Click();
        QualityLevels.ApplyPreset(World.Quality, Level.PresetIndex);
        Prefs.SetInt(MenuPreferences.Quality, Level.Seting);
        SavePrefs();
        ShowMarkers(Level.Seting);
    }
}

public sealed class Low : QualityButton
{
    protected override QualityLevel Level => QualityLevels.Low;
}

public sealed class Medium : QualityButton
{
    protected override QualityLevel Level => QualityLevels.Medium;
}

public sealed class High : QualityButton
{
    protected override QualityLevel Level => QualityLevels.High;
}

public sealed class Ultra : QualityButton
{
    protected override QualityLevel Level => QualityLevels.Ultra;
}

public sealed class UltraPC : QualityButton
{
    protected override QualityLevel Level => QualityLevels.UltraPC;
}

/// <summary>Shows the stored level's markers when the options open; with nothing stored they stay as built.</summary>
public sealed class QallitySet : QualityMarkers
{
    protected override void OnFirstFrame()
    {
        if (Prefs.HasKey(MenuPreferences.Quality)) ShowMarkers(Prefs.GetInt(MenuPreferences.Quality));
    }
}

/// <summary>
/// Applies the stored quality level when the game scene starts: the three quality objects, the world
/// camera's far plane, the renderer's preset, the frame rate and the bloom of the player's camera.
/// </summary>
public sealed class GlobalSettingsG : Component
{
    public Camera? PlayerCamera;
    public Camera? CameraWord;
    public SceneObject? UltraPC;
    public SceneObject? Ultra;
    public SceneObject? High;

    /// <summary>The level applied when the scene started; none when nothing was stored.</summary>
    public QualityLevel? Applied { get; private set; }

    protected override void OnCreated()
    {
        if (QualityLevels.Stored(World.Preferences) is { } level) Apply(level);
    }

    public void LowGet() => Apply(QualityLevels.Low);
    public void MediumGet() => Apply(QualityLevels.Medium);
    public void HighGet() => Apply(QualityLevels.High);
    public void UltraGet() => Apply(QualityLevels.Ultra);
    public void UltraPCGet() => Apply(QualityLevels.UltraPC);

    private void Apply(QualityLevel level)
    {
        Applied = level;
        if (UltraPC.IsAlive()) UltraPC.SetActive(level.UltraPC);
        if (Ultra.IsAlive()) Ultra.SetActive(level.Ultra);
        if (High.IsAlive()) High.SetActive(level.High);
        CameraWord?.FarClip = level.FarPlane;
        QualityLevels.ApplyPreset(World.Quality, level.PresetIndex);
        World.Quality.TargetFrameRate = QualityLevels.TargetFrameRate;
        if (PlayerCamera.IsAlive() && PlayerCamera.GetComponent<Bloom>() is { } bloom) bloom.Enabled = level.Bloom;
    }
}
