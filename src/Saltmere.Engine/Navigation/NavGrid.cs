using System.Numerics;
using System.Runtime.CompilerServices;

namespace Saltmere.Engine;

/// <summary>
/// The walkable grid: per cell an area bit (0 = blocked) and the height of its surface at the centre.
/// Cell (x, z) covers [Origin + (x, z) × Cell, Origin + (x + 1, z + 1) × Cell); index z × Width + x.
/// </summary>
internal sealed class NavGrid
{
    public NavGrid(NavBuildSettings settings, float originX, float originZ, int width, int depth)
    {
        Settings = settings;
        Cell = settings.CellSize;
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        Areas = new byte[width * depth];
        Heights = new float[width * depth];
        TileCells = settings.TileCells;
        TilesX = (width + TileCells - 1) / TileCells;
        TilesZ = (depth + TileCells - 1) / TileCells;
        // Between neighbouring cells: what the steepest allowed slope climbs over a diagonal, plus a step.
        Climb = settings.StepHeight + Cell * MathF.Sqrt(2f) * MathF.Tan(settings.MaxSlope * MathX.Deg2Rad);
    }

    public readonly NavBuildSettings Settings;
    public readonly float Cell, OriginX, OriginZ, Climb;
    public readonly int Width, Depth, TileCells, TilesX, TilesZ;
    public readonly byte[] Areas;
    public readonly float[] Heights;

    public int Count => Areas.Length;

    public bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public int CellX(float worldX) => (int)MathF.Floor((worldX - OriginX) / Cell);
    public int CellZ(float worldZ) => (int)MathF.Floor((worldZ - OriginZ) / Cell);

    /// <summary>The index of the cell under a point, or -1 off the grid.</summary>
    public int IndexAt(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) return -1;
        int x = CellX(p.X), z = CellZ(p.Z);
        return InGrid(x, z) ? z * Width + x : -1;
    }

    public bool Accepts(int i, int mask) => (Areas[i] & mask) != 0;

    public Vector3 Center(int i)
    {
        int x = i % Width, z = i / Width;
        return new Vector3(OriginX + (x + 0.5f) * Cell, Heights[i], OriginZ + (z + 0.5f) * Cell);
    }

    /// <summary>Whether a walker may step between two neighbouring cells: water to water always, ground by the height between.</summary>
    public bool Step(int a, int b)
        => (Areas[a] & Areas[b] & NavAreas.Walkable) == 0 || MathF.Abs(Heights[a] - Heights[b]) <= Climb;

    /// <summary>
    /// Whether the segment's shadow on the grid crosses only cells of the mask that a walker can step between,
    /// in at most <paramref name="maxCells"/> cells; the cells under both ends must be open too. A segment
    /// through a grid corner needs both cells beside it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool LineClear(Vector3 a, Vector3 b, int mask, int maxCells = int.MaxValue)
    {
        float fx0 = (a.X - OriginX) / Cell, fz0 = (a.Z - OriginZ) / Cell;
        float fx1 = (b.X - OriginX) / Cell, fz1 = (b.Z - OriginZ) / Cell;
        if (!float.IsFinite(fx0) || !float.IsFinite(fz0) || !float.IsFinite(fx1) || !float.IsFinite(fz1)) return false;
        int x = (int)MathF.Floor(fx0), z = (int)MathF.Floor(fz0);
        int xEnd = (int)MathF.Floor(fx1), zEnd = (int)MathF.Floor(fz1);
        if (!InGrid(x, z) || !InGrid(xEnd, zEnd) || !Accepts(zEnd * Width + xEnd, mask)) return false;
        int prev = z * Width + x;
        if (!Accepts(prev, mask)) return false;
        int bound = Math.Abs(xEnd - x) + Math.Abs(zEnd - z) + 2;
        if (bound - 2 > maxCells) return false;
        float dx = fx1 - fx0, dz = fz1 - fz0;
        int stepX = Math.Sign(dx), stepZ = Math.Sign(dz);
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (x + 1 - fx0) * tDeltaX : stepX < 0 ? (fx0 - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (z + 1 - fz0) * tDeltaZ : stepZ < 0 ? (fz0 - z) * tDeltaZ : float.PositiveInfinity;
        // Walk the cells the segment enters until its end: an end on a cell's side stops short of the next cell.
        for (int steps = 0; MathF.Min(tMaxX, tMaxZ) < 1f - 1e-6f; steps++)
        {
            if (steps > bound) return false;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both cells beside it must be open.
                if (!InGrid(x + stepX, z) || !InGrid(x, z + stepZ)) return false;
                int side1 = z * Width + x + stepX, side2 = (z + stepZ) * Width + x;
                if (!Accepts(side1, mask) || !Accepts(side2, mask) || !Step(prev, side1) || !Step(prev, side2)) return false;
                x += stepX; z += stepZ;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { x += stepX; tMaxX += tDeltaX; }
            else { z += stepZ; tMaxZ += tDeltaZ; }
            if (!InGrid(x, z)) return false;
            int next = z * Width + x;
            if (!Accepts(next, mask) || !Step(prev, next)) return false;
            prev = next;
        }
        return true;
    }

    /// <summary>
    /// The nearest point of a cell of the mask to <paramref name="p"/> within <paramref name="maxDistance"/>, searched
    /// in rings of cells; <paramref name="surface"/> gives the surface's height at a point of a cell.
    /// </summary>
    public bool Nearest(Vector3 p, float maxDistance, int mask, Func<float, float, int, float> surface, out NavHit hit)
    {
        hit = default;
        if (!MathX.IsFinite(p) || !(maxDistance >= 0)) return false;
        int cx = CellX(p.X), cz = CellZ(p.Z);
        // Cells beyond the grid would be searched in vain; start from the grid's nearest cell when the point is outside.
        int ox = Math.Clamp(cx, 0, Width - 1), oz = Math.Clamp(cz, 0, Depth - 1);
        float outside = MathF.Max(Math.Abs(ox - cx), Math.Abs(oz - cz)) * Cell;
        if (outside - Cell > maxDistance) return false;
        int rings = (int)MathF.Min(MathF.Ceiling(maxDistance / Cell) + 1, Math.Max(Width, Depth));
        float best = float.PositiveInfinity;
        float inset = Cell * 0.01f;
        for (int r = 0; r <= rings; r++)
        {
            if (r > 1 && (r - 1) * Cell > best) break;
            for (int dz = -r; dz <= r; dz++)
            {
                bool edgeRow = dz == -r || dz == r;
                for (int dx = -r; dx <= r; dx += edgeRow ? 1 : 2 * r)
                {
                    int x = ox + dx, z = oz + dz;
                    if (!InGrid(x, z)) continue;
                    int i = z * Width + x;
                    if (!Accepts(i, mask)) continue;
                    float qx = p.X, qz = p.Z;
                    if (x != cx || z != cz)
                    {
                        // Just inside the cell, so the point found lies in the cell that was found.
                        float minX = OriginX + x * Cell, minZ = OriginZ + z * Cell;
                        qx = Math.Clamp(p.X, minX + inset, minX + Cell - inset);
                        qz = Math.Clamp(p.Z, minZ + inset, minZ + Cell - inset);
                    }
                    var q = new Vector3(qx, surface(qx, qz, i), qz);
                    float d = Vector3.Distance(q, p);
                    if (d < best) { best = d; hit.Position = q; hit.Distance = d; hit.Area = Areas[i]; }
                }
            }
        }
        return best <= maxDistance;
    }
}
