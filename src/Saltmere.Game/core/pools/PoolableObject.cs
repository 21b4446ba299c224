using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Hooks a pooled template may implement; each does nothing by default.</summary>
public class PoolableObject : Component
{
    public virtual void OnSpawn() { }

    public virtual void OnDespawn() { }

    public virtual void OnPoolableDestroy() { }
}
