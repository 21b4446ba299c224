using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Answers named axes and buttons. A name with a registered provider (an on-screen control) is
/// answered by it; otherwise the keyboard and mouse bindings of the input data answer.
/// </summary>
public sealed class InputManager : Component
{
    public bool simulateWithMouse;
    public InputData? m_InputData;

    private readonly Dictionary<int, IAxisProvider> axesProviders = new();
    private readonly Dictionary<int, List<IButtonProvider>> buttonProviders = new();
    private readonly HashSet<int> _reportedMissing = new();

    public InputData? InputData
    {
        get => m_InputData;
        set => m_InputData = value;
    }

    /// <summary>
    /// Set on a desktop while a touch screen drives the game: the first real touch switches the touch
    /// controls on, a key or a mouse move switches them off again.
    /// </summary>
    public bool TouchScreenInUse { get; set; }

    public bool UseTouchInput => simulateWithMouse || IsMobilePlatform || TouchScreenInUse;

    public static bool IsMobilePlatform => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    /// <summary>The world's input manager, for code that has the world in hand; none when it has none.</summary>
    public static InputManager? Of(World world) => world.Services.Get<InputManager>() is { IsDestroyed: false } m ? m : null;

    protected override void OnCreated() => World.Services.Set(this);

    protected override void OnDestroyed()
    {
        if (World.Services.Get<InputManager>() == this) World.Services.Remove<InputManager>();
    }

    // ---- providers ----------------------------------------------------------------------------

    public void RegisterButtonProvider(IButtonProvider buttonProvider)
    {
        if (buttonProvider == null || string.IsNullOrEmpty(buttonProvider.ButtonName))
        {
            World.Log.Error("Button name should not be null", this);
            return;
        }
        if (!buttonProviders.TryGetValue(buttonProvider.ButtonNameHash, out var list))
            buttonProviders[buttonProvider.ButtonNameHash] = list = new List<IButtonProvider>();
        list.Add(buttonProvider);
    }

