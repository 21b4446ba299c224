using System.Numerics;

namespace Saltmere.Engine;

public sealed partial class Navigation
{
    private readonly List<TerrainCollider> _terrains = new();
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
            if (list[i].Data != null) _terrains.Add(list[i]);
    }

    /// <summary>The highest terrain surface at (x, z) and its slope in degrees; false where no terrain lies.</summary>
    private bool GroundAt(float x, float z, out float y, out float slope)
    {
        y = float.NegativeInfinity;
        slope = 0;
        bool found = false;
        for (int i = 0; i < _terrains.Count; i++)
        {
            var t = _terrains[i];
            if (t.IsDestroyed || t.Data is not { } d) continue;
            var o = t.Transform.Position;
            float lx = x - o.X, lz = z - o.Z;
            if (lx < 0 || lz < 0 || lx > d.Size.X || lz > d.Size.Z) continue;
            float h = o.Y + d.SampleHeight(lx, lz);
            if (h <= y) continue;
            y = h;
            slope = d.SampleSteepness(lx, lz);
            found = true;
        }
        return found;
    }

    /// <summary>Rebuilds queued tiles while this frame's budget of cells lasts (always at least one tile).</summary>
    private void RebuildQueuedTiles()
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
    private void BakeTile(NavGrid g, int tx, int tz)
    {
        var s = g.Settings;
        int x0 = tx * g.TileCells, z0 = tz * g.TileCells;
        int x1 = Math.Min(g.Width, x0 + g.TileCells), z1 = Math.Min(g.Depth, z0 + g.TileCells);
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        for (int z = z0; z < z1; z++)
            for (int x = x0; x < x1; x++)
            {
                int i = z * g.Width + x;
                float cx = g.OriginX + (x + 0.5f) * g.Cell, cz = g.OriginZ + (z + 0.5f) * g.Cell;
                byte area = 0;
                float h = 0;
                if (GroundAt(cx, cz, out float y, out float slope))
                {
                    h = y;
                    if (s.WaterLevel is { } water && water - y > s.MaxWadeDepth) { area = NavAreas.Water; h = water; }
                    else if (slope <= s.MaxSlope) area = NavAreas.Walkable;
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
