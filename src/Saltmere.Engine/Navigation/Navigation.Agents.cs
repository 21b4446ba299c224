using System.Numerics;

namespace Saltmere.Engine;

public sealed partial class Navigation
{
    /// <summary>An agent this close to its path's end (or its stopping distance) has arrived.</summary>
    private const float ArriveDistance = 0.05f;
    /// <summary>Neighbours nearer than their two radii and this gap push an agent aside.</summary>
    private const float AvoidRange = 0.75f;
    private const float AvoidStrength = 0.8f;
    /// <summary>Agents this close to touching count as touching for arriving in a crowd.</summary>
    private const float TouchGap = 0.12f;
    /// <summary>Seconds an agent may make no headway before it looks for its path again.</summary>
    private const float StuckTime = 1.5f;
    private const int MaxSightCells = 96;

    private readonly List<NavAgent> _agents = new();
    private readonly List<NavAgent> _pathQueue = new();
    private int _pathHead;
    // The agent whose search is open, and what it was begun with.
    private NavAgent? _searching;
    private int _searchGeneration, _searchVersion;
    private NavHit _searchGoal;
    private Vector3 _searchStart;

    /// <summary>The agents walking this world's grid, in the order they came.</summary>
    internal IReadOnlyList<NavAgent> Agents => _agents;

    internal void Register(NavAgent a)
    {
        if (a.Nav == this) return;
        a.Nav = this;
        a.Slot = _agents.Count;
        _agents.Add(a);
        a.PlacedVersion = a.PlacedGridVersion = -1;
    }

    internal void Unregister(NavAgent a)
    {
        if (a.Nav != this) return;
        int i = a.Slot;
        if (i >= 0 && i < _agents.Count && _agents[i] == a)
        {
            _agents.RemoveAt(i);
            for (int k = i; k < _agents.Count; k++) _agents[k].Slot = k;
        }
        // A disabled agent forgets where it was going, as it would after a reset.
        ResetPath(a);
        a.Nav = null;
        a.Slot = -1;
        a.Queued = false;
        a.Vel = a.Desired = Vector3.Zero;
        a.OnMesh = false;
    }

    private void ClearAgentQueue()
    {
        _pathQueue.Clear();
        _pathHead = 0;
        _searching = null;
        _search.Close();
        foreach (var a in _agents)
        {
            a.PathData.Clear();
            a.Rest.Clear();
            a.Pending = a.Queued = a.Arrived = a.Settled = false;
            a.PlacedGridVersion = -1;
        }
    }

    private static float SnapRadius(NavGrid g, NavAgent a) => MathF.Max(a.m_Radius, g.Settings.AgentRadius) + 2f * g.Cell + g.Settings.StepHeight;

    /// <summary>
    /// Whether the agent stands on the grid. When its transform or the grid changed since the last look, an agent
    /// over a cell of its mask is set onto the surface, one near such a cell is moved onto it, others are off.
    /// </summary>
    internal bool Place(NavAgent a)
    {
        if (_grid is not { } g) return a.OnMesh = false;
        var t = a.Transform;
        if (t.Version == a.PlacedVersion && _version == a.PlacedGridVersion) return a.OnMesh;
        var p = t.Position;
        int i = g.IndexAt(p);
        if (i >= 0 && g.Accepts(i, a.m_AreaMask) && MathF.Abs(p.Y - SurfaceAt(p.X, p.Z, i)) <= g.Settings.AgentHeight * 0.5f)
        {
            p.Y = SurfaceAt(p.X, p.Z, i);
            a.OnMesh = true;
        }
        else if (g.Nearest(p, SnapRadius(g, a), a.m_AreaMask, _surface, out var hit))
        {
            p = hit.Position;
            a.OnMesh = true;
        }
        else a.OnMesh = false;
        if (a.OnMesh)
        {
            if (p != t.Position) t.Position = p;
            a.Pos = p;
        }
        else a.Vel = a.Desired = Vector3.Zero;
        a.PlacedVersion = t.Version;
        a.PlacedGridVersion = _version;
        return a.OnMesh;
    }

