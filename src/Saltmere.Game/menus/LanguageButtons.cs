using System.Collections;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>A button of the first-run language screen: the language, the first quality, and the main menu.</summary>
public abstract class FirstRunLanguageButton : MenuScript
{
    protected abstract int Language { get; }

    public override void OnTap() => StartRoutine(C_Choose());

    private IEnumerator C_Choose()
    {
        Prefs.SetInt(MenuPreferences.Quality, QualityLevels.Ultra.Seting);
        QualityLevels.ApplyPreset(World.Quality, QualityLevels.Ultra.PresetIndex);
        Fade.FadeOut();
        Prefs.SetInt(MenuPreferences.Language, Language);
        Prefs.SetInt(MenuPreferences.LanguageChosen, 1);
        SavePrefs();
        yield return Wait.Seconds(1f);
        yield return C_LoadInBackground(MenuScenes.MainMenu);
    }
}

/// <summary>English on the first-run language screen.</summary>
public sealed class ENGLEN : FirstRunLanguageButton
{
    protected override int Language => MenuPreferences.English;
}

/// <summary>Russian on the first-run language screen.</summary>
public sealed class RUSLEN : FirstRunLanguageButton
{
    protected override int Language => MenuPreferences.Russian;
}

/// <summary>
/// A language button of the menu's options: behind a short fade the menu shows its version in that
/// language, and every localised text of the scene is read again.
/// </summary>
public abstract class MenuLanguageButton : MenuScript
{
    /// <summary>The Russian and the English versions of the menu, where the scene has two.</summary>
    public SceneObject? RUS;
    public SceneObject? ENG;

    protected abstract int Language { get; }

    public override void OnTap() => StartRoutine(C_Switch());

    private IEnumerator C_Switch()
    {
        Click();
        Fade.FadeOut();
        yield return Wait.Seconds(1f);
        bool russian = Language == MenuPreferences.Russian;
        if (RUS.IsAlive()) RUS.SetActive(russian);
        if (ENG.IsAlive()) ENG.SetActive(!russian);
        Prefs.SetInt(MenuPreferences.Language, Language);
        SavePrefs();
        foreach (var text in World.FindObjectsOfType<TextLocalizator>(includeInactive: true)) text.Refresh();
        foreach (var versions in World.FindObjectsOfType<RUSENG>(includeInactive: true)) versions.Apply();
        Fade.FadeIn();
    }
}

/// <summary>English in the menu's options.</summary>
public sealed class ENGO : MenuLanguageButton
{
    protected override int Language => MenuPreferences.English;
}

/// <summary>Russian in the menu's options.</summary>
public sealed class RUSO : MenuLanguageButton
{
    protected override int Language => MenuPreferences.Russian;
}

/// <summary>Shows the version of an object in the stored language: its Russian or its English one.</summary>
public sealed class RUSENG : Component
{
    public SceneObject? thisObjectENG;
    public SceneObject? thisObjectRU;

    protected override void OnFirstFrame() => Apply();

    /// <summary>Any stored value but 1 or 2 changes nothing.</summary>
    public void Apply()
    {
        int language = World.Preferences.GetInt(MenuPreferences.Language);
        if (language is not (MenuPreferences.Russian or MenuPreferences.English)) return;
        bool russian = language == MenuPreferences.Russian;
        if (thisObjectENG.IsAlive()) thisObjectENG.SetActive(!russian);
        if (thisObjectRU.IsAlive()) thisObjectRU.SetActive(russian);
    }
}
