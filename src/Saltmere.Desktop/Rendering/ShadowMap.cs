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

    public ShadowMap(int size)
    {
        Size = size;
        Framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(Framebuffer);
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(Framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ok = Rlgl.FramebufferComplete(Framebuffer);
        Rlgl.DisableFramebuffer();
        const int compareMode = 0x884C, none = 0, wrapS = 0x2802, wrapT = 0x2803, clampToEdge = 0x812F, magFilter = 0x2800, minFilter = 0x2801, nearest = 0x2600;
        Rlgl.TextureParameters(DepthTexture, compareMode, none);
        Rlgl.TextureParameters(DepthTexture, wrapS, clampToEdge);
        Rlgl.TextureParameters(DepthTexture, wrapT, clampToEdge);
        Rlgl.TextureParameters(DepthTexture, magFilter, nearest);
        Rlgl.TextureParameters(DepthTexture, minFilter, nearest);
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _viewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");
        Ok &= _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
    }

    public int Size { get; }
    public uint Framebuffer { get; }
    public uint DepthTexture { get; }
    public bool Ok { get; }
    public uint ShaderId => _shader.Id;
    public int ViewProjectionLocation => _viewProjection;

    /// <summary>
    /// The sun's view and projection over a square of half-width <paramref name="radius"/> around
    /// <paramref name="center"/>, snapped to whole texels so the shadow edges do not crawl as the camera moves.
    /// </summary>
    public static Matrix4x4 LightViewProjection(Vector3 sunDirection, Vector3 center, float radius, int size, float depthAbove = 120f)
    {
        var dir = MathX.NormalizeSafe(sunDirection);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = MathX.LookRotation(dir, up);
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
        // On the texel grid, so shadow edges do not crawl while the camera moves.
        var c = Vector3.Transform(center, toLight);
        float texel = 2f * radius / size;
        c.X = MathF.Round(c.X / texel) * texel;
        c.Y = MathF.Round(c.Y / texel) * texel;
        float near = c.Z - radius - depthAbove, far = c.Z + radius;
        var view = toLight * Matrix4x4.CreateTranslation(-c.X, -c.Y, 0f);
        var proj = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        return view * proj;
    }

    public void SetViewProjection(Matrix4x4 m) => LitShader.Set(_viewProjection, m);

    public void Dispose()
    {
        Raylib.UnloadShader(_shader);
        // Unloading the framebuffer deletes its depth texture too.
        Rlgl.UnloadFramebuffer(Framebuffer);
    }
}
