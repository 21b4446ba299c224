using System.Collections;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Runs routines on behalf of components that may be disabled: the routine belongs to this
/// long-lived object, so it keeps running while its owner is switched off.
/// </summary>
public sealed class TaskManager : Component
{
    public sealed class TaskInfo
    {
        public TaskInfo(Routine routine) => Routine = routine;

        public Routine Routine { get; }
    }

    private readonly Dictionary<Component, List<TaskInfo>> infos = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _gone = new();

    /// <summary>The task manager of the world running on this thread.</summary>
    public static TaskManager? Instance => World.Current?.Services.Get<TaskManager>() is { } t && t.IsAlive() ? t : null;

    /// <summary>Creates the "Task manager" object before the first scene loads; once per world.</summary>
    public static TaskManager Init(World world)
    {
        if (world.Services.Get<TaskManager>() is { } existing && existing.IsAlive()) return existing;
        var obj = world.CreateObject("Task manager");
        var made = obj.AddComponent<TaskManager>();
        world.KeepAcrossLoads(obj);
        world.Services.Set(made);
        return made;
    }

    /// <summary>Starts <paramref name="routine"/> for <paramref name="owner"/>; none when the owner is gone.</summary>
    public Routine? BeginTask(Component? owner, IEnumerator routine)
    {
        if (!owner.IsAlive()) return null;
        var running = StartRoutine(routine);
        if (!infos.TryGetValue(owner, out var list))
        {
            list = new List<TaskInfo>();
            infos.Add(owner, list);
        }
        // Finished routines would only pile up; stopping them again would do nothing.
        list.RemoveAll(t => t.Routine.IsDone);
        list.Add(new TaskInfo(running));
        return running;
    }

    public void StopAllTasks(Component? owner)
    {
        if (!owner.IsAlive() || !infos.TryGetValue(owner, out var list)) return;
        for (int i = 0; i < list.Count; i++) list[i].Routine.Stop();
    }

    /// <summary>
    /// An owner that is gone (its scene unloaded) has its tasks stopped and is forgotten: this object lives
    /// across loads, and a kept owner would keep the whole scene it belonged to.
    /// </summary>
    protected override void OnUpdate()
    {
        if (infos.Count == 0) return;
        foreach (var (owner, _) in infos)
            if (!owner.IsAlive()) _gone.Add(owner);
        foreach (var owner in _gone)
        {
            foreach (var t in infos[owner]) t.Routine.Stop();
            infos.Remove(owner);
        }
        _gone.Clear();
    }

    internal int OwnerCount => infos.Count;

    internal int TaskCount(Component owner) => infos.TryGetValue(owner, out var list) ? list.Count : 0;
}
