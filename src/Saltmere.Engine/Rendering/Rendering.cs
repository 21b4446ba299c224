using System.Numerics;

namespace Saltmere.Engine;

/// <summary>A texture made from pixels in memory (procedural) or named after a file the window loads.</summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, Color[]? pixels = null)
    {
        Name = name; Width = width; Height = height;
        Pixels = pixels ?? new Color[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major, top row first.</summary>
    public Color[] Pixels { get; }
    /// <summary>A file to load instead of <see cref="Pixels"/> (relative to the content folder).</summary>
    public string? FilePath { get; init; }
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
}

/// <summary>How a surface is drawn: a colour, an optional texture, emission and a couple of flags.</summary>
public sealed class Material
{
    public Material(string name, Color color) { Name = name; Color = color; }
    public string Name { get; }
    public Color Color { get; set; }
    public Texture2D? Texture { get; set; }
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Drawn without lighting (sky, effects, water highlights).</summary>
    public bool Unlit { get; set; }
    /// <summary>Drawn after opaque geometry with alpha blending.</summary>
    public bool Transparent { get; set; }
    /// <summary>Skip fog (the sky, far effects).</summary>
    public bool NoFog { get; set; }
    public bool DoubleSided { get; set; }
    /// <summary>0 is matt; towards 1 the surface shows a sharp highlight of the sun and mirrors the sky at grazing angles (water, wet rock).</summary>
    public float Smoothness { get; set; }
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, Color) { Texture = Texture, Emission = Emission, Unlit = Unlit, Transparent = Transparent, NoFog = NoFog, DoubleSided = DoubleSided, Smoothness = Smoothness };
        if (_properties != null) m._properties = new Dictionary<int, Vector4>(_properties);
        return m;
    }

    // Named shader inputs ("_Blend", "_SkyTint"...), by id; a window's shader may read them.
    // Ids are process-wide, like the names; worlds on other threads may ask at the same time, so the
    // next id is drawn atomically (the count of the map could hand one id to two names).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);
    private static int s_lastPropertyId;
    private Dictionary<int, Vector4>? _properties;

    /// <summary>The id of a named material property; the same name always gives the same id.</summary>
    public static int PropertyToId(string name) => s_propertyIds.GetOrAdd(name, static _ => Interlocked.Increment(ref s_lastPropertyId));

    public bool HasProperty(int id) => _properties != null && _properties.ContainsKey(id);
    public void SetFloat(int id, float value) => (_properties ??= new())[id] = new Vector4(value, 0f, 0f, 0f);
    public float GetFloat(int id) => _properties != null && _properties.TryGetValue(id, out var v) ? v.X : 0f;
    public void SetColor(int id, Color value) => (_properties ??= new())[id] = new Vector4(value.R, value.G, value.B, value.A);
    public Color GetColor(int id) => _properties != null && _properties.TryGetValue(id, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.Black;
}

/// <summary>Draws a mesh with a material at the object's transform.</summary>
[TrackRunning]
public sealed class MeshRenderer : Component
{
    public Mesh? m_Mesh;
    public Material? m_Material;
    public bool m_CastShadows = true;
    /// <summary>Static renderers never move, so the window may batch them.</summary>
    public bool m_Static;

    public Mesh? Mesh { get => m_Mesh; set => m_Mesh = value; }
    public Material? Material { get => m_Material; set => m_Material = value; }

    public Bounds WorldBounds => m_Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : m_Mesh.Bounds.Transformed(Transform.LocalToWorld);
}

public enum LightType { Directional, Point, Spot }

[TrackRunning]
public sealed class Light : Component
{
    public LightType m_Type = LightType.Point;
    public Color m_Color = Color.White;
    public float m_Intensity = 1f;
    public float m_Range = 10f;
    public float m_SpotAngle = 30f;
    public bool m_Shadows;

    public LightType Type { get => m_Type; set => m_Type = value; }
    public Color Color { get => m_Color; set => m_Color = value; }
    public float Intensity { get => m_Intensity; set => m_Intensity = float.IsFinite(value) ? MathF.Max(0, value) : m_Intensity; }
    public float Range { get => m_Range; set => m_Range = float.IsFinite(value) ? MathF.Max(0, value) : m_Range; }
    public float SpotAngle { get => m_SpotAngle; set => m_SpotAngle = value; }
    public bool Shadows { get => m_Shadows; set => m_Shadows = value; }
}

/// <summary>A view into the world. The enabled camera with the highest depth draws the world.</summary>
[TrackRunning]
public sealed class Camera : Component
{
    public float m_FieldOfView = 60f;
    public float m_NearClip = 0.05f;
    public float m_FarClip = 1000f;
    public float m_Depth;
    /// <summary>The layers this camera draws, a bit per layer.</summary>
    public int m_CullingMask = Layers.AllMask;
    /// <summary>
    /// Per layer, the distance beyond which the layer's objects are not drawn; 0 leaves the layer to the far
    /// clip. Shorter than 32 entries is the same as 0 for the rest.
    /// </summary>
    public float[] m_LayerCullDistances = new float[32];
    /// <summary>
    /// Drawn after the main camera, over its picture and in front of all of it (the hand-held models):
    /// an overlay camera is never the main one.
    /// </summary>
    public bool m_Overlay;

