using System.Numerics;
using System.Runtime.InteropServices;
using Saltmere.Engine;

namespace Saltmere.Desktop.Rendering;

/// <summary>
/// How a batch is drawn besides its mesh: everything of a material except its colour, which travels per copy.
/// A billboard is a far tree's picture, turned to face the camera and cut out where its texture is clear.
/// </summary>
public readonly record struct Look(Texture2D? Texture, bool Unlit, bool Transparent, bool NoFog, bool DoubleSided, Color Emission, float Smoothness, bool Billboard = false)
{
    public static Look BillboardOf(Texture2D picture) => new(picture, false, false, false, true, Color.Black, 0f, Billboard: true);

    public static Look Of(Material? m) => m == null
        ? new Look(null, false, false, false, false, Color.Black, 0f)
        : new Look(m.Texture, m.Unlit, m.Transparent, m.NoFog, m.DoubleSided, m.Emission, MathX.Clamp01(m.Smoothness));
}

/// <summary>One copy's data in the instance buffer: its model matrix (row-vector) and its colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Instance
{
    public Matrix4x4 Model;
    public Vector4 Tint;
}

/// <summary>All copies of one mesh with one look this frame: near ones at full detail, middling, far and tiny ones with coarser meshes.</summary>
public sealed class Batch
{
    internal Batch(Mesh mesh, Look look) { Mesh = mesh; Look = look; Clear(); }

    public Mesh Mesh { get; }
    public Look Look { get; }
    public Instance[] Items = new Instance[4];
    public int Count;
    public Instance[] MidItems = new Instance[4];
    public int MidCount;
    public Instance[] FarItems = new Instance[4];
    public int FarCount;
    public Instance[] TinyItems = new Instance[4];
    public int TinyCount;
    /// <summary>Where each list starts in the shared instance buffer.</summary>
    public int Offset, MidOffset, FarOffset, TinyOffset;
    public int Total => Count + MidCount + FarCount + TinyCount;
    /// <summary>A box around this frame's copies, for lights to tell whether they can reach any of them.</summary>
    public Vector3 BoundsMin, BoundsMax;
    internal int LastUsedFrame;

    internal void Clear()
    {
        Count = MidCount = FarCount = TinyCount = 0;
        BoundsMin = new Vector3(float.MaxValue);
        BoundsMax = new Vector3(float.MinValue);
    }

    internal void Add(in Matrix4x4 model, Color tint, Detail detail, Vector3 center, float radius)
    {
        BoundsMin = Vector3.Min(BoundsMin, center - new Vector3(radius));
        BoundsMax = Vector3.Max(BoundsMax, center + new Vector3(radius));
        var item = new Instance { Model = model, Tint = new Vector4(tint.R, tint.G, tint.B, tint.A) };
        switch (detail)
        {
            case Detail.Tiny: Push(ref TinyItems, ref TinyCount, item); break;
            case Detail.Far: Push(ref FarItems, ref FarCount, item); break;
            case Detail.Mid: Push(ref MidItems, ref MidCount, item); break;
            default: Push(ref Items, ref Count, item); break;
        }
    }

    // A list that fills doubles and keeps the room, so copies changing detail in play find space without a new array.
    private static void Push(ref Instance[] items, ref int count, in Instance item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }
}

public enum Detail { Full, Mid, Far, Tiny }

/// <summary>A terrain to draw this frame; its tiles pick their level of detail when drawn.</summary>
public struct TerrainDraw
{
    public TerrainTiles Tiles;
    public Material? Material;
    public Matrix4x4 Model;
    public int Offset;
}

