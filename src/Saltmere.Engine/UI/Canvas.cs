using System.Numerics;

namespace Saltmere.Engine.UI;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize, Expand }

/// <summary>
/// The root of a widget tree, drawn over the 3D view. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// one canvas unit is one pixel of the reference resolution, blended between matching the width
/// (0) and the height (1) on a logarithmic scale, so the layout keeps its look in any window. With
/// <see cref="CanvasScaleMode.Expand"/> the whole reference resolution always fits (the smaller of the two
/// scales), so windows laid out side by side for it are never cut off on a narrower screen.
/// </summary>
[DisallowMultiple]
[TrackRunning]
public sealed class Canvas : Component
{
    public CanvasScaleMode m_ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 m_ReferenceResolution = new(1280f, 720f);
    public float m_MatchWidthOrHeight = 0.5f;
    public float m_ScaleFactor = 1f;
    /// <summary>Canvases draw in ascending order; the same order ties by creation.</summary>
    public int m_SortOrder;

    public int SortOrder { get => m_SortOrder; set => m_SortOrder = value; }
    internal int RegistrationOrder;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    private RectTransform? _rect;

    /// <summary>True unless another canvas sits above this one (a nested canvas is laid out like any widget).</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public float ScaleFactor
    {
        get
        {
            var input = World.Input;
            if (m_ScaleMode == CanvasScaleMode.ConstantPixelSize) return m_ScaleFactor > 0 && float.IsFinite(m_ScaleFactor) ? m_ScaleFactor : 1f;
            float rw = m_ReferenceResolution.X, rh = m_ReferenceResolution.Y;
            if (!(rw > 0) || !(rh > 0)) return 1f;
            if (m_ScaleMode == CanvasScaleMode.Expand) return MathF.Min(input.ScreenWidth / rw, input.ScreenHeight / rh);
            float lw = MathF.Log2(input.ScreenWidth / rw), lh = MathF.Log2(input.ScreenHeight / rh);
            return MathF.Pow(2f, MathX.LerpUnclamped(lw, lh, MathX.Clamp01(m_MatchWidthOrHeight)));
        }
    }

    /// <summary>The canvas's own layout: the whole window, in canvas units.</summary>
    public UiLayout RootLayout()
    {
        float s = ScaleFactor;
        var input = World.Input;
        return new UiLayout(new UiRect(0, 0, input.ScreenWidth / s, input.ScreenHeight / s), Vector2.Zero, new Vector2(s, s));
    }

    /// <summary>A window pixel in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel) => pixel / ScaleFactor;

    protected override void OnCreated() => _ = RectTransform;
    protected override void OnEnabled() => UiSystem.Of(World).Enabled(this);
}

/// <summary>Fades and locks a whole branch: alphas multiply down the tree, and either flag off wins.</summary>
public sealed class CanvasGroup : Component
{
    public float m_Alpha = 1f;
    public bool m_Interactable = true;
    public bool m_BlocksRaycasts = true;

    public float Alpha { get => m_Alpha; set => m_Alpha = float.IsFinite(value) ? MathX.Clamp01(value) : m_Alpha; }
    public bool Interactable { get => m_Interactable; set => m_Interactable = value; }
    public bool BlocksRaycasts { get => m_BlocksRaycasts; set => m_BlocksRaycasts = value; }
}

/// <summary>
/// Lets pointer rays reach the widgets below it. Widgets answer the pointer only when the nearest
/// raycaster above them is enabled, so switching one off makes a window deaf without hiding it.
/// </summary>
[DisallowMultiple]
public sealed class GraphicRaycaster : Component { }

/// <summary>Clips its children (drawing and pointer rays) to its own rectangle: scroll views use it.</summary>
[DisallowMultiple]
public sealed class RectMask : Component { }
