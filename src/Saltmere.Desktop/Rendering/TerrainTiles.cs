using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Desktop.Rendering;

/// <summary>
/// A terrain cut into square tiles, each built at up to five levels of detail (every sample, every 2nd,
/// 4th, 8th, 16th) the first time it is needed. Far tiles use coarse levels; a skirt hanging from each tile's
/// edge hides the cracks where tiles of different levels meet. Tiles are grouped into blocks of
/// <see cref="BlockTiles"/> × <see cref="BlockTiles"/>; a block far enough for the coarse levels is drawn
/// as one piece, so the distant ground costs a few draws instead of a hundred.
/// </summary>
public sealed class TerrainTiles : IDisposable
{
    public const int TileCells = 32;
    public const int Levels = 5;
    /// <summary>Cells of a tile's finest level in the distance at which it steps down the first time.</summary>
    public const float FineCells = 20f;

    /// <summary>Tiles per block side, and the first level at which a whole block is drawn as one piece.</summary>
    public const int BlockTiles = 4, BlockLevel = 3;
    /// <summary>Metres a coarse level may always stray from the true ground, however near.</summary>
    public const float MinStray = 3f;
    /// <summary>How many levels finer than the distance asks for a rugged tile may be drawn.</summary>
    public const int MaxHeldBack = 2;

    private readonly GpuMesh.Chunk?[] _chunks;
    private readonly GpuMesh.Chunk?[] _blockChunks;
    private readonly Vector3[] _centers, _min, _max;
    private readonly float[] _radii;
    private readonly Vector3[] _blockCenters, _blockMin, _blockMax;
    private readonly float[] _blockRadii;
    // How far each level's surface strays from the full height field, per tile (and per block), in metres.
    private readonly float[] _errors, _blockErrors;

    public TerrainTiles(TerrainData data, int baseStep)
    {
        Data = data;
        Version = data.Version;
        BaseStep = Math.Max(1, baseStep);
        Cells = data.Resolution - 1;
        TilesPerSide = (Cells + TileCells - 1) / TileCells;
        _chunks = new GpuMesh.Chunk?[TilesPerSide * TilesPerSide * Levels];
        _centers = new Vector3[TilesPerSide * TilesPerSide];
        _min = new Vector3[TilesPerSide * TilesPerSide];
        _max = new Vector3[TilesPerSide * TilesPerSide];
        _radii = new float[TilesPerSide * TilesPerSide];
        _errors = new float[TilesPerSide * TilesPerSide * Levels];
        for (int tz = 0; tz < TilesPerSide; tz++)
            for (int tx = 0; tx < TilesPerSide; tx++)
            {
                Bound(tx, tz);
                for (int level = 0; level < Levels; level++) _errors[(tz * TilesPerSide + tx) * Levels + level] = StrayAt(tx, tz, BaseStep << level);
            }

        BlocksPerSide = (TilesPerSide + BlockTiles - 1) / BlockTiles;
        int blocks = BlocksPerSide * BlocksPerSide;
        _blockChunks = new GpuMesh.Chunk?[blocks * Levels];
        _blockCenters = new Vector3[blocks]; _blockMin = new Vector3[blocks]; _blockMax = new Vector3[blocks]; _blockRadii = new float[blocks];
        _blockErrors = new float[blocks * Levels];
        for (int b = 0; b < blocks; b++)
        {
            var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
            foreach (int t in TilesOf(b))
            {
                lo = Vector3.Min(lo, _min[t]); hi = Vector3.Max(hi, _max[t]);
                // A block at a level samples its tiles exactly as they would sample themselves.
                for (int level = 0; level < Levels; level++) _blockErrors[b * Levels + level] = MathF.Max(_blockErrors[b * Levels + level], _errors[t * Levels + level]);
            }
            _blockMin[b] = lo; _blockMax[b] = hi;
            _blockCenters[b] = (lo + hi) * 0.5f;
            _blockRadii[b] = (hi - lo).Length() * 0.5f;
        }
    }

    public TerrainData Data { get; }
    public int Version { get; }
    public int BaseStep { get; }
    public int Cells { get; }
    public int TilesPerSide { get; }
    public int TileCount => TilesPerSide * TilesPerSide;
    public int BlocksPerSide { get; }
    public int BlockCount => BlocksPerSide * BlocksPerSide;
    public float CellSize => Data.Size.X / Cells;

