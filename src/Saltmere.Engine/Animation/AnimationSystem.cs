namespace Saltmere.Engine.Animation;

/// <summary>
/// Ticks animators, then legacy players, then timelines (which override both) once per frame, after
/// the components' per-frame steps, so what an update asked for shows in the same frame.
/// </summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<AnimationPlayer> _players = new();
    private readonly List<TimelinePlayer> _timelines = new();
    private readonly List<Component> _buffer = new();
    private readonly World _world;

    public AnimationSystem(World world) => _world = world;

    public static AnimationSystem Of(World world) => world.GetOrAddSystem(static w => new AnimationSystem(w));

    public int Order => 10;

    internal void Register(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Unregister(Animator a) => _animators.Remove(a);
    internal void Register(AnimationPlayer a) { if (!_players.Contains(a)) _players.Add(a); }
    internal void Unregister(AnimationPlayer a) => _players.Remove(a);
    internal void Register(TimelinePlayer a) { if (!_timelines.Contains(a)) _timelines.Add(a); }
    internal void Unregister(TimelinePlayer a) => _timelines.Remove(a);

    void IWorldSystem.AfterUpdate()
    {
        Run(_animators);
        Run(_players);
        Run(_timelines);
    }

    // Events may add or remove players mid-walk, so walk a copy (reused, no allocation once grown).
    private void Run<T>(List<T> list) where T : Component
    {
        _buffer.Clear();
        foreach (var c in list) _buffer.Add(c);
        foreach (var c in _buffer)
        {
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (c)
                {
                    case Animator a: a.Tick(); break;
                    case AnimationPlayer p: p.Tick(); break;
                    case TimelinePlayer t: t.Tick(); break;
                }
            }
            catch (Exception e) { _world.Log.Exception(e, c.SceneObject); }
        }
        _buffer.Clear();
    }
}
