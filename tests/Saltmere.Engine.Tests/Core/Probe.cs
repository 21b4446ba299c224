namespace Saltmere.Engine.Tests.Core;

/// <summary>Records every call-back it receives into a shared journal.</summary>
public class Probe : Component
{
    public List<string>? m_Journal;
    public string m_Label = "";
    public Action<Probe>? OnUpdateHook;

    private void Note(string what) => m_Journal?.Add($"{m_Label}.{what}");
    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnUpdate() { Note("update"); OnUpdateHook?.Invoke(this); }
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnDestroyed() => Note("destroyed");
}

[ExecutionOrder(-1000)]
public class EarlyProbe : Probe { }

[ExecutionOrder(int.MinValue)]
public class FirstProbe : Probe { }
