using System.Numerics;
using Raylib_cs;
using Saltmere.Engine;
using Mesh = Saltmere.Engine.Mesh;
using Material = Saltmere.Engine.Material;
using Transform = Saltmere.Engine.Transform;
using EngineColor = Saltmere.Engine.Color;
using EngineTexture = Saltmere.Engine.Texture2D;

namespace Saltmere.Desktop.Rendering;

/// <summary>
/// Draws a world from its main camera: the sky, then every running mesh renderer and terrain through
/// the lighting shader. Renderers that share a mesh and a look are gathered into one instanced draw,
/// so thousands of trees and rocks cost a handful of calls. Nothing is allocated per frame once the
/// scene's meshes are on the GPU.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int GlFloat = 0x1406;
    private readonly LitShader _shader = new();
    private readonly SkyPass _sky = new();
    private readonly DrawList _list = new();
    private readonly DrawList _casters;
    private readonly DrawList _overlay;
    private ShadowMap? _shadow;
    private bool _shadowFailed;
    private float _shadowDistance;
    private readonly Saltmere.Engine.Log _log;
    public const int ShadowMapSize = 1024;
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new();
    private readonly Dictionary<EngineTexture, (uint Id, int Version)> _textures = new();
    private readonly FramePicker _picker = new(LitShader.MaxLights);
    private Instance[] _upload = new Instance[256];
    private uint _instanceVbo;
    private int _instanceCapacity;

    public SceneRenderer(Saltmere.Engine.Log log)
    {
        _log = log;
        _casters = new DrawList(_list);
        _overlay = new DrawList(_list);
        if (!_shader.Ok) log.Error("The lighting shader failed to build; meshes will not be drawn");
        _list.MeshEvicted += m => { if (_meshes.Remove(m, out var g)) g.Dispose(); };
        _list.TerrainEvicted += t => t.Dispose();
        _list.TextureEvicted += t => { if (_textures.Remove(t, out var gpu)) Rlgl.UnloadTexture(gpu.Id); };
    }

    /// <summary>Draw calls and instances of the last frame, for the frame-rate overlay and measurements.</summary>
    public int DrawCalls { get; private set; }
    public int InstancesDrawn { get; private set; }
    /// <summary>Triangles sent last frame, the sun's depth pass included: the software rasteriser's real load.</summary>
    public long TrianglesDrawn { get; private set; }
    public long ShadowTriangles { get; private set; }
    /// <summary>The last frame's matrices (engine frame, row-vector), for passes that draw into the same picture.</summary>
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }
    public Camera? ActiveCamera { get; private set; }

    /// <summary>
    /// Draws into the current target of <paramref name="width"/> × <paramref name="height"/> pixels;
    /// <paramref name="aspect"/> is that of the window the picture ends up in (a lower render resolution is stretched to it).
    /// </summary>
    public void Render(World world, int width, int height, float aspect = 0f)
    {
        DrawCalls = 0; InstancesDrawn = 0; TrianglesDrawn = 0;
        var cam = Camera.Main(world);
        ActiveCamera = cam;
        var render = world.Render;
        if (cam == null)
        {
            Raylib.ClearBackground(ToRl(render.SkyTopColor));
            return;
        }

        var ct = cam.Transform;
        if (aspect <= 0f) aspect = width / (float)Math.Max(1, height);
        float far = MathF.Min(cam.FarClip, MathF.Max(world.Quality.DrawDistance, 1f));
        var view = ViewMath.View(ct.Position, ct.Rotation);
        var proj = ViewMath.Projection(cam.FieldOfView, aspect, cam.NearClip, far);
        var vp = view * proj;
        View = view; Projection = proj; ViewProjection = vp;
        var frustum = Frustum.FromViewProjection(vp);

        var lights = world.Running<Light>();
        var sun = FramePicker.Sun(render, lights);
        var sunDir = sun != null ? MathX.NormalizeSafe(sun.Transform.Forward) : -Vector3.UnitY;
        var sunColor = sun != null ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero;
        var second = FramePicker.Second(lights, sun);
        int lightCount = _picker.Pick(lights, ct.Position, frustum);

        float fogDensity = render.FogEnabled ? MathF.Max(0f, render.FogDensity) : 0f;
        float ppu = ViewMath.PixelsPerUnit(cam.FieldOfView, height);
        _cull = new CullParams(ct.Position, far, ppu, fogDensity, CullParams.MinPixelsFor(world.Quality));
        _list.Build(world, frustum, _cull, camera: cam);
        var overlay = OverlayCamera(world, cam);
        var overlayVp = overlay != null ? BuildOverlay(world, overlay, aspect, height) : Matrix4x4.Identity;

        float shadowRadius = world.Quality.ShadowDistance;
        _shadowDistance = shadowRadius;
        // The lowest quality draws without shadows: the sun's depth pass costs as much again in geometry.
        bool shadows = sun != null && sun.Shadows && shadowRadius > 0f && world.Quality.Level > 0 && ShadowsReady();
        var lightVp = Matrix4x4.Identity;
        if (shadows)
        {
            lightVp = ShadowMap.LightViewProjection(sunDir, ct.Position + ct.Forward * (shadowRadius * 0.5f), shadowRadius, ShadowMapSize);
            _casters.Build(world, Frustum.FromViewProjection(lightVp), new CullParams(ct.Position, float.MaxValue, ppu, 0f, 0f), castersOnly: true, camera: cam);
        }

        ShadowTriangles = 0;
        bool any = _shader.Ok && Upload(shadows, overlay != null);
        if (any && shadows) DrawShadows(lightVp, width, height);
        _sky.Draw(render, ct, cam.FieldOfView, aspect, width, height, -sunDir, sunColor);
        Rlgl.DrawRenderBatchActive();
        if (!any) return;

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(_shader.Id);
        LitShader.Set(_shader.ViewProjection, vp);
        LitShader.Set(_shader.CameraPosition, ct.Position);
        LitShader.Set(_shader.SunDirection, sunDir);
        LitShader.Set(_shader.SunColor, sunColor);
        LitShader.Set(_shader.SecondDirection, second != null ? MathX.NormalizeSafe(second.Transform.Forward) : -Vector3.UnitY);
        LitShader.Set(_shader.SecondColor, second != null ? Rgb(second.Color) * second.Intensity : Vector3.Zero);
        LitShader.Set(_shader.AmbientColor, Rgb(render.AmbientColor) * render.AmbientIntensity);
        var fog = render.FogColor;
        LitShader.Set(_shader.FogColor, new Vector4(fog.R, fog.G, fog.B, MathF.Max(0f, render.FogDensity)));
        LitShader.Set(_shader.FogOn, render.FogEnabled ? 1 : 0);
        LitShader.Set(_shader.LightCount, lightCount);
        LitShader.Set(_shader.LightPosition, _picker.Positions[..lightCount]);
        LitShader.Set(_shader.LightColor, _picker.Colors[..lightCount]);
        LitShader.Set(_shader.LightDirection, _picker.Directions[..lightCount]);
        LitShader.Set(_shader.Texture0, 0);
        LitShader.Set(_shader.SkyColor, Rgb(render.SkyHorizonColor));
        LitShader.Set(_shader.ShadowParams, shadows ? new Vector4(1f, 2f * shadowRadius / ShadowMapSize, shadowRadius * 0.75f, shadowRadius) : Vector4.Zero);
        if (shadows)
        {
            LitShader.Set(_shader.LightViewProjection, lightVp);
            LitShader.Set(_shader.ShadowMap, 1);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_shadow!.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }

        var batches = _list.Batches;
        for (int i = 0; i < batches.Count; i++) if (batches[i].Total > 0 && !batches[i].Look.Transparent) DrawBatch(batches[i], frustum);
        foreach (var d in _list.Terrains) DrawTerrain(d, frustum);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < batches.Count; i++) if (batches[i].Total > 0 && batches[i].Look.Transparent) DrawBatch(batches[i], frustum);
        Rlgl.EnableDepthMask();

        if (overlay != null) DrawOverlay(overlay, overlayVp);

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableBackfaceCulling();

        DrawLines(world.Debug, view, proj);
        Rlgl.DisableDepthTest();
    }

    private CullParams _cull;

    private GpuMesh MeshFor(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu) || gpu.Version != mesh.Version)
        {
            gpu?.Dispose();
            var info = _list.InfoFor(mesh);
            gpu = GpuMesh.Upload(mesh, info.Mid, info.Far);
            _meshes[mesh] = gpu;
        }
        return gpu;
    }

    /// <summary>The first running overlay camera other than the main one, or none.</summary>
    private static Camera? OverlayCamera(World world, Camera main)
    {
        foreach (var c in world.Running<Camera>()) if (c.m_Overlay && c != main) return c;
        return null;
    }

    /// <summary>
    /// The overlay camera's list and its matrix. Its depth is squeezed into the nearest sliver of the range,
    /// so what it draws stands in front of the whole world's picture yet still hides itself properly.
    /// </summary>
    private Matrix4x4 BuildOverlay(World world, Camera overlay, float aspect, int height)
    {
        var ot = overlay.Transform;
        var view = ViewMath.View(ot.Position, ot.Rotation);
        var proj = ViewMath.Projection(overlay.FieldOfView, aspect, overlay.NearClip, overlay.FarClip);
        var frustum = Frustum.FromViewProjection(view * proj);
        var cull = new CullParams(ot.Position, overlay.FarClip, ViewMath.PixelsPerUnit(overlay.FieldOfView, height), 0f, 0f);
        _overlay.Build(world, frustum, cull, camera: overlay);
        var squeeze = Matrix4x4.Identity;
        squeeze.M33 = OverlayDepthShare;
        squeeze.M43 = OverlayDepthShare - 1f;
        return view * proj * squeeze;
    }

    /// <summary>The share of the depth range the overlay's picture takes, at the near end.</summary>
    public const float OverlayDepthShare = 0.02f;

    private void DrawOverlay(Camera overlay, Matrix4x4 vp)
    {
        var batches = _overlay.Batches;
        if (batches.Count == 0) return;
        var frustum = Frustum.FromViewProjection(vp);
        LitShader.Set(_shader.ViewProjection, vp);
        LitShader.Set(_shader.CameraPosition, overlay.Transform.Position);
        // Held things are lit like the world around them, but neither fogged nor shadowed by it.
        LitShader.Set(_shader.FogOn, 0);
        LitShader.Set(_shader.ShadowParams, Vector4.Zero);
        for (int i = 0; i < batches.Count; i++) if (batches[i].Total > 0 && !batches[i].Look.Transparent) DrawBatch(batches[i], frustum);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < batches.Count; i++) if (batches[i].Total > 0 && batches[i].Look.Transparent) DrawBatch(batches[i], frustum);
        Rlgl.EnableDepthMask();
    }

    /// <summary>Packs every batch's instances into the shared instance buffer.</summary>
    private bool Upload(bool withCasters, bool withOverlay)
    {
        int total = _list.AssignOffsets();
        if (withCasters) total = _casters.AssignOffsets(total);
        if (withOverlay) total = _overlay.AssignOffsets(total);
        if (total == 0) return false;
        if (_upload.Length < total) Array.Resize(ref _upload, Math.Max(total, _upload.Length * 2));
        _list.CopyInstances(_upload);
        if (withCasters) _casters.CopyInstances(_upload);
        if (withOverlay) _overlay.CopyInstances(_upload);

        int stride = sizeof(Instance);
        if (total > _instanceCapacity)
        {
            if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
            _instanceCapacity = Math.Max(total, _instanceCapacity * 2);
            _instanceVbo = Rlgl.LoadVertexBuffer(null, _instanceCapacity * stride, true);
        }
        fixed (Instance* p = _upload) Rlgl.UpdateVertexBuffer(_instanceVbo, p, total * stride, 0);
        return true;
    }

    private void DrawBatch(Batch b, Frustum frustum)
    {
        var k = b.Look;
        SetMaterial(k.Texture, k.Unlit, k.NoFog, k.DoubleSided, k.Emission, k.Smoothness);
        DrawBatchGeometry(b, frustum);
    }

    private void DrawBatchGeometry(Batch b, Frustum frustum)
    {
        var gpu = MeshFor(b.Mesh);
        foreach (var chunk in gpu.Chunks)
        {
            // A lone instance of a big mesh can skip the chunks out of view.
            if (b.Count == 1 && gpu.Chunks.Length > 1)
            {
                var c = Vector3.Transform(chunk.Center, b.Items[0].Model);
                if (!frustum.Intersects(c, chunk.Radius * DrawList.MaxScale(b.Items[0].Model))) continue;
            }
            if (b.Count > 0) DrawChunk(chunk, b.Offset, b.Count);
        }
        if (b.MidCount > 0 && gpu.Mid != null) DrawChunk(gpu.Mid, b.MidOffset, b.MidCount);
        if (b.FarCount > 0 && gpu.Far != null) DrawChunk(gpu.Far, b.FarOffset, b.FarCount);
    }

    private void DrawTerrain(in TerrainDraw d, Frustum frustum)
    {
        var m = d.Material;
        SetMaterial(m?.Texture, m?.Unlit ?? false, m?.NoFog ?? false, m?.DoubleSided ?? false, m?.Emission ?? EngineColor.Black, MathX.Clamp01(m?.Smoothness ?? 0f));
        DrawTerrainTiles(d, frustum, float.MaxValue, 0);
    }

    /// <summary>The tiles in view, each at the level of detail its distance from the camera asks for.</summary>
    private void DrawTerrainTiles(in TerrainDraw d, Frustum frustum, float maxDistance, int coarser)
    {
        var tiles = d.Tiles;
        for (int i = 0; i < tiles.TileCount; i++)
        {
            var c = Vector3.Transform(tiles.TileCenter(i), d.Model);
            float r = tiles.TileRadius(i);
            float dist = MathF.Max(0f, Vector3.Distance(c, _cull.Eye) - r);
            if (dist > _cull.Far || dist > maxDistance) continue;
            // Built before the view test: a tile that the turning sun brings into its picture is then ready, not built mid-game.
            var chunk = tiles.Chunk(i, Math.Min(tiles.LevelFor(dist) + coarser, TerrainTiles.Levels - 1));
            if (frustum.Intersects(c, r)) DrawChunk(chunk, d.Offset, 1);
        }
    }

    private bool ShadowsReady()
    {
        if (_shadow != null) return true;
        if (_shadowFailed) return false;
        _shadow = new ShadowMap(ShadowMapSize);
        if (_shadow.Ok) return true;
        _log.Warning("Sun shadows are unavailable on this graphics driver; drawing without them");
        _shadow.Dispose();
        _shadow = null;
        _shadowFailed = true;
        return false;
    }

    /// <summary>The casters' depth as the sun sees them, into the shadow map; the current target is restored after.</summary>
    private void DrawShadows(Matrix4x4 lightVp, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        long before = TrianglesDrawn;
        uint previous = Rlgl.GetActiveFramebuffer();
        Rlgl.EnableFramebuffer(_shadow!.Framebuffer);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_shadow.ShaderId);
        _shadow.SetViewProjection(lightVp);
        var frustum = Frustum.FromViewProjection(lightVp);
        var batches = _casters.Batches;
        for (int i = 0; i < batches.Count; i++) if (batches[i].Total > 0) DrawBatchGeometry(batches[i], frustum);
        // Hills only shade what lies near the camera; far tiles are left out of the sun's picture.
        foreach (var d in _casters.Terrains) DrawTerrainTiles(d, frustum, _shadowDistance * 2f, coarser: 1);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        ShadowTriangles = TrianglesDrawn - before;
        if (previous != 0) Rlgl.EnableFramebuffer(previous); else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private void SetMaterial(EngineTexture? texture, bool unlit, bool noFog, bool doubleSided, EngineColor emission, float smoothness)
    {
        LitShader.Set(_shader.MaterialFlags, new Vector4(unlit ? 1 : 0, noFog ? 1 : 0, doubleSided ? 1 : 0, smoothness));
        LitShader.Set(_shader.Emission, Rgb(emission));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture != null ? TextureFor(texture) : Rlgl.GetTextureIdDefault());
        if (doubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws one chunk for <paramref name="count"/> instances starting at <paramref name="first"/> in the instance buffer.</summary>
    private void DrawChunk(GpuMesh.Chunk chunk, int first, int count)
    {
        int stride = sizeof(Instance);
        int offset = first * stride;
        Rlgl.EnableVertexArray(chunk.Vao);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        for (uint i = 0; i < 4; i++)
        {
            uint loc = LitShader.InstanceTransformLocation + i;
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, stride, offset + (int)i * 16);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.SetVertexAttribute(LitShader.InstanceColorLocation, 4, GlFloat, false, stride, offset + 64);
        Rlgl.EnableVertexAttribute(LitShader.InstanceColorLocation);
        Rlgl.SetVertexAttributeDivisor(LitShader.InstanceColorLocation, 1);
        Rlgl.DrawVertexArrayElementsInstanced(0, chunk.IndexCount, null, count);
        DrawCalls++;
        InstancesDrawn += count;
        TrianglesDrawn += (long)chunk.IndexCount / 3 * count;
    }

    private uint TextureFor(EngineTexture tex)
    {
        if (_textures.TryGetValue(tex, out var t) && t.Version == tex.Version) return t.Id;
        if (t.Id != 0) Rlgl.UnloadTexture(t.Id);
        uint id;
        if (TextureData.ExistingFile(tex) is { } file) id = Raylib.LoadTexture(file).Id;
        else
        {
            var bytes = TextureData.Rgba8(tex);
            fixed (byte* p = bytes) id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        const int wrapS = 0x2802, wrapT = 0x2803, repeat = 0x2901, magFilter = 0x2800, minFilter = 0x2801, linear = 0x2601;
        Rlgl.TextureParameters(id, wrapS, repeat);
        Rlgl.TextureParameters(id, wrapT, repeat);
        Rlgl.TextureParameters(id, magFilter, linear);
        Rlgl.TextureParameters(id, minFilter, linear);
        _textures[tex] = (id, tex.Version);
        return id;
    }

    private static void DrawLines(DebugDraw debug, Matrix4x4 view, Matrix4x4 proj)
    {
        if (debug.Lines.Count == 0) return;
        var saved = ImmediateMatrices.Set(view, proj);
        Rlgl.DisableDepthTest();
        var lines = debug.Lines;
        for (int i = 0; i < lines.Count; i++) Raylib.DrawLine3D(lines[i].A, lines[i].B, ToRl(lines[i].Color));
        saved.Restore();
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);
    private static Raylib_cs.Color ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        foreach (var g in _meshes.Values) g.Dispose();
        _meshes.Clear();
        foreach (var t in _list.AllTerrainTiles) t.Dispose();
        foreach (var (id, _) in _textures.Values) Rlgl.UnloadTexture(id);
        _textures.Clear();
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _shadow?.Dispose();
        _sky.Dispose();
        _shader.Dispose();
    }
}
