using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Saltmere.Engine;

/// <summary>
/// The static triggers' shapes by where they stand on the ground plane, so that a collider that moved
/// finds the few about it without a search of the whole broad phase: cells of a couple of metres, and a
/// short list of the large shapes (water, zones) that every moved collider is tested against. Each entry
/// carries its box, so the crowd of socket spheres in a base is passed over without touching the triggers.
/// Rebuilt when a static trigger comes, goes or is moved, which a steady frame never does.
/// </summary>
internal sealed class StillTriggerGrid
{
    public const float Cell = 2f;
    /// <summary>A shape or a query this many cells across or more is one of the large ones.</summary>
    public const int LargeCells = 8;

    public readonly record struct Entry(JBoundingBox Box, Collider Trigger, RigidBodyShape Shape);

    private readonly Dictionary<long, List<Entry>> _cells = new();
    private readonly List<List<Entry>> _filled = new();

    public readonly List<Entry> Large = new();
    public readonly List<Entry> All = new();
    public bool Dirty = true;

    public void Rebuild(List<Collider> triggers)
    {
        foreach (var list in _filled) list.Clear();
        _filled.Clear();
        Large.Clear();
        All.Clear();
        foreach (var t in triggers)
        {
            if (t.Body is not { MotionType: Jitter2.Dynamics.MotionType.Static }) continue;
            foreach (var s in t.Shapes) Add(new Entry(s.WorldBoundingBox, t, s));
        }
        Dirty = false;
    }

    private void Add(in Entry e)
    {
        All.Add(e);
        Range(e.Box, out int x0, out int z0, out int x1, out int z1);
        if (IsLarge(x0, z0, x1, z1))
        {
            Large.Add(e);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                ref var list = ref CollectionsMarshal.GetValueRefOrAddDefault(_cells, Key(x, z), out _);
                list ??= new List<Entry>();
                if (list.Count == 0) _filled.Add(list);
                list.Add(e);
            }
    }

    public static bool IsLarge(int x0, int z0, int x1, int z1) => x1 - x0 >= LargeCells || z1 - z0 >= LargeCells;

    /// <summary>The entries listed in one cell, or null.</summary>
    public List<Entry>? At(int x, int z) => _cells.TryGetValue(Key(x, z), out var list) && list.Count > 0 ? list : null;

    /// <summary>
    /// Whether a pair of boxes found in the cell (x, z) is the one to count: the cell holding the near corner
    /// of their overlap, which both boxes cover, so a pair listed in several cells is met once.
    /// </summary>
    public static bool Owns(int x, int z, in JBoundingBox a, in JBoundingBox b)
        => CellOf(MathF.Max(a.Min.X, b.Min.X)) == x && CellOf(MathF.Max(a.Min.Z, b.Min.Z)) == z;

    /// <summary>The cells a box covers; far-off coordinates are held to a range where the cell numbers stay whole.</summary>
    public static void Range(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = CellOf(box.Min.X); z0 = CellOf(box.Min.Z);
        x1 = CellOf(box.Max.X); z1 = CellOf(box.Max.Z);
    }

    private static int CellOf(float v) => (int)MathX.Clamp(MathF.Floor(v / Cell), -1e6f, 1e6f);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
