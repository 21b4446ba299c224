using System.Diagnostics;

namespace Saltmere.Engine;

/// <summary>A source of real time in seconds.</summary>
public interface IClock
{
    double Seconds { get; }
}

/// <summary>Real time from the process's high-resolution timer.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>Time that moves only when told to: tests and the headless host.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), "Time only moves forward.");
        Seconds += seconds;
    }
}

/// <summary>The world's clocks for the current frame. Game code reads these, never the wall clock.</summary>
public sealed class GameTime
{
    private readonly IClock _clock;
    private readonly double _start;
    private float _timeScale = 1f;

    internal GameTime(IClock clock)
    {
        _clock = clock;
        _start = clock.Seconds;
    }

    /// <summary>Game seconds since the world started (scaled).</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double FixedTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>The longest game time one frame may cover, so a stall does not run hundreds of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Frame time, or the fixed step while a physics step runs.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : _timeScale;
    }

    public double RealtimeSinceStartup => _clock.Seconds - _start;

    internal double FixedAccumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        float scaled = MathF.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        FrameDeltaTime = scaled;
        Time += scaled;
        FixedAccumulator += scaled;
    }

    internal bool TryBeginPhysicsStep()
    {
        // A tiny tolerance keeps 0.02 s frames from drifting a step because of float rounding.
        if (FixedDeltaTime <= 0 || FixedAccumulator + 1e-7 < FixedDeltaTime) return false;
        FixedAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        PhysicsStepCount++;
        InPhysicsStep = true;
        return true;
    }

    internal void EndPhysicsStep() => InPhysicsStep = false;
    internal void EndFrame() => FrameCount++;
}
