using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Desktop.Rendering;

/// <summary>One piece of a mesh small enough for 16-bit indices, with its own bounds for culling.</summary>
public sealed class MeshChunk
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] UVs { get; init; }
    public required Color[] Colors { get; init; }
    /// <summary>Already turned to OpenGL's winding.</summary>
    public required ushort[] Indices { get; init; }
    public Vector3 Center { get; init; }
    public float Radius { get; init; }
}

/// <summary>
/// Cuts a mesh into chunks the GPU can index with 16 bits. Big meshes (terrain) are cut into a grid of
/// tiles over X and Z by triangle centre, so each tile can be culled on its own.
/// </summary>
public static class MeshChunker
{
    public const int MaxVertices = 65535;
    /// <summary>Tiles of big meshes aim at about this many vertices.</summary>
    public const int TileVertices = 16384;
    /// <summary>Grid sizes of the coarse versions: a speck for tiny copies, a blob for far ones, a fair likeness for middling ones.</summary>
    public const int TinyCells = 2, FarCells = 3, MidCells = 5;

    public static List<MeshChunk> Split(Mesh mesh)
    {
        var result = new List<MeshChunk>();
        int tris = mesh.Indices.Length / 3;
        if (tris == 0) return result;
        if (mesh.Vertices.Length <= MaxVertices)
        {
            result.Add(Build(mesh, Enumerable.Range(0, tris)));
            return result;
        }

        int k = (int)MathF.Ceiling(MathF.Sqrt(mesh.Vertices.Length / (float)TileVertices));
        var min = mesh.Bounds.Min; var size = Vector3.Max(mesh.Bounds.Size, new Vector3(1e-3f));
        var bins = new List<int>[k * k];
        for (int i = 0; i < bins.Length; i++) bins[i] = new List<int>();
        for (int t = 0; t < tris; t++)
        {
            var c = (mesh.Vertices[mesh.Indices[t * 3]] + mesh.Vertices[mesh.Indices[t * 3 + 1]] + mesh.Vertices[mesh.Indices[t * 3 + 2]]) / 3f;
            int bx = Math.Clamp((int)((c.X - min.X) / size.X * k), 0, k - 1);
            int bz = Math.Clamp((int)((c.Z - min.Z) / size.Z * k), 0, k - 1);
            bins[bz * k + bx].Add(t);
        }
        foreach (var bin in bins) AddLimited(mesh, bin, result);
        return result;
    }

    /// <summary>Adds the triangles as one chunk, or as several in order when they use too many vertices.</summary>
    private static void AddLimited(Mesh mesh, List<int> tris, List<MeshChunk> result)
    {
        var used = new HashSet<int>();
        int start = 0;
        for (int i = 0; i < tris.Count; i++)
        {
            int t = tris[i];
            int added = 0;
            for (int c = 0; c < 3; c++) if (!used.Contains(mesh.Indices[t * 3 + c])) added++;
            if (used.Count + added > MaxVertices)
            {
                result.Add(Build(mesh, tris.GetRange(start, i - start)));
                used.Clear();
                start = i;
            }
            for (int c = 0; c < 3; c++) used.Add(mesh.Indices[t * 3 + c]);
        }
        if (tris.Count > start) result.Add(Build(mesh, tris.GetRange(start, tris.Count - start)));
    }

