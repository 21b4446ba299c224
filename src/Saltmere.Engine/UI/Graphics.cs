using System.Numerics;

namespace Saltmere.Engine.UI;

/// <summary>
/// A picture cut from a texture. Sprites from files keep the file's path and size; the window loads
/// the pixels. A missing file gives no sprite (and a warning), so the image draws as a plain rectangle.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, UiRect? region = null)
    {
        Name = name;
        Texture = texture;
        Region = region ?? new UiRect(0, 0, texture.Width, texture.Height);
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    /// <summary>The part of the texture in texture pixels, from the top-left corner.</summary>
    public UiRect Region { get; }
    public float Width => Region.Width;
    public float Height => Region.Height;
    public float Aspect => Region.Height > 0 ? Region.Width / Region.Height : 1f;

    /// <summary>A sprite over a PNG file, or null with a warning when the file is missing or is not a PNG.</summary>
    public static Sprite? Load(string path, Log log)
    {
        try
        {
            if (!File.Exists(path)) { log.Warning($"Sprite file '{path}' not found; drawing a plain rectangle"); return null; }
            Span<byte> head = stackalloc byte[24];
            using (var f = File.OpenRead(path))
            {
                if (f.Read(head) < 24 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G')
                {
                    log.Warning($"Sprite file '{path}' is not a PNG image; drawing a plain rectangle");
                    return null;
                }
            }
            int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            var tex = new Texture2D(Path.GetFileNameWithoutExtension(path), Math.Max(1, w), Math.Max(1, h), Array.Empty<Color>()) { FilePath = path };
            return new Sprite(tex.Name, tex);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Sprite file '{path}' couldn't be read ({e.Message}); drawing a plain rectangle");
            return null;
        }
    }
}

/// <summary>A named font the window maps to a loaded face; none means the window's shared font.</summary>
public sealed class UiFont(string name, string? filePath = null)
{
    public string Name { get; } = name;
    public string? FilePath { get; } = filePath;
}

/// <summary>
/// Base of every visible widget: a colour, whether it catches pointer rays, and the tint a
/// selectable puts on it for its state.
/// </summary>
public abstract class Graphic : Component
{
    public Color m_Color = Color.White;
    public bool m_RaycastTarget = true;

    public Color Color { get => m_Color; set => m_Color = value; }
    public bool RaycastTarget { get => m_RaycastTarget; set => m_RaycastTarget = value; }

    /// <summary>Multiplied into <see cref="Color"/> when drawn; buttons use it for their looks.</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => _rect is { IsDestroyed: false } r ? r : _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    private RectTransform? _rect;

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour as drawn before group alpha: own colour times the state tint.</summary>
    public Color DrawColor => m_Color * StateTint;

    protected override void OnCreated() => _ = RectTransform;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Where a fill starts: Horizontal uses Left/Right, Vertical Bottom/Top, radial the edge at the top, right, bottom or left.</summary>
public enum FillOrigin { Left = 0, Right = 1, Bottom = 2, Top = 3 }

/// <summary>A coloured rectangle or sprite; filled images show a fraction, for bars and radial timers.</summary>
public sealed class Image : Graphic
{
    public Sprite? m_Sprite;
    public ImageType m_Type = ImageType.Simple;
    public FillMethod m_FillMethod = FillMethod.Horizontal;
    public FillOrigin m_FillOrigin = FillOrigin.Left;
    public bool m_FillClockwise = true;
    public float m_FillAmount = 1f;
    public bool m_PreserveAspect;

    public Sprite? Sprite { get => m_Sprite; set => m_Sprite = value; }
    /// <summary>Replaces the sprite while set (buttons swap sprites for their looks).</summary>
    public Sprite? OverrideSprite { get; set; }
    public Sprite? ActiveSprite => OverrideSprite ?? m_Sprite;
    public ImageType Type { get => m_Type; set => m_Type = value; }
    public FillMethod FillMethod { get => m_FillMethod; set => m_FillMethod = value; }
    public FillOrigin FillOrigin { get => m_FillOrigin; set => m_FillOrigin = value; }
    public bool FillClockwise { get => m_FillClockwise; set => m_FillClockwise = value; }
    public float FillAmount { get => m_FillAmount; set => m_FillAmount = float.IsFinite(value) ? MathX.Clamp01(value) : m_FillAmount; }
    public bool PreserveAspect { get => m_PreserveAspect; set => m_PreserveAspect = value; }

    /// <summary>The rectangle the sprite covers inside <paramref name="rect"/>: smaller on one axis when keeping the aspect.</summary>
    public UiRect FitRect(UiRect rect)
    {
        var s = ActiveSprite;
        if (!m_PreserveAspect || s == null || rect.Height <= 0) return rect;
        float a = s.Aspect, ra = rect.Width / rect.Height;
        if (ra > a) { float w = rect.Height * a; return new UiRect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height); }
        float h = rect.Width / a;
        return new UiRect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
    }

    /// <summary>For horizontal and vertical fills: the filled part of <paramref name="rect"/>.</summary>
    public UiRect FilledRect(UiRect rect)
    {
        if (m_Type != ImageType.Filled) return rect;
        float f = m_FillAmount;
        return m_FillMethod switch
        {
            FillMethod.Horizontal when m_FillOrigin == FillOrigin.Right => new UiRect(rect.XMax - rect.Width * f, rect.Y, rect.Width * f, rect.Height),
            FillMethod.Horizontal => new UiRect(rect.X, rect.Y, rect.Width * f, rect.Height),
            FillMethod.Vertical when m_FillOrigin == FillOrigin.Top => new UiRect(rect.X, rect.Y, rect.Width, rect.Height * f),
            FillMethod.Vertical => new UiRect(rect.X, rect.YMax - rect.Height * f, rect.Width, rect.Height * f),
            _ => rect,
        };
    }

    /// <summary>Radial fills: the start angle in degrees (0 = up, clockwise on screen) and the signed sweep.</summary>
    public (float Start, float Sweep) RadialArc()
    {
        float start = m_FillOrigin switch { FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, FillOrigin.Left => 270f, _ => 0f };
        float sweep = 360f * m_FillAmount * (m_FillClockwise ? 1f : -1f);
        return (start, sweep);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line or paragraph of text in the widget's rectangle; Latin and Cyrillic alike.</summary>
public sealed class Text : Graphic
{
    public string m_Text = "";
    public UiFont? m_Font;
    public float m_FontSize = 18f;
    public TextAnchor m_Alignment = TextAnchor.UpperLeft;
    public bool m_Wrap = true;
    public float m_LineSpacing = 1f;
    /// <summary>Colour tags in the text ("&lt;color=yellow&gt;…&lt;/color&gt;", "&lt;color=#FFEB04&gt;…") colour their part instead of showing.</summary>
    public bool m_RichText;

    public string Value { get => m_Text; set => m_Text = value ?? ""; }
    public UiFont? Font { get => m_Font; set => m_Font = value; }
    public float FontSize { get => m_FontSize; set => m_FontSize = float.IsFinite(value) && value > 0 ? value : m_FontSize; }
    public TextAnchor Alignment { get => m_Alignment; set => m_Alignment = value; }
    public bool Wrap { get => m_Wrap; set => m_Wrap = value; }

    public static float HorizontalFraction(TextAnchor a) => (int)a % 3 * 0.5f;
    public static float VerticalFraction(TextAnchor a) => (int)a / 3 * 0.5f;
}

/// <summary>Measures text so layout and wrapping match what the window draws; headless, a fixed advance.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(ReadOnlySpan<char> text, UiFont? font, float size);
}

public sealed class FixedAdvanceMeasurer : ITextMeasurer
{
    public static readonly FixedAdvanceMeasurer Instance = new();
    public Vector2 Measure(ReadOnlySpan<char> text, UiFont? font, float size) => new(text.Length * size * 0.5f, size);
}