    public Vector3 TileCenter(int tile) => _centers[tile];
    public float TileRadius(int tile) => _radii[tile];
    /// <summary>Highest point of a tile, in the terrain's local space.</summary>
    public float TileTop(int tile) => _max[tile].Y;
    public Vector3 BlockCenter(int block) => _blockCenters[block];
    public float BlockRadius(int block) => _blockRadii[block];
    public float BlockTop(int block) => _blockMax[block].Y;

    /// <summary>The box around a tile or a block, skirts included, in the terrain's local space.</summary>
    public (Vector3 Min, Vector3 Max) TileBounds(int tile) => (_min[tile], _max[tile]);
    public (Vector3 Min, Vector3 Max) BlockBounds(int block) => (_blockMin[block], _blockMax[block]);

    /// <summary>Distance from a point in the terrain's local space to the nearest point of a tile's box (0 inside it).</summary>
    public float TileDistance(int tile, Vector3 local) => BoxDistance(_min[tile], _max[tile], local);
    public float BlockDistance(int block, Vector3 local) => BoxDistance(_blockMin[block], _blockMax[block], local);

    private static float BoxDistance(Vector3 min, Vector3 max, Vector3 p) => Vector3.Distance(Vector3.Clamp(p, min, max), p);

    /// <summary>The tiles of a block, row by row.</summary>
    public IEnumerable<int> TilesOf(int block)
    {
        int bx = block % BlocksPerSide * BlockTiles, bz = block / BlocksPerSide * BlockTiles;
        for (int tz = bz; tz < Math.Min(bz + BlockTiles, TilesPerSide); tz++)
            for (int tx = bx; tx < Math.Min(bx + BlockTiles, TilesPerSide); tx++) yield return tz * TilesPerSide + tx;
    }

    /// <summary>The first tile of a block and how many tiles it spans each way (fewer at the far edges).</summary>
    public (int First, int Across, int Down) BlockSpan(int block)
    {
        int bx = block % BlocksPerSide * BlockTiles, bz = block / BlocksPerSide * BlockTiles;
        return (bz * TilesPerSide + bx, Math.Min(BlockTiles, TilesPerSide - bx), Math.Min(BlockTiles, TilesPerSide - bz));
    }

    /// <summary>
    /// Level for a tile seen from <paramref name="distance"/> metres: one step coarser each time the distance
    /// doubles; <paramref name="bias"/> above 1 steps down sooner.
    /// </summary>
    public int LevelFor(float distance, float bias = 1f)
    {
        float near = FineCells * CellSize * BaseStep / MathF.Max(0.1f, bias);
        if (distance < near) return 0;
        int level = 1 + (int)MathF.Floor(MathF.Log2(distance / near));
        return Math.Min(level, Levels - 1);
    }

    /// <summary>How far a tile's surface at a level strays, at most, from the full height field (metres).</summary>
    public float TileError(int tile, int level) => _errors[tile * Levels + level];
    public float BlockError(int block, int level) => _blockErrors[block * Levels + level];

    /// <summary>
    /// The coarsest level, up to <paramref name="wanted"/>, whose surface strays from the true ground by under
    /// <paramref name="maxPixels"/> on screen at <paramref name="distance"/>: a cliff keeps its edge however far
    /// it stands, while flat ground takes the level the distance allows.
    /// </summary>
    public int KeepShape(int tile, int wanted, float distance, float pixelsPerUnit, float maxPixels)
        => KeepShape(_errors, tile, wanted, distance, pixelsPerUnit, maxPixels);

    public int KeepBlockShape(int block, int wanted, float distance, float pixelsPerUnit, float maxPixels)
        => KeepShape(_blockErrors, block, wanted, distance, pixelsPerUnit, maxPixels);

    private static int KeepShape(float[] errors, int piece, int wanted, float distance, float pixelsPerUnit, float maxPixels)
    {
        // Swells of the ground under a metre and a half never hold a level back: only cliffs and crags do.
        float allowed = MathF.Max(MinStray, maxPixels * MathF.Max(distance, 1f) / MathF.Max(pixelsPerUnit, 1e-3f));
        int level = Math.Clamp(wanted, 0, Levels - 1);
        // Two levels finer at most: a cliff's tile stays a steep slope at a distance, not a slope's full detail.
        int finest = Math.Max(0, level - MaxHeldBack);
        while (level > finest && errors[piece * Levels + level] > allowed) level--;
        return level;
    }

    public GpuMesh.Chunk Chunk(int tile, int level)
    {
        int i = tile * Levels + level;
        return _chunks[i] ??= GpuMesh.UploadChunk(BuildTile(tile, level));
    }

