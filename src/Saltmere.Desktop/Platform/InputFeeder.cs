using System.Numerics;
using Raylib_cs;
using Saltmere.Engine;
using EngineMouse = Saltmere.Engine.MouseButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Saltmere.Desktop.Platform;

/// <summary>Copies the window's devices into the engine's input state before each frame, and applies the cursor it asks for.</summary>
public sealed class InputFeeder
{
    private const int MaxTouches = 10;
    private readonly TouchTracker _touches = new();
    private readonly (int, Vector2)[] _fingers = new (int, Vector2)[MaxTouches];
    private readonly bool[] _held = new bool[(int)Key.Count];
    private bool _focused = true;
    private bool _cursorLocked;
    private bool _cursorHidden;

    public void Feed(InputState input)
    {
        input.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            input.SetFocus(focused);
            if (!focused) input.SetTouches(_touches.CancelAll());
        }
        if (!focused) return;

        // Two raylib keys may share an engine key (both Enters): it is held while either is.
        Array.Clear(_held);
        foreach (var (rl, key) in KeyMap.All) _held[(int)key] |= Raylib.IsKeyDown(rl);
        for (int k = 1; k < _held.Length; k++) input.SetKey((Key)k, _held[k]);

        input.SetMouseButton(EngineMouse.Left, Raylib.IsMouseButtonDown(RlMouse.Left));
        input.SetMouseButton(EngineMouse.Right, Raylib.IsMouseButtonDown(RlMouse.Right));
        input.SetMouseButton(EngineMouse.Middle, Raylib.IsMouseButtonDown(RlMouse.Middle));
        input.SetMousePosition(Raylib.GetMousePosition());
        input.AddMouseDelta(Raylib.GetMouseDelta());
        input.AddWheel(Raylib.GetMouseWheelMove());

        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF) input.AddTypedChar((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) input.AddTypedChar(ch);
        }

        FeedTouches(input);
    }

    private void FeedTouches(InputState input)
    {
        int n = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        // On the desktop the window reports the held left button as finger 0; the engine makes its own
        // mouse finger when asked, so that one is not a touch.
        if (n == 1 && Raylib.IsMouseButtonDown(RlMouse.Left) && Vector2.DistanceSquared(Raylib.GetTouchPosition(0), Raylib.GetMousePosition()) < 1f) n = 0;
        for (int i = 0; i < n; i++) _fingers[i] = (Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
        input.SetTouches(_touches.Update(_fingers.AsSpan(0, n)));
    }

    /// <summary>Locks and hides the pointer as the game asked during the frame.</summary>
    public void ApplyCursor(InputState input)
    {
        bool lockIt = input.CursorLocked && _focused;
        if (lockIt != _cursorLocked)
        {
            _cursorLocked = lockIt;
            if (lockIt) Raylib.DisableCursor(); else Raylib.EnableCursor();
            _cursorHidden = lockIt;
        }
        if (_cursorLocked) return;
        bool hide = !input.CursorVisible;
        if (hide == _cursorHidden) return;
        _cursorHidden = hide;
        if (hide) Raylib.HideCursor(); else Raylib.ShowCursor();
    }
}
