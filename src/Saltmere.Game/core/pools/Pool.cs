using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>A named set of inactive copies of one template, built up front by the <see cref="PoolManager"/>.</summary>
[Serializable]
public sealed class Pool
{
    public string m_PoolName = "";
    public SceneObject? m_Template;
    public int m_Amount;
    public List<SceneObject> m_PooledObjects = new();

    public string PoolName { get => m_PoolName; set => m_PoolName = value ?? ""; }
    public SceneObject? Template { get => m_Template; set => m_Template = value; }
    public int Amount { get => m_Amount; set => m_Amount = value; }
    public List<SceneObject> PooledObjects => m_PooledObjects;

    /// <summary>Set by the manager that built the pool; errors go to its world's log.</summary>
    internal Log? Log { get; set; }

    public void Spawn(Vector3 position, Quaternion rotation)
    {
        var copy = FindFirstInactiveObject();
        if (copy == null) return;
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.SetActive(true);
        copy.GetComponent<PoolableObject>()?.OnSpawn();
    }

    public void SpawnAll(Vector3[] positions, Quaternion[] rotations)
    {
        for (int i = 0; i < m_PooledObjects.Count; i++) Spawn(positions[i], rotations[i]);
    }

    public void Despawn()
    {
        var copy = FindFirstActiveObject();
        if (copy == null) return;
        copy.GetComponent<PoolableObject>()?.OnDespawn();
        copy.SetActive(false);
    }

    public void DespawnSpecificObject(SceneObject toDespawn)
    {
        if (m_PooledObjects.Contains(toDespawn)) toDespawn.SetActive(false);
        else Log?.Error("Object that entered the trigger is not part of the " + m_PoolName + " pool");
    }

    public void DespawnAll()
    {
        foreach (var copy in m_PooledObjects)
        {
            if (!copy.IsAlive()) continue;
            copy.GetComponent<PoolableObject>()?.OnDespawn();
            copy.SetActive(false);
        }
    }

    public void DestroyObjects(bool activeOnes)
    {
        foreach (var copy in m_PooledObjects)
            if (copy.IsAlive() && copy.ActiveInHierarchy == activeOnes) DestroyCopy(copy);
    }

    public void DestroyAll()
    {
        foreach (var copy in m_PooledObjects)
            if (copy.IsAlive()) DestroyCopy(copy);
    }

    private static void DestroyCopy(SceneObject copy)
    {
        copy.GetComponent<PoolableObject>()?.OnPoolableDestroy();
        copy.World.Destroy(copy);
    }

    /// <summary>The last copy in the list that is active in the scene (the whole list is scanned).</summary>
    public SceneObject? FindFirstActiveObject() => FindLast(active: true, "There are no available active objects to get from the ");

    /// <summary>The last copy in the list that is inactive in the scene (the whole list is scanned).</summary>
    public SceneObject? FindFirstInactiveObject() => FindLast(active: false, "There are no available inactive objects to get from the ");

    private SceneObject? FindLast(bool active, string error)
    {
        SceneObject? found = null;
        foreach (var copy in m_PooledObjects)
            if (copy.IsAlive() && copy.ActiveInHierarchy == active) found = copy;
        if (found == null) Log?.Error(error + m_PoolName + " pool");
        return found;
    }
}
