/*
 * Checks where UI rectangles land on screen, how far a canvas is scaled, and how layout groups,
 * filled images and text wrapping divide their space. Most tests set the window size on a headless
 * GameHost, build a canvas and rects through UiBuilder, and compare pixel rectangles with sums
 * worked out by hand. Sizes and offsets are given in canvas units, results come back in pixels,
 * and y grows downwards. Only the layout group test steps the host; the others read their results
 * straight after setting the inputs.
 */
using System.Numerics;
using Saltmere.Engine.UI;

namespace Saltmere.Engine.Tests.UI;

public class LayoutTests
{
    // Reference 1280x720, matching width and height equally: 1280x720 is scale 1, 2560x1440 scale 2.
    public static TheoryData<int, int, float[], float[]> Anchors => new()
    {
        // window, {anchorMin x,y, anchorMax x,y, pivot x,y, size x,y, offset x,y}, expected pixel rect {x, y, w, h}
        { 1280, 720, new[] { 0f, 0, 0, 0, 0, 0, 100, 50, 10, 20 }, new[] { 10f, 20, 100, 50 } },        // top-left corner
        { 2560, 1440, new[] { 0f, 0, 0, 0, 0, 0, 100, 50, 10, 20 }, new[] { 20f, 40, 200, 100 } },
        { 1280, 720, new[] { 1f, 1, 1, 1, 1, 1, 100, 50, -10, -10 }, new[] { 1170f, 660, 100, 50 } },  // bottom-right corner
        { 2560, 1440, new[] { 1f, 1, 1, 1, 1, 1, 100, 50, -10, -10 }, new[] { 2340f, 1320, 200, 100 } },
        { 1280, 720, new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0 }, new[] { 540f, 310, 200, 100 } }, // centred
        { 2560, 1440, new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0 }, new[] { 1080f, 620, 400, 200 } },
        { 1280, 720, new[] { 0f, 0, 1, 1, 0.5f, 0.5f, -20, -20, 0, 0 }, new[] { 10f, 10, 1260, 700 } }, // stretched with a 10 inset
        { 2560, 1440, new[] { 0f, 0, 1, 1, 0.5f, 0.5f, -20, -20, 0, 0 }, new[] { 20f, 20, 2520, 1400 } },
        { 1280, 720, new[] { 0f, 1, 1, 1, 0.5f, 1, 0, 40, 0, 0 }, new[] { 0f, 680, 1280, 40 } },         // bar along the bottom edge
        { 2560, 1440, new[] { 0f, 1, 1, 1, 0.5f, 1, 0, 40, 0, 0 }, new[] { 0f, 1360, 2560, 80 } },
    };

    /// <summary>
    /// For one axis the length is anchor span times parent length plus size, and the pivot decides
    /// which part of the rect sits on the anchor point plus offset. Stretched row at 1280 wide: 1 *
    /// 1280 - 20 = 1260, and with pivot 0.5 the left edge is 640 - 630 = 10. At 2560x1440 the same
    /// units are doubled, giving 20 and 2520.
    /// </summary>
    [Theory]
    [MemberData(nameof(Anchors))]
    public void Anchors_pivot_size_and_offset_place_the_rect_at_any_window_size(int w, int h, float[] p, float[] expected)
    {
        using var host = new GameHost();
        host.Input.SetScreenSize(w, h);
        var canvas = UiBuilder.CreateCanvas(host.World, "Canvas");
        var rt = UiBuilder.CreateRect(canvas.Transform, "W", Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = new Vector2(p[0], p[1]); rt.AnchorMax = new Vector2(p[2], p[3]);
        rt.Pivot = new Vector2(p[4], p[5]); rt.SizeDelta = new Vector2(p[6], p[7]);
        rt.AnchoredPosition = new Vector2(p[8], p[9]);

        // Read with no Host.Step() in between, so the rect has to reflect the anchors, pivot and
        // window size as they stand now.
        var r = rt.ScreenRect;
        Assert.Equal(expected, new[] { r.X, r.Y, r.Width, r.Height }, new ApproxComparer(0.01f));
    }

    /// <summary>
    /// The two ratios are window over reference. For 2560x720 they are 2 and 1: an even match gives
    /// sqrt(2 * 1) = 1.41421, while expanding takes the smaller, 1. For 1024x768 they are 0.8 and
    /// 1.067, so expanding gives 0.8.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]        // matching the width only
    [InlineData(1280, 1440, 1f, 2f)]        // matching the height only
    [InlineData(2560, 720, 0.5f, 1.41421f)] // between: the geometric mean
    [InlineData(1024, 768, -1f, 0.8f)]      // expanding: a 4:3 screen keeps the whole width
    [InlineData(2560, 720, -1f, 1f)]        // and a wide one the whole height
    public void Canvas_scale_follows_the_reference_resolution(int w, int h, float match, float scale)
    {
        using var host = new GameHost();
        host.Input.SetScreenSize(w, h);
        var canvas = UiBuilder.CreateCanvas(host.World, "Canvas");
        // A negative match is only this table's marker for Expand mode; it is not handed to the
        // canvas.
        if (match < 0) canvas.m_ScaleMode = CanvasScaleMode.Expand;
        else canvas.m_MatchWidthOrHeight = match;
        Assert.Equal(scale, canvas.ScaleFactor, 3);
    }

    [Fact]
    public void Children_nest_inside_parents_and_scale_about_the_pivot()
    {
        using var host = new GameHost();
        host.Input.SetScreenSize(2560, 1440);
        var canvas = UiBuilder.CreateCanvas(host.World, "Canvas");
        var panel = UiBuilder.CreateRect(canvas.Transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        // The anchor passed to CreateRect serves as the pivot too, so the child's top-left is 10
        // units in from the panel's: (450, 270) units, or (900, 540) pixels.
        var child = UiBuilder.CreateRect(panel.Transform, "Child", Vector2.Zero, new Vector2(100, 100), new Vector2(10, 10));
        // Panel: centre of 1280x720 units, 400x200 -> (440, 260) in units, x2 in pixels.
        Assert.Equal(new UiRect(900, 540, 200, 200), child.ScreenRect);
        // The child's corner lies (-380, -180) pixels from the panel's centre. Halving that gives
        // (-190, -90), hence (1090, 630), and the child's own size halves with it.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // Halved about the panel's centre (1280, 720 pixels).
        Assert.Equal(new UiRect(1090, 630, 100, 100), child.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void A_widget_moved_to_a_pixel_puts_its_pivot_there(int w, int h)
    {
        using var host = new GameHost();
        host.Input.SetScreenSize(w, h);
        var canvas = UiBuilder.CreateCanvas(host.World, "Canvas");
        // The knob hangs under a ring anchored to the opposite corner from where it is sent, so
        // SetScreenPosition has to undo the parent's placement and, in the larger window, the
        // canvas scale of 2.
        var ring = UiBuilder.CreateRect(canvas.Transform, "Ring", new Vector2(1, 1), new Vector2(200, 200), new Vector2(-150, -150));
        var knob = UiBuilder.CreateRect(ring.Transform, "Knob", new Vector2(0.5f, 0.5f), new Vector2(60, 60));
        var target = new Vector2(w * 0.25f, h * 0.75f);
        knob.SetScreenPosition(target);
        Assert.Equal(target.X, knob.ScreenPosition.X, 2);
        Assert.Equal(target.Y, knob.ScreenPosition.Y, 2);
        // The pivot is (0.5, 0.5), so the centre of the rect must fall on the same pixel.
        Assert.Equal(target.X, knob.ScreenRect.Center.X, 2);
    }

    [Fact]
    public void Vertical_layout_stacks_children_in_order_with_their_heights()
    {
        using var host = new GameHost();
        var canvas = UiBuilder.CreateCanvas(host.World, "Canvas");
        var list = UiBuilder.CreateRect(canvas.Transform, "List", Vector2.Zero, new Vector2(300, 400), new Vector2(100, 100));
        // The group sets the children's width as well as their place: they are made 10 wide and
        // end up 300 wide, the width of the list.
        list.SceneObject.AddComponent<LayoutGroup>(g => { g.m_Axis = LayoutAxis.Vertical; g.m_Spacing = 4; });
        var a = UiBuilder.CreateRect(list.Transform, "A", Vector2.Zero, new Vector2(10, 20));
        var b = UiBuilder.CreateRect(list.Transform, "B", Vector2.Zero, new Vector2(10, 30));
        // The preferred height of 16 wins over the rect's own 30, which is why C starts at 144 and
        // not at 158.
        b.SceneObject.AddComponent<LayoutElement>(e => e.m_PreferredHeight = 16);
        var c = UiBuilder.CreateRect(list.Transform, "C", Vector2.Zero, new Vector2(10, 20));
        // The frame gives the group its chance to place the children. Tops then run 100, 100 + 20
        // + 4 = 124, and 124 + 16 + 4 = 144.
        host.Step();
        Assert.Equal(new UiRect(100, 100, 300, 20), a.ScreenRect);
        Assert.Equal(new UiRect(100, 124, 300, 16), b.ScreenRect);
        Assert.Equal(new UiRect(100, 144, 300, 20), c.ScreenRect);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 0f, 0f, 25f, 10f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 75f, 0f, 25f, 10f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 0f, 5f, 100f, 5f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 0f, 0f, 100f, 5f)]
    public void Filled_images_show_their_fraction_from_the_origin(FillMethod method, FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        using var host = new GameHost();
        // No canvas is needed, because FilledRect works on the rectangle passed to it. A quarter
        // filled from the right of 100 starts at 75; half filled from the bottom of 10 starts at y
        // = 5.
        var img = host.World.CreateObject("bar").AddComponent<Image>(i => { i.m_Type = ImageType.Filled; i.m_FillMethod = method; i.m_FillOrigin = origin; });
        img.FillAmount = amount;
        Assert.Equal(new UiRect(x, y, w, h), img.FilledRect(new UiRect(0, 0, 100, 10)));
        // Amounts past the full bar are clamped when set, so reading the property back gives 1.
        img.FillAmount = 7f;
        Assert.Equal(1f, img.FillAmount);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_keeps_explicit_breaks()
    {
        // Each entry is a start index and a length into the source text, not a copied string.
        var lines = new List<(int, int)>();
        const string text = "Привет мир hello\nworld";
        // 10 px per character at size 20: 80 px fits eight.
        TextLayout.Wrap(text, 80f, true, FixedAdvanceMeasurer.Instance, null, 20f, lines);
        // "Привет мир" would need 100 px and "мир hello" 90 px, so both break at the space. The
        // space or newline at a break belongs to neither line.
        var parts = lines.Select(l => text.Substring(l.Item1, l.Item2)).ToArray();
        Assert.Equal(new[] { "Привет", "мир", "hello", "world" }, parts);
    }

    /// <summary>
    /// Lets the collection assert accept small float errors, element by element.
    /// </summary>
    private sealed class ApproxComparer(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= eps;
        /// <summary>
        /// Values within eps count as equal but could hash differently, so a constant is the one
        /// hash that keeps equal values on equal codes.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
