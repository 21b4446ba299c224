using System.Numerics;
using System.Runtime.InteropServices;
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
    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Matrix4x4 Model;
        public Vector4 Tint;
    }

    private readonly record struct BatchKey(Mesh Mesh, EngineTexture? Texture, bool Unlit, bool Transparent, bool NoFog, bool DoubleSided, EngineColor Emission);

    private sealed class Batch
    {
        public required BatchKey Key;
        public GpuMesh? Gpu;
        public Instance[] Items = new Instance[4];
        public int Count;
        public int Offset;
        public int LastUsedFrame;

        public void Add(in Matrix4x4 model, EngineColor tint)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = new Instance { Model = model, Tint = new Vector4(tint.R, tint.G, tint.B, tint.A) };
        }
    }

    private sealed class TerrainMesh
    {
        public required TerrainData Data;
        public int Version;
        public int Step;
        public required Mesh Mesh;
    }

    private const int EvictAfterFrames = 600;
    private readonly LitShader _shader = new();
    private readonly SkyPass _sky = new();
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new();
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly List<Batch> _batchList = new();
    private readonly Dictionary<Terrain, TerrainMesh> _terrains = new();
    private readonly Dictionary<EngineTexture, (uint Id, int Version)> _textures = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Terrain> _terrainList = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<Mesh> _evictMeshes = new();
    private readonly List<BatchKey> _evictBatches = new();
    private readonly Vector4[] _lightPos = new Vector4[LitShader.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[LitShader.MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[LitShader.MaxLights];
    private readonly float[] _lightScore = new float[LitShader.MaxLights];
    private Instance[] _upload = new Instance[256];
    private uint _instanceVbo;
    private int _instanceCapacity;
    private int _frame;

    public SceneRenderer(Saltmere.Engine.Log log)
    {
        if (!_shader.Ok) log.Error("The lighting shader failed to build; meshes will not be drawn");
    }

    /// <summary>Draw calls and instances of the last frame, for the frame-rate overlay and measurements.</summary>
    public int DrawCalls { get; private set; }
    public int InstancesDrawn { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }
    public Camera? ActiveCamera { get; private set; }

    public void Render(World world, int width, int height)
    {
        _frame++;
        DrawCalls = 0; InstancesDrawn = 0;
        world.CollectRunning(_cameras);
        var cam = PickCamera(_cameras);
        ActiveCamera = cam;
        var render = world.Render;
        if (cam == null)
        {
            Raylib.ClearBackground(ToRl(render.SkyTopColor));
            return;
        }

        var ct = cam.Transform;
        float aspect = width / (float)Math.Max(1, height);
        float far = MathF.Min(cam.FarClip, MathF.Max(world.Quality.DrawDistance, 1f));
        var view = ViewMath.View(ct.Position, ct.Rotation);
        var proj = ViewMath.Projection(cam.FieldOfView, aspect, cam.NearClip, far);
        var vp = view * proj;
        ViewProjection = vp;
        var frustum = Frustum.FromViewProjection(vp);

        world.CollectRunning(_lights);
        var sun = PickSun(render, _lights);
        var sunDir = sun != null ? MathX.NormalizeSafe(sun.Transform.Forward) : -Vector3.UnitY;
        var sunColor = sun != null ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero;
        int lightCount = PickLights(_lights, ct.Position, frustum);

        _sky.Draw(render, ct, cam.FieldOfView, width, height, -sunDir, sunColor);
        Rlgl.DrawRenderBatchActive();

        Gather(world, ct.Position, far, frustum);
        if (!_shader.Ok || !Upload()) { Evict(); return; }

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(_shader.Id);
        LitShader.Set(_shader.ViewProjection, vp);
        LitShader.Set(_shader.CameraPosition, ct.Position);
        LitShader.Set(_shader.SunDirection, sunDir);
        LitShader.Set(_shader.SunColor, sunColor);
        LitShader.Set(_shader.AmbientColor, Rgb(render.AmbientColor) * render.AmbientIntensity);
        var fog = render.FogColor;
        LitShader.Set(_shader.FogColor, new Vector4(fog.R, fog.G, fog.B, MathF.Max(0f, render.FogDensity)));
        LitShader.Set(_shader.FogOn, render.FogEnabled ? 1 : 0);
        LitShader.Set(_shader.LightCount, lightCount);
        LitShader.Set(_shader.LightPosition, _lightPos.AsSpan(0, lightCount));
        LitShader.Set(_shader.LightColor, _lightColor.AsSpan(0, lightCount));
        LitShader.Set(_shader.LightDirection, _lightDir.AsSpan(0, lightCount));
        LitShader.Set(_shader.Texture0, 0);

        foreach (var b in _batchList) if (b.Count > 0 && !b.Key.Transparent) DrawBatch(b, frustum);
        Rlgl.DisableDepthMask();
        foreach (var b in _batchList) if (b.Count > 0 && b.Key.Transparent) DrawBatch(b, frustum);
        Rlgl.EnableDepthMask();

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableBackfaceCulling();

        if (world.Debug.ShowColliders) DrawLines(world.Debug, view, proj);
        Rlgl.DisableDepthTest();
        Evict();
    }

    /// <summary>The same choice as the engine's main camera, without its allocation.</summary>
    private static Camera? PickCamera(List<Camera> cams)
    {
        Camera? best = null;
        foreach (var c in cams)
        {
            if (best == null || (c.Tag == TagNames.MainCamera && best.Tag != TagNames.MainCamera) || (c.Tag == best.Tag && c.Depth > best.Depth)) best = c;
        }
        return best;
    }

    private static Light? PickSun(RenderSettings render, List<Light> lights)
    {
        if (render.Sun is { } s && s.IsActiveAndEnabled) return s;
        foreach (var l in lights) if (l.Type == LightType.Directional) return l;
        return null;
    }

    /// <summary>The nearest point and spot lights that can reach the view, at most <see cref="LitShader.MaxLights"/>.</summary>
    private int PickLights(List<Light> lights, Vector3 eye, Frustum frustum)
    {
        int n = 0;
        foreach (var l in lights)
        {
            if (l.Type == LightType.Directional || l.Intensity <= 0f || l.Range <= 0f) continue;
            var p = l.Transform.Position;
            if (!frustum.Intersects(p, l.Range)) continue;
            float score = Vector3.DistanceSquared(p, eye);
            int slot;
            if (n < LitShader.MaxLights) slot = n++;
            else
            {
                slot = 0;
                for (int i = 1; i < n; i++) if (_lightScore[i] > _lightScore[slot]) slot = i;
                if (_lightScore[slot] <= score) continue;
            }
            _lightScore[slot] = score;
            _lightPos[slot] = new Vector4(p, l.Range);
            var c = Rgb(l.Color) * l.Intensity;
            if (l.Type == LightType.Spot)
            {
                float half = l.SpotAngle * 0.5f * MathX.Deg2Rad;
                _lightColor[slot] = new Vector4(c, MathF.Cos(half));
                _lightDir[slot] = new Vector4(MathX.NormalizeSafe(l.Transform.Forward), MathF.Cos(half * 0.8f));
            }
            else
            {
                _lightColor[slot] = new Vector4(c, -2f);
                _lightDir[slot] = Vector4.Zero;
            }
        }
        return n;
    }

    private void Gather(World world, Vector3 eye, float far, Frustum frustum)
    {
        foreach (var b in _batchList) b.Count = 0;

        world.CollectRunning(_renderers);
        foreach (var r in _renderers)
        {
            var mesh = r.m_Mesh;
            var mat = r.m_Material;
            if (mesh == null || mesh.Indices.Length == 0) continue;
            var gpu = MeshFor(mesh);
            var model = r.Transform.LocalToWorld;
            var c = Vector3.Transform(gpu.Center, model);
            float radius = gpu.Radius * MaxScale(model);
            if (Vector3.Distance(c, eye) - radius > far || !frustum.Intersects(c, radius)) continue;
            var batch = BatchFor(mesh, mat, gpu);
            batch.Add(model, mat?.Color ?? EngineColor.White);
        }

        world.CollectRunning(_terrainList);
        foreach (var t in _terrainList)
        {
            if (t.m_Data == null) continue;
            var mesh = TerrainMeshFor(t);
            var gpu = MeshFor(mesh);
            var model = Matrix4x4.CreateTranslation(t.Transform.Position);
            var c = Vector3.Transform(gpu.Center, model);
            if (!frustum.Intersects(c, gpu.Radius)) continue;
            BatchFor(mesh, t.m_Material, gpu).Add(model, t.m_Material?.Color ?? EngineColor.White);
        }
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private GpuMesh MeshFor(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu) || gpu.Version != mesh.Version)
        {
            gpu?.Dispose();
            gpu = GpuMesh.Upload(mesh);
            _meshes[mesh] = gpu;
            foreach (var b in _batchList) if (b.Key.Mesh == mesh) b.Gpu = gpu;
        }
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    private Batch BatchFor(Mesh mesh, Material? mat, GpuMesh gpu)
    {
        var key = mat == null
            ? new BatchKey(mesh, null, false, false, false, false, EngineColor.Black)
            : new BatchKey(mesh, mat.Texture, mat.Unlit, mat.Transparent, mat.NoFog, mat.DoubleSided, mat.Emission);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch { Key = key };
            _batches[key] = batch;
            _batchList.Add(batch);
        }
        batch.Gpu = gpu;
        batch.LastUsedFrame = _frame;
        return batch;
    }

    private Mesh TerrainMeshFor(Terrain t)
    {
        var data = t.m_Data!;
        int step = Math.Max(1, t.m_DrawStep);
        if (_terrains.TryGetValue(t, out var tm) && tm.Data == data && tm.Version == data.Version && tm.Step == step) return tm.Mesh;
        var mesh = MeshBuilder.Terrain(data, step, "Terrain " + t.Name);
        if (tm != null) { _meshes.Remove(tm.Mesh, out var old); old?.Dispose(); }
        _terrains[t] = new TerrainMesh { Data = data, Version = data.Version, Step = step, Mesh = mesh };
        return mesh;
    }

    /// <summary>Packs every batch's instances into the shared instance buffer.</summary>
    private bool Upload()
    {
        int total = 0;
        foreach (var b in _batchList) { b.Offset = total; total += b.Count; }
        if (total == 0) return false;
        if (_upload.Length < total) Array.Resize(ref _upload, Math.Max(total, _upload.Length * 2));
        foreach (var b in _batchList) Array.Copy(b.Items, 0, _upload, b.Offset, b.Count);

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
        var gpu = b.Gpu!;
        var k = b.Key;
        LitShader.Set(_shader.MaterialFlags, new Vector4(k.Unlit ? 1 : 0, k.NoFog ? 1 : 0, k.DoubleSided ? 1 : 0, 0));
        LitShader.Set(_shader.Emission, Rgb(k.Emission));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(k.Texture != null ? TextureFor(k.Texture) : Rlgl.GetTextureIdDefault());
        if (k.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();

        int stride = sizeof(Instance);
        foreach (var chunk in gpu.Chunks)
        {
            // A lone instance (terrain, a big rock) can skip the chunks out of view.
            if (b.Count == 1 && gpu.Chunks.Length > 1)
            {
                var c = Vector3.Transform(chunk.Center, b.Items[0].Model);
                if (!frustum.Intersects(c, chunk.Radius * MaxScale(b.Items[0].Model))) continue;
            }
            Rlgl.EnableVertexArray(chunk.Vao);
            Rlgl.EnableVertexBuffer(_instanceVbo);
            int offset = b.Offset * stride;
            for (uint i = 0; i < 4; i++)
            {
                uint loc = LitShader.InstanceTransformLocation + i;
                Rlgl.SetVertexAttribute(loc, 4, 0x1406, false, stride, offset + (int)i * 16);
                Rlgl.EnableVertexAttribute(loc);
                Rlgl.SetVertexAttributeDivisor(loc, 1);
            }
            Rlgl.SetVertexAttribute(LitShader.InstanceColorLocation, 4, 0x1406, false, stride, offset + 64);
            Rlgl.EnableVertexAttribute(LitShader.InstanceColorLocation);
            Rlgl.SetVertexAttributeDivisor(LitShader.InstanceColorLocation, 1);
            Rlgl.DrawVertexArrayElementsInstanced(0, chunk.IndexCount, null, b.Count);
            DrawCalls++;
            InstancesDrawn += b.Count;
        }
    }

    private uint TextureFor(EngineTexture tex)
    {
        if (_textures.TryGetValue(tex, out var t) && t.Version == tex.Version) return t.Id;
        if (t.Id != 0) Rlgl.UnloadTexture(t.Id);
        uint id;
        if (tex.FilePath != null && File.Exists(Path.Combine(AppContext.BaseDirectory, tex.FilePath)))
        {
            var loaded = Raylib.LoadTexture(Path.Combine(AppContext.BaseDirectory, tex.FilePath));
            id = loaded.Id;
        }
        else
        {
            var bytes = new byte[tex.Width * tex.Height * 4];
            for (int i = 0; i < tex.Pixels.Length && i * 4 + 3 < bytes.Length; i++)
            {
                var c = tex.Pixels[i];
                bytes[i * 4] = c.R8; bytes[i * 4 + 1] = c.G8; bytes[i * 4 + 2] = c.B8; bytes[i * 4 + 3] = c.A8;
            }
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
        Rlgl.DrawRenderBatchActive();
        var oldProjection = Rlgl.GetMatrixProjection();
        var oldModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableDepthTest();
        foreach (var (a, b, c) in debug.Lines) Raylib.DrawLine3D(a, b, ToRl(c));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(oldProjection);
        Rlgl.SetMatrixModelView(oldModelView);
    }

    /// <summary>Drops GPU meshes and batches that nothing drew for a while (after a scene change).</summary>
    private void Evict()
    {
        if (_frame % 120 != 0) return;
        _evictMeshes.Clear();
        foreach (var (m, g) in _meshes) if (_frame - g.LastUsedFrame > EvictAfterFrames) _evictMeshes.Add(m);
        foreach (var m in _evictMeshes) { _meshes.Remove(m, out var g); g?.Dispose(); }
        _evictBatches.Clear();
        foreach (var (k, b) in _batches) if (_frame - b.LastUsedFrame > EvictAfterFrames) _evictBatches.Add(k);
        foreach (var k in _evictBatches) { _batches.Remove(k, out var b); if (b != null) _batchList.Remove(b); }
        List<Terrain>? gone = null;
        foreach (var t in _terrains.Keys) if (t.IsDestroyed) (gone ??= new()).Add(t);
        if (gone != null) foreach (var t in gone) _terrains.Remove(t);
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);
    private static Raylib_cs.Color ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        foreach (var g in _meshes.Values) g.Dispose();
        _meshes.Clear();
        foreach (var (id, _) in _textures.Values) Rlgl.UnloadTexture(id);
        _textures.Clear();
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _sky.Dispose();
        _shader.Dispose();
    }
}
