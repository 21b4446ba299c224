using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Desktop.Rendering;

/// <summary>
/// A terrain cut into square tiles, each built at up to four levels of detail (every sample, every 2nd,
/// 4th, 8th) the first time it is needed. Far tiles use coarse levels; a skirt hanging from each tile's
/// edge hides the cracks where tiles of different levels meet.
/// </summary>
public sealed class TerrainTiles : IDisposable
{
    public const int TileCells = 32;
    public const int Levels = 4;

    private readonly GpuMesh.Chunk?[] _chunks;
    private readonly Vector3[] _centers;
    private readonly float[] _radii;

    public TerrainTiles(TerrainData data, int baseStep)
    {
        Data = data;
        Version = data.Version;
        BaseStep = Math.Max(1, baseStep);
        Cells = data.Resolution - 1;
        TilesPerSide = (Cells + TileCells - 1) / TileCells;
        _chunks = new GpuMesh.Chunk?[TilesPerSide * TilesPerSide * Levels];
        _centers = new Vector3[TilesPerSide * TilesPerSide];
        _radii = new float[TilesPerSide * TilesPerSide];
        for (int tz = 0; tz < TilesPerSide; tz++)
            for (int tx = 0; tx < TilesPerSide; tx++) Bound(tx, tz);
    }

    public TerrainData Data { get; }
    public int Version { get; }
    public int BaseStep { get; }
    public int Cells { get; }
    public int TilesPerSide { get; }
    public int TileCount => TilesPerSide * TilesPerSide;
    public float CellSize => Data.Size.X / Cells;

    public Vector3 TileCenter(int tile) => _centers[tile];
    public float TileRadius(int tile) => _radii[tile];

    /// <summary>Level for a tile seen from <paramref name="distance"/> metres: one step coarser each time the distance doubles.</summary>
    public int LevelFor(float distance)
    {
        float near = 40f * CellSize * BaseStep;
        if (distance < near) return 0;
        int level = 1 + (int)MathF.Floor(MathF.Log2(distance / near));
        return Math.Min(level, Levels - 1);
    }

    public GpuMesh.Chunk Chunk(int tile, int level)
    {
        int i = tile * Levels + level;
        return _chunks[i] ??= GpuMesh.UploadChunk(BuildTile(tile, level));
    }

    /// <summary>The geometry of one tile at one level, in the terrain's local space (no GPU involved).</summary>
    public MeshChunk BuildTile(int tile, int level) => Build(tile % TilesPerSide, tile / TilesPerSide, BaseStep << level);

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
        _centers[tz * TilesPerSide + tx] = (min + max) * 0.5f;
        _radii[tz * TilesPerSide + tx] = (max - min).Length() * 0.5f;
    }

    private float Pos(int sample, float size) => sample / (float)Cells * size;
    private float Skirt(int step) => MathF.Max(0.5f, CellSize * step * 0.75f) + Data.Size.Y * 0.01f;

    private MeshChunk Build(int tx, int tz, int step)
    {
        int x0 = tx * TileCells, z0 = tz * TileCells;
        int x1 = Math.Min(x0 + TileCells, Cells), z1 = Math.Min(z0 + TileCells, Cells);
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

        // A curtain under one edge, wound both ways so it shows from either side.
        void Edge(IEnumerable<int> tops)
        {
            int prevTop = -1, prevBottom = -1;
            foreach (int top in tops)
            {
                int bottom = pos.Count;
                var p = pos[top];
                pos.Add(p - new Vector3(0, skirt, 0)); nor.Add(nor[top]); uv.Add(uv[top]); col.Add(col[top]);
                if (prevTop >= 0)
                {
                    ushort a = (ushort)prevTop, b = (ushort)top, c = (ushort)bottom, d = (ushort)prevBottom;
                    idx.AddRange(new[] { a, b, c, a, c, d, a, c, b, a, d, c });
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
    }
}
