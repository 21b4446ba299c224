using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Tests.Island;

/// <summary>The game level built once from the shipped data file, in a headless host.</summary>
public sealed class IslandFixture : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-island-" + Guid.NewGuid().ToString("N"));

    public IslandFixture()
    {
        Host = new GameHost(new HostOptions { Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(_data) });
        GameStartup.BeforeFirstScene(World);
        Assert.True(Host.LoadScene(IslandScene.SceneName));
        Host.Step(2);
        Terrain = World.FindObjectOfType<Terrain>() ?? throw new InvalidOperationException("the island has no terrain");
        Settings = IslandData.Load().Settings;
    }

    public GameHost Host { get; }
    public World World => Host.World;
    public Terrain Terrain { get; }
    public IslandSettings Settings { get; }

    /// <summary>Ground height under a world position, as the scene's terrain reports it.</summary>
    public float Ground(System.Numerics.Vector3 p) => Terrain.SampleHeight(p);

    public string LayerAt(System.Numerics.Vector3 p) => Terrain.m_Data!.Layers[Terrain.DominantLayerAt(p)].Name;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>The shipped settings on a coarser grid, for tests that generate islands of their own.</summary>
    public static IslandSettings Small(int? seed = null)
    {
        var s = IslandData.Load().Settings;
        s.Terrain.Resolution = 129;
        if (seed is int v) s.Seed = v;
        return s;
    }
}

[CollectionDefinition(Name)]
public sealed class IslandCollection : ICollectionFixture<IslandFixture>
{
    public const string Name = "Island";
}
