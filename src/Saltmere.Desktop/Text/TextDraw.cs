using System.Numerics;
using System.Text;
using Raylib_cs;
using EngineColor = Saltmere.Engine.Color;

namespace Saltmere.Desktop.Text;

/// <summary>
/// Draws and measures text with the game's fonts. Strings are turned into UTF-8 once and kept, so
/// labels that do not change cost nothing per frame.
/// </summary>
public static unsafe class TextDraw
{
    private const int CacheLimit = 512;
    private static readonly Dictionary<string, byte[]> Utf8 = new(StringComparer.Ordinal);

    public static float Spacing(float size) => size / 24f;

    public static void Draw(string text, Vector2 position, float size, EngineColor color, bool bold = false)
        => Draw(bold ? Fonts.Bold : Fonts.Main, text, position, size, ToRaylib(color));

    public static void Draw(Font font, string text, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        fixed (byte* p = Bytes(text)) Raylib.DrawTextEx(font, (sbyte*)p, position, size, Spacing(size), color);
    }

    /// <summary>Text with a one-pixel shadow, readable over any part of the view.</summary>
    public static void DrawShadowed(string text, Vector2 position, float size, EngineColor color, bool bold = false)
    {
        var font = bold ? Fonts.Bold : Fonts.Main;
        float o = MathF.Max(1f, size / 16f);
        Draw(font, text, position + new Vector2(o, o), size, new Color(0, 0, 0, (int)(color.A8 * 0.7f)));
        Draw(font, text, position, size, ToRaylib(color));
    }

    public static Vector2 Measure(string text, float size, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        fixed (byte* p = Bytes(text)) return Raylib.MeasureTextEx(bold ? Fonts.Bold : Fonts.Main, (sbyte*)p, size, Spacing(size));
    }

    public static Color ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private static byte[] Bytes(string text)
    {
        if (Utf8.TryGetValue(text, out var b)) return b;
        // Texts that change every frame (counters) would grow the cache without end.
        if (Utf8.Count >= CacheLimit) Utf8.Clear();
        int n = Encoding.UTF8.GetByteCount(text);
        b = new byte[n + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, b, 0);
        Utf8[text] = b;
        return b;
    }
}
