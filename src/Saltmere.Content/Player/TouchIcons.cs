/*
 * Paints the touch controls' pictures when an instance is created, with each sprite property's
 * initializer calling Paint. A picture is a function giving a point's signed distance to a shape;
 * the helpers below measure circles, boxes, lines and triangles, while Union joins shapes and
 * Stroke hollows them. Paint turns those distances into alpha. Coordinates are pixels of a 128 by
 * 128 square, so shapes must stay inside it or be cut off at the border.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Content.Player;

/// <summary>
/// The pictures of the touch controls, painted once per world from distance fields: white shapes on
/// clear, tinted by the images that show them. Pictures rather than words, so no language is needed.
/// </summary>
public sealed class TouchIcons
{
    private const int Size = 128;
    private const float C = Size / 2f;

    public Sprite Disc { get; } = Paint("Touch Disc", p => Circle(p, new(C, C), C - 2f));
    /// <summary>
    /// The band is centred on radius 58 and spans 55 to 61, just inside the disc's 62, so the ring
    /// can lie over the disc at the same size.
    /// </summary>
    public Sprite Ring { get; } = Paint("Touch Ring", p => Stroke(Circle(p, new(C, C), C - 6f), 6f));
    public Sprite Jump { get; } = Paint("Touch Jump", p => Union(Triangle(p, new(64, 20), new(28, 62), new(100, 62)), Box(p, new(64, 84), new(12, 26))));
    public Sprite Crouch { get; } = Paint("Touch Crouch", p => Union(Line(p, 14f, new(32, 38), new(64, 70), new(96, 38)), Line(p, 12f, new(30, 98), new(98, 98))));
    public Sprite Run { get; } = Paint("Touch Run", p => Union(Line(p, 13f, new(34, 32), new(62, 64), new(34, 96)), Line(p, 13f, new(68, 32), new(96, 64), new(68, 96))));
    public Sprite Attack { get; } = Paint("Touch Attack", p => Union(Line(p, 12f, new(36, 92), new(98, 30)), Line(p, 10f, new(28, 68), new(60, 100)), Line(p, 12f, new(30, 98), new(22, 106))));
    /// <summary>
    /// The ring covers 26 to 34 pixels from the centre. The four ticks begin at 26, so they join
    /// the ring and run outwards from it.
    /// </summary>
    public Sprite Aim { get; } = Paint("Touch Aim", p => Union(
        Union(Stroke(Circle(p, new(C, C), 30f), 8f), Circle(p, new(C, C), 6f)),
        Union(Union(Line(p, 8f, new(64, 12), new(64, 38)), Line(p, 8f, new(64, 90), new(64, 116))),
              Union(Line(p, 8f, new(12, 64), new(38, 64)), Line(p, 8f, new(90, 64), new(116, 64))))));
    public Sprite Interact { get; } = Paint("Touch Interact", p => Union(Circle(p, new(C, C), 13f), Union(Stroke(Circle(p, new(C, C), 30f), 7f), Stroke(Circle(p, new(C, C), 48f), 5f))));
    public Sprite Inventory { get; } = Paint("Touch Inventory", Grid);
    public Sprite Close { get; } = Paint("Touch Close", p => Union(Line(p, 14f, new(34, 34), new(94, 94)), Line(p, 14f, new(94, 34), new(34, 94))));
    public Sprite Build { get; } = Paint("Touch Build", p => Union(Box(p, new(70, 38), new(32, 13)), Line(p, 13f, new(60, 50), new(60, 110))));
    public Sprite Place { get; } = Paint("Touch Place", p => Union(Line(p, 16f, new(64, 24), new(64, 104)), Line(p, 16f, new(24, 64), new(104, 64))));

    /// <summary>
    /// Cells are centred at 30, 64 and 98. Taking 2 off the distance grows each box from half size
    /// 12 to 14 and rounds its corners, leaving gaps of 6.
    /// </summary>
    private static float Grid(Vector2 p)
    {
        float d = float.MaxValue;
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                d = MathF.Min(d, Box(p, new Vector2(30 + x * 34, 30 + y * 34), new Vector2(12, 12)) - 2f);
        return d;
    }

    internal static Sprite Paint(string name, Func<Vector2, float> distance)
    {
        var pixels = new Color[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Sampled at the pixel's centre, hence the half.
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                // Alpha falls from 1 at half a pixel inside to 0 at half a pixel outside, and is
                // 0.5 on the edge, which smooths the outline. This needs distances in whole-pixel
                // units; a scaled distance would blur or harden it.
                pixels[y * Size + x] = new Color(1f, 1f, 1f, MathX.Clamp01(0.5f - d));
            }
        }
        return new Sprite(name, new Texture2D(name, Size, Size, pixels));
    }

    // Signed distances in pixels, negative inside.
    internal static float Union(float a, float b) => MathF.Min(a, b);
    internal static float Union(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));
    /// <summary>
    /// Keeps a band centred on the shape's edge, half the width to either side.
    /// </summary>
    internal static float Stroke(float d, float width) => MathF.Abs(d) - width * 0.5f;
    internal static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    internal static float Box(Vector2 p, Vector2 centre, Vector2 half)
    {
        // Outside, the positive parts of q give the distance: 3 and 4 past a corner make 5.
        // Inside, both are negative and the larger one is the nearest side.
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    }

    /// <summary>
    /// Joins consecutive points with round ends and corners. Fewer than two points leave the
    /// distance huge, so nothing is painted.
    /// </summary>
    internal static float Line(Vector2 p, float width, params Vector2[] points)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++) d = MathF.Min(d, Segment(p, points[i], points[i + 1]));
        return d - width * 0.5f;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point between the ends. The ends must differ, as their
        // squared distance is the divisor.
        float t = MathX.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }

    internal static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float edges = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        // A point is inside when it lies on the same side of all three edges; testing both signs
        // lets the corners come in either order.
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -edges : edges;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
