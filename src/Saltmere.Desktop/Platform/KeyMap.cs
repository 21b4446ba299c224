using Saltmere.Engine;
using RlKey = Raylib_cs.KeyboardKey;

namespace Saltmere.Desktop.Platform;

/// <summary>
/// The window's key codes name physical positions on a US keyboard, as the engine's keys do, so the
/// table is one to one and WASD stays under the left hand on any layout.
/// </summary>
public static class KeyMap
{
    private static readonly (RlKey Raylib, Key Engine)[] Pairs = Build();

    /// <summary>Every raylib key the game listens to, with its engine key. Keypad Enter doubles as Enter.</summary>
    public static ReadOnlySpan<(RlKey Raylib, Key Engine)> All => Pairs;

    public static Key ToEngine(RlKey key)
    {
        foreach (var (r, e) in Pairs) if (r == key) return e;
        return Key.None;
    }

    private static (RlKey, Key)[] Build()
    {
        var list = new List<(RlKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((RlKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((RlKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((RlKey.F1 + i, Key.F1 + i));
        list.AddRange(new (RlKey, Key)[]
        {
            (RlKey.Space, Key.Space), (RlKey.Enter, Key.Enter), (RlKey.KpEnter, Key.Enter),
            (RlKey.Escape, Key.Escape), (RlKey.Tab, Key.Tab), (RlKey.Backspace, Key.Backspace),
            (RlKey.Delete, Key.Delete), (RlKey.Insert, Key.Insert), (RlKey.Home, Key.Home), (RlKey.End, Key.End),
            (RlKey.PageUp, Key.PageUp), (RlKey.PageDown, Key.PageDown),
            (RlKey.LeftShift, Key.LeftShift), (RlKey.RightShift, Key.RightShift),
            (RlKey.LeftControl, Key.LeftControl), (RlKey.RightControl, Key.RightControl),
            (RlKey.LeftAlt, Key.LeftAlt), (RlKey.RightAlt, Key.RightAlt),
            (RlKey.Up, Key.Up), (RlKey.Down, Key.Down), (RlKey.Left, Key.Left), (RlKey.Right, Key.Right),
            (RlKey.Minus, Key.Minus), (RlKey.Equal, Key.Equals),
            (RlKey.LeftBracket, Key.LeftBracket), (RlKey.RightBracket, Key.RightBracket),
            (RlKey.Semicolon, Key.Semicolon), (RlKey.Apostrophe, Key.Apostrophe),
            (RlKey.Comma, Key.Comma), (RlKey.Period, Key.Period), (RlKey.Slash, Key.Slash),
            (RlKey.Backslash, Key.Backslash), (RlKey.Grave, Key.Backquote),
        });
        return list.ToArray();
    }
}
