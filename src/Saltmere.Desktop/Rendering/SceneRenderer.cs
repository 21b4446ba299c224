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
/// Draws a world from its main camera: every running mesh renderer and terrain through the lighting
/// shader, then the sky where they left the picture empty, then what is see-through. Renderers that share
/// a mesh and a look are gathered into one instanced draw, so thousands of trees and rocks cost a handful
/// of calls. Each pass ends with a flush: a software rasteriser then draws one pass on its worker threads
/// while the next is being sent, which on such machines nearly halves the frame. Nothing is allocated per
/// frame once the scene's meshes are on the GPU.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int GlFloat = 0x1406;
    private readonly GlCalls _gl = new();
    private readonly LitShader _shader, _vertexLit, _billboardShader;
    private LitShader _current;
    private readonly SkyPass _sky = new();
    private readonly WaterPass _water = new();
    private readonly List<Water> _waters = new();
    private readonly DrawList _list = new();
    private readonly DrawList _casters;
    private readonly DrawList _overlay;
    private ShadowMap? _shadow;
    private bool _shadowFailed;
    private float _shadowDistance;
    private readonly Log _log;
    public const int ShadowMapSize = 1024;
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new();
    private readonly Dictionary<EngineTexture, (uint Id, int Version)> _textures = new();
    private readonly FramePicker _picker = new(LitShader.MaxLights);
    private Instance[] _upload = new Instance[256];
    private uint _instanceVbo;
    private int _instanceCapacity;

    public SceneRenderer(Log log)
    {
        _log = log;
        _shader = new LitShader(_gl.Available);
        _vertexLit = new LitShader(_gl.Available, LitShader.Variant.VertexLit);
        _billboardShader = new LitShader(_gl.Available, LitShader.Variant.Billboard);
        _current = _shader;
        _casters = new DrawList(_list);
        _overlay = new DrawList(_list);
        if (!_shader.Ok || !_vertexLit.Ok || !_billboardShader.Ok) log.Error("The lighting shader failed to build; meshes will not be drawn");
        _list.MeshEvicted += m => { if (_meshes.Remove(m, out var g)) g.Dispose(); };
        _list.TerrainEvicted += t => t.Dispose();
        _list.TextureEvicted += t => { if (_textures.Remove(t, out var gpu)) Rlgl.UnloadTexture(gpu.Id); };
    }

    /// <summary>Draw calls and instances of the last frame, for the frame-rate overlay and measurements.</summary>
    public int DrawCalls { get; private set; }
    public int InstancesDrawn { get; private set; }
    /// <summary>The bias on detail the triangle budget asks for at the moment (1 when the view is within it).</summary>
    public float DetailBudgetBias => MathF.Max(1f, _budget.Bias);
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

        _waters.Clear();
        foreach (var water in world.Running<Water>()) _waters.Add(water);
        var under = WaterAbove(ct.Position);
        // Seen from above, what lies under deep water cannot be made out: it is left undrawn.
        _hideBelow = under == null ? DeepestSeenLevel() : float.MinValue;
        float fogDensity = under != null ? UnderwaterFogDensity : render.FogEnabled ? MathF.Max(0f, render.FogDensity) : 0f;
        var quality = world.Quality.Current;
        // Detail follows the window's pixels, not the render target's: a lower render scale blurs, it does not coarsen.
        float ppu = ViewMath.PixelsPerUnit(cam.FieldOfView, height) / MathF.Max(0.25f, quality.RenderScale);
        _cull = CullParams.For(quality, ct.Position, far, ppu, fogDensity, _budget.Bias);
        _list.Build(world, frustum, _cull, camera: cam);
        var overlay = OverlayCamera(world, cam);
        var overlayVp = overlay != null ? BuildOverlay(world, overlay, aspect, height) : Matrix4x4.Identity;

        float shadowRadius = quality.ShadowDistance;
        _shadowDistance = shadowRadius;
        bool shadows = sun != null && sun.Shadows && shadowRadius > 0f && ShadowsReady();
        bool redrawShadows = false;
        var lightVp = Matrix4x4.Identity;
        if (shadows)
        {
            lightVp = ShadowView(sunDir, ct, shadowRadius);
            _casters.Build(world, Frustum.FromViewProjection(lightVp), new CullParams(ct.Position, float.MaxValue, ppu, 0f, 0f), castersOnly: true, camera: cam);
            redrawShadows = _shadowCache.NeedsRedraw(lightVp, _casters);
        }
        else _shadowCache.Invalidate();

        ShadowTriangles = 0;
        bool any = _shader.Ok && _vertexLit.Ok && _billboardShader.Ok && Upload(redrawShadows, overlay != null);
        if (any && redrawShadows) DrawShadows(lightVp, width, height);
        if (!any)
        {
            _sky.Draw(render, ct, cam.FieldOfView, aspect, width, height, -sunDir, sunColor);
            Rlgl.DrawRenderBatchActive();
            return;
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _frame = new FrameUniforms
        {
            ViewProjection = vp, Eye = ct.Position, SunDirection = sunDir, SunColor = sunColor,
            SecondDirection = second != null ? MathX.NormalizeSafe(second.Transform.Forward) : -Vector3.UnitY,
            SecondColor = second != null ? Rgb(second.Color) * second.Intensity : Vector3.Zero,
            Ambient = Rgb(render.AmbientColor) * render.AmbientIntensity,
            Fog = under != null ? new Vector4(UnderwaterFog(under), UnderwaterFogDensity) : new Vector4(render.FogColor.R, render.FogColor.G, render.FogColor.B, MathF.Max(0f, render.FogDensity)),
            FogOn = render.FogEnabled || under != null, ViewTint = under != null ? UnderwaterTint : Vector3.One,
            LightCount = lightCount, SkyColor = Rgb(render.SkyHorizonColor),
            ShadowParams = shadows ? new Vector4(Math.Max(1, quality.ShadowTaps), 2f * shadowRadius / ShadowMapSize, shadowRadius * 0.75f, shadowRadius) : Vector4.Zero,
            ShadowDepthScale = ShadowMap.DepthPerMetre(shadowRadius), LightViewProjection = lightVp,
        };
        (_frame.SkyFill, _frame.GroundFill) = AmbientFill(render);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_shadow!.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        Use(_vertexLit);

        var batches = _list.Batches;
        // The ground first, near to far: it hides most of what stands behind hills, so less of it is shaded.
        foreach (var d in _list.Terrains) if (LitShader.SuitsVertexLit(Look.Of(d.Material))) DrawTerrain(d, frustum);
        _gl.Flush();
        for (int i = 0; i < batches.Count; i++) if (batches[i].Total > 0 && LitShader.SuitsVertexLit(batches[i].Look)) DrawBatch(batches[i], frustum);
        Use(_shader);
        foreach (var d in _list.Terrains) if (!LitShader.SuitsVertexLit(Look.Of(d.Material))) DrawTerrain(d, frustum);
        for (int i = 0; i < batches.Count; i++)
        {
            var k = batches[i].Look;
            if (batches[i].Total > 0 && !k.Transparent && !k.Billboard && !LitShader.SuitsVertexLit(k)) DrawBatch(batches[i], frustum);
        }
        _gl.Flush();
        // Far trees' pictures last of the solid things, through their own shader: their cut-out edges need their
        // pixels shaded before the depth test can keep them, so the fewer of those pixels still in view, the better.
        Use(_billboardShader);
        for (int i = 0; i < batches.Count; i++) if (batches[i].Total > 0 && batches[i].Look.Billboard) DrawBatch(batches[i], frustum);
        Rlgl.DisableDepthMask();
        // The sky after the ground and everything on it: only the pixels they left empty pay for it.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableBackfaceCulling();
        _sky.Draw(render, ct, cam.FieldOfView, aspect, width, height, -sunDir, sunColor, under != null ? new Vector3(_frame.Fog.X, _frame.Fog.Y, _frame.Fog.Z) : null, _frame.ViewTint);
        Rlgl.DrawRenderBatchActive();
        _gl.Flush();
        Rlgl.EnableShader(_shader.Id);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_shadow!.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        DrawWaters(world, render, under != null);
        Use(_shader);
        for (int i = 0; i < batches.Count; i++) if (batches[i].Total > 0 && batches[i].Look.Transparent) DrawBatch(batches[i], frustum);
        _gl.Flush();
        Rlgl.EnableDepthMask();

        if (overlay != null) DrawOverlay(overlay, overlayVp);

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableBackfaceCulling();

        _budget.Next(TrianglesDrawn - ShadowTriangles, quality.TriangleBudget);
        DrawLines(world.Debug, view, proj);
        Rlgl.DisableDepthTest();
    }

    private CullParams _cull;
    private FrameUniforms _frame;
    private float _hideBelow = float.MinValue;

    /// <summary>Under water the view closes in within a few metres and takes the water's colour.</summary>
    public const float UnderwaterFogDensity = 0.075f;
    public static readonly Vector3 UnderwaterTint = new(0.62f, 0.88f, 0.92f);

    /// <summary>The water whose surface is above this point, if any.</summary>
    private Water? WaterAbove(Vector3 p)
    {
        foreach (var w in _waters) if (w.Covers(p) && p.Y < w.Level) return w;
        return null;
    }

    /// <summary>
    /// The height under which nothing can be seen from above any water: the depth where the water has become all
    /// but opaque, looking straight down. Nothing to hide without water.
    /// </summary>
    private float DeepestSeenLevel()
    {
        float level = float.MinValue;
        foreach (var w in _waters) level = MathF.Max(level, w.Level - HiddenDepths * MathF.Max(0.1f, w.m_ClearDepth));
        return level;
    }

    /// <summary>Clear depths after which water lets through under 2 % of what lies under it.</summary>
    public const float HiddenDepths = 4f;

    private static Vector3 UnderwaterFog(Water w)
    {
        var c = w.m_Material?.Color ?? new EngineColor(0.1f, 0.3f, 0.4f);
        return new Vector3(c.R, c.G, c.B) * 0.8f + new Vector3(0.01f, 0.03f, 0.04f);
    }

    private void DrawWaters(World world, RenderSettings render, bool underwater)
    {
        if (_waters.Count == 0 || !_water.Ok) return;
        var f = new WaterPass.Frame
        {
            ViewProjection = _frame.ViewProjection, Eye = _frame.Eye, ViewTint = _frame.ViewTint, Fog = _frame.Fog, FogOn = _frame.FogOn,
            SunDirection = render.Sun?.Transform.Forward is { } sd ? MathX.NormalizeSafe(sd) : _frame.SunDirection,
            SunColor = render.Sun is { IsActiveAndEnabled: true } sun ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero,
            SkyTop = Rgb(render.SkyTopColor), SkyHorizon = Rgb(render.SkyHorizonColor), Underwater = underwater,
            Daylight = Math.Clamp((_frame.SunColor.Length() + _frame.SecondColor.Length()) * 0.8f + 0.12f, 0f, 1f),
            Time = (float)(world.Time.Time % 3600.0),
        };
        foreach (var w in _waters) TrianglesDrawn += _water.Draw(w, f);
    }

    /// <summary>What every draw of the frame shares: the camera, the lights, the fog and the sun's shadow.</summary>
    private struct FrameUniforms
    {
        public Matrix4x4 ViewProjection, LightViewProjection;
        public Vector3 Eye, SunDirection, SunColor, SecondDirection, SecondColor, Ambient, SkyFill, GroundFill, SkyColor, ViewTint;
        public Vector4 Fog, ShadowParams;
        public bool FogOn;
        public int LightCount;
        public float ShadowDepthScale;
    }

    private int _lightsSet = -1;

    /// <summary>Switches to one of the shader's builds and hands it the frame's uniforms.</summary>
    private void Use(LitShader shader)
    {
        Rlgl.EnableShader(shader.Id);
        _current = shader;
        ApplyFrame(shader);
    }

    /// <summary>The frame's lamps and fires for a draw inside this box, or none when none of them reaches it: far pixels skip the light loop.</summary>
    private void LightsFor(Vector3 min, Vector3 max)
    {
        int count = 0;
        var positions = _picker.Positions;
        for (int i = 0; i < _frame.LightCount; i++)
        {
            var p = new Vector3(positions[i].X, positions[i].Y, positions[i].Z);
            if (Vector3.DistanceSquared(Vector3.Clamp(p, min, max), p) < positions[i].W * positions[i].W) { count = _frame.LightCount; break; }
        }
        if (count == _lightsSet) return;
        _lightsSet = count;
        LitShader.Set(_current.LightCount, count);
    }

    private void ApplyFrame(LitShader s)
    {
        _lightsSet = -1;
        ref readonly var f = ref _frame;
        LitShader.Set(s.ViewProjection, f.ViewProjection);
        LitShader.Set(s.CameraPosition, f.Eye);
        LitShader.Set(s.SunDirection, f.SunDirection);
        LitShader.Set(s.SunColor, f.SunColor);
        LitShader.Set(s.SecondDirection, f.SecondDirection);
        LitShader.Set(s.SecondColor, f.SecondColor);
        // The scene's ambient takes 0.7 + 0.3 of the normal's height, the fill runs from the ground's below to the sky's above.
        LitShader.Set(s.AmbientBase, f.Ambient * 0.7f + (f.SkyFill + f.GroundFill) * 0.5f);
        LitShader.Set(s.AmbientTilt, f.Ambient * 0.3f + (f.SkyFill - f.GroundFill) * 0.5f);
        LitShader.Set(s.FogColor, f.Fog);
        LitShader.Set(s.FogOn, f.FogOn ? 1 : 0);
        LitShader.Set(s.LightCount, f.LightCount);
        LitShader.Set(s.LightPosition, _picker.Positions[..f.LightCount]);
        LitShader.Set(s.LightColor, _picker.Colors[..f.LightCount]);
        LitShader.Set(s.LightDirection, _picker.Directions[..f.LightCount]);
        LitShader.Set(s.Texture0, 0);
        LitShader.Set(s.SkyColor, f.SkyColor);
        LitShader.Set(s.ShadowParams, f.ShadowParams);
        LitShader.Set(s.ShadowDepthScale, f.ShadowDepthScale);
        LitShader.Set(s.ViewTint, f.ViewTint);
        if (f.ShadowParams.X > 0f)
        {
            LitShader.Set(s.LightViewProjection, f.LightViewProjection);
            LitShader.Set(s.ShadowMap, 1);
        }
    }
    private TriangleBudget _budget;
    private readonly ShadowCache _shadowCache = new();
    private Vector3 _shadowSun;

    /// <summary>Moves of the shadowed square, in shadow texels: it stays put while the camera moves within one.</summary>
    public const int ShadowSnapTexels = 64;
    /// <summary>The sun's direction the map was drawn for is kept until the sun has turned further than this (degrees).</summary>
    public const float ShadowSunStep = 0.1f;

    /// <summary>The sun's view of the square ahead of the camera; the same matrix frame after frame until the sun or the camera has moved enough to matter.</summary>
    private Matrix4x4 ShadowView(Vector3 sunDir, Transform camera, float radius)
    {
        if (_shadowSun == Vector3.Zero || Vector3.Dot(_shadowSun, sunDir) < MathF.Cos(ShadowSunStep * MathX.Deg2Rad)) _shadowSun = sunDir;
        var ahead = MathX.NormalizeSafe(camera.Forward with { Y = 0f });
        return ShadowMap.LightViewProjection(_shadowSun, camera.Position + ahead * (radius * 0.5f), radius, ShadowMapSize, snapTexels: ShadowSnapTexels);
    }

    /// <summary>
    /// Light from the sky dome and the ground on top of the scene's ambient: some of the sky's own colour, never
    /// less than a faint night glow, so a face that neither sun nor moon reaches is dim rather than black.
    /// </summary>
    public static (Vector3 Sky, Vector3 Ground) AmbientFill(RenderSettings render)
    {
        // The glow low in the sky lights the ground at dusk, when sun and moon are both down.
        var night = new Vector3(0.1f, 0.11f, 0.15f);
        var sky = Vector3.Max(Rgb(render.SkyTopColor) * 0.25f + Rgb(render.SkyHorizonColor) * 0.06f, night);
        var ground = Vector3.Max(Rgb(render.SkyHorizonColor) * 0.15f, night * 0.6f);
        return (sky, ground);
    }

    private GpuMesh MeshFor(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu) || gpu.Version != mesh.Version)
        {
            gpu?.Dispose();
            var info = _list.InfoFor(mesh);
            gpu = GpuMesh.Upload(mesh, info.Mid, info.Far, info.Tiny);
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
        if (b.BoundsMax.Y < _hideBelow) return;
        LightsFor(b.BoundsMin, b.BoundsMax);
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
        if (b.TinyCount > 0 && gpu.Tiny != null) DrawChunk(gpu.Tiny, b.TinyOffset, b.TinyCount);
    }

    private void DrawTerrain(in TerrainDraw d, Frustum frustum)
    {
        var m = d.Material;
        SetMaterial(m?.Texture, m?.Unlit ?? false, m?.NoFog ?? false, m?.DoubleSided ?? false, m?.Emission ?? EngineColor.Black, MathX.Clamp01(m?.Smoothness ?? 0f));
        DrawTerrainTiles(d, frustum, float.MaxValue, 0);
    }

    /// <summary>
    /// The ground in view, each tile at the level of detail its distance from the camera asks for, nearest first;
    /// a block whose nearest point is far enough for the coarse levels goes as one piece.
    /// </summary>
    private void DrawTerrainTiles(in TerrainDraw d, Frustum frustum, float maxDistance, int coarser)
    {
        var tiles = d.Tiles;
        var eye = _cull.Eye - d.Model.Translation;
        float limit = MathF.Min(_cull.Far, maxDistance);
        float bias = _cull.DetailBias;
        const int coarsest = TerrainTiles.Levels - 1;
        int n = 0;
        for (int b = 0; b < tiles.BlockCount; b++)
        {
            float bd = tiles.BlockDistance(b, eye);
            if (bd > limit || !frustum.Intersects(tiles.BlockCenter(b) + d.Model.Translation, tiles.BlockRadius(b))) continue;
            int blockLevel = tiles.KeepBlockShape(b, Math.Min(tiles.LevelFor(_cull.DetailDistance(bd), bias) + coarser, coarsest), bd, _cull.PixelsPerUnit, GroundErrorPixels);
            if (blockLevel >= TerrainTiles.BlockLevel)
            {
                Queue(ref n, bd, tiles.BlockChunk(b, blockLevel), tiles.BlockBounds(b), d.Model.Translation);
                continue;
            }
            var (first, across, down) = tiles.BlockSpan(b);
            for (int z = 0; z < down; z++)
                for (int x = 0; x < across; x++)
                {
                    int i = first + z * tiles.TilesPerSide + x;
                    float dist = tiles.TileDistance(i, eye);
                    if (dist > limit || !frustum.Intersects(tiles.TileCenter(i) + d.Model.Translation, tiles.TileRadius(i))) continue;
                    int level = tiles.KeepShape(i, Math.Min(tiles.LevelFor(_cull.DetailDistance(dist), bias) + coarser, coarsest), dist, _cull.PixelsPerUnit, GroundErrorPixels);
                    Queue(ref n, dist, tiles.Chunk(i, level), tiles.TileBounds(i), d.Model.Translation);
                }
        }
        Array.Sort(_groundOrder, 0, n, GroundPiece.NearestFirst);
        for (int i = 0; i < n; i++)
        {
            ref readonly var piece = ref _groundOrder[i];
            if (piece.Max.Y < _hideBelow) continue;
            if (coarser == 0 && maxDistance == float.MaxValue) LightsFor(piece.Min, piece.Max);
            DrawChunk(piece.Chunk, d.Offset, 1);
        }
    }

    private GroundPiece[] _groundOrder = new GroundPiece[64];

    /// <summary>How far on screen a coarse tile's surface may stray from the true ground: cliffs keep their edge at any distance.</summary>
    public const float GroundErrorPixels = 16f;

    private void Queue(ref int n, float distance, GpuMesh.Chunk chunk, (Vector3 Min, Vector3 Max) bounds, Vector3 offset)
    {
        if (n == _groundOrder.Length) Array.Resize(ref _groundOrder, n * 2);
        _groundOrder[n++] = new GroundPiece(distance, chunk, bounds.Min + offset, bounds.Max + offset);
    }

    private readonly record struct GroundPiece(float Distance, GpuMesh.Chunk Chunk, Vector3 Min, Vector3 Max)
    {
        public static readonly IComparer<GroundPiece> NearestFirst = Comparer<GroundPiece>.Create((a, b) => a.Distance.CompareTo(b.Distance));
    }

    private bool ShadowsReady()
    {
        if (_shadow != null) return true;
        if (_shadowFailed) return false;
        _shadow = new ShadowMap(ShadowMapSize, _gl, _gl.Available);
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
        // The ground casts at the detail it is seen with near the camera, so no coarser outline shades the finer surface.
        foreach (var d in _casters.Terrains) DrawTerrainTiles(d, frustum, _shadowDistance * 2f, coarser: 0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _gl.Flush();
        ShadowTriangles = TrianglesDrawn - before;
        if (previous != 0) Rlgl.EnableFramebuffer(previous); else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private void SetMaterial(EngineTexture? texture, bool unlit, bool noFog, bool doubleSided, EngineColor emission, float smoothness)
    {
        LitShader.Set(_current.MaterialFlags, new Vector4(unlit ? 1 : 0, noFog ? 1 : 0, doubleSided ? 1 : 0, smoothness));
        LitShader.Set(_current.Emission, Rgb(emission));
        LitShader.Set(_current.Textured, texture != null ? 1 : 0);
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
        _water.Dispose();
        _shader.Dispose();
        _vertexLit.Dispose();
        _billboardShader.Dispose();
    }
}
