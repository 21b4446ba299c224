using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saltmere.Content;
using Saltmere.Content.Island;
using Saltmere.Engine;

namespace Saltmere.Bench;

/// <summary>
/// The island's walkable grid: a path from shore to shore across it, a rebuild around a wall placed by the
/// camp and taken away again, and one frame of 40 agents walking between points round the spawn.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private const int AgentCount = 40;
    private const float Dt = 1f / 60f;
    private GameHost _host = null!;
    private Navigation _nav = null!;
    private readonly NavPath _path = new();
    private Vector3 _west, _east;
    private SceneObject _wall = null!;
    private readonly List<NavAgent> _agents = new();
    private readonly List<Vector3> _points = new();
    private int _next, _arrivals;
    private Vector3 _spawn;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-bench")) });
        _host.LoadScene(IslandScene.SceneName);
        _host.Step(2);
        _nav = _host.World.Navigation;
        if (!_nav.IsBuilt) throw new InvalidOperationException("the island built no walkable grid");
        var terrain = _host.World.FindObjectOfType<Terrain>()!;
        _west = Shore(terrain, 250f);
        _east = Shore(terrain, 70f);
        if (!_nav.CalculatePath(_west, _east, NavAreas.Walkable, _path) || _path.Status != NavPathStatus.Complete || _path.Length < 350f)
            throw new InvalidOperationException($"no complete path across the island from {_west} to {_east} ({_path.Status}, {_path.Length} m)");

        _spawn = _host.World.FindWithTag(TagNames.SpawnPoint)!.Transform.Position;
        var wallAt = Sample(_spawn + new Vector3(6f, 0f, 6f), 10f);
        _wall = _host.World.CreateObject("Wall");
        _wall.Layer = Layers.Building;
        _wall.Transform.Position = wallAt;
        _wall.AddComponent<BoxCollider>(c => { c.m_Size = new Vector3(4f, 2.6f, 0.2f); c.m_Center = new Vector3(0f, 1.3f, 0f); });
        _wall.SetActive(false);

        for (int i = 0; i < 16; i++)
        {
            float a = i * 2.3999632f, r = 12f + 28f * ((i * 7) % 16) / 16f;
            if (_nav.SamplePosition(_spawn + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), 8f, NavAreas.Walkable, out var hit)) _points.Add(hit.Position);
        }
        for (int i = 0; i < AgentCount; i++)
        {
            var o = _host.World.CreateObject("Agent " + i);
            o.Layer = Layers.Creature;
            o.Transform.Position = _points[i % _points.Count] + new Vector3((i / _points.Count) * 0.9f, 0f, 0f);
            var agent = o.AddComponent<NavAgent>(a => { a.m_Speed = 2f + (i % 3) * 0.7f; a.m_StoppingDistance = 0.5f; });
            _agents.Add(agent);
            if (!agent.IsOnNavMesh) throw new InvalidOperationException($"agent {i} at {o.Transform.Position} is off the grid");
        }
        // Warm up: every buffer grows to what the walk needs, and the agents spread out on their rounds.
        for (int i = 0; i < 1200; i++) AgentsFrame();
        int walking = _agents.Count(a => a.Velocity.LengthSquared() > 0.25f);
        if (walking < AgentCount / 2) throw new InvalidOperationException($"only {walking} of {AgentCount} agents are walking");
        _arrivals = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    // Agents that never reached a point measured standing, not walking.
    [GlobalCleanup(Target = nameof(FortyAgentsFrame))]
    public void CleanupAgents()
    {
        _host.Dispose();
        if (_arrivals == 0) throw new InvalidOperationException("no agent reached its point while measured: they stood still");
    }

    private Vector3 Sample(Vector3 p, float radius)
        => _nav.SamplePosition(p, radius, NavAreas.Walkable, out var hit) ? hit.Position : throw new InvalidOperationException($"nothing walkable near {p}");

    /// <summary>The last walkable point out from the island's middle along a bearing.</summary>
    private Vector3 Shore(Terrain terrain, float bearing)
    {
        var dir = new Vector3(MathF.Sin(bearing * MathX.Deg2Rad), 0, MathF.Cos(bearing * MathX.Deg2Rad));
        var last = Vector3.Zero;
        for (float r = 0; r < 280f; r += 1f)
        {
            var p = dir * r;
            p.Y = terrain.SampleHeight(p);
            if (_nav.IsOnMesh(p, NavAreas.Walkable)) last = p;
        }
        return last;
    }

    /// <summary>About 410 m from shore to shore, round the hills and through the trees.</summary>
    [Benchmark]
    public int PathAcrossIsland()
    {
        _nav.CalculatePath(_west, _east, NavAreas.Walkable, _path);
        return _path.Corners.Count;
    }

    /// <summary>A 4 m wall by the spawn appears or goes, and every tile it touches is rebuilt (over as many frames as the budget takes).</summary>
    [Benchmark]
    public int RebuildAroundPlacedPiece()
    {
        _wall.SetActive(!_wall.ActiveSelf);
        _nav.RequestRebuild(_wall.Transform.Position, 2.5f);
        int frames = 0;
        while (_nav.IsRebuilding) { _nav.RebuildQueuedTiles(); frames++; }
        return frames;
    }

    /// <summary>One frame of the agents: paths found for those that were sent on, then everyone steered and moved.</summary>
    [Benchmark]
    public void FortyAgentsFrame() => AgentsFrame();

    private void AgentsFrame()
    {
        _nav.StepAgents(Dt);
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (a.PathPending || (a.HasPath && a.RemainingDistance > a.StoppingDistance + 0.05f)) continue;
            _next = (_next + 5) % _points.Count;
            a.SetDestination(_points[_next]);
            _arrivals++;
        }
    }
}