    internal bool SetDestination(NavAgent a, Vector3 target)
    {
        if (!Place(a)) return false;
        var g = _grid!;
        if (!g.Nearest(target, g.Settings.DestinationSearchRadius, a.m_AreaMask, _surface, out var hit)) return false;
        a.Goal = hit;
        a.Settled = a.Arrived = false;
        a.Stuck = 0;
        if (!a.Pending && TryRetarget(g, a)) return true;
        a.Pending = true;
        a.Remaining = Vector3.Distance(a.Pos, hit.Position);
        if (!a.Queued)
        {
            a.Queued = true;
            _pathQueue.Add(a);
        }
        return true;
    }

    /// <summary>
    /// A destination the path's last leg can see moves that leg's end, without a search: a chase that asks
    /// every frame costs a line of sight, not a path.
    /// </summary>
    private bool TryRetarget(NavGrid g, NavAgent a)
    {
        var c = a.PathData.CornerList;
        if (c.Count < 2 || a.Settled || a.PathData.Status == NavPathStatus.Invalid) return false;
        int last = c.Count - 1;
        var from = a.Corner >= last ? a.Pos : c[last - 1];
        if (!g.LineClear(from, a.Goal.Position, a.m_AreaMask, MaxSightCells)) return false;
        c[last] = a.Goal.Position;
        a.PathData.Status = a.Goal.Distance > g.Settings.AgentRadius + g.Cell ? NavPathStatus.Partial : NavPathStatus.Complete;
        MeasureRest(a);
        Progress(a);
        return true;
    }

    internal void ResetPath(NavAgent a)
    {
        a.PathData.Clear();
        a.Rest.Clear();
        a.Corner = 0;
        a.Pending = a.Arrived = a.Settled = false;
        a.Remaining = 0;
        a.Stuck = 0;
    }

    internal bool Warp(NavAgent a, Vector3 position)
    {
        if (_grid is not { } g || !g.Nearest(position, SnapRadius(g, a), a.m_AreaMask, _surface, out var hit)) return false;
        var t = a.Transform;
        t.Position = hit.Position;
        a.Pos = hit.Position;
        a.Vel = a.Desired = Vector3.Zero;
        a.OnMesh = true;
        a.PlacedVersion = t.Version;
        a.PlacedGridVersion = _version;
        ResetPath(a);
        return true;
    }

    private static void MeasureRest(NavAgent a)
    {
        var c = a.PathData.CornerList;
        a.Rest.Clear();
        for (int i = 0; i < c.Count; i++) a.Rest.Add(0f);
        for (int i = c.Count - 2; i >= 0; i--) a.Rest[i] = a.Rest[i + 1] + Vector3.Distance(c[i], c[i + 1]);
    }

    /// <summary>
    /// Runs the queued agents' searches, one at a time, until this frame's budget of cells is spent; a search
    /// that outlasts it carries on next frame. A search that a query of the game's own, a rebuilt tile or a
    /// new order interrupted starts again.
    /// </summary>
    private void RunPathQueue(NavGrid g)
    {
        int budget = g.Settings.SearchNodesPerFrame;
        while (budget > 0)
        {
            var a = _searching;
            if (a != null && !StillSearching(a))
            {
                _searching = null;
                if (a.Nav != this || !a.Pending || !BeginSearch(g, a)) a = null;
            }
            if (a == null)
            {
                a = NextQueued();
                if (a == null) break;
                if (!BeginSearch(g, a)) continue;
            }
            bool done = _search.Run(budget, out int used);
            budget -= Math.Max(1, used);
            if (!done) break;
            FinishSearch(g, a);
        }
        if (_pathHead >= _pathQueue.Count) { _pathQueue.Clear(); _pathHead = 0; }
        else if (_pathHead > 64 && _pathHead * 2 > _pathQueue.Count) { _pathQueue.RemoveRange(0, _pathHead); _pathHead = 0; }
    }

    private bool StillSearching(NavAgent a)
        => a.Nav == this && a.Pending && _search.Open && _search.Generation == _searchGeneration && _searchVersion == _version;

    private NavAgent? NextQueued()
    {
        while (_pathHead < _pathQueue.Count)
        {
            var a = _pathQueue[_pathHead];
            _pathQueue[_pathHead++] = null!;
            if (a == null || a.Nav != this || !a.Queued) continue;
            a.Queued = false;
            if (a.Pending) return a;
        }
        return null;
    }

