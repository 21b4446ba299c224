using System.Numerics;

namespace Saltmere.Engine.UI;

/// <summary>A widget's wish for its size in a layout group; without one the child keeps its own size.</summary>
public sealed class LayoutElement : Component
{
    public float m_PreferredWidth = -1f;
    public float m_PreferredHeight = -1f;
    public bool m_IgnoreLayout;

    public float PreferredWidth { get => m_PreferredWidth; set => m_PreferredWidth = value; }
    public float PreferredHeight { get => m_PreferredHeight; set => m_PreferredHeight = value; }
}

public enum LayoutAxis { Horizontal, Vertical, Grid }

/// <summary>
/// Places its active children one after another (a row, a column, or a grid of fixed cells) from
/// its top-left corner, in child order: message lists and slot grids use it.
/// </summary>
public sealed class LayoutGroup : Component
{
    public LayoutAxis m_Axis = LayoutAxis.Vertical;
    public float m_Spacing;
    public Vector2 m_CellSize = new(64, 64);
    /// <summary>Columns of a grid; 0 fits as many as the width holds.</summary>
    public int m_Columns;
    public float m_PaddingLeft, m_PaddingTop;
    /// <summary>Rows and columns stretch across the group's other axis.</summary>
    public bool m_StretchOther = true;

    internal int Depth;

    protected override void OnEnabled() => UiSystem.Of(World).Register(this);
    protected override void OnDisabled() => UiSystem.Of(World).Unregister(this);

    /// <summary>Lays the children out now.</summary>
    public void Apply()
    {
        var own = GetComponent<RectTransform>();
        if (own == null) return;
        var rect = own.Rect;
        float cursor = 0;
        int index = 0;
        int columns = m_Columns > 0 ? m_Columns : Math.Max(1, (int)((rect.Width - m_PaddingLeft + m_Spacing) / MathF.Max(1f, m_CellSize.X + m_Spacing)));
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = child.GetComponent<LayoutElement>();
            if (le is { m_IgnoreLayout: true }) continue;
            rt.m_Pivot = Vector2.Zero;
            switch (m_Axis)
            {
                case LayoutAxis.Vertical:
                {
                    float h = le != null && le.m_PreferredHeight >= 0 ? le.m_PreferredHeight : rt.m_SizeDelta.Y;
                    if (m_StretchOther) { rt.m_AnchorMin = Vector2.Zero; rt.m_AnchorMax = new Vector2(1, 0); rt.m_SizeDelta = new Vector2(-m_PaddingLeft * 2, h); }
                    else { rt.m_AnchorMin = rt.m_AnchorMax = Vector2.Zero; rt.m_SizeDelta = new Vector2(rt.m_SizeDelta.X, h); }
                    rt.AnchoredPosition = new Vector2(m_PaddingLeft, m_PaddingTop + cursor);
                    cursor += h + m_Spacing;
                    break;
                }
                case LayoutAxis.Horizontal:
                {
                    float w = le != null && le.m_PreferredWidth >= 0 ? le.m_PreferredWidth : rt.m_SizeDelta.X;
                    if (m_StretchOther) { rt.m_AnchorMin = Vector2.Zero; rt.m_AnchorMax = new Vector2(0, 1); rt.m_SizeDelta = new Vector2(w, -m_PaddingTop * 2); }
                    else { rt.m_AnchorMin = rt.m_AnchorMax = Vector2.Zero; rt.m_SizeDelta = new Vector2(w, rt.m_SizeDelta.Y); }
                    rt.AnchoredPosition = new Vector2(m_PaddingLeft + cursor, m_PaddingTop);
                    cursor += w + m_Spacing;
                    break;
                }
                default:
                {
                    int col = index % columns, row = index / columns;
                    rt.m_AnchorMin = rt.m_AnchorMax = Vector2.Zero;
                    rt.m_SizeDelta = m_CellSize;
                    rt.AnchoredPosition = new Vector2(m_PaddingLeft + col * (m_CellSize.X + m_Spacing), m_PaddingTop + row * (m_CellSize.Y + m_Spacing));
                    break;
                }
            }
            index++;
        }
    }
}
