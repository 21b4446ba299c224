using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saltmere.Content.Surfaces;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>
/// Every hit and footstep asks the shipped surface database for a surface, and a hit places an effect and
/// a sound: lookups and warm effects must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SurfaceBench
{
    private GameHost _host = null!;
    private SurfaceDatabase _db = null!;
    private TerrainCollider _terrain = null!;
    private SurfaceData _wood = null!;
    private PooledObject _chips = null!;
    private int _copies;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false });
        GameStartup.BeforeFirstScene(_host.World);
        _db = SurfaceContent.Install(_host.World) ?? throw new InvalidOperationException("the surface table did not load");
        var data = new TerrainData(65, new Vector3(100f, 10f, 100f), [new TerrainLayer("Sand", Color.White), new TerrainLayer("Grass", Color.White), new TerrainLayer("Rock", Color.White), new TerrainLayer("Dirt", Color.White)]);
        for (int z = 0; z < data.AlphamapResolution; z++)
            for (int x = 0; x < data.AlphamapResolution; x++)
                data.SetLayerWeights(x, z, [0.1f, 0.2f, 0.1f, 0.6f]);
        var ground = _host.World.CreateObject("Ground");
        ground.AddComponent<Terrain>(t => t.m_Data = data);
        _terrain = ground.AddComponent<TerrainCollider>();
        _wood = _db.GetSurfaceData("Bark");
        _chips = _wood.m_ChopFX[0]!;
        // Each benchmark must find what it says it looks up.
        Expect("Water", ByLastTexture());
        Expect("Default", ByUnlistedTexture());
        Expect("Dirt", ByTerrain());
        Expect("Wood", _wood);
        // Warm until every voice's play history is full (64 plays on each of the 8 voices, a play every 15 frames).
        for (int i = 0; i < 12_000; i++) ChopFrame();
        _copies = EffectPool.Of(_host.World).CopyCount(_chips);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int copies = EffectPool.Of(_host.World).CopyCount(_chips);
        _host.Dispose();
        if (copies != _copies) throw new InvalidOperationException($"the chop effect grew from {_copies} to {copies} copies: the pool was not reused");
    }

    private static void Expect(string name, SurfaceData found)
    {
        if (found.Name != name) throw new InvalidOperationException($"expected the {name} surface, found {found.Name}");
    }

    /// <summary>The last surface of the table: a scan of every surface and texture.</summary>
    [Benchmark]
    public SurfaceData ByLastTexture() => _db.GetSurfaceData("Water");

    [Benchmark]
    public SurfaceData ByUnlistedTexture() => _db.GetSurfaceData("Cloth");

    [Benchmark]
    public SurfaceData ByTerrain() => _db.GetSurfaceData(_terrain, new Vector3(99.9f, 0f, 37f), -1);

    /// <summary>A frame in which an axe hit every quarter second plays its chop sound and places chips.</summary>
    [Benchmark]
    public void ChopFrame()
    {
        if (_frame++ % 15 == 0)
        {
            var at = new Vector3(_frame % 7, 1f, 0f);
            _wood.PlaySound(ItemSelectionMethod.RandomlyButExcludeLast, SoundType.Chop, 1f, at);
            _wood.CreateChopFX(at, Quaternion.Identity);
        }
        _host.Step();
    }
}
