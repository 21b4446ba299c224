namespace Saltmere.Engine;

/// <summary>
/// The services of one world, one per type: what game code would otherwise keep in static fields.
/// Two worlds (two tests side by side) never see each other's services.
/// </summary>
public sealed class WorldServices
{
    private readonly World _world;
    private readonly Dictionary<Type, object> _byType = new();

    internal WorldServices(World world) => _world = world;

    public T? Get<T>() where T : class => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool TryGet<T>(out T service) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null!;
        return false;
    }

    public T GetOrAdd<T>(Func<World, T> create) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(_world);
        _byType[typeof(T)] = made;
        return made;
    }

    public void Set<T>(T service) where T : class => _byType[typeof(T)] = service;

    public bool Remove<T>() where T : class => _byType.Remove(typeof(T));
}
