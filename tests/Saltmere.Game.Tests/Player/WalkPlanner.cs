/*
 * Finds a walking route with an A* search over a square grid laid around both end points. Plan
 * first tests every grid point with Walkable, which samples the terrain and asks the physics world
 * for obstacles, then searches the free cells and traces the route back from the goal. The
 * obstacles are those present during the call; a finished route does not follow later changes in
 * the world.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Player;

/// <summary>
/// Plans a walking route over a terrain for the scripted walks: a grid search that keeps off ground too
/// steep to climb, off water and away from anything solid standing on the ground.
/// </summary>
internal sealed class WalkPlanner
{
    private readonly World _world;
    private readonly Terrain _terrain;
    private readonly float _cell;
    private readonly float _maxSlope;
    private readonly float _minHeight;
    /// <summary>
    /// Reused by each Walkable call; only the entries below the count returned by the query belong
    /// to the current point.
    /// </summary>
    private readonly Collider[] _overlap = new Collider[16];

    public WalkPlanner(World world, Terrain terrain, float cell = 1.5f, float maxSlope = 30f, float minHeight = 0.3f)
    {
        _world = world;
        _terrain = terrain;
        _cell = cell;
        _maxSlope = maxSlope;
        _minHeight = minHeight;
    }

    private Vector3 Ground(float x, float z) => new(x, _terrain.SampleHeight(new Vector3(x, 0f, z)), z);

    private bool Walkable(Vector3 p)
    {
        if (p.Y < _minHeight) return false;
        // Heights are sampled half a cell to either side, so the differences are the rise over one
        // full cell. With 1.5 m cells a rise of 0.87 m along one axis gives atan(0.58), about 30
        // degrees, the default limit.
        float h = _cell * 0.5f;
        float dx = _terrain.SampleHeight(p + new Vector3(h, 0, 0)) - _terrain.SampleHeight(p - new Vector3(h, 0, 0));
        float dz = _terrain.SampleHeight(p + new Vector3(0, 0, h)) - _terrain.SampleHeight(p - new Vector3(0, 0, h));
        float slope = MathF.Atan(MathF.Sqrt(dx * dx + dz * dz) / _cell) * MathX.Rad2Deg;
        if (slope > _maxSlope) return false;
        // The player is left out so that the walker does not block its own route. Terrain and
        // water are judged by slope and height instead.
        int mask = Layers.AllMask & ~Layers.MaskOf(Layers.Player) & ~Layers.MaskOf(Layers.Terrain) & ~Layers.MaskOf(Layers.Water);
        int n = _world.Physics.OverlapCapsule(p + new Vector3(0, 0.6f, 0), p + new Vector3(0, 1.6f, 0), 0.75f, _overlap, mask);
        // Colliders attached to a rigidbody do not block, so only fixed obstacles shape the route.
        for (int i = 0; i < n; i++)
            if (_overlap[i] is not TerrainCollider && _overlap[i].AttachedRigidbody == null) return false;
        return true;
    }

    /// <summary>Ground points from <paramref name="from"/> to <paramref name="to"/>, or none when no way was found.</summary>
    public List<Vector3>? Plan(Vector3 from, Vector3 to, float margin = 40f)
    {
        float minX = MathF.Min(from.X, to.X) - margin, minZ = MathF.Min(from.Z, to.Z) - margin;
        // The margin on both sides leaves room for detours. For points 30 m apart in x, (30 + 80)
        // / 1.5 gives 73, plus one makes 74 columns.
        int w = (int)((MathF.Abs(from.X - to.X) + 2 * margin) / _cell) + 1;
        int d = (int)((MathF.Abs(from.Z - to.Z) + 2 * margin) / _cell) + 1;
        // Cells are numbered row by row along x, and a point goes to its nearest cell, held inside
        // the grid. At reverses this: the remainder by w is the column, the quotient the row.
        int Index(Vector3 p) => Math.Clamp((int)MathF.Round((p.Z - minZ) / _cell), 0, d - 1) * w + Math.Clamp((int)MathF.Round((p.X - minX) / _cell), 0, w - 1);
        Vector3 At(int i) => Ground(minX + i % w * _cell, minZ + i / w * _cell);

        var open = new bool[w * d];
        for (int i = 0; i < open.Length; i++) open[i] = Walkable(At(i));
        int start = Index(from), goal = Index(to);
        // The end points count as free even if their nearest cells failed the test; otherwise the
        // search could not leave the start or enter the goal.
        open[start] = open[goal] = true;

        var cost = new float[w * d];
        // Infinity marks a cell not reached yet, which is also how a missing route is recognised
        // after the search.
        Array.Fill(cost, float.PositiveInfinity);
        var came = new int[w * d];
        var queue = new PriorityQueue<int, float>();
        cost[start] = 0f;
        queue.Enqueue(start, 0f);
        while (queue.TryDequeue(out int cur, out _))
        {
            if (cur == goal) break;
            int cx = cur % w, cz = cur / w;
            for (int oz = -1; oz <= 1; oz++)
                for (int ox = -1; ox <= 1; ox++)
                {
                    int nx = cx + ox, nz = cz + oz;
                    if ((ox == 0 && oz == 0) || nx < 0 || nz < 0 || nx >= w || nz >= d) continue;
                    int next = nz * w + nx;
                    // A diagonal step needs both sides free, so the path never cuts a corner.
                    if (!open[next] || !open[cz * w + nx] || !open[nz * w + cx]) continue;
                    float c = cost[cur] + Vector3.Distance(At(cur), At(next));
                    if (c >= cost[next]) continue;
                    cost[next] = c;
                    came[next] = cur;
                    // A cell may be queued again when a cheaper way to it is found. The older
                    // entry stays in the queue and does no harm, since costs are read from the
                    // array and only real improvements pass the check above.
                    queue.Enqueue(next, c + Vector3.Distance(At(next), to));
                }
        }
        if (float.IsPositiveInfinity(cost[goal])) return null;
        var path = new List<Vector3>();
        // Follows the predecessors back from the goal and stops before the start, so the start
        // cell is not part of the route.
        for (int i = goal; i != start; i = came[i]) path.Add(At(i));
        path.Reverse();
        // The goal cell was added first and is last after the reversal; its grid point gives way
        // to the exact target.
        path[^1] = to;
        return path;
    }
}
