using System.Numerics;

namespace Saltmere.Engine;

public sealed partial class World
{
    private Navigation? _navigation;

    /// <summary>The world's walkable grid and its agents, created on first use.</summary>
    public Navigation Navigation => _navigation ??= GetOrAddSystem(static w => new Navigation(w));
}

/// <summary>
/// The world's walkable grid: built from the terrains' height and slope and the static colliders, with
/// areas per cell, point and path queries, rebuilds around a point spread over frames, and the agents
/// that walk it. The ground is the terrains; every other static collider in an agent's height blocks.
/// Each frame it rebuilds queued tiles first (within a budget), and after the per-frame steps it finds
/// the agents' paths (within a budget) and moves them.
/// </summary>
public sealed partial class Navigation : IWorldSystem, INavMeshBuilder
{
    private readonly World _world;
    private NavGrid? _grid;
    private readonly NavSearch _search = new();
    private readonly Func<float, float, int, float> _surface;
    private int _version;
    private NavDebug? _debug;

    internal Navigation(World world)
    {
        _world = world;
        _surface = SurfaceAt;
    }

    /// <summary>After physics, before animation: agents stand where they walked when their poses are sampled.</summary>
    int IWorldSystem.Order => -50;

    /// <summary>Whether a grid has been built.</summary>
    public bool IsBuilt => _grid != null;

    /// <summary>The settings the grid was built with (clamped), or null before a build.</summary>
    public NavBuildSettings? Settings => _grid?.Settings;

    /// <summary>Whether rebuilt tiles are still waiting for their frame.</summary>
    public bool IsRebuilding => _dirtyHead < _dirty.Count;

    /// <summary>Rises with every build and every rebuilt tile.</summary>
    internal int Version => _version;
    /// <summary>Rises with every build and clear only: which grid is standing.</summary>
    internal int BuildId { get; private set; }
    internal NavGrid? Grid => _grid;
    internal World World => _world;

    /// <summary>Builds the grid over <paramref name="area"/> (its horizontal extent) at once, replacing any grid before it.</summary>
    public void Build(Bounds area, NavBuildSettings? settings = null)
    {
        var s = (settings ?? new NavBuildSettings()).Checked(_world.Log);
        if (!MathX.IsFinite(area.Center) || !MathX.IsFinite(area.Size) || area.Size.X <= 0 || area.Size.Z <= 0)
        {
            _world.Log.Warning($"[Navigation] - The area {area} to build over is empty or not finite: no grid");
            Clear();
            return;
        }
        int width = Math.Max(1, (int)MathF.Ceiling(area.Size.X / s.CellSize));
        int depth = Math.Max(1, (int)MathF.Ceiling(area.Size.Z / s.CellSize));
        if ((long)width * depth > MaxCells)
        {
            _world.Log.Warning($"[Navigation] - The area {area.Size.X} x {area.Size.Z} m would need {(long)width * depth} cells of {s.CellSize} m: no grid");
            Clear();
            return;
        }
        _grid = new NavGrid(s, area.Min.X, area.Min.Z, width, depth);
        ResetQueues();
        _world.Physics.SyncMovedColliders();
        GatherTerrains();
        if (_terrains.Count == 0) _world.Log.Warning("[Navigation] - No terrain to walk on: every cell is blocked");
        for (int tz = 0; tz < _grid.TilesZ; tz++)
            for (int tx = 0; tx < _grid.TilesX; tx++)
                BakeTile(_grid, tx, tz);
        _version++;
        BuildId++;
        _world.NavMeshBuilder ??= this;
    }

    // A piece is placed within reach of the player: rebuilding this far around them covers it.
    private const float RebuildAroundRadius = 16f;

    void INavMeshBuilder.RequestRebuild(Vector3 around) => RequestRebuild(around, RebuildAroundRadius);

    private const long MaxCells = 16L * 1024 * 1024;

    /// <summary>Drops the grid; agents are off it until the next build.</summary>
    public void Clear()
    {
        if (_world.NavMeshBuilder == this) _world.NavMeshBuilder = null;
        _grid = null;
        _terrains.Clear();
        ResetQueues();
        _version++;
        BuildId++;
    }

    /// <summary>
    /// The nearest point of the grid within <paramref name="maxDistance"/> of <paramref name="point"/> on a cell of
    /// <paramref name="areaMask"/>; false when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out NavHit hit)
    {
        hit = default;
        return _grid != null && _grid.Nearest(point, maxDistance, areaMask, _surface, out hit);
    }

