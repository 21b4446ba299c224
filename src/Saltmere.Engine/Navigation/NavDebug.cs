using System.Numerics;

namespace Saltmere.Engine;

/// <summary>The walkable grid near the camera and the agents' paths, as debug lines.</summary>
internal static class NavDebug
{
    private static readonly Color WalkableColor = new(0.25f, 0.85f, 0.35f);
    private static readonly Color WaterColor = new(0.25f, 0.55f, 1f);
    private static readonly Color EdgeColor = new(1f, 0.35f, 0.2f);
    private static readonly Color PathColor = new(1f, 0.9f, 0.2f);
    /// <summary>Metres around the camera; the whole island would be millions of lines.</summary>
    private const float Reach = 18f;
    private const float Lift = 0.08f;

    public static void Draw(Navigation nav, NavGrid g, DebugDraw d)
    {
        var eye = Camera.Main(nav.World)?.Transform.Position;
        if (eye is { } e)
        {
            int r = (int)MathF.Ceiling(Reach / g.Cell);
            int ex = g.CellX(e.X), ez = g.CellZ(e.Z);
            int x0 = Math.Max(0, ex - r), x1 = Math.Min(g.Width - 1, ex + r);
            int z0 = Math.Max(0, ez - r), z1 = Math.Min(g.Depth - 1, ez + r);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) Cell(g, d, x, z);
        }
        foreach (var a in nav.Agents) PathOf(a, d);
    }

    /// <summary>
    /// The cell's sides: between two cells of one area a faint line, and a bright one where an open cell
    /// meets a blocked one or the grid's end, so the outline of what can be walked stands out.
    /// </summary>
    private static void Cell(NavGrid g, DebugDraw d, int x, int z)
    {
        int i = z * g.Width + x;
        byte area = g.Areas[i];
        float y = g.Heights[i] + Lift;
        float minX = g.OriginX + x * g.Cell, minZ = g.OriginZ + z * g.Cell;
        float maxX = minX + g.Cell, maxZ = minZ + g.Cell;
        var open = area == NavAreas.Water ? WaterColor : WalkableColor;
        // Each cell draws its low sides; a blocked cell draws them only against an open neighbour.
        Side(g, d, area, x - 1, z, open, new Vector3(minX, y, minZ), new Vector3(minX, y, maxZ));
        Side(g, d, area, x, z - 1, open, new Vector3(minX, y, minZ), new Vector3(maxX, y, minZ));
        if (area != 0 && (x == g.Width - 1 || g.Areas[i + 1] == 0)) d.Line(new Vector3(maxX, y, minZ), new Vector3(maxX, y, maxZ), EdgeColor);
        if (area != 0 && (z == g.Depth - 1 || g.Areas[i + g.Width] == 0)) d.Line(new Vector3(minX, y, maxZ), new Vector3(maxX, y, maxZ), EdgeColor);
    }

    private static void Side(NavGrid g, DebugDraw d, byte area, int nx, int nz, Color open, Vector3 a, Vector3 b)
    {
        byte other = g.InGrid(nx, nz) ? g.Areas[nz * g.Width + nx] : (byte)0;
        if (area == 0 && other == 0) return;
        if (area == 0)
        {
            // Drawn at the open neighbour's height, so the outline lies on what can be walked.
            float y = g.Heights[nz * g.Width + nx] + Lift;
            a.Y = b.Y = y;
        }
        d.Line(a, b, area == other ? Faint(open) : EdgeColor);
    }

    private static Color Faint(Color c) => new(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f);

    private static void PathOf(NavAgent a, DebugDraw d)
    {
        var c = a.PathData.CornerList;
        if (!a.OnMesh || c.Count == 0) return;
        var lift = new Vector3(0f, Lift * 2f, 0f);
        var from = a.Pos;
        for (int k = Math.Max(1, a.Corner); k < c.Count; k++)
        {
            d.Line(from + lift, c[k] + lift, PathColor);
            from = c[k];
        }
    }
}
