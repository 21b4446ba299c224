using BenchmarkDotNet.Attributes;
using Saltmere.Content;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>
/// One headless frame of the island with the player walking a loop on the beach: input, motor on the
/// character controller, look, camera bob, footsteps and vitals, over the island's colliders. The run
/// fails unless the player ends it alive, on the ground and on the island.
/// </summary>
[MemoryDiagnoser]
public class PlayerFrameBench
{
    private GameHost _host = null!;
    private IslandLoopWalker _walker = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-bench")) });
        GameStartup.BeforeFirstScene(_host.World);
        _host.LoadScene(IslandScene.SceneName);
        _host.Step(30);
        _walker = new IslandLoopWalker(_host);
        // Warm the paths a walk takes (steps, bob, footsteps) before measuring.
        for (int i = 0; i < 600; i++) _walker.Frame();
        if (!_walker.Player.Walk.Active) throw new InvalidOperationException($"the player is not walking (at {_walker.Player.Transform.Position})");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { _walker.CheckWalkedOnTheIsland(); }
        finally { _host.Dispose(); }
    }

    [Benchmark]
    public void WalkingFrame() => _walker.Frame();
}
