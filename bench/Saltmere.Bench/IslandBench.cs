using BenchmarkDotNet.Attributes;
using Saltmere.Content;
using Saltmere.Content.Island;
using Saltmere.Engine;

namespace Saltmere.Bench;

/// <summary>The game level: making the island from its data, and one headless frame of it once built.</summary>
[MemoryDiagnoser]
public class IslandBench
{
    private GameHost _host = null!;
    private IslandSettings _settings = null!;

    private IslandLoopWalker _walker = null!;

    [GlobalSetup]
    public void Setup()
    {
        _settings = IslandData.Load().Settings;
        _host = new GameHost(new HostOptions { RecordLog = false, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-bench")) });
        Saltmere.Game.GameStartup.BeforeFirstScene(_host.World);
        _host.LoadScene(IslandScene.SceneName);
        // Let the crates come to rest, as they are by the time a player walks up.
        _host.StepSeconds(3f);
        _walker = new IslandLoopWalker(_host);
        for (int i = 0; i < 300; i++) _walker.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { _walker.CheckWalkedOnTheIsland(); }
        finally { _host.Dispose(); }
    }

    [Benchmark]
    public object GenerateTerrainAndLayout()
    {
        var terrain = new IslandTerrain(_settings);
        return new IslandLayout(_settings, terrain);
    }

    /// <summary>
    /// One 60 Hz frame with the player walking a loop on the beach: the frame walk plus, most frames, one
    /// physics step over every collider of the island. The run fails unless the player ends it alive, on the
    /// ground and on the island.
    /// </summary>
    [Benchmark]
    public void IslandFrame() => _walker.Frame();
}
