using System.Numerics;

namespace Saltmere.Engine.UI;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging or the wheel, kept so the content never
/// leaves a gap at an edge it is larger than. The viewport should carry a <see cref="RectMask"/>.
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? m_Content;
    public RectTransform? m_Viewport;
    public bool m_Horizontal = true;
    public bool m_Vertical = true;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float m_ScrollSensitivity = 30f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private Vector2 _dragStartContent;
    private Vector2 _dragStartPointer;

    public bool IsDragging { get; private set; }

    private RectTransform ViewportRect => m_Viewport.IsAlive() ? m_Viewport : GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>0..1 on each axis: (0, 0) shows the content's top-left corner.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!m_Content.IsAlive()) return Vector2.Zero;
            var (view, content) = Rects();
            float rx = content.Width - view.Width, ry = content.Height - view.Height;
            return new Vector2(rx > 0 ? MathX.Clamp01((view.X - content.X) / rx) : 0f, ry > 0 ? MathX.Clamp01((view.Y - content.Y) / ry) : 0f);
        }
        set
        {
            if (!m_Content.IsAlive() || !MathX.IsFinite(value)) return;
            var (view, content) = Rects();
            float rx = MathF.Max(0, content.Width - view.Width), ry = MathF.Max(0, content.Height - view.Height);
            var target = new Vector2(view.X - MathX.Clamp01(value.X) * rx, view.Y - MathX.Clamp01(value.Y) * ry);
            MoveContentBy(target - content.Min);
        }
    }

    /// <summary>Viewport and content rectangles in canvas units of the content's parent.</summary>
    private (UiRect View, UiRect Content) Rects()
    {
        var c = m_Content!;
        var cl = c.Layout;
        var vl = ViewportRect.Layout;
        // Both into the content parent's space: screen rects divided by that space's scale.
        var vs = vl.Screen; var cs = cl.Screen;
        var s = cl.Scale;
        return (new UiRect(vs.X / s.X, vs.Y / s.Y, vs.Width / s.X, vs.Height / s.Y), new UiRect(cs.X / s.X, cs.Y / s.Y, cs.Width / s.X, cs.Height / s.Y));
    }

    private void MoveContentBy(Vector2 delta)
    {
        if (!m_Horizontal) delta.X = 0;
        if (!m_Vertical) delta.Y = 0;
        if (delta == Vector2.Zero) return;
        m_Content!.AnchoredPosition += delta;
        Clamp();
        OnValueChanged.Invoke(NormalizedPosition, World.Log);
    }

    private void Clamp()
    {
        var (view, content) = Rects();
        var fix = Vector2.Zero;
        if (content.Width <= view.Width) fix.X = view.X - content.X;
        else if (content.X > view.X) fix.X = view.X - content.X;
        else if (content.XMax < view.XMax) fix.X = view.XMax - content.XMax;
        if (content.Height <= view.Height) fix.Y = view.Y - content.Y;
        else if (content.Y > view.Y) fix.Y = view.Y - content.Y;
        else if (content.YMax < view.YMax) fix.Y = view.YMax - content.YMax;
        if (fix != Vector2.Zero) m_Content!.AnchoredPosition += fix;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !m_Content.IsAlive()) return;
        IsDragging = true;
        _dragStartContent = m_Content.AnchoredPosition;
        _dragStartPointer = e.PressPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsDragging || !m_Content.IsAlive()) return;
        var scale = m_Content.Layout.Scale;
        var delta = (e.Position - _dragStartPointer) / new Vector2(MathF.Max(1e-6f, scale.X), MathF.Max(1e-6f, scale.Y));
        var target = _dragStartContent + delta;
        MoveContentBy(target - m_Content.AnchoredPosition);
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!m_Content.IsAlive()) return;
        // Wheel up shows what lies above: the content moves down.
        var d = new Vector2(0, e.ScrollDelta.Y * m_ScrollSensitivity);
        if (!m_Vertical && m_Horizontal) d = new Vector2(d.Y, 0);
        MoveContentBy(d);
    }
}
