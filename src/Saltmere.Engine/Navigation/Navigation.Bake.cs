using System.Numerics;
using System.Runtime.CompilerServices;

namespace Saltmere.Engine;

public sealed partial class Navigation
{
    // Read once per batch of tiles: a transform's world position is worked out on each read.
    private readonly List<(TerrainCollider Collider, TerrainData Data, Vector3 Origin)> _terrains = new();
    private Collider[] _overlap = new Collider[128];
    private readonly List<int> _dirty = new();
    private int _dirtyHead;
    private bool[] _queued = Array.Empty<bool>();
    // Cells rebuilt this frame, for the agents whose paths cross them.
    private int _changedX0, _changedZ0, _changedX1 = -1, _changedZ1 = -1;

    private void ResetQueues()
    {
        _dirty.Clear();
        _dirtyHead = 0;
        _queued = _grid == null ? Array.Empty<bool>() : new bool[_grid.TilesX * _grid.TilesZ];
        _changedX1 = _changedZ1 = -1;
        ClearAgentQueue();
    }

    private void GatherTerrains()
    {
        _terrains.Clear();
        var list = _world.Physics.Terrains;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Data is { } d) _terrains.Add((list[i], d, list[i].Transform.Position));
    }

    /// <summary>
    /// The highest terrain surface at (x, z) and the up component of its normal (the cosine of its slope);
    /// false where no terrain lies.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool GroundAt(float x, float z, out float y, out float flatness)
    {
        y = float.NegativeInfinity;
        flatness = 1f;
        bool found = false;
        for (int i = 0; i < _terrains.Count; i++)
        {
            var (t, d, o) = _terrains[i];
            if (t.IsDestroyed) continue;
            float lx = x - o.X, lz = z - o.Z;
            if (lx < 0 || lz < 0 || lx > d.Size.X || lz > d.Size.Z) continue;
            float h = o.Y + Surface(d, lx, lz, out float up);
            if (h <= y) continue;
            y = h;
            flatness = up;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// The height field's height at local (x, z) on the triangle it lies in, split along the same diagonal as the
    /// terrain's collider and mesh, and that triangle's up component of its normal. Worked out here rather than
    /// through the terrain's samplers: the whole grid's cells ask it when the grid is built.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Surface(TerrainData d, float lx, float lz, out float up)
    {
        int res = d.Resolution;
        var size = d.Size;
        float fx = Math.Clamp(lx / size.X, 0f, 1f) * (res - 1), fz = Math.Clamp(lz / size.Z, 0f, 1f) * (res - 1);
        int x0 = (int)fx, z0 = (int)fz;
        int x1 = Math.Min(x0 + 1, res - 1), z1 = Math.Min(z0 + 1, res - 1);
        float tx = fx - x0, tz = fz - z0;
        var hs = d.Heights;
        float h00 = hs[z0 * res + x0], h10 = hs[z0 * res + x1], h01 = hs[z1 * res + x0], h11 = hs[z1 * res + x1];
        float gx, gz, h;
        if (tx >= tz) { gx = h10 - h00; gz = h11 - h10; h = h00 + gx * tx + gz * tz; }
        else { gx = h11 - h01; gz = h01 - h00; h = h00 + gx * tx + gz * tz; }
        // Rise per metre along x and z.
        float sx = gx * size.Y * (res - 1) / size.X, sz = gz * size.Y * (res - 1) / size.Z;
        up = 1f / MathF.Sqrt(1f + sx * sx + sz * sz);
        return h * size.Y;
    }

    /// <summary>Rebuilds queued tiles while this frame's budget of cells lasts (always at least one tile).</summary>
    internal void RebuildQueuedTiles()
    {
        if (_grid is not { } g || _dirtyHead >= _dirty.Count) return;
        _world.Physics.SyncMovedColliders();
        GatherTerrains();
        int budget = g.Settings.RebuildCellsPerFrame;
        int cells = g.TileCells * g.TileCells;
        do
        {
            int t = _dirty[_dirtyHead++];
            _queued[t] = false;
            int tx = t % g.TilesX, tz = t / g.TilesX;
            BakeTile(g, tx, tz);
            MarkChanged(tx * g.TileCells, tz * g.TileCells, Math.Min(g.Width, (tx + 1) * g.TileCells) - 1, Math.Min(g.Depth, (tz + 1) * g.TileCells) - 1);
            budget -= cells;
        }
        while (budget >= cells && _dirtyHead < _dirty.Count);
        if (_dirtyHead >= _dirty.Count) { _dirty.Clear(); _dirtyHead = 0; }
        _version++;
    }

    private void MarkChanged(int x0, int z0, int x1, int z1)
    {
        if (_changedX1 < 0) { _changedX0 = x0; _changedZ0 = z0; _changedX1 = x1; _changedZ1 = z1; return; }
        _changedX0 = Math.Min(_changedX0, x0); _changedZ0 = Math.Min(_changedZ0, z0);
        _changedX1 = Math.Max(_changedX1, x1); _changedZ1 = Math.Max(_changedZ1, z1);
    }

    /// <summary>Works out one tile's cells: ground, slope and water first, then the static colliders in an agent's height.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BakeTile(NavGrid g, int tx, int tz)
    {
        var s = g.Settings;
        int x0 = tx * g.TileCells, z0 = tz * g.TileCells;
        int x1 = Math.Min(g.Width, x0 + g.TileCells), z1 = Math.Min(g.Depth, z0 + g.TileCells);
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        float minFlatness = MathF.Cos(s.MaxSlope * MathX.Deg2Rad) - 1e-6f;
        float water = s.WaterLevel ?? float.NegativeInfinity;
        for (int z = z0; z < z1; z++)
            for (int x = x0; x < x1; x++)
            {
                int i = z * g.Width + x;
                float cx = g.OriginX + (x + 0.5f) * g.Cell, cz = g.OriginZ + (z + 0.5f) * g.Cell;
                byte area = 0;
                float h = 0;
                if (GroundAt(cx, cz, out float y, out float flatness))
                {
                    h = y;
                    if (water - y > s.MaxWadeDepth) { area = NavAreas.Water; h = water; }
                    else if (flatness >= minFlatness) area = NavAreas.Walkable;
                }
                g.Areas[i] = area;
                g.Heights[i] = h;
                if (area == 0) continue;
                minY = MathF.Min(minY, h);
                maxY = MathF.Max(maxY, h);
            }
        if (minY > maxY) return;
        BlockByColliders(g, x0, z0, x1, z1, minY, maxY);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BlockByColliders(NavGrid g, int x0, int z0, int x1, int z1, float minY, float maxY)
    {
        var s = g.Settings;
        float r = s.AgentRadius;
        // Water cells keep their surface at mid-height of the swimmer's column; ground cells at its foot.
        float lo = minY - s.AgentHeight * 0.5f, hi = maxY + s.AgentHeight;
        var center = new Vector3(g.OriginX + (x0 + x1) * 0.5f * g.Cell, (lo + hi) * 0.5f, g.OriginZ + (z0 + z1) * 0.5f * g.Cell);
        var half = new Vector3((x1 - x0) * 0.5f * g.Cell + r, MathF.Max(0.01f, (hi - lo) * 0.5f), (z1 - z0) * 0.5f * g.Cell + r);
        var physics = _world.Physics;
        int n;
        while ((n = physics.OverlapBox(center, half, Quaternion.Identity, _overlap, s.ObstacleMask)) == _overlap.Length)
            _overlap = new Collider[_overlap.Length * 2];
        for (int k = 0; k < n; k++)
        {
            var c = _overlap[k];
            _overlap[k] = null!;
            // Only what stays put: terrains are the ground, bodies and controllers move.
            if (c is TerrainCollider or CharacterController || c.AttachedRigidbody != null || c.m_IsTrigger) continue;
            var b = c.Bounds;
            int cx0 = Math.Max(x0, g.CellX(b.Min.X - r)), cx1 = Math.Min(x1 - 1, g.CellX(b.Max.X + r));
            int cz0 = Math.Max(z0, g.CellZ(b.Min.Z - r)), cz1 = Math.Min(z1 - 1, g.CellZ(b.Max.Z + r));
            for (int z = cz0; z <= cz1; z++)
                for (int x = cx0; x <= cx1; x++)
                {
                    int i = z * g.Width + x;
                    byte area = g.Areas[i];
                    if (area == 0) continue;
                    float h = g.Heights[i];
                    float bottom = area == NavAreas.Water ? h - s.AgentHeight * 0.5f : h + s.StepHeight;
                    float top = area == NavAreas.Water ? h + s.AgentHeight * 0.5f : h + s.AgentHeight;
                    if (b.Max.Y < bottom || b.Min.Y > top) continue;
                    float px = g.OriginX + (x + 0.5f) * g.Cell, pz = g.OriginZ + (z + 0.5f) * g.Cell;
                    float a = MathF.Min(bottom + r, (bottom + top) * 0.5f), e = MathF.Max(top - r, a);
                    if (physics.CapsuleTouches(c, new Vector3(px, a, pz), new Vector3(px, e, pz), MathF.Max(r, 0.01f))) g.Areas[i] = 0;
                }
        }
    }
}