    private bool BeginSearch(NavGrid g, NavAgent a)
    {
        if (Place(a) && _search.Begin(g, a.Pos, a.Goal.Position, a.m_AreaMask, g.Settings.MaxSearchNodes))
        {
            _searching = a;
            _searchGeneration = _search.Generation;
            _searchVersion = _version;
            _searchGoal = a.Goal;
            _searchStart = a.Pos;
            return true;
        }
        // Off the grid, or the destination's cell is gone: no path.
        a.Pending = false;
        a.PathData.Clear();
        a.Rest.Clear();
        a.Remaining = 0;
        return false;
    }

    private void FinishSearch(NavGrid g, NavAgent a)
    {
        _searching = null;
        var c = a.PathData.CornerList;
        var status = _search.Finish(_searchStart, _searchGoal.Position, c);
        if (status == NavPathStatus.Complete && _searchGoal.Distance > g.Settings.AgentRadius + g.Cell) status = NavPathStatus.Partial;
        a.PathData.Status = status;
        // The agent may have walked on while the search ran over frames: its path starts where it stands.
        if (c.Count > 0) c[0] = a.Pos;
        a.Pending = false;
        MeasureRest(a);
        a.Corner = Math.Min(1, Math.Max(0, c.Count - 1));
        a.Arrived = a.Settled = false;
        a.Stuck = 0;
        Progress(a);
    }

    private void Requeue(NavAgent a)
    {
        a.Pending = true;
        if (a.Queued) return;
        a.Queued = true;
        _pathQueue.Add(a);
    }

    /// <summary>Paths that cross cells rebuilt this frame are looked for again when a leg is no longer clear.</summary>
    private void RecheckPaths(NavGrid g)
    {
        if (_changedX1 < 0) return;
        _changedX1 = _changedZ1 = -1;
        foreach (var a in _agents)
        {
            var c = a.PathData.CornerList;
            if (a.Pending || a.Settled || c.Count < 2 || !a.OnMesh) continue;
            var from = a.Pos;
            for (int k = Math.Max(1, a.Corner); k < c.Count; k++)
            {
                if (!g.LineClear(from, c[k], a.m_AreaMask)) { Requeue(a); break; }
                from = c[k];
            }
        }
    }

    // ---- the step ---------------------------------------------------------------------------

