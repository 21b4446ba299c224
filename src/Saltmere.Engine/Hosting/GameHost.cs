namespace Saltmere.Engine;

/// <summary>
/// Owns a world and its frame loop. Headless, with the manual clock, it is how tests and benchmarks
/// play the game; the window drives the same host with the system clock.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    private readonly ManualClock? _manual;
    private readonly IClock _clock;
    private double _lastClock;

    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        _clock = options.Clock ?? (_manual = new ManualClock());
        Log = options.Log ?? new Log();
        if (options.RecordLog) { Recorded = new RecordingLogSink(); Log.AddSink(Recorded); }
        World = new World(new WorldOptions
        {
            Clock = _clock,
            Log = Log,
            Seed = options.Seed,
            Paths = options.Paths ?? DataPaths.Default(),
            Scenes = options.Scenes,
        });
        _lastClock = _clock.Seconds;
    }

    public World World { get; }
    public Log Log { get; }
    public InputState Input => World.Input;
    /// <summary>Every log entry, when the host was asked to record them.</summary>
    public RecordingLogSink? Recorded { get; }
    public ManualClock? ManualClock => _manual;

    /// <summary>Loads a scene; its builders and call-backs see this host's world as the one running here.</summary>
    public bool LoadScene(string name)
    {
        World.Current = World;
        return World.Scenes.Load(name);
    }

    /// <summary>Runs frames of <paramref name="frameTime"/> real seconds each (manual clock only).</summary>
    public void Step(int frames = 1, float frameTime = DefaultFrameTime)
    {
        if (_manual == null) throw new InvalidOperationException("Step needs the manual clock; use Frame with a real clock.");
        for (int i = 0; i < frames; i++)
        {
            _manual.Advance(frameTime);
            Frame();
        }
    }

    /// <summary>Runs as many frames as cover <paramref name="seconds"/>.</summary>
    public void StepSeconds(float seconds, float frameTime = DefaultFrameTime)
        => Step(Math.Max(1, (int)MathF.Ceiling(seconds / frameTime - 1e-4f)), frameTime);

    /// <summary>Runs one frame covering the clock's time since the last frame.</summary>
    public void Frame()
    {
        double now = _clock.Seconds;
        float dt = (float)(now - _lastClock);
        _lastClock = now;
        Input.PrepareFrame();
        World.RunFrame(dt);
        Input.EndFrame();
    }

    public void Dispose()
    {
        if (World.Current == World) World.Current = null;
    }
}

public sealed class HostOptions
{
    public IClock? Clock { get; init; }
    public Log? Log { get; init; }
    public bool RecordLog { get; init; } = true;
    public int Seed { get; init; } = 1;
    public DataPaths? Paths { get; init; }
    public SceneRegistry? Scenes { get; init; }
}
