/*
 * Connects the settings page's widgets to the stored preferences and the key bindings. Each
 * component subscribes to its widget in OnCreated and unsubscribes in OnDestroyed, so the widget
 * must be assigned before creation. Values flow both ways: the stored state is copied into the
 * widget without raising its event, and the player's changes go out through PlayerSettings or
 * KeyBindings.
 */
using System.Globalization;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Menus;

/// <summary>
/// Volume is the fallback case in both switches of SettingSlider, so a new kind needs its own case
/// in each or it will act on the volume.
/// </summary>
public enum SettingKind { Sensitivity, FieldOfView, Volume }

/// <summary>A slider of the player's settings: shows the stored value and stores what the player drags to.</summary>
public sealed class SettingSlider : Component
{
    public SettingKind m_Kind;
    public Slider? m_Slider;
    public Text? m_Value;

    protected override void OnEnabled()
    {
        if (m_Slider == null) return;
        // Setting the value silently keeps OnChanged from writing back what was only just read.
        m_Slider.SetValueWithoutNotify(Stored());
        ShowValue();
    }

    protected override void OnCreated() => m_Slider?.OnValueChanged.AddListener(OnChanged);

    protected override void OnDestroyed() => m_Slider?.OnValueChanged.RemoveListener(OnChanged);

    /// <summary>
    /// Volume is stored as a fraction and shown as a percentage: 0.35 becomes 35 here, and
    /// OnChanged divides by 100 again.
    /// </summary>
    private float Stored() => m_Kind switch
    {
        SettingKind.Sensitivity => PlayerSettings.Sensitivity(World.Preferences),
        SettingKind.FieldOfView => PlayerSettings.FieldOfView(World.Preferences),
        _ => PlayerSettings.Volume(World.Preferences) * 100f,
    };

    private void OnChanged(float value)
    {
        switch (m_Kind)
        {
            case SettingKind.Sensitivity: PlayerSettings.SetSensitivity(World, value); break;
            case SettingKind.FieldOfView: PlayerSettings.SetFieldOfView(World, (int)MathF.Round(value)); break;
            default: PlayerSettings.SetVolume(World, value / 100f); break;
        }
        ShowValue();
    }

    private void ShowValue()
    {
        if (m_Value == null) return;
        // Reads the setting back instead of using the slider's position, so the text shows what
        // was really stored.
        float v = Stored();
        m_Value.Value = m_Kind == SettingKind.Sensitivity ? v.ToString("0.0", CultureInfo.InvariantCulture) : ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The full-screen switch; F11 in the window does the same.</summary>
public sealed class FullscreenToggle : Component
{
    public Toggle? m_Toggle;

    protected override void OnCreated() => m_Toggle?.OnValueChanged.AddListener(OnChanged);

    protected override void OnDestroyed() => m_Toggle?.OnValueChanged.RemoveListener(OnChanged);

    // F11 may have changed it while the page was hidden.
    protected override void OnUpdate() => m_Toggle?.SetIsOnWithoutNotify(World.App.Fullscreen);

    /// <summary>
    /// The refresh in OnUpdate sets the toggle without notifying, so it does not come back here as
    /// a request.
    /// </summary>
    private void OnChanged(bool on) => PlayerSettings.SetFullscreen(World, on);
}

/// <summary>One changeable key: shows the key, and after a click takes the next key pressed (Escape keeps the old one).</summary>
public sealed class KeyBindingButton : Component
{
    public string m_BindingId = "";
    public Text? m_KeyText;
    public string m_WaitingText = "…";

    private Engine.UI.Button? _button;
    private bool _listening;
    /// <summary>
    /// First frame whose keys count: a click in frame 100 listens from frame 101.
    /// </summary>
    private int _listenFrom;

    public bool IsListening => _listening;

    private KeyBindings.Binding? Binding => KeyBindings.Find(m_BindingId);

    /// <summary>
    /// Null while there is no input manager; the key text is then blank and a pressed key changes
    /// nothing.
    /// </summary>
    private static InputData? Data => GameController.InputManager?.InputData;

    protected override void OnCreated()
    {
        _button = GetComponent<Engine.UI.Button>();
        _button?.OnClick.AddListener(Listen);
    }

    protected override void OnDestroyed() => _button?.OnClick.RemoveListener(Listen);

    protected override void OnEnabled()
    {
        // Drops a wait left over from when the page was last hidden.
        _listening = false;
        Show();
    }

    private void Listen()
    {
        _listening = true;
        // The click that started listening is not the key to bind.
        _listenFrom = World.Time.FrameCount + 1;
        m_KeyText?.Value = m_WaitingText;
    }

    protected override void OnUpdate()
    {
        if (!_listening || World.Time.FrameCount < _listenFrom) return;
        var input = World.Input;
        // Tested before the scan, so Escape cancels and is never bound here.
        if (input.GetKeyDown(Key.Escape)) { _listening = false; Show(); return; }
        InputKey pressed = InputKey.None;
        // If several keys go down in one frame, the first in enum order wins.
        for (var k = Key.A; k < Key.Count; k++)
            if (input.GetKeyDown(k)) { pressed = k; break; }
        // Mouse buttons count only when no key was pressed. The left button is not tested, so it
        // cannot be chosen here.
        if (pressed.IsNone && input.GetMouseButtonDown(MouseButton.Right)) pressed = MouseButton.Right;
        if (pressed.IsNone && input.GetMouseButtonDown(MouseButton.Middle)) pressed = MouseButton.Middle;
        if (pressed.IsNone) return;
        if (Data is { } data && Binding is { } binding) KeyBindings.Rebind(data, World.Preferences, binding, pressed);
        _listening = false;
        Show();
    }

    private void Show()
    {
        if (m_KeyText == null) return;
        m_KeyText.Value = Data is { } data && Binding is { } binding ? KeyBindings.KeyOf(data, binding).ToString() : "";
    }
}
