using System.Collections;
using System.Globalization;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>Goes back to a menu scene when its button is pressed.</summary>
public sealed class MenuExitButtonListener : Component
{
    [DesignerField] public string buttonName = "Exit to main menu";
    [DesignerField] public string sceneName = "MainMenu";
    private int buttonHash;
    private InputManager? inputManager;

    protected override void OnFirstFrame()
    {
        buttonHash = InputNames.Hash(buttonName);
        inputManager = World.FindObjectOfType<InputManager>();
    }

    protected override void OnUpdate()
    {
        if (inputManager.IsAlive() && inputManager.GetButtonDown(buttonHash)) World.Scenes.Load(sceneName);
    }
}

/// <summary>The main menu's continue button: its "on" look when a save exists, its "off" look otherwise.</summary>
public sealed class ContinueButton : Component
{
    [DesignerField] public SceneObject? continueOn;
    [DesignerField] public SceneObject? continueOff;

    protected override void OnCreated()
    {
        bool has = File.Exists(SaveController.SavePath(World, SaveController.IselandName));
        if (continueOn.IsAlive()) continueOn.SetActive(has);
        if (continueOff.IsAlive()) continueOff.SetActive(!has);
    }
}

/// <summary>Opens an address in the system's browser, through the window's <see cref="IUrlOpener"/>.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Opens a web address a short moment after its button is pressed.</summary>
public sealed class URLOpener : Component
{
    [DesignerField] public float delay = 0.2f;
    [DesignerField] public string urlToOpen = "";

    public void OpenURL(string url)
    {
        urlToOpen = url;
        StartRoutine(C_Open());
    }

    private IEnumerator C_Open()
    {
        yield return Wait.Seconds(delay);
        if (World.Services.Get<IUrlOpener>() is { } opener) opener.Open(urlToOpen);
        else World.Log.Warning("[URLOpener] - There is no browser to open " + urlToOpen + " in", SceneObject);
    }
}

/// <summary>The smoothed frame time and rate in the top-left corner, a twentieth of the screen high.</summary>
public sealed class FPSDisplay : Component
{
    [DesignerField] public float deltaTime;
    public Text? m_Text;
    private int _shownTenths = -1;

    protected override void OnUpdate()
    {
        deltaTime += (World.Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (!m_Text.IsAlive()) return;
        m_Text.FontSize = World.Input.ScreenHeight * 0.05f;
        // A new text only when the figure shown changes.
        int tenths = (int)MathF.Round(deltaTime * 10000f);
        if (tenths == _shownTenths || deltaTime <= 0f) return;
        _shownTenths = tenths;
        m_Text.Value = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
    }
}
