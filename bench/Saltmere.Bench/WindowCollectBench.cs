using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saltmere.Content;
using Saltmere.Content.Island;
using Saltmere.Desktop.Rendering;
using Saltmere.Engine;

namespace Saltmere.Bench;

/// <summary>
/// The window's per-frame gathering on the island, without a GPU: finding the camera, the lights, the
/// renderers and terrains of the view and of the sun's shadow pass, and the screen labels, then going
/// through each list once as the drawing does. <see cref="DrawLists"/> is the whole CPU side of the
/// view and shadow lists (gathering, culling, batching) for comparison.
/// </summary>
[MemoryDiagnoser]
public class WindowCollectBench
{
    private GameHost _host = null!;
    private World _world = null!;
    private DrawList _view = null!, _casters = null!;
    private Frustum _frustum, _sunFrustum;
    private CullParams _cull, _sunCull;
    private int _expected;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false, Scenes = ContentScenes.CreateRegistry() });
        _host.LoadScene(IslandScene.SceneName);
        _host.StepSeconds(3f);
        _world = _host.World;

        var cam = Camera.Main(_world) ?? throw new InvalidOperationException("The island has no camera");
        var t = cam.Transform;
        float far = MathF.Min(cam.FarClip, _world.Quality.DrawDistance);
        var vp = ViewMath.View(t.Position, t.Rotation) * ViewMath.Projection(cam.FieldOfView, 16f / 9f, cam.NearClip, far);
        _frustum = Frustum.FromViewProjection(vp);
        var r = _world.Render;
        float ppu = ViewMath.PixelsPerUnit(cam.FieldOfView, 720);
        _cull = CullParams.For(_world.Quality.Current, t.Position, far, ppu, r.FogEnabled ? r.FogDensity : 0f);
        var sun = r.Sun ?? throw new InvalidOperationException("The island has no sun");
        float radius = _world.Quality.ShadowDistance;
        _sunFrustum = Frustum.FromViewProjection(ShadowMap.LightViewProjection(sun.Transform.Forward, t.Position + t.Forward * (radius * 0.5f), radius, SceneRenderer.ShadowMapSize));
        _sunCull = new CullParams(t.Position, float.MaxValue, ppu, 0f, 0f);
        _view = new DrawList();
        _casters = new DrawList(_view);
        DrawLists(); // first sight of each mesh makes its coarse versions

        // What a scan of every object finds running: the gathering must reach the same components.
        _expected = 2 * (Running<MeshRenderer>() + Running<Terrain>()) + Running<Camera>() + Running<Light>() + Running<ScreenLabel>();
        int got = Collect();
        if (got != _expected || Running<MeshRenderer>() < 100 || Running<Light>() == 0)
            throw new InvalidOperationException($"The gathering reached {got} components, a full scan {_expected}");
    }

    private int Running<T>() where T : Component => _world.FindObjectsOfType<T>().Count(c => c.IsActiveAndEnabled);

    /// <summary>The window's gathering, as many times as it happens in a frame; returns the components reached.</summary>
    [Benchmark(Baseline = true)]
    public int Collect()
    {
        int n = 0;
        if (Camera.Main(_world) != null) n += _world.Running<Camera>().Count;
        var lights = _world.Running<Light>();
        var sun = FramePicker.Sun(_world.Render, lights);
        FramePicker.Second(lights, sun);
        n += lights.Count;
        // Once for the view, once for the sun's shadow casters.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var r in _world.Running<MeshRenderer>()) if (r.m_Mesh != null) n++;
            foreach (var t in _world.Running<Terrain>()) if (t.m_Data != null) n++;
        }
        n += _world.Running<ScreenLabel>().Count;
        return n;
    }

    /// <summary>The view's and the shadow casters' draw lists, built as the window builds them each frame.</summary>
    [Benchmark]
    public int DrawLists()
    {
        _view.Build(_world, _frustum, _cull);
        _casters.Build(_world, _sunFrustum, _sunCull, castersOnly: true);
        return _casters.AssignOffsets(_view.AssignOffsets());
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
