using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Base of scene components of which one exists, found lazily and cached.</summary>
public abstract class MonoSingleton<T> : Component where T : Component
{
    private static T? m_Instance;

    public static T? Instance
    {
        get
        {
            if (!m_Instance.IsAlive() || m_Instance.World != World.Current) m_Instance = World.Current?.FindObjectOfType<T>();
            return m_Instance;
        }
    }

    internal static void ResetInstance() => m_Instance = null;
}
