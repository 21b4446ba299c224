using System.Numerics;

namespace Saltmere.Engine.UI;

/// <summary>A rectangle in interface coordinates: x to the right, y down, like window pixels.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// Where a widget sits: its rectangle in its local space plus the map from local space to window
/// pixels (pixel = Origin + Scale * local). Children are laid out inside <see cref="Local"/>.
/// </summary>
public readonly record struct UiLayout(UiRect Local, Vector2 Origin, Vector2 Scale)
{
    public Vector2 ToScreen(Vector2 local) => Origin + Scale * local;
    public Vector2 ToLocal(Vector2 screen) => new((screen.X - Origin.X) / NonZero(Scale.X), (screen.Y - Origin.Y) / NonZero(Scale.Y));
    public UiRect Screen => UiRect.FromMinMax(ToScreen(Local.Min), ToScreen(Local.Max));
    private static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1e-12f : v;
}

/// <summary>
/// The rectangle of a widget inside its parent's rectangle: anchors (fractions of the parent, (0,0)
/// top-left), a pivot (fraction of its own size), the size beyond the anchors and the pivot's offset
/// from the anchors. The offset is the object's local position (x, y), and the local scale (x, y)
/// scales the widget and its children about the pivot, so ordinary transform code moves widgets.
/// </summary>
[DisallowMultiple]
public sealed class RectTransform : Component
{
    public Vector2 m_AnchorMin = new(0.5f, 0.5f);
    public Vector2 m_AnchorMax = new(0.5f, 0.5f);
    public Vector2 m_Pivot = new(0.5f, 0.5f);
    public Vector2 m_SizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => m_AnchorMin; set { if (MathX.IsFinite(value)) m_AnchorMin = value; } }
    public Vector2 AnchorMax { get => m_AnchorMax; set { if (MathX.IsFinite(value)) m_AnchorMax = value; } }
    public Vector2 Pivot { get => m_Pivot; set { if (MathX.IsFinite(value)) m_Pivot = value; } }
    public Vector2 SizeDelta { get => m_SizeDelta; set { if (MathX.IsFinite(value)) m_SizeDelta = value; } }

    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { if (MathX.IsFinite(value)) Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z); }
    }

    /// <summary>Distance of the rectangle's top-left corner from the anchors' top-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Distance of the rectangle's bottom-right corner from the anchors' bottom-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        SizeDelta = max - min;
        AnchoredPosition = min + SizeDelta * Pivot;
    }

    /// <summary>Stretches over the whole parent with the given insets (left, top, right, bottom).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.One;
        SetOffsets(new Vector2(left, top), new Vector2(-right, -bottom));
    }

    /// <summary>Anchors and pivot at one point of the parent, with a fixed size and offset.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        m_AnchorMin = m_AnchorMax = anchor;
        m_Pivot = pivot ?? anchor;
        m_SizeDelta = size;
        AnchoredPosition = offset;
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size beyond them is adjusted).</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentLayout().Local;
        var anchorSpan = new Vector2(parent.Width * (m_AnchorMax.X - m_AnchorMin.X), parent.Height * (m_AnchorMax.Y - m_AnchorMin.Y));
        SizeDelta = size - anchorSpan;
    }

    /// <summary>The rectangle in the parent's local space (the units of the canvas).</summary>
    public UiRect Rect => Layout.Local;

    /// <summary>The rectangle in window pixels.</summary>
    public UiRect ScreenRect => Layout.Screen;

    /// <summary>The layout computed from the canvas down (prefer the walks of the interface system for many widgets).</summary>
    public UiLayout Layout
    {
        get
        {
            if (GetComponent<Canvas>() is { IsRootCanvas: true } canvas) return canvas.RootLayout();
            return Compute(ParentLayout());
        }
    }

    private UiLayout ParentLayout()
    {
        var parent = Transform.Parent;
        if (parent == null) return ScreenLayout(World.Input);
        var prt = parent.SceneObject.GetComponent<RectTransform>();
        return prt != null ? prt.Layout : ScreenLayout(World.Input);
    }

    internal static UiLayout ScreenLayout(InputState input) => new(new UiRect(0, 0, input.ScreenWidth, input.ScreenHeight), Vector2.Zero, Vector2.One);

    /// <summary>This widget's layout inside a parent whose layout is known.</summary>
    public UiLayout Compute(in UiLayout parent)
    {
        var pr = parent.Local;
        float ax0 = pr.X + pr.Width * m_AnchorMin.X, ax1 = pr.X + pr.Width * m_AnchorMax.X;
        float ay0 = pr.Y + pr.Height * m_AnchorMin.Y, ay1 = pr.Y + pr.Height * m_AnchorMax.Y;
        var size = new Vector2(ax1 - ax0 + m_SizeDelta.X, ay1 - ay0 + m_SizeDelta.Y);
        var anchorRef = new Vector2(ax0 + (ax1 - ax0) * m_Pivot.X, ay0 + (ay1 - ay0) * m_Pivot.Y);
        var pivotPos = anchorRef + AnchoredPosition;
        var local = new UiRect(pivotPos.X - size.X * m_Pivot.X, pivotPos.Y - size.Y * m_Pivot.Y, size.X, size.Y);
        var ls = Transform.LocalScale;
        var k = new Vector2(ls.X, ls.Y);
        var origin = parent.Origin + parent.Scale * pivotPos - parent.Scale * k * pivotPos;
        return new UiLayout(local, origin, parent.Scale * k);
    }

    /// <summary>The pivot in window pixels.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var l = Layout;
            return l.ToScreen(new Vector2(l.Local.X + l.Local.Width * m_Pivot.X, l.Local.Y + l.Local.Height * m_Pivot.Y));
        }
    }

    /// <summary>Moves the widget so its pivot sits at a window pixel (a stick under the thumb, a dragged picture under the pointer).</summary>
    public void SetScreenPosition(Vector2 pixel)
    {
        if (!MathX.IsFinite(pixel)) return;
        var parent = ParentLayout();
        var local = parent.ToLocal(pixel);
        var pr = parent.Local;
        float ax0 = pr.X + pr.Width * m_AnchorMin.X, ax1 = pr.X + pr.Width * m_AnchorMax.X;
        float ay0 = pr.Y + pr.Height * m_AnchorMin.Y, ay1 = pr.Y + pr.Height * m_AnchorMax.Y;
        var anchorRef = new Vector2(ax0 + (ax1 - ax0) * m_Pivot.X, ay0 + (ay1 - ay0) * m_Pivot.Y);
        AnchoredPosition = local - anchorRef;
    }

    /// <summary>A window pixel in this widget's own layout space (the units its rectangle is in).</summary>
    public Vector2 ScreenToLocal(Vector2 pixel) => Layout.ToLocal(pixel);

    /// <summary>Rotation about the view axis in degrees (clockwise on screen), from the local rotation.</summary>
    public float Rotation => Transform.LocalEulerAngles.Z;

    /// <summary>Whether a window pixel lies inside this widget (its rotation about the pivot included).</summary>
    public bool ContainsScreenPoint(Vector2 pixel) => Contains(Layout, pixel);

    internal bool Contains(in UiLayout layout, Vector2 pixel)
    {
        var screen = layout.Screen;
        float rot = Rotation;
        if (MathF.Abs(rot) > 0.01f)
        {
            var pivot = new Vector2(screen.X + screen.Width * m_Pivot.X, screen.Y + screen.Height * m_Pivot.Y);
            float a = -rot * MathX.Deg2Rad;
            var d = pixel - pivot;
            pixel = pivot + new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        }
        return screen.Contains(pixel);
    }
}
