using System.Collections;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>The logo sequence: the logo, a blur as it fades, then the language screen on the first run or the main menu.</summary>
public sealed class StartGameLogo : Component
{
    public SceneObject? LogoPlus;
    /// <summary>The camera whose radial blur runs as the logo goes.</summary>
    public Camera? CameraEffect;

    protected override void OnFirstFrame() => StartRoutine(C_Logo());

    private IEnumerator C_Logo()
    {
        yield return Wait.Seconds(2.4f);
        if (LogoPlus.IsAlive()) LogoPlus.SetActive(true);
        yield return Wait.Seconds(2f);
        if (CameraEffect.IsAlive() && CameraEffect.GetComponent<RadialBlur>() is { } blur) blur.Enabled = true;
        FadeInOut.Of(World).FadeOut();
        yield return Wait.Seconds(2f);
        World.Scenes.Load(World.Preferences.GetInt(MenuPreferences.LanguageChosen) == 1 ? MenuScenes.MainMenu : MenuScenes.Language);
    }
}
