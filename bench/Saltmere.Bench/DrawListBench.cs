using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saltmere.Content;
using Saltmere.Content.Scenes;
using Saltmere.Desktop.Rendering;
using Saltmere.Engine;

namespace Saltmere.Bench;

/// <summary>
/// The window's CPU work per frame on the prop field (5 000 props over a terrain): culling and batching
/// every renderer, then packing the instance buffer. The GPU side is not measured here.
/// </summary>
[MemoryDiagnoser]
public class DrawListBench
{
    private GameHost _host = null!;
    private DrawList _list = null!;
    private Instance[] _buffer = null!;
    private Frustum _frustum;
    private CullParams _cull;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false, Scenes = ContentScenes.CreateRegistry() });
        _host.LoadScene(PropFieldScene.Name);
        _host.Step(2);
        var cam = Camera.Main(_host.World)!;
        var t = cam.Transform;
        var vp = ViewMath.View(t.Position, t.Rotation) * ViewMath.Projection(cam.FieldOfView, 16f / 9f, cam.NearClip, cam.FarClip);
        _frustum = Frustum.FromViewProjection(vp);
        var r = _host.World.Render;
        _cull = CullParams.For(_host.World.Quality.Current, t.Position, MathF.Min(cam.FarClip, _host.World.Quality.DrawDistance), ViewMath.PixelsPerUnit(cam.FieldOfView, 720),
            r.FogEnabled ? r.FogDensity : 0f);
        _list = new DrawList();
        _buffer = new Instance[PropFieldScene.PropCount + 16];
        BuildAndPack(); // first sight of each mesh makes its coarse version
    }

    [Benchmark]
    public int BuildAndPack()
    {
        _list.Build(_host.World, _frustum, _cull);
        int n = _list.AssignOffsets();
        _list.CopyInstances(_buffer);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
