using System.Numerics;

namespace Saltmere.Engine;

/// <summary>The walkable grid near the camera and the agents' paths, as debug lines.</summary>
internal sealed class NavDebug
{
    private static readonly Color WalkableColor = new(0.2f, 0.6f, 0.28f);
    private static readonly Color WaterColor = new(0.2f, 0.42f, 0.8f);
    private static readonly Color EdgeColor = new(1f, 0.35f, 0.2f);
    private static readonly Color PathColor = new(1f, 0.9f, 0.2f);
    /// <summary>Metres around the camera; the whole island would be millions of lines.</summary>
    private const float Reach = 18f;
    private const float Lift = 0.1f;

    // Ground heights at the cell corners of the window drawn, so the lines lie on the ground, not in steps.
    private float[] _corners = Array.Empty<float>();

    public void Draw(Navigation nav, NavGrid g, DebugDraw d)
    {
        if (Camera.Main(nav.World)?.Transform.Position is { } eye)
        {
            int r = (int)MathF.Ceiling(Reach / g.Cell);
            int ex = g.CellX(eye.X), ez = g.CellZ(eye.Z);
            int x0 = Math.Max(0, ex - r), x1 = Math.Min(g.Width - 1, ex + r);
            int z0 = Math.Max(0, ez - r), z1 = Math.Min(g.Depth - 1, ez + r);
            if (x0 <= x1 && z0 <= z1) Window(nav, g, d, x0, z0, x1, z1);
        }
        foreach (var a in nav.Agents) PathOf(a, d);
    }

    private void Window(Navigation nav, NavGrid g, DebugDraw d, int x0, int z0, int x1, int z1)
    {
        int cw = x1 - x0 + 2, count = cw * (z1 - z0 + 2);
        if (_corners.Length < count) _corners = new float[count];
        for (int z = z0; z <= z1 + 1; z++)
            for (int x = x0; x <= x1 + 1; x++)
            {
                // A corner takes the ground of an open cell beside it; the water's surface where all are water.
                int i = Math.Min(z, g.Depth - 1) * g.Width + Math.Min(x, g.Width - 1);
                float px = g.OriginX + x * g.Cell, pz = g.OriginZ + z * g.Cell;
                _corners[(z - z0) * cw + (x - x0)] = nav.GroundOrSurface(px, pz, i) + Lift;
            }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) Cell(g, d, x, z, x0, z0, cw);
    }

    private Vector3 Corner(NavGrid g, int x, int z, int x0, int z0, int cw)
        => new(g.OriginX + x * g.Cell, _corners[(z - z0) * cw + (x - x0)], g.OriginZ + z * g.Cell);

    /// <summary>
    /// The cell's low sides: between two cells of one area a faint line, and a bright one where an open cell
    /// meets a blocked one, another area or the grid's end, so the outline of what can be walked stands out.
    /// </summary>
    private void Cell(NavGrid g, DebugDraw d, int x, int z, int x0, int z0, int cw)
    {
        int i = z * g.Width + x;
        byte area = g.Areas[i];
        var open = area == NavAreas.Water ? WaterColor : WalkableColor;
        byte west = x > 0 ? g.Areas[i - 1] : (byte)0, south = z > 0 ? g.Areas[i - g.Width] : (byte)0;
        if (area != 0 || west != 0) d.Line(Corner(g, x, z, x0, z0, cw), Corner(g, x, z + 1, x0, z0, cw), area == west ? open : EdgeColor);
        if (area != 0 || south != 0) d.Line(Corner(g, x, z, x0, z0, cw), Corner(g, x + 1, z, x0, z0, cw), area == south ? open : EdgeColor);
        if (area == 0) return;
        if (x == g.Width - 1) d.Line(Corner(g, x + 1, z, x0, z0, cw), Corner(g, x + 1, z + 1, x0, z0, cw), EdgeColor);
        if (z == g.Depth - 1) d.Line(Corner(g, x, z + 1, x0, z0, cw), Corner(g, x + 1, z + 1, x0, z0, cw), EdgeColor);
    }

    private static void PathOf(NavAgent a, DebugDraw d)
    {
        var c = a.PathData.CornerList;
        if (!a.OnMesh || c.Count == 0) return;
        var lift = new Vector3(0f, Lift * 3f, 0f);
        var from = a.Pos;
        for (int k = Math.Max(1, a.Corner); k < c.Count; k++)
        {
            d.Line(from + lift, c[k] + lift, PathColor);
            from = c[k];
        }
    }
}
