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
