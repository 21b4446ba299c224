/*
 * Builds ready-made widget trees in code, each call adding new objects under the parent it is
 * given, in that parent's world. The larger builders stack on the small ones: a rect or stretched
 * rect comes first, an image or text goes on it, and the controlling component is added last, once
 * the child graphics it points to exist. No state is kept here, so the returned component is the
 * caller's handle. Widgets must sit under a canvas from CreateCanvas or an equal one, because
 * UiSystem walks down from root canvases to draw and to cast rays.
 */
using System.Numerics;

namespace Saltmere.Engine.UI;

/// <summary>Shortcuts for scenes built in code: a canvas and the common widgets with sensible children.</summary>
public static class UiBuilder
{
    /// <summary>
    /// The raycaster matters as much as the canvas: UiSystem's walk starts with rays off, and
    /// widgets below accept them only after it meets an enabled GraphicRaycaster. A null resolution
    /// becomes 1280 by 720; canvases with a higher sort order draw on top.
    /// </summary>
    public static Canvas CreateCanvas(World world, string name, Vector2? referenceResolution = null, int sortOrder = 0)
    {
        var o = world.CreateObject(name);
        o.Layer = Layers.UI;
        o.AddComponent<RectTransform>();
        o.AddComponent<GraphicRaycaster>();
        return o.AddComponent<Canvas>(c => { c.m_ReferenceResolution = referenceResolution ?? new Vector2(1280, 720); c.m_SortOrder = sortOrder; });
    }

