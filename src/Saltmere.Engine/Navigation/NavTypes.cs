using System.Numerics;

namespace Saltmere.Engine;

/// <summary>Area bits of the walkable grid: each cell carries one, each query names those it accepts.</summary>
public static class NavAreas
{
    /// <summary>Ground a walker stands on, shallow water included.</summary>
    public const int Walkable = 1;
    /// <summary>Water deeper than a walker may wade: only a swimmer's mask holds it.</summary>
    public const int Water = 2;
    /// <summary>Every area.</summary>
    public const int All = -1;
}

/// <summary>A point found on the walkable grid.</summary>
public struct NavHit
{
    /// <summary>The point on the grid's surface: the ground, or the water's surface in deep water.</summary>
    public Vector3 Position;
    /// <summary>Distance from the point asked about.</summary>
    public float Distance;
    /// <summary>The area bit of the cell found.</summary>
    public int Area;
}

public enum NavPathStatus
{
    /// <summary>No path: an end is off the grid or the grid is not built.</summary>
    Invalid,
    /// <summary>The end could not be reached: the path leads to the reachable point nearest to it.</summary>
    Partial,
    /// <summary>The path reaches the end.</summary>
    Complete,
}

/// <summary>A path's corners from its start to its end, on the grid's surface; each query that fills it reuses its list.</summary>
public sealed class NavPath
{
    internal readonly List<Vector3> CornerList = new();

    /// <summary>The corners, start first; empty when there is no path.</summary>
    public IReadOnlyList<Vector3> Corners => CornerList;
    /// <summary>Whether the path reaches its end.</summary>
    public NavPathStatus Status { get; internal set; }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < CornerList.Count; i++) sum += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return sum;
        }
    }

    /// <summary>Empties the path.</summary>
    public void Clear()
    {
        CornerList.Clear();
        Status = NavPathStatus.Invalid;
    }
}

/// <summary>
/// How the walkable grid is made: its cells, the agent it is made for (obstacles are widened by its radius),
/// what ground it may climb, and how deep it may wade. Values out of range are clamped when the grid is built.
/// </summary>
public sealed class NavBuildSettings
{
    /// <summary>Layers whose static colliders never block: moving things, triggers' layers and the water.</summary>
    public static readonly int NonObstacleLayers = Layers.MaskOf(Layers.Player) | Layers.MaskOf(Layers.Creature) | Layers.MaskOf(Layers.Hitbox)
        | Layers.MaskOf(Layers.Ragdoll) | Layers.MaskOf(Layers.Projectile) | Layers.MaskOf(Layers.Preview) | Layers.MaskOf(Layers.Item)
        | Layers.MaskOf(Layers.Trigger) | Layers.MaskOf(Layers.Water) | Layers.MaskOf(Layers.UI) | Layers.MaskOf(Layers.IgnoreRaycast);

    /// <summary>Side of a cell in metres.</summary>
    public float CellSize { get; set; } = 0.5f;
    /// <summary>Radius of the agent the grid is made for: a cell is blocked when a static collider comes this close to its centre.</summary>
    public float AgentRadius { get; set; } = 0.5f;
    /// <summary>Height of that agent: colliders above it (a deck, a roof) do not block.</summary>
    public float AgentHeight { get; set; } = 1.8f;
    /// <summary>Steepest ground a walker climbs, in degrees.</summary>
    public float MaxSlope { get; set; } = 40f;
    /// <summary>Colliders lower than this above the ground are stepped over; also the height step allowed between cells beyond the slope's.</summary>
    public float StepHeight { get; set; } = 0.25f;
    /// <summary>Height of the water's surface, or none for dry land.</summary>
    public float? WaterLevel { get; set; }
    /// <summary>Water deeper than this is not walkable: it is the water area.</summary>
    public float MaxWadeDepth { get; set; } = 0.5f;
    /// <summary>Layers whose static colliders block.</summary>
    public int ObstacleMask { get; set; } = ~NonObstacleLayers;
    /// <summary>Cells along a tile's side: rebuilds redo whole tiles.</summary>
    public int TileCells { get; set; } = 32;
    /// <summary>Cells rebuilt per frame at most (at least one tile), so a rebuild never stalls a frame.</summary>
    public int RebuildCellsPerFrame { get; set; } = 2048;
    /// <summary>Cells a single path search may expand; beyond that it returns a partial path.</summary>
    public int MaxSearchNodes { get; set; } = 65536;
    /// <summary>Cells the agents' path searches expand per frame together; a search that needs more goes on next frame.</summary>
    public int SearchNodesPerFrame { get; set; } = 4096;
    /// <summary>How far a destination off the grid is moved onto it; farther ones are refused.</summary>
    public float DestinationSearchRadius { get; set; } = 10f;

    internal NavBuildSettings Checked(Log log)
    {
        var s = (NavBuildSettings)MemberwiseClone();
        s.CellSize = Positive(CellSize, 0.5f, nameof(CellSize));
        s.AgentRadius = NonNegative(AgentRadius, 0.5f, nameof(AgentRadius));
        s.AgentHeight = Positive(AgentHeight, 1.8f, nameof(AgentHeight));
        s.MaxSlope = float.IsFinite(MaxSlope) ? Math.Clamp(MaxSlope, 0f, 89f) : 40f;
        s.StepHeight = NonNegative(StepHeight, 0.25f, nameof(StepHeight));
        s.MaxWadeDepth = NonNegative(MaxWadeDepth, 0.5f, nameof(MaxWadeDepth));
        if (WaterLevel is { } w && !float.IsFinite(w)) { log.Warning("[Navigation] - WaterLevel is not finite: the grid has no water"); s.WaterLevel = null; }
        s.TileCells = Math.Clamp(TileCells, 4, 256);
        s.RebuildCellsPerFrame = Math.Max(1, RebuildCellsPerFrame);
        s.MaxSearchNodes = Math.Max(64, MaxSearchNodes);
        s.SearchNodesPerFrame = Math.Max(1, SearchNodesPerFrame);
        s.DestinationSearchRadius = NonNegative(DestinationSearchRadius, 10f, nameof(DestinationSearchRadius));
        return s;

        float Positive(float v, float fallback, string name)
        {
            if (float.IsFinite(v) && v > 0) return v;
            log.Warning($"[Navigation] - {name} {v} is not a positive number: using {fallback}");
            return fallback;
        }

        float NonNegative(float v, float fallback, string name)
        {
            if (float.IsFinite(v) && v >= 0) return v;
            log.Warning($"[Navigation] - {name} {v} is not a number of zero or more: using {fallback}");
            return fallback;
        }
    }
}
