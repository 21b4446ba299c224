using System.Numerics;
using System.Runtime.CompilerServices;

namespace Saltmere.Engine;

/// <summary>
/// A* over the grid's cells (eight neighbours, no cutting past a blocked corner), then the cells pulled
/// into straight legs by line of sight. One search is open at a time and can run in slices, so the agents'
/// searches share a budget per frame. The per-cell records are kept between searches and reset by a stamp:
/// a search allocates nothing once they have grown to the grid.
/// </summary>
internal sealed class NavSearch
{
    private const float Diagonal = 1.41421356f;
    // A hair over the true distance: among equal paths the search prefers cells nearer the goal, so an
    // open field is crossed by expanding little more than the path itself.
    private const float Greed = 1.001f;
    /// <summary>Line-of-sight checks stop at this many cells, which bounds the smoothing of a long straight path.</summary>
    private const int MaxSightCells = 96;

    // One record per cell, so a step to a neighbour reads one place in memory, not three.
    private struct Node
    {
        public float G;
        public int Parent;
        public int Mark;
    }

    private Node[] _nodes = Array.Empty<Node>();
    private int _stamp;
    private (float F, int Cell)[] _heap = new (float, int)[256];
    private int _heapCount;
    private readonly List<int> _cells = new();

    // The open search.
    private NavGrid? _grid;
    private int _goal, _gx, _gz, _mask, _maxNodes, _best, _result = -1;
    private float _bestH;

    /// <summary>Cells expanded by the open or last search.</summary>
    public int Expanded { get; private set; }
    /// <summary>Rises with every search begun, so a caller can tell whether the open search is still its own.</summary>
    public int Generation { get; private set; }
    /// <summary>Whether a search is begun and not yet finished.</summary>
    public bool Open => _grid != null;

    /// <summary>
    /// Fills <paramref name="corners"/> with a path from <paramref name="start"/> to <paramref name="end"/> at once,
    /// both on cells of the mask. Partial when the end's cell was not reached within <paramref name="maxNodes"/>
    /// expansions or at all: the path then ends at the reached cell nearest to it.
    /// </summary>
    public NavPathStatus Find(NavGrid g, Vector3 start, Vector3 end, int mask, int maxNodes, List<Vector3> corners)
    {
        if (!Begin(g, start, end, mask, maxNodes))
        {
            corners.Clear();
            return NavPathStatus.Invalid;
        }
        Run(int.MaxValue);
        return Finish(start, end, corners);
    }

    /// <summary>Opens a search (dropping any open one); false when an end is off the grid or the start is not on the mask.</summary>
    public bool Begin(NavGrid g, Vector3 start, Vector3 end, int mask, int maxNodes)
    {
        _grid = null;
        Generation++;
        int s = g.IndexAt(start), e = g.IndexAt(end);
        if (s < 0 || e < 0 || !g.Accepts(s, mask)) return false;
        Ensure(g.Count);
        _grid = g;
        _goal = e;
        _gx = e % g.Width;
        _gz = e / g.Width;
        _mask = mask;
        _maxNodes = maxNodes;
        _result = -1;
        _heapCount = 0;
        // The open list is made once as long as the cells a search may expand, so the long searches of a game
        // do not grow it step by step in mid-play.
        int open = Math.Min(maxNodes, g.Count);
        if (_heap.Length < open) _heap = new (float, int)[open];
        _nodes[s] = new Node { G = 0, Parent = -1, Mark = _stamp };
        _bestH = Estimate(s % g.Width, s / g.Width, _gx, _gz);
        _best = s;
        Push(_bestH, s);
        Expanded = 0;
        return true;
    }

    /// <summary>Drops the open search.</summary>
    public void Close() => _grid = null;

    private void Ensure(int count)
    {
        if (_nodes.Length < count)
        {
            _nodes = new Node[count];
            _stamp = 0;
        }
        if (_stamp >= int.MaxValue - 2)
        {
            Array.Clear(_nodes);
            _stamp = 0;
        }
        _stamp++;
    }

    private static float Estimate(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return (hi + (Diagonal - 1f) * lo) * Greed;
    }

