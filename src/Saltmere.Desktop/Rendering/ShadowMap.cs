using System.Numerics;
using Raylib_cs;
using Saltmere.Engine;

namespace Saltmere.Desktop.Rendering;

/// <summary>
/// The sun's shadow: a depth picture of the world seen from the sun, over a square around the camera
/// <see cref="QualitySettings.ShadowDistance"/> metres wide each way. The lighting shader compares
/// against it; shadows fade out towards the edge of that square.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceModel;
        uniform mat4 viewProjection;
        void main() { gl_Position = viewProjection * (instanceModel * vec4(vertexPosition, 1.0)); }
        """;

    private const string Fragment = """
        #version 330
        void main() { }
        """;

    private readonly Shader _shader;
    private readonly int _viewProjection;

    /// <param name="hardwareCompare">Ask the sampler to compare depths; <see cref="HardwareCompare"/> tells whether it does.</param>
    internal ShadowMap(int size, GlCalls gl, bool hardwareCompare)
    {
        Size = size;
        Framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(Framebuffer);
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(Framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ok = Rlgl.FramebufferComplete(Framebuffer);
        Rlgl.DisableFramebuffer();
        const int wrapS = 0x2802, wrapT = 0x2803, clampToEdge = 0x812F, magFilter = 0x2800, minFilter = 0x2801, linear = 0x2601, nearest = 0x2600;
        Rlgl.TextureParameters(DepthTexture, wrapS, clampToEdge);
        Rlgl.TextureParameters(DepthTexture, wrapT, clampToEdge);
        // Where the sampler may compare depths itself, it also blends the four nearest texels' results in one lookup.
        const int compareMode = 0x884C, compareToTexture = 0x884E, compareFunc = 0x884D, lessOrEqual = 0x0203;
        HardwareCompare = hardwareCompare && gl.TexParameter(DepthTexture, compareMode, compareToTexture) && gl.TexParameter(DepthTexture, compareFunc, lessOrEqual);
        Rlgl.TextureParameters(DepthTexture, magFilter, HardwareCompare ? linear : nearest);
        Rlgl.TextureParameters(DepthTexture, minFilter, HardwareCompare ? linear : nearest);
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _viewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");
        Ok &= _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
    }

    public int Size { get; }
    /// <summary>The depth texture is read through a comparing sampler (the lighting shader must be built to match).</summary>
    public bool HardwareCompare { get; }
    public uint Framebuffer { get; }
    public uint DepthTexture { get; }
    public bool Ok { get; }
    public uint ShaderId => _shader.Id;
    public int ViewProjectionLocation => _viewProjection;

    /// <summary>
    /// The sun's view and projection over a square of half-width <paramref name="radius"/> around
    /// <paramref name="center"/>, snapped to whole texels so the shadow edges do not crawl as the camera moves.
    /// With <paramref name="snapTexels"/> above 1 the square moves in steps of that many texels (depth too),
    /// so it stays the same while the camera moves within a step and the map need not be redrawn.
    /// </summary>
    public static Matrix4x4 LightViewProjection(Vector3 sunDirection, Vector3 center, float radius, int size, float depthAbove = DepthAbove, int snapTexels = 1)
    {
        var dir = MathX.NormalizeSafe(sunDirection);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = MathX.LookRotation(dir, up);
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
        // On the texel grid, so shadow edges do not crawl while the camera moves.
        var c = Vector3.Transform(center, toLight);
        float step = 2f * radius / size * Math.Max(1, snapTexels);
        c.X = MathF.Round(c.X / step) * step;
        c.Y = MathF.Round(c.Y / step) * step;
        if (snapTexels > 1) c.Z = MathF.Round(c.Z / step) * step;
        float near = c.Z - radius - depthAbove, far = c.Z + radius;
        var view = toLight * Matrix4x4.CreateTranslation(-c.X, -c.Y, 0f);
        var proj = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        return view * proj;
    }

    /// <summary>How far above the shadowed square the map still sees casters (hills between it and the sun).</summary>
    public const float DepthAbove = 120f;

    /// <summary>The map's depth (0 to 1) per metre along the sun, for a square of half-width <paramref name="radius"/>.</summary>
    public static float DepthPerMetre(float radius, float depthAbove = DepthAbove) => 1f / (2f * radius + depthAbove);

    public void SetViewProjection(Matrix4x4 m) => LitShader.Set(_viewProjection, m);

    public void Dispose()
    {
        Raylib.UnloadShader(_shader);
        // Unloading the framebuffer deletes its depth texture too.
        Rlgl.UnloadFramebuffer(Framebuffer);
    }
}
