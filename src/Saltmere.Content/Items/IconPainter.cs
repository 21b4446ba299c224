using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Content.Items;

/// <summary>
/// Draws a model into a square picture, on the CPU so it runs anywhere: seen from above and in front at
/// a three-quarter angle, lit from the upper left, sized to fill the picture, with a dark outline so the
/// shape reads on any slot colour. Drawn at twice the size and averaged down for smooth edges.
/// </summary>
public static class IconPainter
{
    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(-0.5f, 0.8f, 0.45f));

    public static Texture2D Paint(Mesh mesh, string name, int size = 64)
    {
        int big = size * 2;
        var color = new Vector4[big * big];
        var depth = new float[big * big];
        Array.Fill(depth, float.PositiveInfinity);

        // A three-quarter view: turned 35° about the vertical, tilted 30° down.
        var view = Matrix4x4.CreateRotationY(MathX.Deg2Rad * -35f) * Matrix4x4.CreateRotationX(MathX.Deg2Rad * 30f);
        var points = new Vector3[mesh.Vertices.Length];
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < points.Length; i++)
        {
            var p = Vector3.Transform(mesh.Vertices[i], view);
            points[i] = p;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        // Long thin things (a stick, a spear, a tool) lie across the picture's diagonal, so they read larger.
        if (max.X - min.X > 2.2f * (max.Y - min.Y))
        {
            var tilt = Matrix4x4.CreateRotationZ(MathX.Deg2Rad * 38f);
            min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
            for (int i = 0; i < points.Length; i++)
            {
                points[i] = Vector3.Transform(points[i], tilt);
                min = Vector3.Min(min, points[i]); max = Vector3.Max(max, points[i]);
            }
        }
        float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        float scale = extent > 0 ? big * 0.84f / extent : 1f;
        var centre = (min + max) * 0.5f;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i] - centre;
            // Screen y grows downwards; depth grows away from the eye (the eye looks along +z).
            points[i] = new Vector3(big * 0.5f + p.X * scale, big * 0.5f - p.Y * scale, p.Z);
        }

        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var n = Vector3.Normalize(Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]));
            if (!float.IsFinite(n.X)) continue;
            float light = 0.45f + 0.65f * MathF.Max(0f, Vector3.Dot(n, LightDir));
            var ca = Tint(mesh, a, light); var cb = Tint(mesh, b, light); var cc = Tint(mesh, c, light);
            Fill(points[a], points[b], points[c], ca, cb, cc, color, depth, big);
        }

        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (int dy = 0; dy < 2; dy++)
                    for (int dx = 0; dx < 2; dx++) sum += color[(y * 2 + dy) * big + x * 2 + dx];
                var avg = sum / 4f;
                pixels[y * size + x] = avg.W > 0 ? new Color(avg.X / avg.W, avg.Y / avg.W, avg.Z / avg.W, avg.W) : new Color(0, 0, 0, 0);
            }
        Outline(pixels, size);
        return new Texture2D("Icon " + name, size, size, pixels);
    }

    private static Vector4 Tint(Mesh mesh, int i, float light)
    {
        var c = mesh.Colors is { } cols && i < cols.Length ? cols[i] : Color.White;
        return new Vector4(MathF.Min(1f, c.R * light), MathF.Min(1f, c.G * light), MathF.Min(1f, c.B * light), 1f);
    }

    /// <summary>Fills a triangle with colours blended across it, nearer pixels winning; both windings are drawn.</summary>
    private static void Fill(Vector3 a, Vector3 b, Vector3 c, Vector4 ca, Vector4 cb, Vector4 cc, Vector4[] color, float[] depth, int size)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * size + x;
                if (z >= depth[i]) continue;
                depth[i] = z;
                color[i] = ca * w0 + cb * w1 + cc * w2;
            }
    }

    /// <summary>Darkens the transparent pixels that touch the picture, one pixel wide.</summary>
    private static void Outline(Color[] pixels, int size)
    {
        var alpha = pixels.Select(p => p.A).ToArray();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                if (alpha[y * size + x] > 0.5f) continue;
                float near = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx >= 0 && ny >= 0 && nx < size && ny < size) near = MathF.Max(near, alpha[ny * size + nx]);
                    }
                if (near > 0.5f) pixels[y * size + x] = new Color(0.06f, 0.05f, 0.04f, MathF.Max(alpha[y * size + x], 0.85f));
            }
    }
}