    public GpuMesh.Chunk BlockChunk(int block, int level)
    {
        int i = block * Levels + level;
        return _blockChunks[i] ??= GpuMesh.UploadChunk(BuildBlock(block, level));
    }

    /// <summary>The geometry of one tile at one level, in the terrain's local space (no GPU involved).</summary>
    public MeshChunk BuildTile(int tile, int level)
    {
        int x0 = tile % TilesPerSide * TileCells, z0 = tile / TilesPerSide * TileCells;
        return Build(x0, z0, Math.Min(x0 + TileCells, Cells), Math.Min(z0 + TileCells, Cells), BaseStep << level);
    }

    /// <summary>The geometry of a whole block at one level.</summary>
    public MeshChunk BuildBlock(int block, int level)
    {
        int x0 = block % BlocksPerSide * BlockTiles * TileCells, z0 = block / BlocksPerSide * BlockTiles * TileCells;
        return Build(x0, z0, Math.Min(x0 + BlockTiles * TileCells, Cells), Math.Min(z0 + BlockTiles * TileCells, Cells), BaseStep << level);
    }

    private void Bound(int tx, int tz)
    {
        int x0 = tx * TileCells, z0 = tz * TileCells;
        int x1 = Math.Min(x0 + TileCells, Cells), z1 = Math.Min(z0 + TileCells, Cells);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float h = Data.GetHeightNormalized(x, z) * Data.Size.Y;
                lo = MathF.Min(lo, h); hi = MathF.Max(hi, h);
            }
        var min = new Vector3(Pos(x0, Data.Size.X), lo - Skirt(BaseStep << (Levels - 1)), Pos(z0, Data.Size.Z));
        var max = new Vector3(Pos(x1, Data.Size.X), hi, Pos(z1, Data.Size.Z));
        int t = tz * TilesPerSide + tx;
        _min[t] = min; _max[t] = max;
        _centers[t] = (min + max) * 0.5f;
        _radii[t] = (max - min).Length() * 0.5f;
    }

    /// <summary>The largest gap between the full height field and a tile's surface sampled every <paramref name="step"/> samples.</summary>
    private float StrayAt(int tx, int tz, int step)
    {
        int x0 = tx * TileCells, z0 = tz * TileCells;
        int x1 = Math.Min(x0 + TileCells, Cells), z1 = Math.Min(z0 + TileCells, Cells);
        if (step <= 1) return 0f;
        float worst = 0f;
        for (int z = z0; z <= z1; z++)
        {
            int cz0 = z0 + (z - z0) / step * step, cz1 = Math.Min(cz0 + step, z1);
            if (cz0 == z1) { cz0 = Math.Max(z0, z1 - step); cz1 = z1; }
            for (int x = x0; x <= x1; x++)
            {
                int cx0 = x0 + (x - x0) / step * step, cx1 = Math.Min(cx0 + step, x1);
                if (cx0 == x1) { cx0 = Math.Max(x0, x1 - step); cx1 = x1; }
                float tx01 = cx1 > cx0 ? (x - cx0) / (float)(cx1 - cx0) : 0f;
                float tz01 = cz1 > cz0 ? (z - cz0) / (float)(cz1 - cz0) : 0f;
                float ha = Data.GetHeightNormalized(cx0, cz0), hb = Data.GetHeightNormalized(cx1, cz0);
                float hd = Data.GetHeightNormalized(cx0, cz1), he = Data.GetHeightNormalized(cx1, cz1);
                // The same diagonal as the mesh: from the cell's low corner to its high one.
                float coarse = tx01 >= tz01 ? ha + (hb - ha) * tx01 + (he - hb) * tz01 : ha + (he - hd) * tx01 + (hd - ha) * tz01;
                worst = MathF.Max(worst, MathF.Abs(Data.GetHeightNormalized(x, z) - coarse));
            }
        }
        return worst * Data.Size.Y;
    }

    private float Pos(int sample, float size) => sample / (float)Cells * size;
    private float Skirt(int step) => MathF.Max(0.5f, CellSize * step * 0.75f) + Data.Size.Y * 0.01f;

    private MeshChunk Build(int x0, int z0, int x1, int z1, int step)
    {
        var xs = Samples(x0, x1, step); var zs = Samples(z0, z1, step);
        int w = xs.Count, h = zs.Count;
        var pos = new List<Vector3>(w * h + 4 * (w + h)); var nor = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<Color>();
        var idx = new List<ushort>();

        foreach (int z in zs)
            foreach (int x in xs) AddVertex(x, z, 0f);

        for (int r = 0; r + 1 < h; r++)
            for (int c = 0; c + 1 < w; c++)
            {
                int a = r * w + c, b = a + 1, d = a + w, e = d + 1;
                // The diagonal from (x0, z0) to (x1, z1), as the collider and height queries split cells.
                Up(a, b, e); Up(a, e, d);
            }

        float skirt = Skirt(step);
        Edge(Enumerable.Range(0, w).Select(c => c));                 // z0 row
        Edge(Enumerable.Range(0, w).Select(c => (h - 1) * w + c));   // z1 row
        Edge(Enumerable.Range(0, h).Select(r => r * w));             // x0 column
        Edge(Enumerable.Range(0, h).Select(r => r * w + w - 1));     // x1 column

        var indices = idx.ToArray();
        ViewMath.FlipWinding(indices);
        var lo = pos[0]; var hi = lo;
        foreach (var p in pos) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        return new MeshChunk
        {
            Positions = pos.ToArray(), Normals = nor.ToArray(), UVs = uv.ToArray(), Colors = col.ToArray(), Indices = indices,
            Center = (lo + hi) * 0.5f, Radius = (hi - lo).Length() * 0.5f,
        };

        void AddVertex(int x, int z, float drop)
        {
            float u = x / (float)Cells, v = z / (float)Cells;
            pos.Add(new Vector3(u * Data.Size.X, Data.GetHeightNormalized(x, z) * Data.Size.Y - drop, v * Data.Size.Z));
            nor.Add(Normal(x, z));
            uv.Add(new Vector2(u, v));
            col.Add(Data.BlendedColor(u, v));
        }

        // The engine's winding: the cross product of the edges points outwards, here up.
        void Up(int a, int b, int c)
        {
            var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            if (n.Y >= 0) { idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c); }
            else { idx.Add((ushort)a); idx.Add((ushort)c); idx.Add((ushort)b); }
        }

        // A curtain under one edge, facing out of the tile: a crack is only ever seen from the neighbour's side.
        void Edge(IEnumerable<int> tops)
        {
            var middle = new Vector3((Pos(x0, Data.Size.X) + Pos(x1, Data.Size.X)) * 0.5f, 0f, (Pos(z0, Data.Size.Z) + Pos(z1, Data.Size.Z)) * 0.5f);
            int prevTop = -1, prevBottom = -1;
            foreach (int top in tops)
            {
                int bottom = pos.Count;
                var p = pos[top];
                pos.Add(p - new Vector3(0, skirt, 0)); nor.Add(nor[top]); uv.Add(uv[top]); col.Add(col[top]);
                if (prevTop >= 0)
                {
                    ushort a = (ushort)prevTop, b = (ushort)top, c = (ushort)bottom, d = (ushort)prevBottom;
                    var outward = (pos[a] + pos[b]) * 0.5f - middle;
                    // The engine's winding: the edges' cross product points to the front.
                    if (Vector3.Dot(Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]), outward with { Y = 0f }) >= 0f) idx.AddRange(new[] { a, b, c, a, c, d });
                    else idx.AddRange(new[] { a, c, b, a, d, c });
                }
                prevTop = top; prevBottom = bottom;
            }
        }
    }

    private static List<int> Samples(int from, int to, int step)
    {
        var list = new List<int>();
        for (int s = from; s < to; s += step) list.Add(s);
        list.Add(to);
        return list;
    }

    /// <summary>Normals from the full-resolution heights, so lighting does not shift when a tile changes level.</summary>
    private Vector3 Normal(int x, int z)
    {
        float dx = Data.Size.X / Cells, dz = Data.Size.Z / Cells;
        float hl = Data.GetHeightNormalized(x - 1, z), hr = Data.GetHeightNormalized(x + 1, z);
        float hd = Data.GetHeightNormalized(x, z - 1), hu = Data.GetHeightNormalized(x, z + 1);
        float sx = (x > 0 && x < Cells) ? 2 * dx : dx, sz = (z > 0 && z < Cells) ? 2 * dz : dz;
        return Vector3.Normalize(new Vector3((hl - hr) * Data.Size.Y / sx, 1f, (hd - hu) * Data.Size.Y / sz));
    }

    public void Dispose()
    {
        for (int i = 0; i < _chunks.Length; i++)
        {
            if (_chunks[i] is { } c) GpuMesh.Unload(c);
            _chunks[i] = null;
        }
        for (int i = 0; i < _blockChunks.Length; i++)
        {
            if (_blockChunks[i] is { } c) GpuMesh.Unload(c);
            _blockChunks[i] = null;
        }
    }
}
