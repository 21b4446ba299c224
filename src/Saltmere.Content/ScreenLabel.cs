using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Content;

public enum LabelAnchor { TopLeft, TopCenter, TopRight, Center, BottomLeft, BottomCenter, BottomRight }

/// <summary>
/// A line of text over the view, placed in pixels from a corner of the screen. The window draws every
/// running label with the game's font after the world.
/// </summary>
[TrackRunning]
public sealed class ScreenLabel : Component, IScreenWidget
{
    public string m_Text = "";
    public LabelAnchor m_Anchor = LabelAnchor.TopLeft;
    /// <summary>Pixels from the anchor, towards the middle of the screen.</summary>
    public Vector2 m_Offset = new(16, 16);
    public float m_FontSize = 28f;
    public Color m_Color = Color.White;
    public bool m_Shadow = true;

    public string Text { get => m_Text; set => m_Text = value ?? ""; }

    public bool Hidden { get; set; }

    /// <summary>The top-left pixel of a label of <paramref name="size"/> on a screen of <paramref name="screen"/>.</summary>
    public Vector2 Place(Vector2 size, Vector2 screen)
    {
        float x = m_Anchor switch
        {
            LabelAnchor.TopCenter or LabelAnchor.Center or LabelAnchor.BottomCenter => (screen.X - size.X) * 0.5f + m_Offset.X,
            LabelAnchor.TopRight or LabelAnchor.BottomRight => screen.X - size.X - m_Offset.X,
            _ => m_Offset.X,
        };
        float y = m_Anchor switch
        {
            LabelAnchor.Center => (screen.Y - size.Y) * 0.5f + m_Offset.Y,
            LabelAnchor.BottomLeft or LabelAnchor.BottomCenter or LabelAnchor.BottomRight => screen.Y - size.Y - m_Offset.Y,
            _ => m_Offset.Y,
        };
        return new Vector2(x, y);
    }
}