    /// <summary>
    /// Forgets a button provider, so that its name goes back to the key bindings once no provider is left.
    /// Touch controls that are taken off the screen call it.
    /// </summary>
    public void UnregisterButtonProvider(IButtonProvider buttonProvider)
    {
        if (buttonProvider == null || !buttonProviders.TryGetValue(buttonProvider.ButtonNameHash, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], buttonProvider)) continue;
            list.RemoveAt(i);
            break;
        }
        if (list.Count == 0) buttonProviders.Remove(buttonProvider.ButtonNameHash);
    }

    public void RegisterAxisProvider(IAxisProvider provider)
    {
        if (provider == null) { World.Log.Error("Axis provider should not be null", this); return; }
        if (string.IsNullOrEmpty(provider.AxisName)) { World.Log.Error("Axis name should not be null or empty", this); return; }
        int hash = InputNames.Hash(provider.AxisName);
        if (!axesProviders.TryAdd(hash, provider))
            World.Log.Error($"Axis \"{hash}\" already exists", this);
    }

    public void UnregisterAxisProvider(IAxisProvider provider)
    {
        if (provider == null || string.IsNullOrEmpty(provider.AxisName)) return;
        int hash = InputNames.Hash(provider.AxisName);
        if (axesProviders.TryGetValue(hash, out var stored) && ReferenceEquals(stored, provider)) axesProviders.Remove(hash);
    }

    // ---- axes -----------------------------------------------------------------------------------

    public float GetAxis(int hash) => ReadAxis(hash, raw: false);
    public float GetAxisRaw(int hash) => ReadAxis(hash, raw: true);

    private float ReadAxis(int hash, bool raw)
    {
        var axis = FindDataAxis(hash);
        if (axesProviders.TryGetValue(hash, out var provider))
        {
            // A device reporting NaN is ignored rather than passed on to the view or the motor.
            float p = raw ? provider.RawValue : provider.Value;
            return float.IsFinite(p) ? p : 0f;
        }
        if (axis == null) { ReportMissing(hash); return 0f; }
        return axis.Read(World.Input, raw);
    }

    private Axis? FindDataAxis(int hash)
    {
        var axes = m_InputData?.m_Axes;
        if (axes == null) return null;
        for (int i = 0; i < axes.Count; i++)
            if (axes[i].NameHash == hash) return axes[i];
        return null;
    }

    /// <summary>Always none: axes are read by name hash only.</summary>
    public Axis? FindAxis(int hash) { _ = hash; return null; }

    // ---- buttons --------------------------------------------------------------------------------

    public ProvidedButtonState GetButtonState(int hash)
    {
        if (!buttonProviders.TryGetValue(hash, out var list) || list.Count == 0) return ProvidedButtonState.Invalid;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i].State;
            if (s != ProvidedButtonState.None) return s;
        }
        return ProvidedButtonState.None;
    }

    public bool GetButton(int hash) => ButtonQuery(hash, ProvidedButtonState.Idle, ButtonEdge.Held);
    public bool GetButtonDown(int hash) => ButtonQuery(hash, ProvidedButtonState.Down, ButtonEdge.Down);
    public bool GetButtonUp(int hash) => ButtonQuery(hash, ProvidedButtonState.Up, ButtonEdge.Up);

    private enum ButtonEdge { Held, Down, Up }

    private bool ButtonQuery(int hash, ProvidedButtonState providedState, ButtonEdge edge)
    {
        var state = GetButtonState(hash);
        if (state != ProvidedButtonState.Invalid) return state == providedState;

        var buttons = m_InputData?.m_Buttons;
        bool found = false, result = false;
        if (buttons != null)
        {
            var input = World.Input;
            for (int i = 0; i < buttons.Count; i++)
            {
                var b = buttons[i];
                if (b.NameHash != hash) continue;
                found = true;
                result |= edge switch
                {
                    ButtonEdge.Held => b.m_Key.Held(input),
                    ButtonEdge.Down => b.m_Key.Down(input),
                    _ => b.m_Key.Up(input),
                };
            }
        }
        if (!found) ReportMissing(hash);
        return result;
    }

    /// <summary>The first button of the input data with this name hash.</summary>
    public Button? FindButton(int hash)
    {
        var buttons = m_InputData?.m_Buttons;
        if (buttons == null) return null;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].NameHash == hash) return buttons[i];
        return null;
    }

    public bool GetKeyPress(InputKey key) => key.Held(World.Input);

    /// <summary>The keys the input data binds to a button, as the key help names them ("O / L"); empty when none.</summary>
    public string DescribeKeys(int hash)
    {
        var buttons = m_InputData?.m_Buttons;
        if (buttons == null) return "";
        return string.Join(" / ", buttons.Where(b => b.NameHash == hash).Select(b => b.m_Key.ToString()));
    }

    private void ReportMissing(int hash)
    {
        if (_reportedMissing.Add(hash))
            World.Log.Warning($"[InputManager] - No axis or button named {InputNames.Describe(hash)} in the input data; it reads as zero.", this);
    }

    // ---- editing helpers for tools ----------------------------------------------------------------

    public void AddButton(Button toAdd) => EnsureData().m_Buttons.Add(toAdd);
    public void AddAxis(Axis toAdd) => EnsureData().m_Axes.Add(toAdd);

    public void Clear(ET.InputMode inputMode)
    {
        var data = EnsureData();
        if (inputMode == ET.InputMode.Buttons) data.m_Buttons.Clear();
        else if (inputMode == ET.InputMode.Axes) data.m_Axes.Clear();
    }

    public void ClearAll()
    {
        var data = EnsureData();
        data.m_Buttons.Clear();
        data.m_Axes.Clear();
    }

    public void SetupDefaults(ET.InputType inputType, ET.InputMode inputMode)
    {
        var data = EnsureData();
        if (inputMode == ET.InputMode.Buttons)
        {
            data.m_Buttons.Add(new Button("Sprint", Key.LeftShift));
            data.m_Buttons.Add(new Button("Attack", MouseButton.Left));
            data.m_Buttons.Add(new Button("Jump", Key.Space));
            data.m_Buttons.Add(new Button("Crouch", Key.C));
            data.m_Buttons.Add(new Button("Reload", Key.R));
        }
        else if (inputType == ET.InputType.Standalone)
        {
            data.m_Axes.Add(new Axis("Horizontal Axis", ET.StandaloneAxisType.Engine, "Horizontal"));
            data.m_Axes.Add(new Axis("Vertical Axis", ET.StandaloneAxisType.Engine, "Vertical"));
            data.m_Axes.Add(new Axis("Mouse X", ET.StandaloneAxisType.Engine, "Mouse X"));
            data.m_Axes.Add(new Axis("Mouse Y", ET.StandaloneAxisType.Engine, "Mouse Y"));
        }
        else
        {
            data.m_Axes.Add(new Axis("Movement Axis", ET.StandaloneAxisType.Custom));
        }
    }

    private InputData EnsureData() => m_InputData ??= new InputData();
}
