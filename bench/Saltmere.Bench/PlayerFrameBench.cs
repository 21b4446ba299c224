using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saltmere.Content;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>
/// One headless frame of the island with the player walking: input, motor on the character controller,
/// look, camera bob, footsteps and vitals, over the island's colliders.
/// </summary>
[MemoryDiagnoser]
public class PlayerFrameBench
{
    private GameHost _host = null!;
    private PlayerEventHandler _player = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-bench")) });
        GameStartup.BeforeFirstScene(_host.World);
        _host.LoadScene(IslandScene.SceneName);
        _host.Step(30);
        _player = GameController.LocalPlayer ?? throw new InvalidOperationException("the island made no player");
        _host.Input.SetKey(Key.W, true);
        // Warm the paths a walk takes (steps, bob, footsteps) before measuring.
        for (int i = 0; i < 600; i++) Frame();
        if (!_player.Walk.Active) throw new InvalidOperationException($"the player is not walking (at {_player.Transform.Position})");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Walks forward, turning gently, so the player circles on the beach.</summary>
    [Benchmark]
    public void WalkingFrame() => Frame();

    private void Frame()
    {
        // Turn one way then the other every ten seconds, to stay near the spawn point.
        float turn = (_frame++ / 600 & 1) == 0 ? 4f : -4f;
        _host.Input.AddMouseDelta(new Vector2(turn, 0f));
        _host.Step();
    }
}