    public float FieldOfView { get => m_FieldOfView; set => m_FieldOfView = float.IsFinite(value) ? MathX.Clamp(value, 1f, 179f) : m_FieldOfView; }
    public float NearClip { get => m_NearClip; set => m_NearClip = value; }
    public float FarClip { get => m_FarClip; set => m_FarClip = value; }
    public float Depth { get => m_Depth; set => m_Depth = value; }
    public int CullingMask { get => m_CullingMask; set => m_CullingMask = value; }
    public bool Overlay { get => m_Overlay; set => m_Overlay = value; }

    /// <summary>The cull distances by layer; assign a whole array to change them, as with any camera.</summary>
    public float[] LayerCullDistances
    {
        get => m_LayerCullDistances;
        set => m_LayerCullDistances = value ?? new float[32];
    }

    public bool DrawsLayer(int layer) => (uint)layer < 32u && (m_CullingMask & (1 << layer)) != 0;

    /// <summary>How far the layer's objects are drawn: its own cull distance when set, else the far clip.</summary>
    public float CullDistanceOf(int layer)
        => (uint)layer < (uint)m_LayerCullDistances.Length && m_LayerCullDistances[layer] > 0f ? MathF.Min(m_LayerCullDistances[layer], m_FarClip) : m_FarClip;

    /// <summary>The enabled camera with the highest depth, preferring one tagged "MainCamera".</summary>
    public static Camera? Main(World world)
    {
        Camera? best = null;
        foreach (var c in world.Running<Camera>()) if (!c.m_Overlay && Beats(c, best)) best = c;
        return best;
    }

    /// <summary>Whether <paramref name="c"/> wins over <paramref name="best"/> as the main camera.</summary>
    public static bool Beats(Camera c, Camera? best)
        => best == null || (c.Tag == TagNames.MainCamera && best.Tag != TagNames.MainCamera) || (c.Tag == best.Tag && c.m_Depth > best.m_Depth);

    public float Aspect => World.Input.ScreenHeight > 0 ? World.Input.ScreenWidth / (float)World.Input.ScreenHeight : 16f / 9f;

    /// <summary>The ray from the camera through a screen pixel (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        float w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
        float nx = pixel.X / w * 2f - 1f, ny = 1f - pixel.Y / h * 2f;
        float tan = MathF.Tan(m_FieldOfView * 0.5f * MathX.Deg2Rad);
        var local = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        return new Ray(Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    /// <summary>Screen pixel of a world point, and whether it is in front of the camera.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world, out bool inFront)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        inFront = local.Z > 0;
        float tan = MathF.Tan(m_FieldOfView * 0.5f * MathX.Deg2Rad);
        float z = MathF.Max(local.Z, 1e-4f);
        float nx = local.X / (z * tan * Aspect), ny = local.Y / (z * tan);
        return new Vector2((nx + 1f) * 0.5f * World.Input.ScreenWidth, (1f - ny) * 0.5f * World.Input.ScreenHeight);
    }
}

/// <summary>Scene-wide look: fog, ambient light, the sky.</summary>
/// <summary>How fog thickens with distance.</summary>
public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

public sealed class RenderSettings
{
    public bool FogEnabled { get; set; }
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    /// <summary>Where linear fog starts and where it is complete.</summary>
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;
    public Color FogColor { get; set; } = new(0.6f, 0.7f, 0.8f);
    /// <summary>Exponential-squared density.</summary>
    public float FogDensity { get; set; } = 0.01f;
    public Color AmbientColor { get; set; } = new(0.35f, 0.38f, 0.42f);
    public float AmbientIntensity { get; set; } = 1f;
    public Color SkyTopColor { get; set; } = new(0.3f, 0.5f, 0.85f);
    public Color SkyHorizonColor { get; set; } = new(0.7f, 0.8f, 0.9f);
    /// <summary>The directional light treated as the sun (its direction tints the sky).</summary>
    public Light? Sun { get; set; }
    /// <summary>The sky's material: its "_Tint" colour (grey is neutral, as a sky tint is) darkens or lightens the whole sky.</summary>
    public Material? Skybox { get; set; }

    public static readonly int SkyTintId = Material.PropertyToId("_Tint");

    /// <summary>The factor the sky's colours are drawn with: twice the skybox's tint, or white without one.</summary>
    public Color SkyTintFactor => Skybox is { } sky && sky.HasProperty(SkyTintId)
        ? new Color(2f * sky.GetColor(SkyTintId).R, 2f * sky.GetColor(SkyTintId).G, 2f * sky.GetColor(SkyTintId).B)
        : Color.White;

    /// <summary>The directional light treated as the moon: the sky draws its disc where it points from, and turns the stars with it.</summary>
    public Light? Moon { get; set; }
    public float ReflectionIntensity { get; set; } = 1f;
    /// <summary>Image effects a scene may switch on and off by name ("DepthOfField", "Bloom", "ColorCorrection", "RadialBlur").</summary>
    public Dictionary<string, bool> ImageEffects { get; } = new(StringComparer.Ordinal);
}

