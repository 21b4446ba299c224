using System.Collections;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using UiButton = Saltmere.Engine.UI.Button;

namespace Saltmere.Game;

/// <summary>The continue button's two looks: enabled while "CON" is 1, disabled while it is 0.</summary>
public sealed class ContinueONOFF : Component
{
    public SceneObject? ContinueON;
    public SceneObject? ContinueOFF;

    protected override void OnFirstFrame()
    {
        int value = World.Preferences.GetInt(MenuPreferences.Continue);
        if (value is not (0 or 1)) return;
        if (ContinueON.IsAlive()) ContinueON.SetActive(value == 1);
        if (ContinueOFF.IsAlive()) ContinueOFF.SetActive(value == 0);
    }
}

/// <summary>The new-game button: with a saved game to continue it asks first ("ContinueStop"), else it loads the new game.</summary>
public sealed class Start : MenuScript
{
    public override void OnTap()
        => StartRoutine(C_FadeAndLoad(MenuPreferences.ContinueEnabled(Prefs) ? MenuScenes.ContinueStop : MenuScenes.LoadNewGame, 1f));
}

/// <summary>
/// Continues the saved game, once the save is known to load: a save that would be refused is told in
/// the menu, in the player's language, and the player stays there; the save is left as it is.
/// </summary>
public abstract class ContinueScript : MenuScript
{
    /// <summary>Where the refusal is told; shown when it happens.</summary>
    public Text? m_Message;
    public LocalizedStringReference? m_SaveRefusedText;
    public LocalizedStringReference? m_NoSaveText;

    /// <summary>Why the last tap stayed in the menu; none while nothing was refused.</summary>
    public string? Refusal { get; private set; }

    protected bool ClickFirst { get; init; } = true;

    public override void OnTap()
    {
        if (!CheckSave()) return;
        StartRoutine(C_FadeAndLoad(MenuScenes.LoadContinue, 1f, ClickFirst));
    }

    private bool CheckSave()
    {
        var controller = World.FindObjectOfType<SaveController>(includeInactive: true);
        var name = SaveController.IselandName;
        if (controller == null || !File.Exists(SaveController.SavePath(World, name)))
        {
            Refuse(m_NoSaveText, "There is no saved game to continue");
            return false;
        }
        if (controller.LoadData(name, out _) == LoadingStatus.Loaded || controller.LoadBackupData(name, out _) == LoadingStatus.Loaded) return true;
        Refuse(m_SaveRefusedText, "The saved game is damaged or was changed; it is not continued");
        return false;
    }

    private void Refuse(LocalizedStringReference? text, string log)
    {
        Refusal = log;
        World.Log.Warning("[" + GetType().Name + "] - " + log, SceneObject);
        if (!m_Message.IsAlive()) return;
        m_Message.Value = text?.String[LanguageHelper.Of(World)] ?? log;
        m_Message.SceneObject.SetActive(true);
    }
}

/// <summary>The main menu's continue button.</summary>
public sealed class ContinueTouch : ContinueScript;

/// <summary>Yes on the "a saved game exists" screen: continue it.</summary>
public sealed class ContinueYes : ContinueScript
{
    public ContinueYes() => ClickFirst = false;
}

/// <summary>No on the "a saved game exists" screen: back to the main menu.</summary>
public sealed class ContinueNot : MenuScript
{
    public override void OnTap() => StartRoutine(C_FadeAndLoad(MenuScenes.MainMenu, 1f, click: false));
}

/// <summary>
/// A new game on the "a saved game exists" screen, beside yes and no: without it a saved game would
/// bar every new one. The saved game stays on the disk until the new one is saved.
/// </summary>
public sealed class ContinueNew : MenuScript
{
    public override void OnTap() => StartRoutine(C_FadeAndLoad(MenuScenes.LoadNewGame, 1f));
}

/// <summary>Opens the options: behind a short fade the menu's second view replaces the first.</summary>
public sealed class Options : MenuScript
{
    /// <summary>The menu's first view (the buttons) and its second (the options).</summary>
    public SceneObject? CAM1;
    public SceneObject? CAM2;
    /// <summary>The options button, not to be tapped twice.</summary>
    public UiButton? Buttn;

    public override void OnTap() => StartRoutine(C_Open());

    private IEnumerator C_Open()
    {
        Click();
        Buttn?.Interactable = false;
        Fade.FadeOut();
        yield return Wait.Seconds(0.5f);
        if (CAM2.IsAlive()) CAM2.SetActive(true);
        Fade.FadeIn();
        Buttn?.Interactable = true;
        if (CAM1.IsAlive()) CAM1.SetActive(false);
    }
}

/// <summary>Back from the options to the menu's first view, as the options came.</summary>
public sealed class OptionsBack : MenuScript
{
    public SceneObject? CAM1;
    public SceneObject? CAM2;

    public override void OnTap() => StartRoutine(C_Back());

    private IEnumerator C_Back()
    {
        Click();
        Fade.FadeOut();
        yield return Wait.Seconds(0.5f);
        if (CAM1.IsAlive()) CAM1.SetActive(true);
        Fade.FadeIn();
        if (CAM2.IsAlive()) CAM2.SetActive(false);
    }
}

/// <summary>Quits the game.</summary>
public sealed class ExitGame : MenuScript
{
    public override void OnTap() => World.App.Quit();
}
