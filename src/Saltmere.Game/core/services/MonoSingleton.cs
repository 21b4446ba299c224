using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Base of scene components of which one exists, found lazily and cached on the world running on this thread.</summary>
public abstract class MonoSingleton<T> : Component where T : Component
{
    // Weakly held: the scene it came from may be gone by the time anyone asks again, and the cache must not keep it.
    private sealed class Cache
    {
        public readonly WeakReference<T?> m_Instance = new(null);
    }

    public static T? Instance
    {
        get
        {
            if (World.Current is not { } world) return null;
            var cache = world.Services.GetOrAdd(static _ => new Cache());
            if (cache.m_Instance.TryGetTarget(out var known) && known.IsAlive()) return known;
            var found = world.FindObjectOfType<T>();
            cache.m_Instance.SetTarget(found);
            return found;
        }
    }
}
