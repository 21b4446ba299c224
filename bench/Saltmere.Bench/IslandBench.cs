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

    [GlobalSetup]
    public void Setup()
    {
        _settings = IslandData.Load().Settings;
        _host = new GameHost(new HostOptions { RecordLog = false, Scenes = ContentScenes.CreateRegistry() });
        _host.LoadScene(IslandScene.SceneName);
        // Let the crates come to rest, as they are by the time a player walks up.
        _host.StepSeconds(3f);
    }

    [Benchmark]
    public object GenerateTerrainAndLayout()
    {
        var terrain = new IslandTerrain(_settings);
        return new IslandLayout(_settings, terrain);
    }

    /// <summary>One 60 Hz frame: the frame walk plus, most frames, one physics step over every collider of the island.</summary>
    [Benchmark]
    public void IslandFrame() => _host.Step(1);
}