    /// <summary>Finds queued paths, then moves every agent on the grid by one frame.</summary>
    internal void StepAgents(float dt)
    {
        if (_grid is not { } g) return;
        RecheckPaths(g);
        RunPathQueue(g);
        int n = _agents.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (!Place(a)) continue;
            a.Pos = a.Transform.Position;
            Steer(a);
        }
        for (int i = 0; i < n; i++) if (_agents[i].OnMesh && _agents[i].Desired != Vector3.Zero) Avoid(_agents[i]);
        if (dt > 0)
        {
            for (int i = 0; i < n; i++) if (_agents[i].OnMesh) Integrate(g, _agents[i], dt);
            Separate(g);
        }
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (!a.OnMesh) continue;
            Settle(a, dt);
            Stand(g, a, dt);
        }
    }

    /// <summary>Moves on past reached corners and measures what is left: <see cref="NavAgent.RemainingDistance"/> and arrival.</summary>
    private static void Progress(NavAgent a)
    {
        var c = a.PathData.CornerList;
        if (a.Settled || c.Count == 0)
        {
            if (a.Settled) a.Remaining = 0;
            return;
        }
        int last = c.Count - 1;
        float reach = MathF.Max(0.1f, a.m_Radius * 0.5f);
        while (a.Corner < last)
        {
            var corner = c[a.Corner];
            float d = FlatDistance(a.Pos, corner);
            // Reached, or pushed past it towards the next one.
            if (d > reach && (d > 1f || Vector3.Dot(Flat(c[a.Corner + 1] - corner), Flat(a.Pos - corner)) <= 0)) break;
            a.Corner++;
        }
        float remaining = Vector3.Distance(a.Pos, c[a.Corner]) + a.Rest[a.Corner];
        a.Remaining = a.Pending ? Vector3.Distance(a.Pos, a.Goal.Position) : remaining;
        a.Arrived = !a.Pending && remaining <= MathF.Max(a.m_StoppingDistance, ArriveDistance);
    }

    private static void Steer(NavAgent a)
    {
        a.Desired = Vector3.Zero;
        Progress(a);
        var c = a.PathData.CornerList;
        if (a.Settled || a.Arrived || a.Stopped || c.Count == 0 || a.m_Speed <= 0) return;
        var to = Flat(c[a.Corner] - a.Pos);
        float len = to.Length();
        if (len < 1e-5f) return;
        float speed = a.m_Speed;
        // Brake so as to stop at the stopping distance.
        float room = MathF.Max(0f, a.Remaining - a.m_StoppingDistance);
        if (a.m_Acceleration > 0) speed = MathF.Min(speed, MathF.Sqrt(2f * a.m_Acceleration * room));
        a.Desired = to / len * speed;
    }

    /// <summary>Pushes a walking agent away from near neighbours and steers it round those ahead.</summary>
    private void Avoid(NavAgent a)
    {
        var push = Vector3.Zero;
        var fwd = MathX.NormalizeSafe(a.Desired);
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        for (int k = 0; k < _agents.Count; k++)
        {
            var b = _agents[k];
            if (b == a || !b.OnMesh || Gathered(a, b)) continue;
            float contact = a.m_Radius + b.m_Radius, range = contact + AvoidRange;
            var rel = Flat(b.Pos - a.Pos);
            float d2 = rel.LengthSquared();
            if (d2 >= range * range) continue;
            float d = MathF.Sqrt(d2);
            var dir = d > 1e-4f ? rel / d : Apart(a, b);
            float w = Math.Clamp((range - d) / AvoidRange, 0f, 2f);
            push -= dir * w;
            float ahead = Vector3.Dot(dir, fwd);
            if (ahead > 0.3f)
            {
                float side = Vector3.Dot(dir, right);
                float sign = MathF.Abs(side) > 0.05f ? -MathF.Sign(side) : (a.Slot < b.Slot ? 1f : -1f);
                push += right * (sign * w * ahead);
            }
        }
        if (push == Vector3.Zero) return;
        a.Desired = MathX.ClampMagnitude(a.Desired + push * (a.m_Speed * AvoidStrength), a.m_Speed);
    }

    private void Integrate(NavGrid g, NavAgent a, float dt)
    {
        var dv = a.Desired - a.Vel;
        float max = a.m_Acceleration * dt;
        if (dv.LengthSquared() > max * max) dv = MathX.NormalizeSafe(dv) * max;
        var v = Flat(a.Vel + dv);
        if (v.LengthSquared() < 1e-8f) { a.Vel = Vector3.Zero; return; }
        var moved = MoveWithin(g, a, a.Pos, a.Pos + v * dt);
        a.Vel = (moved - a.Pos) / dt;
        a.Pos = moved;
    }

    /// <summary>Agents that overlap are parted, half each, staying on their cells.</summary>
    private void Separate(NavGrid g)
    {
        int n = _agents.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (!a.OnMesh) continue;
            for (int j = i + 1; j < n; j++)
            {
                var b = _agents[j];
                if (!b.OnMesh) continue;
                float contact = a.m_Radius + b.m_Radius;
                var rel = Flat(b.Pos - a.Pos);
                float d2 = rel.LengthSquared();
                if (d2 >= contact * contact) continue;
                float d = MathF.Sqrt(d2);
                var dir = d > 1e-4f ? rel / d : Apart(a, b);
                var half = dir * ((contact - d) * 0.5f);
                a.Pos = MoveWithin(g, a, a.Pos, a.Pos - half);
                b.Pos = MoveWithin(g, b, b.Pos, b.Pos + half);
            }
        }
    }

    /// <summary>
    /// A walking agent that touches one which has arrived at the same destination arrives where it stands:
    /// a group sent to one point gathers round it instead of pushing into one spot.
    /// </summary>
    private void Settle(NavAgent a, float dt)
    {
        Progress(a);
        if (a.Arrived || a.Settled || a.Pending || a.PathData.CornerList.Count == 0) { a.Stuck = 0; return; }
        float toGoal = FlatDistance(a.Pos, a.Goal.Position);
        for (int k = 0; k < _agents.Count; k++)
        {
            var b = _agents[k];
            if (b == a || !b.OnMesh) continue;
            float contact = a.m_Radius + b.m_Radius;
            if (FlatDistance(a.Pos, b.Pos) > contact + TouchGap) continue;
            // Touching one nearer the goal that has arrived there, or that is at it too: the nearest goes on.
            if (!Bound(a, b) || FlatDistance(b.Pos, a.Goal.Position) >= toGoal) continue;
            if (!(b.Arrived || b.Settled) && toGoal > contact + TouchGap) continue;
            var c = a.PathData.CornerList;
            c.Clear();
            c.Add(a.Pos);
            MeasureRest(a);
            a.Corner = 0;
            a.Settled = a.Arrived = true;
            a.Remaining = 0;
            a.Stuck = 0;
            return;
        }
        // No headway for a while (pushed against a wall, say): look for the path again from here.
        if (a.Stopped || a.m_Speed <= 0 || dt <= 0) return;
        a.Stuck = a.Vel.LengthSquared() < 0.01f * a.m_Speed * a.m_Speed ? a.Stuck + dt : 0;
        if (a.Stuck < StuckTime) return;
        a.Stuck = 0;
        Requeue(a);
    }

    /// <summary>Whether <paramref name="b"/> has arrived where <paramref name="a"/> is going: walkers join such a crowd rather than keep clear of it.</summary>
    private static bool Gathered(NavAgent a, NavAgent b) => (b.Arrived || b.Settled) && Bound(a, b);

    /// <summary>Whether both agents have paths to about the same point.</summary>
    private static bool Bound(NavAgent a, NavAgent b)
        => b.PathData.CornerList.Count > 0 && a.PathData.CornerList.Count > 0
           && FlatDistance(a.Goal.Position, b.Goal.Position) <= a.m_Radius + b.m_Radius;

    /// <summary>Sets the agent's transform on the surface and turns it towards where it walks.</summary>
    private void Stand(NavGrid g, NavAgent a, float dt)
    {
        int i = g.IndexAt(a.Pos);
        if (i >= 0) a.Pos.Y = SurfaceAt(a.Pos.X, a.Pos.Z, i);
        var t = a.Transform;
        if (t.Position != a.Pos) t.Position = a.Pos;
        var flat = Flat(a.Vel);
        if (a.m_UpdateRotation && flat.LengthSquared() > 0.0025f && dt > 0)
        {
            var target = MathX.LookRotation(Vector3.Normalize(flat));
            t.Rotation = MathX.RotateTowards(t.Rotation, target, a.m_AngularSpeed * dt);
        }
        a.PlacedVersion = t.Version;
        a.PlacedGridVersion = _version;
    }

    /// <summary>The farthest point towards <paramref name="to"/> that stays on cells of the agent's mask: straight, else along one axis.</summary>
    private static Vector3 MoveWithin(NavGrid g, NavAgent a, Vector3 from, Vector3 to)
    {
        int start = g.IndexAt(from);
        if (Open(g, a, start, to)) return to;
        var alongX = new Vector3(to.X, from.Y, from.Z);
        if (Open(g, a, start, alongX)) return alongX;
        var alongZ = new Vector3(from.X, from.Y, to.Z);
        return Open(g, a, start, alongZ) ? alongZ : from;
    }

    private static bool Open(NavGrid g, NavAgent a, int start, Vector3 p)
    {
        int i = g.IndexAt(p);
        if (i < 0 || !g.Accepts(i, a.m_AreaMask)) return false;
        return start < 0 || i == start || g.Step(start, i);
    }

    /// <summary>A fixed direction from <paramref name="a"/> to <paramref name="b"/> when they stand on one spot, opposite for the pair the other way round.</summary>
    private static Vector3 Apart(NavAgent a, NavAgent b)
    {
        int lo = Math.Min(a.Slot, b.Slot), hi = Math.Max(a.Slot, b.Slot);
        float angle = (lo * 2.3999632f) + hi * 0.7f;
        var dir = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
        return a.Slot < b.Slot ? dir : -dir;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    private static float FlatDistance(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}
