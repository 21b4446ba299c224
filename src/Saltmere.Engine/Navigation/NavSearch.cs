using System.Numerics;

namespace Saltmere.Engine;

/// <summary>
/// A* over the grid's cells (eight neighbours, no cutting past a blocked corner), then the cells pulled
/// into straight runs by line of sight. The per-cell arrays are kept between searches and reset by a stamp,
/// so a search allocates nothing once they have grown to the grid.
/// </summary>
internal sealed class NavSearch
{
    private const float Diagonal = 1.41421356f;
    // A hair over the true distance: among equal paths the search prefers cells nearer the goal, so an
    // open field is crossed by expanding little more than the path itself.
    private const float Greed = 1.001f;
    /// <summary>Line-of-sight checks stop at this many cells, which bounds the smoothing of a long straight path.</summary>
    private const int MaxSightCells = 96;

    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _mark = Array.Empty<int>();
    private int _stamp;
    private (float F, int Cell)[] _heap = new (float, int)[256];
    private int _heapCount;
    private readonly List<int> _cells = new();

    /// <summary>Cells expanded by the last search.</summary>
    public int Expanded { get; private set; }

    /// <summary>
    /// Fills <paramref name="corners"/> with a path from <paramref name="start"/> to <paramref name="end"/>, both on
    /// cells of the mask. Partial when the end's cell was not reached within <paramref name="maxNodes"/>
    /// expansions or at all: the path then ends at the reached cell nearest to it.
    /// </summary>
    public NavPathStatus Find(NavGrid g, Vector3 start, Vector3 end, int mask, int maxNodes, List<Vector3> corners)
    {
        corners.Clear();
        int s = g.IndexAt(start), e = g.IndexAt(end);
        if (s < 0 || e < 0 || !g.Accepts(s, mask)) return NavPathStatus.Invalid;
        Ensure(g.Count);
        int reached = Search(g, s, e, mask, maxNodes);
        _cells.Clear();
        for (int c = reached; c >= 0; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();
        bool complete = reached == e;
        Smooth(g, start, complete ? end : g.Center(reached), mask, corners);
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    private void Ensure(int count)
    {
        if (_g.Length < count)
        {
            _g = new float[count];
            _parent = new int[count];
            _mark = new int[count];
            _stamp = 0;
        }
        if (_stamp >= int.MaxValue - 2)
        {
            Array.Clear(_mark);
            _stamp = 0;
        }
        _stamp++;
    }

    private static float Estimate(NavGrid g, int a, int b)
    {
        int dx = Math.Abs(a % g.Width - b % g.Width), dz = Math.Abs(a / g.Width - b / g.Width);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return (hi + (Diagonal - 1f) * lo) * Greed;
    }

    /// <summary>Runs the search; returns the goal cell when reached, else the closed cell nearest the goal.</summary>
    private int Search(NavGrid g, int start, int goal, int mask, int maxNodes)
    {
        int open = _stamp, closed = -_stamp;
        int w = g.Width;
        _heapCount = 0;
        _g[start] = 0;
        _parent[start] = -1;
        _mark[start] = open;
        float startH = Estimate(g, start, goal);
        Push(startH, start);
        int best = start;
        float bestH = startH;
        Expanded = 0;
        while (_heapCount > 0)
        {
            int c = Pop();
            if (_mark[c] == closed) continue;
            _mark[c] = closed;
            if (c == goal) return goal;
            float h = Estimate(g, c, goal);
            if (h < bestH) { bestH = h; best = c; }
            if (++Expanded >= maxNodes) break;
            int x = c % w, z = c / w;
            float gc = _g[c];
            for (int k = 0; k < 8; k++)
            {
                int dx = DX[k], dz = DZ[k];
                int nx = x + dx, nz = z + dz;
                if (!g.InGrid(nx, nz)) continue;
                int n = nz * w + nx;
                if (_mark[n] == closed || !g.Accepts(n, mask) || !g.Step(c, n)) continue;
                float cost = 1f;
                if (dx != 0 && dz != 0)
                {
                    // No corner cutting: both cells beside a diagonal step are open.
                    int a = z * w + nx, b = nz * w + x;
                    if (!g.Accepts(a, mask) || !g.Accepts(b, mask)) continue;
                    cost = Diagonal;
                }
                float ng = gc + cost;
                if (_mark[n] == open && ng >= _g[n]) continue;
                _g[n] = ng;
                _parent[n] = c;
                _mark[n] = open;
                Push(ng + Estimate(g, n, goal), n);
            }
        }
        return best;
    }

    private static readonly int[] DX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] DZ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>
    /// Keeps a cell of the run as a corner only where the corner before it cannot see the cell after it.
    /// The start and end are the exact points asked for; the corners between are cell centres.
    /// </summary>
    private void Smooth(NavGrid g, Vector3 start, Vector3 end, int mask, List<Vector3> corners)
    {
        corners.Add(start);
        int n = _cells.Count;
        var anchor = start;
        for (int k = 1; k < n - 1; k++)
        {
            var next = k + 1 == n - 1 ? end : g.Center(_cells[k + 1]);
            if (g.LineClear(anchor, next, mask, MaxSightCells)) continue;
            anchor = g.Center(_cells[k]);
            corners.Add(anchor);
        }
        corners.Add(end);
    }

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
