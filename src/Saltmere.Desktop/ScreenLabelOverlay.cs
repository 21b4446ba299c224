/*
 * Draws the running screen labels that are neither hidden nor empty. Each text is measured first,
 * because the label needs that size to place itself in the window, then drawn at the same font
 * size, shadowed or plain.
 */
using System.Numerics;
using Saltmere.Content;
using Saltmere.Desktop.Text;
using Saltmere.Engine;

namespace Saltmere.Desktop;

/// <summary>Draws the scene's <see cref="ScreenLabel"/>s with the game's font.</summary>
public sealed class ScreenLabelOverlay : IOverlay
{
    public void Draw(World world, int width, int height)
    {
        var screen = new Vector2(width, height);
        foreach (var l in world.Running<ScreenLabel>())
        {
            if (l.Hidden || string.IsNullOrEmpty(l.m_Text)) continue;
            var size = TextDraw.Measure(l.m_Text, l.m_FontSize);
            var at = l.Place(size, screen);
            if (l.m_Shadow) TextDraw.DrawShadowed(l.m_Text, at, l.m_FontSize, l.m_Color);
            else TextDraw.Draw(l.m_Text, at, l.m_FontSize, l.m_Color);
        }
    }
}
