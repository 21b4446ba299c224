using System.Collections;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Engine.UI;
using UiButton = Saltmere.Engine.UI.Button;

namespace Saltmere.Game;

/// <summary>The scene names the menus load; other installs and their saves know them, so they never change.</summary>
public static class MenuScenes
{
    public const string MainMenu = "MainMenu";
    public const string Language = "Lenguich";
    public const string LoadNewGame = "LoadLevel";
    public const string ContinueStop = "ContinueStop";
    public const string LoadContinue = "LoadContinue";
    public const string WinLevel = "WinLevel";
    public const string Game = "Level4T";
}

/// <summary>
/// Base of the menu's small scripts: a tap on the button of the same object runs <see cref="OnTap"/>,
/// and the button clicks with its sound.
/// </summary>
public abstract class MenuScript : Component
{
    public AudioClip? touchSound;
    public AudioSource? Sound;

    private UiButton? _button;

    protected FadeInOut.Shared Fade => FadeInOut.Of(World);

    protected override void OnCreated()
    {
        _button = GetComponent<UiButton>();
        _button?.OnClick.AddListener(Tap);
    }

    protected override void OnDestroyed() => _button?.OnClick.RemoveListener(Tap);

    private void Tap()
    {
        if (IsActiveAndEnabled) OnTap();
    }

    /// <summary>What a tap does; nothing unless the script says.</summary>
    public virtual void OnTap() { }

    protected void Click()
    {
        if (!Sound.IsAlive() || touchSound == null) return;
        Sound.Clip = touchSound;
        Sound.Volume = 1f;
        Sound.Play();
    }

    protected Preferences Prefs => World.Preferences;

    protected void SavePrefs() => World.Preferences.Save();

    /// <summary>Loads a scene in the background; the routine ends with the scene that ran it.</summary>
    protected IEnumerator C_LoadInBackground(string scene)
    {
        var op = World.Scenes.LoadAsync(scene);
        while (op is { IsDone: false }) yield return null;
    }

    /// <summary>Fades out, waits, and loads a scene in the background.</summary>
    protected IEnumerator C_FadeAndLoad(string scene, float wait, bool click = true)
    {
        if (click) Click();
        Fade.FadeOut();
        yield return Wait.Seconds(wait);
        yield return C_LoadInBackground(scene);
    }
}
