using System.Runtime.InteropServices;
using Jitter2.LinearMath;

namespace Saltmere.Engine;

/// <summary>
/// The static triggers by where they stand on the ground plane, so that a collider that moved finds the
/// few about it without a search of the whole broad phase: cells of a few metres, and a short list of the
/// large triggers (water, zones) that every moved collider is tested against. Rebuilt when a static
/// trigger comes, goes or is moved, which a steady frame never does.
/// </summary>
internal sealed class StillTriggerGrid
{
    public const float Cell = 4f;
    /// <summary>A trigger or a query this many cells across or more is one of the large ones.</summary>
    public const int LargeCells = 4;

    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly List<List<Collider>> _filled = new();

    public readonly List<Collider> Large = new();
    public readonly List<Collider> All = new();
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
            All.Add(t);
            foreach (var s in t.Shapes) Add(t, s.WorldBoundingBox);
        }
        Dirty = false;
    }

    private void Add(Collider trigger, in JBoundingBox box)
    {
        Range(box, out int x0, out int z0, out int x1, out int z1);
        if (x1 - x0 >= LargeCells || z1 - z0 >= LargeCells)
        {
            if (!Large.Contains(trigger)) Large.Add(trigger);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                ref var list = ref CollectionsMarshal.GetValueRefOrAddDefault(_cells, Key(x, z), out _);
                list ??= new List<Collider>();
                if (list.Count == 0) _filled.Add(list);
                if (list.Count == 0 || list[^1] != trigger) list.Add(trigger);
            }
    }

    /// <summary>The triggers listed in one cell, or null.</summary>
    public List<Collider>? At(int x, int z) => _cells.TryGetValue(Key(x, z), out var list) && list.Count > 0 ? list : null;

    /// <summary>The cells a box covers; far-off coordinates are held to a range where the cell numbers stay whole.</summary>
    public static void Range(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = CellOf(box.Min.X); z0 = CellOf(box.Min.Z);
        x1 = CellOf(box.Max.X); z1 = CellOf(box.Max.Z);
    }

    private static int CellOf(float v) => (int)MathX.Clamp(MathF.Floor(v / Cell), -1e6f, 1e6f);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
