namespace Saltmere.Engine.UI;

/// <summary>Breaks text into lines that fit a width, at spaces where it can, so drawing and tests agree.</summary>
public static class TextLayout
{
    /// <summary>Fills <paramref name="lines"/> with (start, length) pairs; explicit newlines always break.</summary>
    public static void Wrap(string text, float width, bool wrap, ITextMeasurer measurer, UiFont? font, float size, List<(int Start, int Length)> lines)
    {
        lines.Clear();
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            if (wrap) BreakParagraph(text, lineStart, i - lineStart, width, measurer, font, size, lines);
            else lines.Add((lineStart, i - lineStart));
            lineStart = i + 1;
        }
    }

    private static void BreakParagraph(string text, int start, int length, float width, ITextMeasurer m, UiFont? font, float size, List<(int, int)> lines)
    {
        int end = start + length;
        while (true)
        {
            if (m.Measure(text.AsSpan(start, end - start), font, size).X <= width || end - start <= 1)
            {
                lines.Add((start, end - start));
                return;
            }
            // Longest prefix that fits, preferring a break at the last space inside it.
            int fit = start + 1;
            while (fit < end && m.Measure(text.AsSpan(start, fit + 1 - start), font, size).X <= width) fit++;
            int space = text.LastIndexOf(' ', fit, fit - start);
            int breakAt = space > start ? space : fit;
            lines.Add((start, breakAt - start));
            start = breakAt;
            while (start < end && text[start] == ' ') start++;
            if (start >= end) return;
        }
    }
}

/// <summary>
/// Colour tags in a text: "&lt;color=yellow&gt;word&lt;/color&gt;" or "&lt;color=#FFEB04&gt;…". The plain text
/// comes out with the colour of each character's run, so layout measures what is drawn.
/// </summary>
public static class RichText
{
    public static bool HasTags(string text) => text.Contains("<color", StringComparison.OrdinalIgnoreCase);

    /// <summary>The text without its tags, and the runs: from each start index on, that colour (the base colour outside tags).</summary>
    public static string Parse(string text, Color baseColor, List<(int Start, Color Color)> runs)
    {
        runs.Clear();
        var plain = new System.Text.StringBuilder(text.Length);
        var stack = new Stack<Color>();
        var current = baseColor;
        runs.Add((0, current));
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1).Trim();
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..].Trim('"'), baseColor.A, out var c))
                    {
                        stack.Push(current);
                        current = c;
                        runs.Add((plain.Length, current));
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        current = stack.Count > 0 ? stack.Pop() : baseColor;
                        runs.Add((plain.Length, current));
                        i = close + 1;
                        continue;
                    }
                }
            }
            plain.Append(text[i]);
            i++;
        }
        return plain.ToString();
    }

    private static bool TryColor(ReadOnlySpan<char> name, float alpha, out Color color)
    {
        color = default;
        if (name.Length > 0 && name[0] == '#')
        {
            try { color = Color.FromHex(name.ToString()); return true; }
            catch (FormatException) { return false; }
        }
        Color? named = name.ToString().ToLowerInvariant() switch
        {
            "yellow" => Color.Yellow,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "white" => Color.White,
            "black" => Color.Black,
            "grey" or "gray" => Color.Gray,
            "orange" => new Color(1f, 0.65f, 0f),
            "cyan" => new Color(0f, 1f, 1f),
            "lime" => new Color(0f, 1f, 0f),
            _ => null,
        };
        if (named is not { } n) return false;
        color = n with { A = alpha };
        return true;
    }
}
