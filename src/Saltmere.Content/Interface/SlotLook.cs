/*
 * Builds the inventory look in code: a palette of colours, and factory methods that put together
 * slots, panels, labels and buttons. Template makes a whole slot as a world template, first the
 * images, texts and bars, then the Slot component that is handed references to them. PanelAt,
 * Label and Button instead build straight under a given parent and return the part the caller goes
 * on with. No layout is remembered between calls. Vertical positions grow downwards, so an anchor
 * with Y at 1 is the lower edge.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Interface;

/// <summary>The island's slot and panel look, shared by the item scene and the game's screens.</summary>
public static class SlotLook
{
    public static readonly Color Panel = new(0.09f, 0.1f, 0.1f, 0.93f);
    public static readonly Color PanelEdge = new(0.42f, 0.33f, 0.2f, 1f);
    public static readonly Color Title = new(1f, 0.86f, 0.55f);
    public static readonly Color Body = new(0.92f, 0.9f, 0.84f);
    public static readonly Color Muted = new(0.7f, 0.68f, 0.62f);
    public static readonly Color SlotColor = new(0.2f, 0.22f, 0.26f);
    public static readonly Color ButtonColor = new(0.3f, 0.25f, 0.17f);

    /// <summary>
    /// A slot: a dark square, the icon, the count at the upper right and the durability and ammo bars along
    /// the bottom; with <paramref name="withName"/> the item's name under the icon.
    /// </summary>
    public static Slot Template(World world, float cell, bool withName)
    {
        // Sizes were laid out for a cell of 96, where k is 1; a cell of 48 gives 0.5 and halves
        // the scaled offsets.
        float k = cell / 96f;
        var o = world.CreateTemplate("Slot");
        o.Layer = Layers.UI;
        o.AddComponent<RectTransform>(r => r.m_SizeDelta = new Vector2(cell, cell));
        var background = o.AddComponent<Image>(i => i.m_Color = SlotColor);
        float iconSize = withName ? 52 * k : cell * 0.7f;
        var icon = UiBuilder.CreateImage(o.Transform, "Icon", Color.White, withName ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 0.5f), new Vector2(iconSize, iconSize), withName ? new Vector2(0, 4 * k) : new Vector2(0, -2 * k));
        // The pivot joins the anchor at the top edge, so the offset of 4 * k is the gap above the
        // icon and not the place of its middle.
        if (withName) icon.RectTransform.Pivot = new Vector2(0.5f, 0f);
        // The icon covers much of the square; without this it would take the pointer in place of
        // the background, which is the slot's target graphic.
        icon.m_RaycastTarget = false;
        icon.m_PreserveAspect = true;
        Text? label = null;
        if (withName)
        {
            label = UiBuilder.CreateText(o.Transform, "Name", "", 11.5f, TextAnchor.UpperCenter, new Color(0.9f, 0.9f, 0.9f));
            // In a cell of 96 the icon ends at 4 + 52 = 56, so the name starts at 57; the last
            // inset keeps it clear of the bars.
            label.RectTransform.Stretch(2, 57, 2, 12);
        }
        var count = UiBuilder.CreateText(o.Transform, "Count", "", MathF.Max(12f, 15 * k), TextAnchor.UpperRight, new Color(1f, 0.95f, 0.75f));
        // The lower inset leaves a strip at the top for the number. At 96 it is 70, leaving 23
        // after the upper inset of 3; the floors on k and on the font size keep small cells
        // readable.
        count.RectTransform.Stretch(4, 3, 5, cell - 26 * MathF.Max(k, 0.7f));
        var durability = UiBuilder.CreateBar(o.Transform, "Durability", Color.White, new Vector2(0.5f, 1f), new Vector2(cell - 10, 5), new Vector2(0, -10 * k));
        var ammo = UiBuilder.CreateBar(o.Transform, "Ammo", Color.White, new Vector2(0.5f, 1f), new Vector2(cell - 10, 5), new Vector2(0, -4 * k));
        // Added after the parts, since it holds references to them.
        var slot = o.AddComponent<Slot>(s =>
        {
            s.m_TargetGraphic = background;
            s.m_ItemIcon = icon;
            s.m_StackDisplayer = count;
            // CreateBar returns the moving fill, whose parent is the bar's background; both are
            // needed, so the parent is looked up here and must exist.
            s.m_DurabilityBar = new DurabilityBar { m_Background = durability.Transform.Parent!.SceneObject, m_Bar = durability };
            s.m_AmmoBar = new AmmoBar { m_Background = ammo.Transform.Parent!.SceneObject, m_Bar = ammo, m_ColorGradient = Gradient.Of((0f, new Color(0.9f, 0.75f, 0.3f)), (1f, new Color(0.95f, 0.85f, 0.4f))) };
            s.m_Colors = new ColorBlock { m_Highlighted = new Color(1.35f, 1.35f, 1.45f), m_Pressed = new Color(0.8f, 0.8f, 0.8f), m_Selected = new Color(1.6f, 1.45f, 1.05f) };
        });
        if (label != null) o.AddComponent<Scenes.SlotName>(n => n.m_Label = label);
        return slot;
    }

    /// <summary>A hollow square for the hotbar's selection frame, <paramref name="size"/> pixels, the border <paramref name="border"/> wide.</summary>
    public static Sprite FrameSprite(int size = 64, int border = 3)
    {
        // One entry per pixel, row after row, so (x, y) is at y * size + x.
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance in pixels to the nearest side, 0 on the outermost ring. With size 64
                // and border 3, x = 2 and x = 61 both give 2 and are white, while x = 3 gives 3
                // and is clear, if y is further in. A border of 0 leaves everything clear.
                int edge = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
                pixels[y * size + x] = edge < border ? Color.White : Color.Clear;
            }
        return new Sprite("Hotbar Frame", new Texture2D("Hotbar Frame", size, size, pixels));
    }

    /// <summary>A panel with a thin warm edge, placed at <paramref name="anchor"/> of its parent.</summary>
    public static Image PanelAt(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var edge = UiBuilder.CreateImage(parent, name, PanelEdge, anchor, size, offset);
        // The edge is a full rectangle and the fill lies centred over it, 4 smaller each way, so 2
        // units of the warm colour show on every side.
        var fill = UiBuilder.CreateImage(edge.Transform, "Fill", Panel, new Vector2(0.5f, 0.5f), size - new Vector2(4, 4));
        fill.m_RaycastTarget = false;
        // The outer image is returned because it carries the panel's place and takes the pointer;
        // the fill does not.
        return edge;
    }

    /// <summary>
    /// Anchor and pivot are both zero, so the text box's upper left corner sits at the given point,
    /// measured from the parent's upper left corner.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, float size, TextAnchor anchor, Color color, Vector2 at, Vector2 box)
    {
        var t = UiBuilder.CreateText(parent, name, text, size, anchor, color);
        t.RectTransform.Place(Vector2.Zero, box, at);
        t.RectTransform.Pivot = Vector2.Zero;
        return t;
    }

    /// <summary>
    /// Placed by its upper left corner, as Label is. The island's colours go on after the button is
    /// created, and only where it has an image and a text to take them.
    /// </summary>
    public static Engine.UI.Button Button(Transform parent, string name, string label, Vector2 at, Vector2 size)
    {
        var b = UiBuilder.CreateButton(parent, name, label, Vector2.Zero, size, at);
        b.RectTransform.Pivot = Vector2.Zero;
        if (b.TargetGraphic is Image img) img.Color = ButtonColor;
        // The text takes 0.45 of the height up to a limit of 14: a height of 24 gives 10.8, while
        // 40 would give 18 and is held at 14.
        if (b.GetComponentInChildren<Text>() is { } t) { t.Color = Title; t.FontSize = MathF.Min(14f, size.Y * 0.45f); t.Wrap = false; }
        b.m_Colors = new ColorBlock { m_Highlighted = new Color(1.3f, 1.25f, 1.15f), m_Pressed = new Color(0.8f, 0.8f, 0.8f), m_Selected = new Color(1.1f, 1.1f, 1.1f) };
        return b;
    }
}
