using System.Numerics;

namespace Saltmere.Engine;

/// <summary>Keys by their position on a US keyboard, so WASD stays WASD on any layout.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Backquote,
    Count
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// What the devices said this frame. The window (or a test) writes it between frames; game code reads it.
/// Positions are in window pixels from the top-left corner, y down.
/// </summary>
public sealed class InputState
{
    private const int MouseButtons = 3;
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly bool[] _mouseHeld = new bool[MouseButtons];
    private readonly bool[] _mouseDown = new bool[MouseButtons];
    private readonly bool[] _mouseUp = new bool[MouseButtons];
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _typed = new();
    private bool _mouseFingerDown;
    private Vector2 _mouseFingerLast;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    public bool HasFocus { get; private set; } = true;

    /// <summary>Asked for by the game; the window locks and hides the pointer to match.</summary>
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>When set, the left mouse button acts as one finger (id 0) in <see cref="Touches"/>.</summary>
    public bool MouseActsAsTouch { get; set; }

    public bool AnyKey { get; private set; }
    public bool AnyKeyDown { get; private set; }

    public bool GetKey(Key k) => _held[(int)k];
    public bool GetKeyDown(Key k) => _down[(int)k];
    public bool GetKeyUp(Key k) => _up[(int)k];
    public bool GetMouseButton(MouseButton b) => _mouseHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouseDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => _mouseUp[(int)b];

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TypedText => _typed.ToString();

    // ---- written by the window or a test --------------------------------------------------

    public void SetKey(Key k, bool held)
    {
        if (k is <= Key.None or >= Key.Count) return;
        int i = (int)k;
        if (held && !_held[i]) { _down[i] = true; AnyKeyDown = true; }
        if (!held && _held[i]) _up[i] = true;
        _held[i] = held;
        AnyKey = Array.IndexOf(_held, true) >= 0 || Array.IndexOf(_mouseHeld, true) >= 0;
    }

    public void SetMouseButton(MouseButton b, bool held)
    {
        int i = (int)b;
        if (held && !_mouseHeld[i]) { _mouseDown[i] = true; AnyKeyDown = true; }
        if (!held && _mouseHeld[i]) _mouseUp[i] = true;
        _mouseHeld[i] = held;
        AnyKey = Array.IndexOf(_held, true) >= 0 || Array.IndexOf(_mouseHeld, true) >= 0;
    }

    public void SetMousePosition(Vector2 position)
    {
        if (!MathX.IsFinite(position)) return;
        MousePosition = position;
    }

    public void AddMouseDelta(Vector2 delta)
    {
        if (!MathX.IsFinite(delta)) return;
        MouseDelta += delta;
    }

    public void AddWheel(float delta)
    {
        if (!float.IsFinite(delta)) return;
        MouseWheel += delta;
    }

    public void SetScreenSize(int width, int height)
    {
        if (width > 0) ScreenWidth = width;
        if (height > 0) ScreenHeight = height;
    }

    public void AddTypedChar(char c) => _typed.Append(c);

    /// <summary>Real touches for this frame; the mouse finger, when on, is added after them.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches) _touches.Add(t);
    }

    /// <summary>Losing focus releases everything that is held, so nothing sticks.</summary>
    public void SetFocus(bool focused)
    {
        HasFocus = focused;
        if (focused) return;
        for (int i = 1; i < (int)Key.Count; i++) SetKey((Key)i, false);
        for (int i = 0; i < MouseButtons; i++) SetMouseButton((MouseButton)i, false);
    }

    /// <summary>Called by the host before the frame runs: turns the mouse into a finger when asked.</summary>
    public void PrepareFrame()
    {
        if (!MouseActsAsTouch) { _mouseFingerDown = false; return; }
        bool held = _mouseHeld[0];
        if (_mouseDown[0] || (held && !_mouseFingerDown))
        {
            _touches.Add(new Touch(0, MousePosition, Vector2.Zero, TouchPhase.Began));
            _mouseFingerDown = true;
        }
        // A click within one frame began then; its finger lifts in the next.
        else if (_mouseFingerDown)
        {
            var d = MousePosition - _mouseFingerLast;
            var phase = !held ? TouchPhase.Ended : d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(0, MousePosition, d, phase));
            if (!held) _mouseFingerDown = false;
        }
        _mouseFingerLast = MousePosition;
    }

    /// <summary>Called by the host after the frame: clears this frame's edges and motion.</summary>
    public void EndFrame()
    {
        Array.Clear(_down); Array.Clear(_up);
        Array.Clear(_mouseDown); Array.Clear(_mouseUp);
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        AnyKeyDown = false;
        _typed.Clear();
        // Ended touches leave; lasting ones become stationary until the device says otherwise.
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _touches.RemoveAt(i);
            else _touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
        if (MouseActsAsTouch) _touches.RemoveAll(t => t.FingerId == 0);
    }
}
