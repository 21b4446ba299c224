using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Builds the scene's named pools when created and finds them by name.</summary>
public sealed class PoolManager : Component
{
    [DesignerField] public List<Pool> _pools = new();

    protected override void OnCreated()
    {
        for (int i = 0; i < _pools.Count; i++)
        {
            var pool = _pools[i];
            pool.Log = World.Log;
            if (string.IsNullOrEmpty(pool.m_PoolName))
            {
                World.Log.Error("Pool with index of " + i + " does not contain a pool name.", SceneObject);
                return;
            }
            var holder = World.CreateObject(pool.m_PoolName + " Pool", Transform);
            for (int n = 0; n < pool.m_Amount; n++)
            {
                if (!pool.m_Template.IsAlive())
                {
                    World.Log.Error("There is no prefab assigned for the " + pool.m_PoolName + " pool", SceneObject);
                    return;
                }
                var copy = World.Instantiate(pool.m_Template, holder.Transform);
                copy.SetActive(false);
                pool.m_PooledObjects.Add(copy);
            }
        }
    }

    /// <summary>The pool of that name (the last one when several share it), or none with an error.</summary>
    public Pool? GetPool(string name)
    {
        Pool? found = null;
        foreach (var pool in _pools)
            if (pool.m_PoolName == name) found = pool;
        if (found == null) World.Log.Error("Couldn't find pool with name: " + name, SceneObject);
        return found;
    }
}
