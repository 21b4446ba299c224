using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Base of scene components of which one exists, found lazily and cached on the world running on this thread.</summary>
public abstract class MonoSingleton<T> : Component where T : Component
{
    private sealed class Cache
    {
        public T? m_Instance;
    }

    public static T? Instance
    {
        get
        {
            if (World.Current is not { } world) return null;
            var cache = world.Services.GetOrAdd(static _ => new Cache());
            if (!cache.m_Instance.IsAlive()) cache.m_Instance = world.FindObjectOfType<T>();
            return cache.m_Instance;
        }
    }
}
