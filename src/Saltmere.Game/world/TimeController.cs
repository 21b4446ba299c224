using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The engine's time values copied once per frame, before any other component runs, so that every
/// component of a frame reads the same fresh values. The values live on the world; the static
/// properties read those of the world running on this thread (zero where no controller published).
/// </summary>
[ExecutionOrder(int.MinValue)]
public sealed class TimeController : Component
{
    /// <summary>One world's published values.</summary>
    private sealed class Published
    {
        public float time, deltaTime, unscaledTime, unscaledDeltaTime, fixedDeltaTime, realtimeSinceStartup;
        public int frameCount;
    }

    private static Published? Running => World.Current?.Services.Get<Published>();

    /// <summary>Seconds of scaled game time since start.</summary>
    public static float time => Running?.time ?? 0f;
    /// <summary>Seconds of scaled game time of the last frame.</summary>
    public static float deltaTime => Running?.deltaTime ?? 0f;
    public static float unscaledTime => Running?.unscaledTime ?? 0f;
    public static float unscaledDeltaTime => Running?.unscaledDeltaTime ?? 0f;
    /// <summary>Seconds of one physics step.</summary>
    public static float fixedDeltaTime => Running?.fixedDeltaTime ?? 0f;
    public static int frameCount => Running?.frameCount ?? 0;
    public static float realtimeSinceStartup => Running?.realtimeSinceStartup ?? 0f;

    private Published? _published;

    /// <summary>Before the first scene loads: the kept "Time controller" object.</summary>
    public static TimeController Initialize(World world)
    {
        var obj = world.CreateObject("Time controller");
        var controller = obj.AddComponent<TimeController>();
        world.KeepAcrossLoads(obj);
        return controller;
    }

    // Fresh at once, so nothing reads stale values before the first frame.
    protected override void OnCreated()
    {
        _published = World.Services.GetOrAdd(static _ => new Published());
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var t = World.Time;
        var p = _published!;
        p.time = (float)t.Time;
        p.deltaTime = t.DeltaTime;
        p.unscaledTime = (float)t.UnscaledTime;
        p.unscaledDeltaTime = t.UnscaledDeltaTime;
        p.frameCount = t.FrameCount;
        p.fixedDeltaTime = t.FixedDeltaTime;
        p.realtimeSinceStartup = (float)t.RealtimeSinceStartup;
    }
}
