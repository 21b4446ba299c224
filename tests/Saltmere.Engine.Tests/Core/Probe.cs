/*
 * Gives tests a component that writes each call-back as "label.what" into a list they supply, so
 * the order of calls can be compared as plain text. Several probes may share one list, which then
 * shows how their calls interleave. The subclasses record in the same way and differ only in their
 * ExecutionOrder.
 */
namespace Saltmere.Engine.Tests.Core;

/// <summary>Records every call-back it receives into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// While this is null nothing is recorded, though OnUpdateHook still runs.
    /// </summary>
    public List<string>? m_Journal;
    public string m_Label = "";
    public Action<Probe>? OnUpdateHook;

    private void Note(string what) => m_Journal?.Add($"{m_Label}.{what}");
    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnFirstFrame() => Note("first");
    /// <summary>
    /// The note comes before the hook, so whatever the hook causes is journalled after this update.
    /// </summary>
    protected override void OnUpdate() { Note("update"); OnUpdateHook?.Invoke(this); }
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnLateUpdate() => Note("late");
    protected override void OnDestroyed() => Note("destroyed");
}

[ExecutionOrder(-1000)]
public class EarlyProbe : Probe { }

/// <summary>
/// No order can be lower than int.MinValue; at best another type can equal it.
/// </summary>
[ExecutionOrder(int.MinValue)]
public class FirstProbe : Probe { }
