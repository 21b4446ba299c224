/*
 * Measures what the engine itself costs per frame and per copy, using trivial components so that
 * little but engine work is timed. Each benchmark class builds its own host and objects once in
 * its global set-up, and the measured methods then reuse them. The frame benchmarks step the host
 * by 5 ms a call, while the template benchmark steps no frames and only copies and destroys.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Saltmere.Engine;

namespace Saltmere.Bench;

public sealed class Ticker : Component
{
    public int Ticks;
    protected override void OnUpdate() => Ticks++;
}

public sealed class RoutineOwner : Component { }

/// <summary>One frame of many per-frame components against a plain loop over the same work as delegates.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private GameHost _host = null!;
    private Action[] _delegates = null!;
    private Ticker[] _tickers = null!;

    [Params(10_000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false });
        _tickers = new Ticker[Components];
        for (int i = 0; i < Components; i++) _tickers[i] = _host.World.CreateObject("t" + i).AddComponent<Ticker>();
        // Each delegate captures its own ticker and raises the same field as OnUpdate, so the
        // baseline does equal work without the engine's walk.
        _delegates = _tickers.Select(t => (Action)(() => t.Ticks++)).ToArray();
        _host.Step(3);
    }

    [Benchmark(Baseline = true)]
    public void PlainDelegateLoop()
    {
        var d = _delegates;
        for (int i = 0; i < d.Length; i++) d[i]();
    }

    [Benchmark]
    public void WorldFrame() => _host.Step(1, 0.005f); // below the physics step, so only the per-frame walk runs
}

[MemoryDiagnoser]
public class RoutineFrameBench
{
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false });
        for (int i = 0; i < 1000; i++)
        {
            var owner = _host.World.CreateObject("r" + i).AddComponent<RoutineOwner>();
            // Even indices resume every frame and odd ones sleep, 500 of each.
            owner.StartRoutine(i % 2 == 0 ? EveryFrame() : Sleeper());
        }
        _host.Step(3);
    }

    private static IEnumerator EveryFrame() { while (true) yield return null; }

    private static IEnumerator Sleeper()
    {
        // One wait object serves every pass of the loop, so the iterator creates none per sleep;
        // 0.05 s spans about ten of the 0.005 s frames.
        var wait = Wait.Seconds(0.05f);
        while (true) yield return wait;
    }

    [Benchmark]
    public void FrameOf1000Routines() => _host.Step(1, 0.005f);
}

public sealed class Part : Component
{
    public float m_A = 1f;
    public int m_B = 2;
    public string m_C = "c";
    public Part? m_Next;
    public Transform? m_Anchor;
}

[MemoryDiagnoser]
public class TemplateCopyBench
{
    private GameHost _host = null!;
    private SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false });
        _template = _host.World.CreateTemplate("crate");
        Part? prev = null;
        for (int i = 0; i < 20; i++)
        {
            // The first four parts share the root and the other 16 get a child each: 20 components
            // on 17 objects.
            var child = i < 4 ? _template : _host.World.CreateTemplate("c" + i, _template.Transform);
            var p = child.AddComponent<Part>();
            // Links each part to the one before, null for the first, so the template holds
            // references across its own objects.
            p.m_Next = prev; p.m_Anchor = _template.Transform;
            prev = p;
        }
    }

    [Benchmark]
    public void CopyTwentyComponentTemplate()
    {
        var copy = _host.World.Instantiate(_template);
        // Destroyed within the measured call, so copies don't pile up between invocations; the
        // figure covers both halves.
        _host.World.DestroyImmediate(copy);
    }
}
