using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// A keyboard key (by its position on the keyboard, so WASD stays under the left hand on any layout)
/// or a mouse button.
/// </summary>
public readonly record struct InputKey
{
    private readonly int _mouse; // mouse button + 1; 0 for a keyboard key

    private InputKey(Key key, int mouse) { Key = key; _mouse = mouse; }

    public static readonly InputKey None = default;

    public static InputKey Keyboard(Key key) => new(key, 0);
    public static InputKey Mouse(MouseButton button) => new(Key.None, (int)button + 1);

    public static implicit operator InputKey(Key key) => Keyboard(key);
    public static implicit operator InputKey(MouseButton button) => Mouse(button);

    public Key Key { get; }
    public bool IsMouse => _mouse != 0;
    public MouseButton MouseButton => (MouseButton)(_mouse - 1);
    public bool IsNone => _mouse == 0 && Key == Key.None;

    public bool Held(InputState input) => IsMouse ? input.GetMouseButton(MouseButton) : !IsNone && input.GetKey(Key);
    public bool Down(InputState input) => IsMouse ? input.GetMouseButtonDown(MouseButton) : !IsNone && input.GetKeyDown(Key);
    public bool Up(InputState input) => IsMouse ? input.GetMouseButtonUp(MouseButton) : !IsNone && input.GetKeyUp(Key);

    /// <summary>The text form used in the input data file: a key name ("Space", "A", "Alpha1") or "Mouse Left".</summary>
    public override string ToString() => IsMouse ? "Mouse " + MouseButton : Key.ToString();

    public static bool TryParse(string? text, out InputKey key)
    {
        key = None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text.StartsWith("Mouse ", StringComparison.Ordinal))
        {
            if (Enum.TryParse<MouseButton>(text[6..], ignoreCase: false, out var b) && Enum.IsDefined(b)) { key = Mouse(b); return true; }
            return false;
        }
        if (text == "None") return true;
        if (Enum.TryParse<Key>(text, ignoreCase: false, out var k) && Enum.IsDefined(k) && k is not Key.None and not Key.Count
            && !int.TryParse(text, out _))
        {
            key = Keyboard(k);
            return true;
        }
        return false;
    }
}