    /// <summary>
    /// Whether <paramref name="point"/> stands on the grid: over a cell of the mask and within half an agent's
    /// height of its surface.
    /// </summary>
    public bool IsOnMesh(Vector3 point, int areaMask = NavAreas.All)
    {
        if (_grid is not { } g) return false;
        int i = g.IndexAt(point);
        if (i < 0 || !g.Accepts(i, areaMask)) return false;
        return MathF.Abs(point.Y - SurfaceAt(point.X, point.Z, i)) <= g.Settings.AgentHeight * 0.5f;
    }

    /// <summary>
    /// Fills <paramref name="path"/> with a path from <paramref name="from"/> to <paramref name="to"/> over cells of
    /// the mask. Both ends are moved onto the grid first (the start by a cell or two, the end by up to the
    /// destination search radius). True for a complete or partial path; false, with an empty invalid path,
    /// when an end is off the grid.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (_grid is not { } g) return false;
        if (!SamplePosition(from, StartSearchRadius(g), areaMask, out var start)) return false;
        if (!SamplePosition(to, g.Settings.DestinationSearchRadius, areaMask, out var end)) return false;
        path.Status = FindPath(g, start.Position, end, areaMask, path.CornerList);
        return path.Status != NavPathStatus.Invalid;
    }

    /// <summary>A start is moved onto the grid by at most this: an agent's width and two cells.</summary>
    internal static float StartSearchRadius(NavGrid g) => g.Settings.AgentRadius + 2f * g.Cell + g.Settings.StepHeight;

    /// <summary>A path to an end already on the grid; complete only when that end is near the point it was asked for.</summary>
    internal NavPathStatus FindPath(NavGrid g, Vector3 start, in NavHit end, int mask, List<Vector3> corners)
    {
        var status = _search.Find(g, start, end.Position, mask, g.Settings.MaxSearchNodes, corners);
        if (status == NavPathStatus.Complete && end.Distance > g.Settings.AgentRadius + g.Cell) status = NavPathStatus.Partial;
        return status;
    }

    internal int LastSearchExpanded => _search.Expanded;

    /// <summary>
    /// Asks for the tiles within <paramref name="radius"/> of <paramref name="center"/> to be rebuilt, from the
    /// next frame on and a few per frame: a placed wall starts to block, a removed one stops.
    /// </summary>
    public void RequestRebuild(Vector3 center, float radius)
    {
        if (_grid is not { } g) return;
        if (!MathX.IsFinite(center) || !float.IsFinite(radius))
        {
            _world.Log.Warning($"[Navigation] - A rebuild around {center} within {radius} m was ignored: it is not finite");
            return;
        }
        float reach = MathF.Max(0f, radius) + g.Settings.AgentRadius + g.Cell;
        int x0 = Math.Max(0, g.CellX(center.X - reach) / g.TileCells), x1 = Math.Min(g.TilesX - 1, g.CellX(center.X + reach) / g.TileCells);
        int z0 = Math.Max(0, g.CellZ(center.Z - reach) / g.TileCells), z1 = Math.Min(g.TilesZ - 1, g.CellZ(center.Z + reach) / g.TileCells);
        for (int tz = z0; tz <= z1; tz++)
            for (int tx = x0; tx <= x1; tx++)
            {
                int t = tz * g.TilesX + tx;
                if (_queued[t]) continue;
                _queued[t] = true;
                _dirty.Add(t);
            }
    }

    /// <summary>Height of the grid's surface at a point of cell <paramref name="i"/>: the ground, or the water's surface.</summary>
    internal float SurfaceAt(float x, float z, int i)
    {
        var g = _grid!;
        if ((g.Areas[i] & NavAreas.Walkable) == 0) return g.Heights[i];
        return GroundAt(x, z, out float y, out _) ? y : g.Heights[i];
    }

    /// <summary>The ground at a point, else the surface of cell <paramref name="i"/>: for lines drawn over the grid.</summary>
    internal float GroundOrSurface(float x, float z, int i)
        => (_grid!.Areas[i] & NavAreas.Water) == 0 && GroundAt(x, z, out float y, out _) ? y : _grid.Heights[i];

    // ---- frame ------------------------------------------------------------------------------

    void IWorldSystem.BeforeUpdate() => RebuildQueuedTiles();

    void IWorldSystem.AfterUpdate() => StepAgents(_world.Time.DeltaTime);

    void IWorldSystem.AfterLateUpdate()
    {
        if (_world.Debug.ShowNavigation && _grid != null) (_debug ??= new NavDebug()).Draw(this, _grid, _world.Debug);
    }
}
