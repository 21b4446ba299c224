using System.Numerics;

namespace Saltmere.Engine;

/// <summary>
/// A full-screen pass the window runs over the picture of the camera it sits on, after the world and
/// before the interface. It is on exactly while the component runs; scenes switch it by enabling it.
/// </summary>
public abstract class ImageEffect : Component
{
    /// <summary>The camera on the same object; an effect elsewhere does nothing.</summary>
    public Camera? Camera => GetComponent<Camera>();
}

/// <summary>Blurs what lies away from the focus, here the whole view softened evenly: the paused or inventory look.</summary>
public sealed class DepthOfField : ImageEffect
{
    /// <summary>Blur radius in pixels of a 720-line picture; scales with the picture's height.</summary>
    public float m_BlurSize = 6f;

    public float BlurSize { get => m_BlurSize; set => m_BlurSize = float.IsFinite(value) ? Math.Max(0f, value) : m_BlurSize; }
}

/// <summary>Re-grades the colours: saturation, brightness and a tint multiplied in.</summary>
public sealed class ColorCorrectionCurves : ImageEffect
{
    /// <summary>0 is grey, 1 unchanged, above 1 more vivid.</summary>
    public float m_Saturation = 1f;
    /// <summary>Multiplies every channel: below 1 darkens.</summary>
    public float m_Brightness = 1f;
    public Color m_Tint = Color.White;

    public float Saturation { get => m_Saturation; set => m_Saturation = float.IsFinite(value) ? Math.Max(0f, value) : m_Saturation; }
    public float Brightness { get => m_Brightness; set => m_Brightness = float.IsFinite(value) ? Math.Max(0f, value) : m_Brightness; }
}

/// <summary>Lets bright parts of the picture glow into their surroundings.</summary>
public sealed class Bloom : ImageEffect
{
    /// <summary>Brightness (0 to 1) above which a pixel glows.</summary>
    public float m_Threshold = 0.75f;
    /// <summary>How much of the glow is added back.</summary>
    public float m_Intensity = 0.6f;
    /// <summary>Radius of the glow in pixels of a 720-line picture.</summary>
    public float m_Radius = 10f;
}

/// <summary>Smears the picture outwards from a centre, as at a blow or a fainting spell.</summary>
public sealed class RadialBlur : ImageEffect
{
    /// <summary>Share of the distance to the centre that a pixel is smeared over (0 to 1).</summary>
    public float m_Strength = 0.12f;
    /// <summary>The centre in picture fractions, (0.5, 0.5) the middle.</summary>
    public Vector2 m_Center = new(0.5f, 0.5f);
}
