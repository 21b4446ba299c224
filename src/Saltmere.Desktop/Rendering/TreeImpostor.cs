using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Desktop.Rendering;

/// <summary>
/// A far tree's stand-in: a picture of the tree from the side, drawn once on the CPU from its trunk and
/// crown, on a quad the lighting shader turns to face the camera. Two triangles instead of hundreds.
/// The picture holds the surfaces' own colours; the shader lights it like any other surface.
/// </summary>
public sealed class TreeImpostor
{
    public const float TexelsPerMetre = 14f;
    public const int MaxSide = 256;

    private TreeImpostor(Texture2D texture, Mesh quad) { Texture = texture; Quad = quad; }

    /// <summary>Top row first; alpha 1 where the tree is, 0 around it.</summary>
    public Texture2D Texture { get; }
    /// <summary>The tree's outline in its own frame: x across (±the furthest reach from the trunk), y from its lowest to its highest point.</summary>
    public Mesh Quad { get; }

    public static TreeImpostor Bake(TreePrototype tree)
    {
        var parts = tree.CrownMesh != null
            ? new[] { (tree.Mesh, tree.Material), (tree.CrownMesh, tree.CrownMaterial ?? tree.Material) }
            : new[] { (tree.Mesh, tree.Material) };
        float reach = 0.01f, low = float.MaxValue, high = float.MinValue;
        foreach (var (mesh, _) in parts)
            foreach (var v in mesh.Vertices)
            {
                reach = MathF.Max(reach, MathF.Sqrt(v.X * v.X + v.Z * v.Z));
                low = MathF.Min(low, v.Y); high = MathF.Max(high, v.Y);
            }
        if (high <= low) high = low + 0.01f;
        int w = Math.Clamp((int)MathF.Ceiling(2f * reach * TexelsPerMetre), 4, MaxSide);
        int h = Math.Clamp((int)MathF.Ceiling((high - low) * TexelsPerMetre), 4, MaxSide);

        var picture = new Raster(w, h, -reach, reach, low, high);
        foreach (var (mesh, material) in parts) picture.Draw(mesh, material.Color);
        picture.Bleed(3);
        var texture = new Texture2D($"{tree.Name} Impostor", w, h, picture.Pixels);
        return new TreeImpostor(texture, QuadMesh($"{tree.Name} Impostor", reach, low, high));
    }

    private static Mesh QuadMesh(string name, float reach, float low, float high)
    {
        var v = new[] { new Vector3(-reach, low, 0f), new Vector3(-reach, high, 0f), new Vector3(reach, high, 0f), new Vector3(reach, low, 0f) };
        var uv = new[] { new Vector2(0f, 1f), new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f) };
        var n = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        return new Mesh(name, v, new[] { 0, 1, 2, 0, 2, 3 }, n, uv);
    }

    /// <summary>An orthographic view along +Z with a depth buffer: the nearest surface of each texel wins.</summary>
    private sealed class Raster(int width, int height, float left, float right, float bottom, float top)
    {
        public readonly Color[] Pixels = new Color[width * height];
        private readonly float[] _depth = Enumerable.Repeat(float.MaxValue, width * height).ToArray();

        private Vector3 ToTexel(Vector3 p)
            => new((p.X - left) / (right - left) * width, (top - p.Y) / (top - bottom) * height, p.Z);

        public void Draw(Mesh mesh, Color tint)
        {
            var idx = mesh.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
                Triangle(ToTexel(mesh.Vertices[i0]), ToTexel(mesh.Vertices[i1]), ToTexel(mesh.Vertices[i2]),
                    ColorOf(mesh, i0, tint), ColorOf(mesh, i1, tint), ColorOf(mesh, i2, tint));
            }
        }

        private static Vector3 ColorOf(Mesh mesh, int i, Color tint)
        {
            var c = mesh.Colors != null && i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
            return new Vector3(c.R * tint.R, c.G * tint.G, c.B * tint.B);
        }

        private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 ca, Vector3 cb, Vector3 cc)
        {
            float area = Edge(a, b, c.X, c.Y);
            if (MathF.Abs(area) < 1e-8f) return;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    // Either winding: the picture shows a tree from the side, back faces and all.
                    float wa = Edge(b, c, px, py) / area, wb = Edge(c, a, px, py) / area, wc = 1f - wa - wb;
                    if (wa < 0f || wb < 0f || wc < 0f) continue;
                    float z = wa * a.Z + wb * b.Z + wc * c.Z;
                    int i = y * width + x;
                    if (z >= _depth[i]) continue;
                    _depth[i] = z;
                    var col = ca * wa + cb * wb + cc * wc;
                    Pixels[i] = new Color(col.X, col.Y, col.Z, 1f);
                }
        }

        private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);

        /// <summary>
        /// Spreads the edge colours into the empty texels around the tree (alpha stays 0), so filtering
        /// blends leaves with leaves rather than with black.
        /// </summary>
        public void Bleed(int passes)
        {
            var next = (Color[])Pixels.Clone();
            for (int pass = 0; pass < passes; pass++)
            {
                for (int y = 0; y < height; y++)
                    for (int x = 0; x < width; x++)
                    {
                        int i = y * width + x;
                        if (Pixels[i].A > 0f || Pixels[i].R + Pixels[i].G + Pixels[i].B > 0f) continue;
                        float r = 0, g = 0, b = 0; int n = 0;
                        for (int dy = -1; dy <= 1; dy++)
                            for (int dx = -1; dx <= 1; dx++)
                            {
                                int nx = x + dx, ny = y + dy;
                                if ((uint)nx >= (uint)width || (uint)ny >= (uint)height) continue;
                                var c = Pixels[ny * width + nx];
                                if (c.R + c.G + c.B <= 0f) continue;
                                r += c.R; g += c.G; b += c.B; n++;
                            }
                        if (n > 0) next[i] = new Color(r / n, g / n, b / n, 0f);
                    }
                Array.Copy(next, Pixels, Pixels.Length);
            }
        }
    }
}