    /// <summary>
    /// A coarse stand-in for far copies: vertices that fall in the same cell of a grid
    /// <paramref name="cellsAcross"/> cells wide are merged and the triangles that collapse are dropped.
    /// Null when the mesh is already small, keeps more than <paramref name="maxKept"/> of its triangles (it barely
    /// shrinks), or keeps under <paramref name="minKept"/> of them (thin parts such as fronds collapse, and the shape with them).
    /// </summary>
    public static MeshChunk? Simplify(Mesh mesh, int cellsAcross = FarCells, int minTriangles = 48, float minKept = 0f, float maxKept = 0.7f)
    {
        int tris = mesh.Indices.Length / 3;
        if (tris < minTriangles || mesh.Vertices.Length > MaxVertices) return null;
        var b = mesh.Bounds;
        float cell = MathF.Max(MathF.Max(b.Size.X, b.Size.Y), b.Size.Z) / cellsAcross;
        if (cell <= 0f) return null;
        var min = b.Min;
        var clusterOf = new int[mesh.Vertices.Length];
        var byCell = new Dictionary<(int, int, int), int>();
        var sumPos = new List<Vector3>(); var sumNor = new List<Vector3>(); var sumCol = new List<Vector4>(); var firstUv = new List<Vector2>(); var count = new List<int>();
        for (int v = 0; v < mesh.Vertices.Length; v++)
        {
            var p = mesh.Vertices[v];
            var key = ((int)MathF.Floor((p.X - min.X) / cell), (int)MathF.Floor((p.Y - min.Y) / cell), (int)MathF.Floor((p.Z - min.Z) / cell));
            if (!byCell.TryGetValue(key, out int c))
            {
                c = sumPos.Count;
                byCell[key] = c;
                sumPos.Add(Vector3.Zero); sumNor.Add(Vector3.Zero); sumCol.Add(Vector4.Zero); firstUv.Add(mesh.UVs[v]); count.Add(0);
            }
            clusterOf[v] = c;
            sumPos[c] += p;
            sumNor[c] += mesh.Normals[v];
            var col = mesh.Colors != null ? mesh.Colors[v] : Color.White;
            sumCol[c] += new Vector4(col.R, col.G, col.B, col.A);
            count[c]++;
        }

        var idx = new List<ushort>();
        for (int t = 0; t < tris; t++)
        {
            int a = clusterOf[mesh.Indices[t * 3]], bb = clusterOf[mesh.Indices[t * 3 + 1]], c = clusterOf[mesh.Indices[t * 3 + 2]];
            if (a == bb || bb == c || a == c) continue;
            idx.Add((ushort)a); idx.Add((ushort)bb); idx.Add((ushort)c);
        }
        if (idx.Count / 3 > tris * maxKept || idx.Count / 3 < tris * minKept || idx.Count == 0) return null;

        int n = sumPos.Count;
        var pos = new Vector3[n]; var nor = new Vector3[n]; var cols = new Color[n];
        for (int i = 0; i < n; i++)
        {
            pos[i] = sumPos[i] / count[i];
            nor[i] = sumNor[i].LengthSquared() > 1e-12f ? Vector3.Normalize(sumNor[i]) : Vector3.UnitY;
            var cv = sumCol[i] / count[i];
            cols[i] = new Color(cv.X, cv.Y, cv.Z, cv.W);
        }
        var indices = idx.ToArray();
        ViewMath.FlipWinding(indices);
        return new MeshChunk
        {
            Positions = pos, Normals = nor, UVs = firstUv.ToArray(), Colors = cols, Indices = indices,
            Center = b.Center, Radius = b.Extents.Length(),
        };
    }

    private static MeshChunk Build(Mesh mesh, IEnumerable<int> triangles)
    {
        var remap = new Dictionary<int, ushort>();
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<Color>();
        var idx = new List<ushort>();
        foreach (int t in triangles)
        {
            for (int c = 0; c < 3; c++)
            {
                int v = mesh.Indices[t * 3 + c];
                if (!remap.TryGetValue(v, out var nv))
                {
                    nv = (ushort)pos.Count;
                    remap[v] = nv;
                    pos.Add(mesh.Vertices[v]);
                    nor.Add(v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY);
                    uv.Add(v < mesh.UVs.Length ? mesh.UVs[v] : Vector2.Zero);
                    col.Add(mesh.Colors != null && v < mesh.Colors.Length ? mesh.Colors[v] : Color.White);
                }
                idx.Add(nv);
            }
        }
        var indices = idx.ToArray();
        ViewMath.FlipWinding(indices);
        var lo = pos.Count > 0 ? pos[0] : Vector3.Zero; var hi = lo;
        foreach (var p in pos) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        return new MeshChunk
        {
            Positions = pos.ToArray(), Normals = nor.ToArray(), UVs = uv.ToArray(), Colors = col.ToArray(), Indices = indices,
            Center = (lo + hi) * 0.5f, Radius = (hi - lo).Length() * 0.5f,
        };
    }
}