    /// <summary>An empty widget placed at <paramref name="anchor"/> of its parent (its pivot there too).</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var o = parent.SceneObject.World.CreateObject(name, parent);
        o.Layer = Layers.UI;
        var rt = o.AddComponent<RectTransform>();
        rt.Place(anchor, size, offset);
        return rt;
    }

    /// <summary>
    /// Fills the parent rather than taking a size, so it follows the parent when that is resized;
    /// the same inset applies on all four sides.
    /// </summary>
    public static RectTransform CreateStretched(Transform parent, string name, float inset = 0f)
    {
        var o = parent.SceneObject.World.CreateObject(name, parent);
        o.Layer = Layers.UI;
        var rt = o.AddComponent<RectTransform>();
        rt.Stretch(inset, inset, inset, inset);
        return rt;
    }

    public static Image CreateImage(Transform parent, string name, Color color, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var rt = CreateRect(parent, name, anchor, size, offset);
        return rt.SceneObject.AddComponent<Image>(i => i.m_Color = color);
    }

    /// <summary>
    /// The text gets its own stretched child object because the draw walk takes only the first
    /// enabled graphic on an object, so it could not share one with an image.
    /// </summary>
    public static Text CreateText(Transform parent, string name, string text, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = CreateStretched(parent, name);
        return rt.SceneObject.AddComponent<Text>(t =>
        {
            t.m_Text = text; t.m_FontSize = fontSize; t.m_Alignment = alignment; t.m_Color = color ?? Color.White;
            // Rays skip the text and land on the graphic behind it, so a label does not cover its
            // button.
            t.m_RaycastTarget = false;
        });
    }

    public static Button CreateButton(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var img = CreateImage(parent, name, new Color(0.22f, 0.27f, 0.33f), anchor, size, offset);
        // The label is half the button's height, capped at 22: a height of 30 gives 15, and from
        // 44 up it stays 22.
        CreateText(img.Transform, "Label", label, MathF.Min(22f, size.Y * 0.5f));
        return img.SceneObject.AddComponent<Button>(b => b.m_TargetGraphic = img);
    }

    /// <summary>A horizontal slider: background, fill area with fill, handle area with handle.</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, float min = 0, float max = 1, float value = 0)
    {
        var bg = CreateImage(parent, name, new Color(0.15f, 0.15f, 0.18f), anchor, size, offset);
        var fillArea = CreateStretched(bg.Transform, "Fill Area", 0);
        var fill = fillArea.SceneObject.World.CreateObject("Fill", fillArea.Transform);
        var fillRt = fill.AddComponent<RectTransform>();
        fillRt.Stretch();
        // The fill takes no rays, so a press on it falls through to the background that carries
        // the Slider.
        fill.AddComponent<Image>(i => { i.m_Color = new Color(0.35f, 0.65f, 0.9f); i.m_RaycastTarget = false; });
        // Created after the fill area so that the handle comes later in the depth-first walk: it
        // draws over the fill and is hit before the background.
        var handleArea = CreateStretched(bg.Transform, "Handle Slide Area", 0);
        var handle = handleArea.SceneObject.World.CreateObject("Handle", handleArea.Transform);
        var handleRt = handle.AddComponent<RectTransform>();
        // Both anchors sit on the left edge but span the full height, so the size delta below
        // gives a width of size.Y and adds nothing to the height.
        handleRt.m_AnchorMin = Vector2.Zero; handleRt.m_AnchorMax = new Vector2(0, 1);
        handleRt.m_SizeDelta = new Vector2(size.Y, 0);
        var handleImg = handle.AddComponent<Image>(i => i.m_Color = new Color(0.92f, 0.92f, 0.95f));
        return bg.SceneObject.AddComponent<Slider>(s =>
        {
            s.m_MinValue = min; s.m_MaxValue = max; s.m_Value = value;
            s.m_FillRect = fillRt; s.m_HandleRect = handleRt; s.m_TargetGraphic = handleImg;
        });
    }

    /// <summary>
    /// The Toggle sits on a root without a graphic, and the box is the part that rays hit. With a
    /// height of 30 the box is 30 square, the checkmark 18 square, and the label is 18 high and
    /// starts at 38, 8 past the box.
    /// </summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset = default, bool isOn = false)
    {
        var root = CreateRect(parent, name, anchor, size, offset);
        var box = CreateImage(root.Transform, "Background", new Color(0.2f, 0.2f, 0.24f), new Vector2(0, 0.5f), new Vector2(size.Y, size.Y));
        var check = CreateImage(box.Transform, "Checkmark", new Color(0.4f, 0.85f, 0.45f), new Vector2(0.5f, 0.5f), new Vector2(size.Y * 0.6f, size.Y * 0.6f));
        check.m_RaycastTarget = false;
        var text = CreateText(root.Transform, "Label", label, size.Y * 0.6f, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(size.Y + 8, 0, 0, 0);
        return root.SceneObject.AddComponent<Toggle>(t => { t.m_IsOn = isOn; t.m_Graphic = check; t.m_TargetGraphic = box; });
    }

    /// <summary>A drop-down: a box with its caption on the left and a down arrow on the right.</summary>
    public static Dropdown CreateDropdown(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, int maxVisibleRows = 0)
    {
        var box = CreateImage(parent, name, new Color(0.22f, 0.27f, 0.33f), anchor, size, offset);
        float fontSize = MathF.Min(22f, size.Y * 0.55f);
        var caption = CreateText(box.Transform, "Label", "", fontSize, TextAnchor.MiddleLeft);
        // Keeps the caption clear of the arrow's square: in a 160 by 30 box it runs from 8 to 130,
        // and the arrow, inset by 160 - 30, takes the last 30.
        caption.RectTransform.Stretch(8, 0, size.Y, 0);
        var arrow = CreateText(box.Transform, "Arrow", "v", fontSize, TextAnchor.MiddleCenter);
        arrow.RectTransform.Stretch(size.X - size.Y, 0, 0, 0);
        return box.SceneObject.AddComponent<Dropdown>(d => { d.m_TargetGraphic = box; d.m_CaptionText = caption; d.m_RowHeight = size.Y; d.m_MaxVisibleRows = maxVisibleRows; });
    }

    /// <summary>A one-line text box with its text inset from the edges.</summary>
    public static InputField CreateInputField(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, string text = "")
    {
        var bg = CreateImage(parent, name, new Color(0.12f, 0.13f, 0.15f), anchor, size, offset);
        var label = CreateText(bg.Transform, "Text", text, MathF.Min(22f, size.Y * 0.55f), TextAnchor.MiddleLeft);
        label.RectTransform.Stretch(8, 0, 8, 0);
        // The starting text goes to both the label and the field, so what is shown and what is
        // held agree from the start.
        return bg.SceneObject.AddComponent<InputField>(f => { f.m_TextComponent = label; f.m_Text = text; f.m_TargetGraphic = bg; });
    }

    /// <summary>A filled image over a dark background, for health and progress bars.</summary>
    public static Image CreateBar(Transform parent, string name, Color fillColor, Vector2 anchor, Vector2 size, Vector2 offset = default, float fill = 1f)
    {
        var bg = CreateImage(parent, name, new Color(0.1f, 0.1f, 0.12f, 0.85f), anchor, size, offset);
        // Neither background nor fill takes rays, so a bar does not count as interface under the
        // pointer and lets presses through to what lies behind.
        bg.m_RaycastTarget = false;
        var fillRt = CreateStretched(bg.Transform, "Fill", 2f);
        // Returns the fill, not the background, so the caller can change m_FillAmount directly; to
        // move or hide the whole bar, use its parent object. The inset of 2 leaves the background
        // visible as a border.
        return fillRt.SceneObject.AddComponent<Image>(i =>
        {
            i.m_Color = fillColor; i.m_Type = ImageType.Filled; i.m_FillMethod = FillMethod.Horizontal; i.m_FillAmount = fill; i.m_RaycastTarget = false;
        });
    }
}
