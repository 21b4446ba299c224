using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saltmere.Content;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;
using Saltmere.Game.AI;

namespace Saltmere.Bench;

/// <summary>
/// One whole headless frame of the island with 40 creatures at work around the walking player: the island's
/// herds and packs, and more of each kind and cannibals brought near, grazing, patrolling, fleeing and chasing
/// (their blows do no harm here, so the walk goes on).
/// </summary>
[MemoryDiagnoser]
public class CreatureBench
{
    public const int Creatures = 40;

    private GameHost _host = null!;
    private PlayerEventHandler _player = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false, Seed = 5, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-bench")) });
        GameStartup.BeforeFirstScene(_host.World);
        _host.LoadScene(IslandScene.SceneName);
        _host.Step(30);
        var world = _host.World;
        _player = GameController.LocalPlayer ?? throw new InvalidOperationException("the island made no player");
        var start = _player.Transform.Position;
        var templates = world.FindObjectsOfType<AIGroup>().SelectMany(g => g.m_Templates).Distinct()
            .Append(world.FindObjectOfType<CannibalSpawner>()!.m_Templates[0]).ToArray();
        var random = new RandomSource(11);
        int have = world.FindObjectsOfType<AIBrain>().Count;
        for (int i = have; i < Creatures; i++)
        {
            // Around the player's walk, on ground the creatures can stand on.
            var near = start + new Vector3(random.Range(-30f, 30f), 0f, random.Range(-30f, 30f));
            if (!world.Navigation.SamplePosition(near, 10f, NavAreas.Walkable, out var hit)) { i--; continue; }
            world.Instantiate(templates[i % templates.Length], hit.Position, Quaternion.Identity);
        }
        _host.Step(2);
        foreach (var s in world.FindObjectsOfType<AISettings>()) s.m_HitDamage = 0f;
        // A steady frame: the clock stands at mid-morning, so no night comes to bring the cannibals in mid-run.
        world.FindObjectOfType<TimeOfDay>()!.m_StopTime = true;
        _host.Input.SetKey(Key.W, true);
        // Long enough for every creature to have walked, eaten, fled or chased, and their buffers to have grown.
        for (int i = 0; i < 6000; i++) Frame();
        var brains = world.FindObjectsOfType<AIBrain>();
        if (brains.Count != Creatures || brains.Any(b => !b.IsInitialized || !b.IsActiveAndEnabled))
            throw new InvalidOperationException($"{brains.Count} creatures, {brains.Count(b => b.IsInitialized)} thinking: not the {Creatures} the frame is meant to have");
        if (!_player.Walk.Active) throw new InvalidOperationException($"the player is not walking (at {_player.Transform.Position})");
        if (!brains.Any(b => b.CurrentAction is Chase or Attack or Flee)) throw new InvalidOperationException("no creature is after the player or away from it");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void IslandFrameWithCreatures() => Frame();

    private void Frame()
    {
        // Turn one way then the other every ten seconds, to stay among the creatures.
        float turn = (_frame++ / 600 & 1) == 0 ? 4f : -4f;
        _host.Input.AddMouseDelta(new Vector2(turn, 0f));
        _host.Step();
    }
}
