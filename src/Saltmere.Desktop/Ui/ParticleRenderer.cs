/*
 * Draws particles as textured quads through rlgl. The first Draw builds view and projection
 * matrices from the scene renderer's active camera and passes them to the second, which sets the
 * render state, emits one quad per visible particle and puts the state back. The quads share one
 * dot texture, created on the first draw that has particle systems and kept until Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Saltmere.Desktop.Rendering;
using Saltmere.Engine;
using Saltmere.Engine.Particles;

namespace Saltmere.Desktop.Ui;

/// <summary>
/// Draws every live particle as a soft camera-facing quad, depth-tested against the scene the
/// renderer just drew (so walls hide sparks) without writing depth.
/// </summary>
public sealed class ParticleRenderer : IOverlay, IDisposable
{
    /// <summary>
    /// Asked again on each draw; while it gives null, nothing is drawn.
    /// </summary>
    private readonly Func<SceneRenderer?> _scene;
    private Raylib_cs.Texture2D _dot;
    private bool _dotReady;

    public ParticleRenderer(Func<SceneRenderer?> scene) => _scene = scene;

    public void Draw(World world, int width, int height)
    {
        var cam = _scene()?.ActiveCamera;
        if (cam == null || !cam.IsAlive()) return;
        var ct = cam.Transform;
        // The nearer limit wins: a far clip of 1000 with a draw distance of 300 gives 300. Depth
        // values compare correctly only if the scene was drawn with the same planes.
        float far = MathF.Min(cam.FarClip, MathF.Max(world.Quality.DrawDistance, 1f));
        var view = ViewMath.View(ct.Position, ct.Rotation);
        var proj = ViewMath.Projection(cam.FieldOfView, width / (float)Math.Max(1, height), cam.NearClip, far);
        Draw(world, view, proj, ct.Right, ct.Up);
    }

    /// <summary>Draws the particles of <paramref name="world"/> with the 3D pass's matrices and the camera's right and up axes.</summary>
    public void Draw(World world, Matrix4x4 view, Matrix4x4 projection, Vector3 right, Vector3 up)
    {
        var sim = world.GetSystem<ParticleSimulation>();
        if (sim == null || sim.Systems.Count == 0) return;
        EnsureDot();
        var saved = ImmediateMatrices.Set(view, projection);
        Rlgl.EnableDepthTest();
        // With depth writes on, the transparent corners of a near particle would cut holes in
        // those drawn behind it later.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_dot.Id);
        foreach (var ps in sim.Systems)
        {
            if (ps.ParticleCount == 0) continue;
            var tint = ps.m_Material?.Color ?? Engine.Color.White;
            foreach (ref readonly var p in ps.Particles)
            {
                var c = p.Color * tint;
                // An alpha of 0.004 is about one step of 255, too faint to be worth a quad.
                if (c.A <= 0.004f || p.Size <= 0f) continue;
                var at = ps.WorldPosition(p);
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                // Makes room for the four corners before Begin, so a full batch is flushed between
                // quads and not inside one.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                Rlgl.TexCoord2f(0, 0); Vertex(at - r + u);
                Rlgl.TexCoord2f(0, 1); Vertex(at - r - u);
                Rlgl.TexCoord2f(1, 1); Vertex(at + r - u);
                Rlgl.TexCoord2f(1, 0); Vertex(at + r + u);
                Rlgl.End();
            }
        }
        saved.Restore();
        // These are the states raylib's 2D drawing expects, so overlays drawn later aren't
        // depth-tested.
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private void EnsureDot()
    {
        if (_dotReady) return;
        var img = Raylib.GenImageGradientRadial(32, 32, 0.1f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        _dotReady = true;
    }

    public void Dispose()
    {
        if (_dotReady) Raylib.UnloadTexture(_dot);
        _dotReady = false;
    }
}