/// <summary>
/// What the view needs to decide whether a copy is drawn, and at which detail: <paramref name="DetailBias"/>
/// above 1 steps meshes down to their coarser versions sooner, and trees further than
/// <paramref name="BillboardDistance"/> (when above 0) are drawn as pictures. <paramref name="FarBias"/> above 1
/// stretches distances beyond <see cref="NearField"/> for these choices: the distance thins out sooner while near
/// things keep their shape.
/// </summary>
public readonly record struct CullParams(Vector3 Eye, float Far, float PixelsPerUnit, float FogDensity, float MinPixels, float DetailBias = 1f, float BillboardDistance = 0f, float FarBias = 1f)
{
    /// <summary>Within this many metres the triangle budget never coarsens anything.</summary>
    public const float NearField = 18f;

    /// <summary>How far a copy at <paramref name="distance"/> counts for its level of detail.</summary>
    public float DetailDistance(float distance) => distance <= NearField ? distance : NearField + (distance - NearField) * MathF.Max(1f, FarBias);

    /// <summary>Copies whose radius on screen is under this many pixels use the mesh's far version, a blob of its shape.</summary>
    public const float FarMeshPixels = 24f;
    /// <summary>Under this many pixels, the middle version: its triangles are still a few pixels wide.</summary>
    public const float MidMeshPixels = 150f;
    /// <summary>Under this many, a speck: the coarsest version there is, a handful of triangles.</summary>
    public const float TinyMeshPixels = 12f;

    /// <summary>
    /// The view's parameters at a quality preset; <paramref name="budgetBias"/> (1 or more, from <see cref="TriangleBudget"/>)
    /// stretches the distance beyond the near field: coarser far meshes and ground, pictures for nearer trees, faint specks left out.
    /// </summary>
    public static CullParams For(QualityPreset q, Vector3 eye, float far, float pixelsPerUnit, float fogDensity, float budgetBias = 1f)
    {
        budgetBias = Math.Clamp(budgetBias, 1f, TriangleBudget.MaxBias);
        return new(eye, far, pixelsPerUnit, fogDensity, q.MinPixels * MathF.Sqrt(budgetBias), MathF.Max(0.1f, q.DetailBias), q.BillboardDistance, budgetBias);
    }
}

/// <summary>
/// The frame's draw list, built on the CPU alone: every running mesh renderer, terrain and terrain tree
/// that survives culling, gathered into batches by mesh and look. Nothing here touches the GPU, so it is
/// tested and measured headless; nothing is allocated per frame once the scene's batches exist.
/// </summary>
public sealed class DrawList
{
    /// <summary>What the list keeps of a mesh: its bounding sphere and its coarser versions, if it has them.</summary>
    public sealed class MeshInfo
    {
        public Vector3 Center;
        public float Radius;
        public MeshChunk? Mid;
        public MeshChunk? Far;
        public MeshChunk? Tiny;
        public int Version;
        internal int LastUsedFrame;
    }

    private sealed class TreeSet
    {
        public required TerrainData Data;
        public int Version;
        public int Count;
        public Vector3 Origin;
        public required Matrix4x4[] Models;
        public required int[] Prototypes;
        /// <summary>Each prototype's far picture, baked the first time a tree of it is far enough.</summary>
        public required TreeImpostor?[] Impostors;
    }

    public const int EvictAfterFrames = 600;

    private readonly Dictionary<(Mesh, Look), Batch> _batches = new();
    private readonly Dictionary<(Mesh, Material?), Batch> _byMaterial = new(ByReference.Instance);
    private readonly List<Batch> _batchList = new();
    private readonly Dictionary<Mesh, MeshInfo> _meshes;
    // The list whose frame count stamps the shared mesh details: the view's, which evicts them.
    private readonly DrawList _owner;
    private readonly Dictionary<Terrain, TerrainTiles> _terrains;
    private readonly bool _ownsTerrains;
    private readonly Dictionary<Terrain, TreeSet> _trees = new();
    private readonly List<TerrainDraw> _terrainDraws = new();
    private readonly List<(Mesh, Look)> _evictBatches = new();
    private readonly List<Mesh> _evictMeshes = new();
    private readonly List<Terrain> _terrainsGone = new();
    private HashSet<Texture2D> _texturesInUse = new();
    private HashSet<Texture2D> _texturesStillUsed = new();
    private CullParams _cull;
    private Frustum _frustum;
    private bool _castersOnly;
    private Camera? _camera;
    private int _frame;

    /// <param name="shareTerrainsWith">Another list whose terrain tiles and coarse meshes this one uses too (the shadow casters share the view's); that list frees them.</param>
    public DrawList(DrawList? shareTerrainsWith = null)
    {
        _ownsTerrains = shareTerrainsWith == null;
        _owner = shareTerrainsWith ?? this;
        _meshes = shareTerrainsWith?._meshes ?? new Dictionary<Mesh, MeshInfo>();
        _terrains = shareTerrainsWith?._terrains ?? new Dictionary<Terrain, TerrainTiles>();
    }

    public IReadOnlyList<Batch> Batches => _batchList;
    public List<TerrainDraw> Terrains => _terrainDraws;
    public int Frame => _frame;

    /// <summary>Meshes dropped by the last eviction, for the GPU side to free.</summary>
    public event Action<Mesh>? MeshEvicted;
    public event Action<TerrainTiles>? TerrainEvicted;
    /// <summary>Textures that no batch or terrain of this list uses any more (the scene that had them is gone).</summary>
    public event Action<Texture2D>? TextureEvicted;

