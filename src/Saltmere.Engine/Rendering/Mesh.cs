/*
 * Stores triangle geometry for rendering and generates it for simple solids, planes and terrain.
 * The builder methods fill vertex, texture coordinate and index lists, let shared helpers pick the
 * winding by comparing a triangle's cross product with an outward direction, and pass arrays to
 * the Mesh constructor. Mesh fills in omitted normals and texture coordinates and derives the
 * bounds. It keeps the arrays it is given rather than copying them, so writing into them in place
 * changes the geometry without updating Bounds or Version; SetGeometry does both.
 */
using System.Numerics;

namespace Saltmere.Engine;

/// <summary>Triangles with normals, texture coordinates and optional vertex colours. Shared, not copied with templates.</summary>
public sealed class Mesh
{
    /// <summary>
    /// Indices are read in threes and must point into vertices. Nothing checks this or that the
    /// optional arrays match the vertex count, so callers must keep them parallel. Version stays at
    /// 0 until the first SetGeometry call.
    /// </summary>
    public Mesh(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        Name = name;
        Vertices = vertices;
        Indices = indices;
        Normals = normals ?? ComputeNormals(vertices, indices);
        // Omitted texture coordinates become all zeros, so UVs still has one entry per vertex.
        UVs = uvs ?? new Vector2[vertices.Length];
        Colors = colors;
        RecalculateBounds();
    }

    public string Name { get; }
    public Vector3[] Vertices { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Vector2[] UVs { get; private set; }
    /// <summary>
    /// Null means the mesh has no vertex colours; unlike normals and texture coordinates, no
    /// default array is made.
    /// </summary>
    public Color[]? Colors { get; private set; }
    public int[] Indices { get; private set; }
    public Bounds Bounds { get; private set; }
    /// <summary>
    /// Integer division ignores one or two leftover indices, as ComputeNormals does.
    /// </summary>
    public int TriangleCount => Indices.Length / 3;
    /// <summary>Bumped when the geometry changes, so the window re-uploads it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Replaces the whole geometry, not just the arguments passed: leaving out colors drops the
    /// earlier colours, and omitted normals are computed again from the new triangles.
    /// </summary>
    public void SetGeometry(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        Vertices = vertices; Indices = indices;
        Normals = normals ?? ComputeNormals(vertices, indices);
        UVs = uvs ?? new Vector2[vertices.Length];
        Colors = colors;
        RecalculateBounds();
        // Without this step a holder that compares versions would keep showing the old geometry.
        Version++;
    }

    private void RecalculateBounds()
    {
        // An empty mesh gets default bounds, since reading Vertices[0] below would throw.
        if (Vertices.Length == 0) { Bounds = default; return; }
        var min = Vertices[0]; var max = Vertices[0];
        // Vertices count here even when no triangle uses them, so a stray one enlarges the bounds.
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Sums the face normals around each vertex and normalises the result. Triangles sharing an
    /// index are shaded smoothly across their edge; a hard edge needs separate vertices at the same
    /// position.
    /// </summary>
    public static Vector3[] ComputeNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = v[idx[i]]; var b = v[idx[i + 1]]; var c = v[idx[i + 2]];
            // Left unnormalised on purpose of weighting: its length is twice the triangle's area,
            // so a triangle of area 2 pulls a shared normal four times as hard as one of area 0.5.
            var fn = Vector3.Cross(b - a, c - a);
            n[idx[i]] += fn; n[idx[i + 1]] += fn; n[idx[i + 2]] += fn;
        }
        // A vertex with no usable sum, because no triangle uses it or its faces cancel out, points
        // up instead of keeping a zero normal.
        for (int i = 0; i < n.Length; i++) n[i] = MathX.NormalizeSafe(n[i]) is var x && x != Vector3.Zero ? x : Vector3.UnitY;
        return n;
    }
}

