using System.Numerics;
using System.Runtime.InteropServices;
using Saltmere.Engine;

namespace Saltmere.Desktop.Rendering;

/// <summary>How a batch is drawn besides its mesh: everything of a material except its colour, which travels per copy.</summary>
public readonly record struct Look(Texture2D? Texture, bool Unlit, bool Transparent, bool NoFog, bool DoubleSided, Color Emission, float Smoothness)
{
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

/// <summary>All copies of one mesh with one look this frame: near ones at full detail, middling ones and far ones with coarser meshes.</summary>
public sealed class Batch
{
    internal Batch(Mesh mesh, Look look) { Mesh = mesh; Look = look; }

    public Mesh Mesh { get; }
    public Look Look { get; }
    public Instance[] Items = new Instance[4];
    public int Count;
    public Instance[] MidItems = new Instance[4];
    public int MidCount;
    public Instance[] FarItems = new Instance[4];
    public int FarCount;
    /// <summary>Where each list starts in the shared instance buffer.</summary>
    public int Offset, MidOffset, FarOffset;
    public int Total => Count + MidCount + FarCount;
    internal int LastUsedFrame;

    internal void Add(in Matrix4x4 model, Color tint, Detail detail)
    {
        // Each list keeps room for twice the batch's copies: a copy that changes detail, or the few more
        // that thinning fog brings into view, then find room without a new array in the middle of play.
        if (Total * 2 >= Items.Length) Grow(Items.Length * 2);
        var item = new Instance { Model = model, Tint = new Vector4(tint.R, tint.G, tint.B, tint.A) };
        switch (detail)
        {
            case Detail.Far: FarItems[FarCount++] = item; break;
            case Detail.Mid: MidItems[MidCount++] = item; break;
            default: Items[Count++] = item; break;
        }
    }

    private void Grow(int capacity)
    {
        Array.Resize(ref Items, capacity);
        Array.Resize(ref MidItems, capacity);
        Array.Resize(ref FarItems, capacity);
    }
}

public enum Detail { Full, Mid, Far }

/// <summary>A terrain to draw this frame; its tiles pick their level of detail when drawn.</summary>
public struct TerrainDraw
{
    public TerrainTiles Tiles;
    public Material? Material;
    public Matrix4x4 Model;
    public int Offset;
}

/// <summary>What the view needs to decide whether a copy is drawn, and at which detail.</summary>
public readonly record struct CullParams(Vector3 Eye, float Far, float PixelsPerUnit, float FogDensity, float MinPixels)
{
    /// <summary>Copies whose radius on screen is under this many pixels use the mesh's coarsest version.</summary>
    public const float FarMeshPixels = 8f;
    /// <summary>Under this many pixels, the middle version: its triangles are still a few pixels wide.</summary>
    public const float MidMeshPixels = 48f;

    /// <summary>Objects fainter than this many pixels are skipped: more of them on lower quality.</summary>
    public static float MinPixelsFor(QualitySettings q) => q.Level switch { 0 => 1.5f, 1 => 0.8f, _ => 0.4f };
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
        foreach (var b in _batchList) { b.Count = 0; b.MidCount = 0; b.FarCount = 0; }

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
            info = new MeshInfo { Center = b.Center, Radius = b.Extents.Length(), Mid = mid, Far = far, Version = mesh.Version };
            _meshes[mesh] = info;
        }
        info.LastUsedFrame = _owner._frame;
        return info;
    }

    /// <summary>One copy of a mesh, unless it is out of view, past its layer's distance or too faint; far copies take the coarse mesh.</summary>
    private void AddCopy(Mesh mesh, Material? mat, in Matrix4x4 model, float layerFar = float.MaxValue)
    {
        var info = InfoFor(mesh);
        var c = Vector3.Transform(info.Center, model);
        float radius = info.Radius * MaxScale(model);
        float dist = Vector3.Distance(c, _cull.Eye);
        if (dist - radius > _cull.Far || dist > layerFar || !_frustum.Intersects(c, radius)) return;
        if (ViewMath.TooSmallToSee(radius, dist, _cull.PixelsPerUnit, _cull.FogDensity, _cull.MinPixels)) return;
        BatchFor(mesh, mat).Add(model, mat?.Color ?? Color.White, DetailFor(info, radius, dist));
    }

    private Detail DetailFor(MeshInfo info, float radius, float dist)
    {
        // A shadow shows only an outline, so casters always take the coarsest mesh there is.
        if (_castersOnly) return info.Far != null ? Detail.Far : Detail.Full;
        if (dist <= radius) return Detail.Full;
        float pixels = radius / dist * _cull.PixelsPerUnit;
        if (info.Far != null && pixels < CullParams.FarMeshPixels) return Detail.Far;
        if (info.Mid != null && pixels < CullParams.MidMeshPixels) return Detail.Mid;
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
            set = new TreeSet { Data = data, Version = data.Version, Count = data.Trees.Count, Origin = origin, Models = new Matrix4x4[data.Trees.Count], Prototypes = new int[data.Trees.Count] };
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
        for (int i = 0; i < set.Count; i++)
        {
            int p = set.Prototypes[i];
            if ((uint)p >= (uint)data.TreePrototypes.Count) continue;
            var proto = data.TreePrototypes[p];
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