    /// <param name="castersOnly">Leave out renderers that cast no shadow, and transparent or unlit looks: the list of a shadow pass.</param>
    /// <param name="camera">The camera the list is for: only the layers it draws, each within its layer's cull distance. None draws every layer.</param>
    public void Build(World world, Frustum frustum, CullParams cull, bool castersOnly = false, Camera? camera = null)
    {
        _frame++;
        _cull = cull;
        _castersOnly = castersOnly;
        _frustum = frustum;
        _camera = camera;
        foreach (var b in _batchList) b.Clear();

        foreach (var r in world.Running<MeshRenderer>())
        {
            var mesh = r.m_Mesh;
            if (mesh == null || mesh.Indices.Length == 0) continue;
            if (castersOnly && (!r.m_CastShadows || r.m_Material is { Transparent: true } or { Unlit: true })) continue;
            int layer = r.SceneObject.Layer;
            if (camera != null && !camera.DrawsLayer(layer)) continue;
            AddCopy(mesh, r.m_Material, r.Transform.LocalToWorld, camera?.CullDistanceOf(layer) ?? float.MaxValue);
        }

        _terrainDraws.Clear();
        foreach (var t in world.Running<Terrain>())
        {
            if (t.m_Data == null) continue;
            if (camera != null && !camera.DrawsLayer(t.SceneObject.Layer)) continue;
            _terrainDraws.Add(new TerrainDraw { Tiles = TilesFor(t), Material = t.m_Material, Model = Matrix4x4.CreateTranslation(t.Transform.Position) });
            AddTrees(t);
        }
        if (_frame % 120 == 0) Evict();
    }

    /// <summary>Total copies in the list, and the size the instance buffer needs.</summary>
    public int AssignOffsets(int start = 0)
    {
        int total = start;
        foreach (var b in _batchList)
        {
            b.Offset = total; total += b.Count;
            b.MidOffset = total; total += b.MidCount;
            b.FarOffset = total; total += b.FarCount;
            b.TinyOffset = total; total += b.TinyCount;
        }
        var draws = CollectionsMarshal.AsSpan(_terrainDraws);
        for (int i = 0; i < draws.Length; i++) draws[i].Offset = total++;
        return total;
    }

    /// <summary>Writes every copy at its offset; <paramref name="target"/> holds at least <see cref="AssignOffsets"/> items.</summary>
    public void CopyInstances(Instance[] target)
    {
        foreach (var b in _batchList)
        {
            Array.Copy(b.Items, 0, target, b.Offset, b.Count);
            Array.Copy(b.MidItems, 0, target, b.MidOffset, b.MidCount);
            Array.Copy(b.FarItems, 0, target, b.FarOffset, b.FarCount);
            Array.Copy(b.TinyItems, 0, target, b.TinyOffset, b.TinyCount);
        }
        foreach (var d in _terrainDraws)
        {
            var tint = d.Material?.Color ?? Color.White;
            target[d.Offset] = new Instance { Model = d.Model, Tint = new Vector4(tint.R, tint.G, tint.B, tint.A) };
        }
    }

