using Saltmere.Engine;

namespace Saltmere.Game.AI;

/// <summary>A spawner's living creatures: each counted from when it is tracked until its death.</summary>
internal sealed class LivingMembers(List<EntityEventHandler> alive)
{
    private readonly List<(EntityEventHandler Hub, System.Action Listener)> _deathListeners = new();

    public void Track(EntityEventHandler hub)
    {
        if (alive.Contains(hub)) return;
        alive.Add(hub);
        System.Action listener = () => Untrack(hub);
        hub.Death.AddListener(listener);
        _deathListeners.Add((hub, listener));
    }

    public void Untrack(EntityEventHandler hub)
    {
        alive.Remove(hub);
        for (int i = _deathListeners.Count - 1; i >= 0; i--)
        {
            if (_deathListeners[i].Hub != hub) continue;
            hub.Death.RemoveListener(_deathListeners[i].Listener);
            _deathListeners.RemoveAt(i);
        }
    }

    /// <summary>Forgets members removed without dying (a restore destroys and remakes them).</summary>
    public void ForgetRemoved()
    {
        for (int i = alive.Count - 1; i >= 0; i--)
            if (!alive[i].IsAlive()) Untrack(alive[i]);
    }

    /// <summary>
    /// The templates that can be spawned into <paramref name="usable"/>: one without a creature hub would never
    /// count as a member, so its spawner would make it for ever; it is left out with the warning named.
    /// </summary>
    public static void KeepSpawnable(SceneObject[] templates, List<SceneObject> usable, SceneObject owner, System.Func<SceneObject, string> warning)
    {
        usable.Clear();
        foreach (var t in templates)
        {
            if (t == null || t.IsDestroyed) continue;
            if (t.GetComponent<EntityEventHandler>() == null)
            {
                owner.World.Log.Warning(warning(t), owner);
                continue;
            }
            usable.Add(t);
        }
    }

    /// <summary>Stops listening to every member's death (the spawner goes).</summary>
    public void Release()
    {
        foreach (var (hub, listener) in _deathListeners) hub.Death.RemoveListener(listener);
        _deathListeners.Clear();
    }
}
