namespace Saltmere.Engine.Animation;

/// <summary>
/// Ticks animators, then legacy players, then timelines (which override both) once per frame, after
/// the components' per-frame steps, so what an update asked for shows in the same frame.
/// </summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly World _world;

    public AnimationSystem(World world) => _world = world;

    public static AnimationSystem Of(World world) => world.GetOrAddSystem(static w => new AnimationSystem(w));

    public int Order => 10;

    // Events may switch players on or off mid-walk: the running lists allow it, and those switched on wait for the next frame.
    void IWorldSystem.AfterUpdate()
    {
        foreach (var a in _world.Running<Animator>()) Guard(a, static a => a.Tick());
        foreach (var p in _world.Running<AnimationPlayer>()) Guard(p, static p => p.Tick());
        foreach (var t in _world.Running<TimelinePlayer>()) Guard(t, static t => t.Tick());
    }

    private void Guard<T>(T c, Action<T> tick) where T : Component
    {
        if (!c.IsActiveAndEnabled) return;
        try { tick(c); }
        catch (Exception e) { _world.Log.Exception(e, c.SceneObject); }
    }
}
