/*
 * Measures the event primitives alone, then whole frames of a world full of players with vitals.
 * EventPrimitivesBench wires filters, tryers and listeners in Setup so that calls are accepted,
 * and its Cleanup throws if no listener ran. VitalsFrameBench fills a host with players and steps
 * it.
 */
using BenchmarkDotNet.Attributes;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>The primitives every component talks through run many times a frame: they must allocate nothing.</summary>
[MemoryDiagnoser]
public class EventPrimitivesBench
{
    private readonly Value<float> _value = new(0f);
    private readonly Attempt<HealthEventData> _attempt = new();
    private readonly Activity _activity = new();
    private int _heard;
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        _value.SetFilter((_, n) => Math.Clamp(n, 0f, 100f));
        _value.AddChangeListener(() => _heard++);
        _attempt.SetTryer(d => d.Delta < 0f);
        _attempt.AddListener(_ => _heard++);
        _activity.AddStartTryer(() => true);
        _activity.AddStopTryer(() => true);
        _activity.AddStartListener(() => _heard++);
    }

    // A run whose listeners never fired measured a refusal, not the call.
    [GlobalCleanup]
    public void Cleanup()
    {
        if (_heard == 0) throw new InvalidOperationException("No listener ran: the primitive refused every call.");
    }

    /// <summary>
    /// The mask keeps the input in 0 to 127 even after the counter overflows to negative. Inputs
    /// above 100 are clamped by the filter, so 120 is stored as 100.
    /// </summary>
    [Benchmark]
    public void ValueSet() => _value.Set(_i++ & 127);

    [Benchmark]
    public bool AttemptTry() => _attempt.Try(new HealthEventData(-1f));

    /// <summary>
    /// The single &amp; runs TryStop even when TryStart returns false, so both calls are always
    /// measured.
    /// </summary>
    [Benchmark]
    public bool ActivityStartStop() => _activity.TryStart() & _activity.TryStop();
}

/// <summary>A frame of many players' vitals: regeneration, stamina, hunger and thirst.</summary>
[MemoryDiagnoser]
public class VitalsFrameBench
{
    private GameHost _host = null!;

    /// <summary>
    /// BenchmarkDotNet sets this before Setup runs, so it must stay public and writable.
    /// </summary>
    [Params(100)]
    public int Players;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false });
        GameStartup.BeforeFirstScene(_host.World);
        for (int i = 0; i < Players; i++)
        {
            var o = _host.World.CreateObject("Player " + i);
            var hub = o.AddComponent<PlayerEventHandler>();
            o.AddComponent<PlayerVitals>();
            hub.Health.Set(50f);
        }
        _host.Step(3);
    }

    [Benchmark]
    public void Frame() => _host.Step();
}