    /// <summary>
    /// Expands up to <paramref name="budget"/> cells of the open search; true once it is done (the goal reached,
    /// everything reachable expanded, or its cap met). Returns the cells expanded in <paramref name="used"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Run(int budget, out int used)
    {
        used = 0;
        if (_grid is not { } g) return true;
        if (_result >= 0) return true;
        int open = _stamp, closed = -_stamp;
        int w = g.Width, d = g.Depth, mask = _mask, goal = _goal, gx = _gx, gz = _gz;
        var nodes = _nodes;
        var areas = g.Areas;
        while (_heapCount > 0 && used < budget)
        {
            int c = Pop();
            ref var node = ref nodes[c];
            if (node.Mark == closed) continue;
            node.Mark = closed;
            if (c == goal) { _result = goal; return true; }
            int x = c % w, z = c / w;
            float h = Estimate(x, z, gx, gz);
            if (h < _bestH) { _bestH = h; _best = c; }
            used++;
            if (++Expanded >= _maxNodes) break;
            float gc = node.G;
            for (int k = 0; k < 8; k++)
            {
                int dx = DX[k], dz = DZ[k];
                int nx = x + dx, nz = z + dz;
                if ((uint)nx >= (uint)w || (uint)nz >= (uint)d) continue;
                int n = nz * w + nx;
                ref var next = ref nodes[n];
                if (next.Mark == closed || (areas[n] & mask) == 0 || !g.Step(c, n)) continue;
                float cost = 1f;
                if (dx != 0 && dz != 0)
                {
                    // No corner cutting: both cells beside a diagonal step are open.
                    if ((areas[z * w + nx] & mask) == 0 || (areas[nz * w + x] & mask) == 0) continue;
                    cost = Diagonal;
                }
                float ng = gc + cost;
                if (next.Mark == open && ng >= next.G) continue;
                next.G = ng;
                next.Parent = c;
                next.Mark = open;
                Push(ng + Estimate(nx, nz, gx, gz), n);
            }
        }
        if (_heapCount > 0 && Expanded < _maxNodes) return false;
        _result = _best;
        return true;
    }

    public bool Run(int budget) => Run(budget, out _);

    /// <summary>
    /// Closes a search that is done and fills <paramref name="corners"/>: from <paramref name="start"/> to
    /// <paramref name="end"/> when the goal was reached, else to the centre of the reached cell nearest to it.
    /// </summary>
    public NavPathStatus Finish(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Clear();
        if (_grid is not { } g || _result < 0) { _grid = null; return NavPathStatus.Invalid; }
        _cells.Clear();
        for (int c = _result; c >= 0; c = _nodes[c].Parent) _cells.Add(c);
        _cells.Reverse();
        bool complete = _result == _goal;
        Smooth(g, start, complete ? end : g.Center(_result), _mask, corners);
        _grid = null;
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    private static readonly int[] DX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] DZ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>
    /// From each corner, the farthest cell of the run it can see becomes the next corner: found by doubling the
    /// reach until sight fails, then halving back, so a long open run costs a few sight checks, not one per cell.
    /// The start and end are the exact points asked for; the corners between are cell centres.
    /// </summary>
    private void Smooth(NavGrid g, Vector3 start, Vector3 end, int mask, List<Vector3> corners)
    {
        corners.Add(start);
        int last = _cells.Count - 1;
        int a = 0;
        while (a < last)
        {
            var from = Point(g, a, start, end);
            int seen = a + 1, stride = 2, miss = -1;
            while (true)
            {
                int probe = Math.Min(a + stride, last);
                if (!g.LineClear(from, Point(g, probe, start, end), mask, MaxSightCells)) { miss = probe; break; }
                seen = probe;
                if (probe == last) break;
                stride *= 2;
            }
            if (miss > 0)
            {
                while (miss - seen > 1)
                {
                    int mid = (seen + miss) >> 1;
                    if (g.LineClear(from, Point(g, mid, start, end), mask, MaxSightCells)) seen = mid;
                    else miss = mid;
                }
            }
            corners.Add(Point(g, seen, start, end));
            a = seen;
        }
        if (last == 0) corners.Add(end);
    }

    private Vector3 Point(NavGrid g, int k, Vector3 start, Vector3 end)
        => k == 0 ? start : k == _cells.Count - 1 ? end : g.Center(_cells[k]);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push(float f, int cell)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heap[p].F <= f) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = (f, cell);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Pop()
    {
        int top = _heap[0].Cell;
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int m = r < _heapCount && _heap[r].F < _heap[l].F ? r : l;
            if (_heap[m].F >= last.F) break;
            _heap[i] = _heap[m];
            i = m;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }
}
