using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Puts the touch controls on the screen while touch input is in use and takes them off again. On a
/// desktop that does not simulate touch with the mouse, the first touch of a touch screen switches
/// touch input on, and a key or a use of the mouse (away from any touch) switches it off.
/// </summary>
public sealed class TouchInputSwitch : Component
{
    /// <summary>The preference that makes a desktop simulate touch with the mouse: 1 on, 0 off.</summary>
    public const string SimulateTouchPreference = "Simulate Touch";

    // A touch screen may move the mouse along with a finger: mouse use only counts once the fingers are gone a while.
    private const int QuietFramesAfterTouch = 3;
    private const float MouseMoveDistance = 2f;

    /// <summary>The template of the controls' canvas, copied onto the screen when touch input starts.</summary>
    public SceneObject? m_Controls;

    private SceneObject? _shown;
    private InputManager? _manager;
    private int _framesSinceTouch = int.MaxValue;

    /// <summary>The controls on the screen now, if any.</summary>
    public SceneObject? Shown => _shown.IsAlive() ? _shown : null;

    protected override void OnFirstFrame()
    {
        _manager = InputManager.Of(World) ?? GameController.InputManager;
        if (_manager == null) return;
        World.Input.MouseActsAsTouch = _manager.simulateWithMouse;
        // The simulated finger moves by the tracker's record; a host that skipped the start-up still gets one.
        if (_manager.simulateWithMouse) MousePositionTracker.Initialize(World);
        Apply();
    }

    protected override void OnUpdate()
    {
        var manager = _manager;
        if (!manager.IsAlive()) return;
        var input = World.Input;
        input.MouseActsAsTouch = manager.simulateWithMouse;
        if (!manager.simulateWithMouse && !InputManager.IsMobilePlatform) WatchDevices(manager, input);
        Apply();
    }

    protected override void OnDestroyed()
    {
        if (Shown is { } shown) World.Destroy(shown);
        _shown = null;
    }

    private void WatchDevices(InputManager manager, InputState input)
    {
        if (input.TouchCount > 0)
        {
            _framesSinceTouch = 0;
            if (!manager.TouchScreenInUse) SetTouchScreen(manager, input, true);
            return;
        }
        if (_framesSinceTouch < int.MaxValue) _framesSinceTouch++;
        if (manager.TouchScreenInUse && _framesSinceTouch > QuietFramesAfterTouch && (AnyKeyDown(input) || MouseUsed(input)))
            SetTouchScreen(manager, input, false);
    }

    private void SetTouchScreen(InputManager manager, InputState input, bool on)
    {
        manager.TouchScreenInUse = on;
        // Fingers need a free pointer; keys and the mouse take the view back, unless a screen is open.
        bool locked = !on && !InventoryScreen.IsOpen(World);
        input.CursorLocked = locked;
        input.CursorVisible = !locked;
    }

    private void Apply()
    {
        bool wanted = _manager!.UseTouchInput;
        if (wanted && Shown == null && m_Controls != null) _shown = World.Instantiate(m_Controls);
        else if (!wanted && Shown is { } shown)
        {
            World.Destroy(shown);
            _shown = null;
        }
    }

    private static bool AnyKeyDown(InputState input)
    {
        for (int k = 1; k < (int)Key.Count; k++)
            if (input.GetKeyDown((Key)k)) return true;
        return false;
    }

    private static bool MouseUsed(InputState input)
        => input.MouseDelta.LengthSquared() > MouseMoveDistance * MouseMoveDistance
           || input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right) || input.GetMouseButtonDown(MouseButton.Middle);
}
