using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The engine's time values copied once per frame, before any other component runs, so that every
/// component of a frame reads the same fresh values.
/// </summary>
[ExecutionOrder(int.MinValue)]
public sealed class TimeController : Component
{
    /// <summary>Seconds of scaled game time since start.</summary>
    public static float time;
    /// <summary>Seconds of scaled game time of the last frame.</summary>
    public static float deltaTime;
    public static float unscaledTime;
    public static float unscaledDeltaTime;
    /// <summary>Seconds of one physics step.</summary>
    public static float fixedDeltaTime;
    public static int frameCount;
    public static float realtimeSinceStartup;

    /// <summary>Before the first scene loads: the kept "Time controller" object.</summary>
    public static TimeController Initialize(World world)
    {
        var obj = world.CreateObject("Time controller");
        var controller = obj.AddComponent<TimeController>();
        world.KeepAcrossLoads(obj);
        return controller;
    }

    // Fresh at once, so nothing reads another world's values before the first frame.
    protected override void OnCreated() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var t = World.Time;
        time = (float)t.Time;
        deltaTime = t.DeltaTime;
        unscaledTime = (float)t.UnscaledTime;
        unscaledDeltaTime = t.UnscaledDeltaTime;
        frameCount = t.FrameCount;
        fixedDeltaTime = t.FixedDeltaTime;
        realtimeSinceStartup = (float)t.RealtimeSinceStartup;
    }
}