/// <summary>
/// Procedural meshes. Triangles wind clockwise seen from outside in this +Z-forward world
/// (cross(b - a, c - a) points outwards).
/// </summary>
public static class MeshBuilder
{
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        // Appends one side with four vertices of its own, so the box has 24 vertices and 36
        // indices and its edges stay sharp. The arguments are unit axes: n points outwards, u and
        // v span the side.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // corners c ± u ± v on the face whose centre is n*h
            var c = n * h; var uu = u * h; var vv = v * h;
            // Taken before the corners are added, so it is the index of the first of them.
            int b = verts.Count;
            verts.Add(c - uu - vv); verts.Add(c + uu - vv); verts.Add(c + uu + vv); verts.Add(c - uu + vv);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new(0, 1)); uvs.Add(new(1, 1)); uvs.Add(new(1, 0)); uvs.Add(new(0, 0));
            AddQuad(idx, verts, b, n);
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return new Mesh(name, verts.ToArray(), idx.ToArray(), norms.ToArray(), uvs.ToArray());
    }

    /// <summary>Adds the quad b..b+3 as two triangles facing <paramref name="outward"/>.</summary>
    private static void AddQuad(List<int> idx, List<Vector3> v, int b, Vector3 outward)
    {
        // The corner order alone does not fix the winding, so the sign of this cross product
        // against outward decides whether the last two indices of both triangles are swapped.
        var fn = Vector3.Cross(v[b + 1] - v[b], v[b + 2] - v[b]);
        if (Vector3.Dot(fn, outward) >= 0) { idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 }); }
        else { idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 }); }
    }

    public static Mesh Sphere(float radius, int segments = 16, int rings = 12, string name = "Sphere")
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs to segments inclusive: the last column repeats the first one's positions but
            // has U = 1 instead of 0, so the texture does not run backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                verts.Add(n * radius); norms.Add(n); uvs.Add(new((float)s / segments, (float)r / rings));
            }
        }
        Grid(idx, verts, rings, segments, outwardFromCenter: true, Vector3.Zero);
        return new Mesh(name, verts.ToArray(), idx.ToArray(), norms.ToArray(), uvs.ToArray());
    }

    /// <summary>Indices for a (rows+1)×(cols+1) vertex grid, each triangle turned to face away from <paramref name="center"/> or up.</summary>
    private static void Grid(List<int> idx, List<Vector3> v, int rows, int cols, bool outwardFromCenter, Vector3 center)
    {
        int w = cols + 1;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                // Corners of one cell: a and b on this row, d and e below them on the next. With
                // cols = 2, w is 3, and the cell at r = 1, c = 0 uses a = 3, b = 4, d = 6, e = 7.
                int a = r * w + c, b = a + 1, d = a + w, e = d + 1;
                Tri(a, b, e); Tri(a, e, d);
            }

        void Tri(int a, int b, int c)
        {
            var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // Drops triangles with practically no area, such as those at a sphere's poles where a
            // whole row shares one point; their cross product gives no reliable direction.
            if (fn.LengthSquared() < 1e-14f) return;
            var mid = (v[a] + v[b] + v[c]) / 3f;
            // The direction from center is only a valid outward test for shapes that bulge away
            // from it, like the sphere and capsule. Flat grids and height fields use up instead.
            var outward = outwardFromCenter ? mid - center : Vector3.UnitY;
            if (Vector3.Dot(fn, outward) >= 0) { idx.Add(a); idx.Add(b); idx.Add(c); }
            else { idx.Add(a); idx.Add(c); idx.Add(b); }
        }
    }

    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "Cylinder")
        => Frustum(radius, radius, height, segments, name);

    /// <summary>
    /// The tip is a ring of radius 0.0001, below the 0.001 limit in Cap, so the cone gets a base
    /// but no top cap.
    /// </summary>
    public static Mesh Cone(float radius, float height, int segments = 16, string name = "Cone")
        => Frustum(radius, 0.0001f, height, segments, name);

    /// <summary>A capped tube from y = 0 to y = height, bottom radius r0 and top radius r1.</summary>
    public static Mesh Frustum(float r0, float r1, float height, int segments = 16, string name = "Frustum")
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        // Tilts the side normals by the taper, and needs a non-zero height. With r0 = 1, r1 = 0
        // and height = 1 the slope is 1, so normals lean 45 degrees upwards; equal radii give 0
        // and level normals.
        float slope = (r0 - r1) / height;
        for (int s = 0; s <= segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            var n = Vector3.Normalize(dir + Vector3.UnitY * slope);
            verts.Add(dir * r0); norms.Add(n); uvs.Add(new((float)s / segments, 1));
            verts.Add(dir * r1 + Vector3.UnitY * height); norms.Add(n); uvs.Add(new((float)s / segments, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            // The loop above added vertices in pairs, bottom then top, so a and b are this
            // column's bottom and top, c and d the next column's.
            int a = s * 2, b = a + 1, c = a + 2, d = a + 3;
            var mid = (verts[a] + verts[d]) * 0.5f;
            // Height is zeroed in the outward direction because the axis starts at y = 0; only the
            // sideways part tells inside from outside.
            AddTriOut(idx, verts, a, c, d, new Vector3(mid.X, 0, mid.Z));
            AddTriOut(idx, verts, a, d, b, new Vector3(mid.X, 0, mid.Z));
        }
        Cap(0f, r0, -Vector3.UnitY);
        Cap(height, r1, Vector3.UnitY);
        return new Mesh(name, verts.ToArray(), idx.ToArray(), norms.ToArray(), uvs.ToArray());

        // Adds a fan around a centre vertex. The rim is duplicated rather than shared with the
        // side, because cap vertices need the flat normal n.
        void Cap(float y, float r, Vector3 n)
        {
            if (r < 0.001f) return;
            int c = verts.Count;
            verts.Add(new Vector3(0, y, 0)); norms.Add(n); uvs.Add(new(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                verts.Add(new Vector3(MathF.Cos(th) * r, y, MathF.Sin(th) * r)); norms.Add(n);
                uvs.Add(new(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
            }
            for (int s = 0; s < segments; s++) AddTriOut(idx, verts, c, c + 1 + s, c + 2 + s, n);
        }
    }

    /// <summary>
    /// Adds one triangle, swapping b and c if it would face against outward. Unlike Tri in Grid, it
    /// keeps triangles without area.
    /// </summary>
    private static void AddTriOut(List<int> idx, List<Vector3> v, int a, int b, int c, Vector3 outward)
    {
        var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(fn, outward) >= 0) { idx.Add(a); idx.Add(b); idx.Add(c); }
        else { idx.Add(a); idx.Add(c); idx.Add(b); }
    }

    /// <summary>A capsule along Y centred on the origin, of total height <paramref name="height"/>.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int rings = 8, string name = "Capsule")
    {
        // Half the length of the straight part: radius 0.5 and height 2 give 0.5. A height below
        // twice the radius gives 0, so the result is a sphere of that radius, taller than asked.
        float half = MathF.Max(0f, height * 0.5f - radius);
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        // Both hemispheres have their own equator row. With rings = 8 there are 18 rows, and rows
        // 8 and 9 both have phi at a right angle but sit at +half and -half; the band between them
        // forms the straight side.
        int totalRings = rings * 2 + 1;
        for (int r = 0; r <= totalRings; r++)
        {
            float phi; float yOff;
            if (r <= rings) { phi = MathF.PI * 0.5f * r / rings; yOff = half; }
            else { phi = MathF.PI * 0.5f + MathF.PI * 0.5f * (r - rings - 1) / rings; yOff = -half; }
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                verts.Add(n * radius + Vector3.UnitY * yOff); norms.Add(n); uvs.Add(new((float)s / segments, (float)r / totalRings));
            }
        }
        Grid(idx, verts, totalRings, segments, outwardFromCenter: true, Vector3.Zero);
        return new Mesh(name, verts.ToArray(), idx.ToArray(), norms.ToArray(), uvs.ToArray());
    }

    /// <summary>A flat plane in XZ centred on the origin, facing +Y.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1, string name = "Plane")
    {
        // Counts cells per side, at least 1, which also keeps the divisions below from dividing by
        // zero. A value of 1 gives four vertices, 2 gives nine.
        int n = Math.Max(1, subdivisions);
        var verts = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                verts.Add(new Vector3((x / (float)n - 0.5f) * width, 0, (z / (float)n - 0.5f) * depth));
                uvs.Add(new(x / (float)n, z / (float)n));
            }
        Grid(idx, verts, n, n, outwardFromCenter: false, Vector3.Zero);
        var norms = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray();
        return new Mesh(name, verts.ToArray(), idx.ToArray(), norms, uvs.ToArray());
    }

    /// <summary>The terrain's surface as a mesh, vertex colours blended from its ground layers.</summary>
    public static Mesh Terrain(TerrainData data, int step = 1, string name = "Terrain")
    {
        step = Math.Max(1, step);
        int res = data.Resolution;
        // Cells per side after thinning: a resolution of 257 with step 4 gives 64 cells and 65
        // vertices per side, reading samples 0, 4, up to 256.
        int n = (res - 1) / step;
        var verts = new List<Vector3>((n + 1) * (n + 1)); var uvs = new List<Vector2>(); var cols = new List<Color>(); var idx = new List<int>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                float u = x / (float)n, v = z / (float)n;
                float h = data.GetHeightNormalized(Math.Min(x * step, res - 1), Math.Min(z * step, res - 1));
                // The terrain starts at the origin and extends towards +X and +Z, unlike Plane,
                // which is centred. The normalised height is scaled by Size.Y.
                verts.Add(new Vector3(u * data.Size.X, h * data.Size.Y, v * data.Size.Z));
                uvs.Add(new(u, v));
                cols.Add(data.BlendedColor(u, v));
            }
        Grid(idx, verts, n, n, outwardFromCenter: false, Vector3.Zero);
        var vArr = verts.ToArray(); var iArr = idx.ToArray();
        return new Mesh(name, vArr, iArr, Mesh.ComputeNormals(vArr, iArr), uvs.ToArray(), cols.ToArray());
    }
}