    public MeshInfo InfoFor(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var info) || info.Version != mesh.Version)
        {
            var b = mesh.Bounds;
            var far = MeshChunker.Simplify(mesh, MeshChunker.FarCells);
            var mid = far == null ? null : MeshChunker.Simplify(mesh, MeshChunker.MidCells, minTriangles: 192, minKept: 0.2f);
            var tiny = far == null ? null : MeshChunker.Simplify(mesh, MeshChunker.TinyCells, minTriangles: 0, minKept: 0.02f, maxKept: 0.6f * far.Indices.Length / 3 / mesh.TriangleCount);
            info = new MeshInfo { Center = b.Center, Radius = b.Extents.Length(), Mid = mid, Far = far, Tiny = tiny, Version = mesh.Version };
            _meshes[mesh] = info;
        }
        info.LastUsedFrame = _owner._frame;
        return info;
    }

    /// <summary>One copy of a mesh, unless it is out of view, past its layer's distance or too faint; far copies take the coarse mesh.</summary>
    private void AddCopy(Mesh mesh, Material? mat, in Matrix4x4 model, float layerFar = float.MaxValue)
    {
        var info = InfoFor(mesh);
        if (!Visible(info, model, out var center, out float radius, out float dist, layerFar)) return;
        BatchFor(mesh, mat).Add(model, mat?.Color ?? Color.White, DetailFor(info, radius, dist), center, radius);
    }

    private void AddCopy(Mesh mesh, Look look, Color tint, in Matrix4x4 model, float layerFar)
    {
        var info = InfoFor(mesh);
        if (!Visible(info, model, out var center, out float radius, out _, layerFar)) return;
        BatchByLook(mesh, look).Add(model, tint, Detail.Full, center, radius);
    }

    private bool Visible(MeshInfo info, in Matrix4x4 model, out Vector3 c, out float radius, out float dist, float layerFar)
    {
        c = Vector3.Transform(info.Center, model);
        radius = info.Radius * MaxScale(model);
        dist = Vector3.Distance(c, _cull.Eye);
        if (dist - radius > _cull.Far || dist > layerFar || !_frustum.Intersects(c, radius)) return false;
        return !ViewMath.TooSmallToSee(radius, dist, _cull.PixelsPerUnit, _cull.FogDensity, _cull.MinPixels);
    }

    private Detail DetailFor(MeshInfo info, float radius, float dist)
    {
        // A shadow shows only an outline, so casters always take the coarsest mesh there is.
        if (_castersOnly) return info.Far != null ? Detail.Far : Detail.Full;
        if (dist <= radius) return Detail.Full;
        float pixels = radius / _cull.DetailDistance(dist) * _cull.PixelsPerUnit;
        if (info.Tiny != null && pixels < CullParams.TinyMeshPixels * _cull.DetailBias) return Detail.Tiny;
        if (info.Far != null && pixels < CullParams.FarMeshPixels * _cull.DetailBias) return Detail.Far;
        if (info.Mid != null && pixels < CullParams.MidMeshPixels * _cull.DetailBias) return Detail.Mid;
        return Detail.Full;
    }

    private Batch BatchFor(Mesh mesh, Material? mat)
    {
        // Most copies come back with the same mesh and material every frame: a lookup by reference,
        // checked against the material's current look, skips hashing the look.
        var look = Look.Of(mat);
        if (_byMaterial.TryGetValue((mesh, mat), out var hit) && hit.Look == look)
        {
            hit.LastUsedFrame = _frame;
            return hit;
        }
        var batch = BatchByLook(mesh, look);
        _byMaterial[(mesh, mat)] = batch;
        return batch;
    }

    private Batch BatchByLook(Mesh mesh, Look look)
    {
        var key = (mesh, look);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch(mesh, key.Item2);
            _batches[key] = batch;
            _batchList.Add(batch);
        }
        batch.LastUsedFrame = _frame;
        return batch;
    }

    /// <summary>Trees painted on the terrain: trunk and crown of each, placed once and kept until the trees change.</summary>
    private void AddTrees(Terrain t)
    {
        var data = t.m_Data!;
        if (data.Trees.Count == 0 || data.TreePrototypes.Count == 0) return;
        var origin = t.Transform.Position;
        if (!_trees.TryGetValue(t, out var set) || set.Data != data || set.Version != data.Version || set.Count != data.Trees.Count || set.Origin != origin)
        {
            set = new TreeSet
            {
                Data = data, Version = data.Version, Count = data.Trees.Count, Origin = origin,
                Models = new Matrix4x4[data.Trees.Count], Prototypes = new int[data.Trees.Count], Impostors = new TreeImpostor?[data.TreePrototypes.Count],
            };
            for (int i = 0; i < data.Trees.Count; i++)
            {
                var tree = data.Trees[i];
                set.Prototypes[i] = tree.PrototypeIndex;
                set.Models[i] = Matrix4x4.CreateScale(tree.WidthScale, tree.HeightScale, tree.WidthScale)
                    * Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, tree.RotationRadians * MathX.Rad2Deg, 0f))
                    * Matrix4x4.CreateTranslation(t.TreeWorldPosition(tree));
            }
            _trees[t] = set;
        }
        float layerFar = _camera?.CullDistanceOf(t.SceneObject.Layer) ?? float.MaxValue;
        // A shadow keeps the trees' real outlines.
        float billboard = _castersOnly ? 0f : _cull.BillboardDistance;
        for (int i = 0; i < set.Count; i++)
        {
            int p = set.Prototypes[i];
            if ((uint)p >= (uint)data.TreePrototypes.Count) continue;
            var proto = data.TreePrototypes[p];
            if (billboard > 0f && _cull.DetailDistance(Vector3.Distance(set.Models[i].Translation, _cull.Eye)) > billboard && (uint)p < (uint)set.Impostors.Length)
            {
                var picture = set.Impostors[p] ??= TreeImpostor.Bake(proto);
                AddCopy(picture.Quad, Look.BillboardOf(picture.Texture), Color.White, set.Models[i], layerFar);
                continue;
            }
            AddCopy(proto.Mesh, proto.Material, set.Models[i], layerFar);
            if (proto.CrownMesh != null) AddCopy(proto.CrownMesh, proto.CrownMaterial, set.Models[i], layerFar);
        }
    }

    private TerrainTiles TilesFor(Terrain t)
    {
        var data = t.m_Data!;
        int step = Math.Max(1, t.m_DrawStep);
        if (_terrains.TryGetValue(t, out var tiles) && tiles.Data == data && tiles.Version == data.Version && tiles.BaseStep == step) return tiles;
        if (tiles != null && _ownsTerrains) TerrainEvicted?.Invoke(tiles);
        tiles = new TerrainTiles(data, step);
        _terrains[t] = tiles;
        return tiles;
    }

    public static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>Drops batches, meshes and terrains that nothing drew for a while (after a scene change).</summary>
    private void Evict()
    {
        _evictBatches.Clear();
        foreach (var (k, b) in _batches) if (_frame - b.LastUsedFrame > EvictAfterFrames) _evictBatches.Add(k);
        foreach (var k in _evictBatches) { _batches.Remove(k, out var b); if (b != null) _batchList.Remove(b); }
        if (_evictBatches.Count > 0) _byMaterial.Clear();
        if (!_ownsTerrains) return;
        _evictMeshes.Clear();
        foreach (var (m, info) in _meshes) if (_frame - info.LastUsedFrame > EvictAfterFrames) _evictMeshes.Add(m);
        foreach (var m in _evictMeshes) { _meshes.Remove(m); MeshEvicted?.Invoke(m); }
        _terrainsGone.Clear();
        foreach (var (t, _) in _terrains) if (t.IsDestroyed) _terrainsGone.Add(t);
        foreach (var t in _terrainsGone)
        {
            if (_terrains.Remove(t, out var tiles)) TerrainEvicted?.Invoke(tiles);
            _trees.Remove(t);
        }
        EvictTextures();
    }

    /// <summary>Lets go of the textures the last eviction saw in use that nothing uses now.</summary>
    private void EvictTextures()
    {
        var still = _texturesStillUsed;
        still.Clear();
        foreach (var b in _batchList) if (b.Look.Texture is { } t) still.Add(t);
        foreach (var d in _terrainDraws) if (d.Material?.Texture is { } tt) still.Add(tt);
        foreach (var t in _texturesInUse) if (!still.Contains(t)) TextureEvicted?.Invoke(t);
        _texturesStillUsed = _texturesInUse;
        _texturesInUse = still;
    }

    private sealed class ByReference : IEqualityComparer<(Mesh, Material?)>
    {
        public static readonly ByReference Instance = new();
        public bool Equals((Mesh, Material?) a, (Mesh, Material?) b) => ReferenceEquals(a.Item1, b.Item1) && ReferenceEquals(a.Item2, b.Item2);
        public int GetHashCode((Mesh, Material?) k)
            => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item1) * 31 + (k.Item2 == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item2));
    }

    /// <summary>Every terrain's tiles, for the GPU side to free at shutdown.</summary>
    public IEnumerable<TerrainTiles> AllTerrainTiles => _terrains.Values;
}

/// <summary>
/// Keeps the view near the preset's triangle budget: after each frame the bias on detail rises a little while
/// the frame sent more triangles than the budget, and eases back once it sends clearly fewer. Between the two
/// it holds still, so detail does not flicker around the threshold.
/// </summary>
public struct TriangleBudget
{
    public const float MaxBias = 4f;
    /// <summary>Over the budget by this share, detail drops; under it by this much, detail comes back.</summary>
    public const float Over = 1.05f, Under = 0.8f;

    public float Bias { get; private set; }

    /// <summary>The bias for the next frame after one that drew <paramref name="triangles"/>; a budget of 0 or less turns it off.</summary>
    public float Next(long triangles, int budget)
    {
        float bias = MathF.Max(Bias, 1f);
        if (budget <= 0) bias = 1f;
        else if (triangles > budget * Over) bias = MathF.Min(bias * 1.06f, MaxBias);
        else if (triangles < budget * Under) bias = MathF.Max(bias / 1.03f, 1f);
        Bias = bias;
        return bias;
    }
}