public enum ReflectionProbeRefreshMode { OnAwake = 0, EveryFrame = 1, ViaScripting = 2 }

/// <summary>
/// A captured picture of the surroundings for shiny materials. The window draws no reflections yet: a
/// render is recorded (when and how often), so scene scripts that refresh probes work the same headless.
/// </summary>
public sealed class ReflectionProbe : Component
{
    public ReflectionProbeRefreshMode m_RefreshMode = ReflectionProbeRefreshMode.OnAwake;

    public ReflectionProbeRefreshMode RefreshMode { get => m_RefreshMode; set => m_RefreshMode = value; }
    public int RenderCount { get; private set; }
    public double LastRenderTime { get; private set; } = double.NegativeInfinity;

    /// <summary>Captures the surroundings now.</summary>
    public int RenderProbe()
    {
        RenderCount++;
        LastRenderTime = World.Time.Time;
        return RenderCount;
    }
}

/// <summary>What one quality level asks of the window's renderer. Lower levels trade looks for frame time.</summary>
public sealed record QualityPreset(string Name)
{
    /// <summary>Half-width of the square around the camera that the sun's shadow covers; 0 draws no shadows.</summary>
    public float ShadowDistance { get; init; } = 60f;
    /// <summary>Filtered shadow-map lookups per pixel: 4 gives soft edges, 1 one texel of softness.</summary>
    public int ShadowTaps { get; init; } = 4;
    /// <summary>The world picture's size as a share of the window's (the interface stays sharp).</summary>
    public float RenderScale { get; init; } = 1f;
    /// <summary>Trees further than this are drawn as flat pictures facing the camera; 0 never.</summary>
    public float BillboardDistance { get; init; } = 70f;
    /// <summary>Multiplies the screen sizes at which meshes step down to coarser versions: above 1, sooner.</summary>
    public float DetailBias { get; init; } = 1f;
    /// <summary>Objects whose radius on screen (after fog) is under this many pixels are not drawn.</summary>
    public float MinPixels { get; init; } = 0.4f;
    /// <summary>Triangles a view should send; a view with more steps its detail down until it fits. 0 sets no budget.</summary>
    public int TriangleBudget { get; init; }
}

/// <summary>Quality presets, target frame rate and render resolution.</summary>
public sealed class QualitySettings
{
    private int _level = 2;

    /// <summary>The window's own three presets, lowest first.</summary>
    public static readonly IReadOnlyList<QualityPreset> DefaultPresets =
    [
        new("Low") { ShadowDistance = 0f, ShadowTaps = 1, RenderScale = 0.6f, BillboardDistance = 28f, DetailBias = 2.2f, MinPixels = 2.5f, TriangleBudget = 10000 },
        new("Medium") { ShadowDistance = 45f, ShadowTaps = 1, RenderScale = 0.8f, BillboardDistance = 40f, DetailBias = 1.5f, MinPixels = 1.5f, TriangleBudget = 15000 },
        new("High") { ShadowDistance = 50f, ShadowTaps = 4, RenderScale = 1f, BillboardDistance = 55f, DetailBias = 1f, MinPixels = 1f, TriangleBudget = 20000 },
    ];

    /// <summary>The presets from the lowest to the highest; <see cref="Level"/> indexes them.</summary>
    public IReadOnlyList<QualityPreset> Presets { get; private set; } = DefaultPresets;

    /// <summary>Replaces the preset table (a game with its own levels); the level is kept within it.</summary>
    public void UsePresets(IReadOnlyList<QualityPreset> presets)
    {
        if (presets.Count == 0 || ReferenceEquals(presets, Presets)) return;
        Presets = presets;
        _level = Math.Clamp(_level, 0, presets.Count - 1);
        Changed?.Invoke();
    }

    public string[] Names => Presets.Select(p => p.Name).ToArray();
    public int Level
    {
        get => _level;
        set { int v = Math.Clamp(value, 0, Presets.Count - 1); if (v == _level) return; _level = v; Changed?.Invoke(); }
    }
    public string LevelName => Current.Name;
    public QualityPreset Current => Presets[_level];
    /// <summary>-1 draws as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>The size the world is drawn at before scaling to the window; 0 follows the window.</summary>
    public int RenderWidth { get; private set; }
    public int RenderHeight { get; private set; }
    public float ShadowDistance => Current.ShadowDistance;
    public float DrawDistance { get; set; } = 600f;
    /// <summary>The world picture's size as a share of the render resolution (0.25 to 1); the interface stays sharp.</summary>
    public float RenderScale => Math.Clamp(Current.RenderScale, 0.25f, 1f);
    /// <summary>The refresh rate asked for with the render resolution; 0 leaves the display's.</summary>
    public int RefreshRate { get; set; }
    public event Action? Changed;

    public void SetResolution(int width, int height)
    {
        RenderWidth = Math.Max(0, width);
        RenderHeight = Math.Max(0, height);
        Changed?.Invoke();
    }
}
