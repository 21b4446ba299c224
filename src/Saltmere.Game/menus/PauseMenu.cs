using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The game's pause: Esc, or the window losing the focus, holds the game's time and shows the menu
/// over a blurred world (resume, settings, save and quit to the menu, quit); Esc again resumes.
/// Nothing pauses a dead player, whose way back to the menu runs on the game's time.
/// </summary>
public sealed class PauseMenu : Component
{
    public SceneObject? m_Panel;
    /// <summary>The settings page, shown in place of the buttons.</summary>
    public SceneObject? m_Settings;
    public SceneObject? m_Buttons;
    public PlayerPauseHandler? m_PauseHandler;

    private static readonly int PauseHash = InputNames.Hash(InputNames.Pause);
    private bool _hadFocus = true;

    public bool IsPaused { get; private set; }

    protected override void OnCreated() => m_Panel?.SetActive(false);

    protected override void OnUpdate()
    {
        bool focus = World.Input.HasFocus;
        bool lostFocus = _hadFocus && !focus;
        _hadFocus = focus;
        if (lostFocus && !IsPaused) { Pause(); return; }

        bool escape = GameController.InputManager is { } input ? input.GetButtonDown(PauseHash) : World.Input.GetKeyDown(Key.Escape);
        if (!escape) return;
        if (IsPaused)
        {
            if (m_Settings is { ActiveSelf: true }) ShowSettings(false);
            else Resume();
        }
        else if (!InventoryScreen.IsOpen(World)) Pause();
    }

    public void Pause()
    {
        if (IsPaused || GameController.LocalPlayer is { } p && p.Health.Get() <= 0f) return;
        IsPaused = true;
        World.Time.TimeScale = 0f;
        World.Input.CursorLocked = false;
        World.Input.CursorVisible = true;
        ShowSettings(false);
        m_Panel?.SetActive(true);
        m_PauseHandler?.Paused = true;
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        World.Time.TimeScale = 1f;
        m_Panel?.SetActive(false);
        m_PauseHandler?.Paused = false;
        if (!MouseLook.SimulateWithMouse)
        {
            World.Input.CursorLocked = true;
            World.Input.CursorVisible = false;
        }
    }

    public void ShowSettings(bool show)
    {
        m_Settings?.SetActive(show);
        m_Buttons?.SetActive(!show);
    }

    /// <summary>Saves (a refused save is told in the log and on the totem's way) and goes back to the main menu.</summary>
    public void SaveAndQuitToMenu()
    {
        World.FindObjectOfType<SaveController>(includeInactive: true)?.Save(SaveController.IselandName);
        QuitToMenu();
    }

    public void QuitToMenu()
    {
        World.Time.TimeScale = 1f;
        IsPaused = false;
        World.Scenes.Load(MenuScenes.MainMenu);
    }

    public void QuitGame() => World.App.Quit();

    protected override void OnDestroyed()
    {
        if (IsPaused) World.Time.TimeScale = 1f;
    }
}
