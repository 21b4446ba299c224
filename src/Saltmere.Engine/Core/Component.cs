using System.Collections;

namespace Saltmere.Engine;

/// <summary>
/// Base of everything attached to a scene object. The world calls the virtual call-backs:
/// <see cref="OnCreated"/> once, when the object is first active (fields are already set);
/// <see cref="OnEnabled"/>/<see cref="OnDisabled"/> as it starts and stops running;
/// <see cref="OnFirstFrame"/> once, before its first per-frame or physics step;
/// <see cref="OnUpdate"/>, <see cref="OnPhysicsStep"/>, <see cref="OnLateUpdate"/> while running;
/// <see cref="OnDestroyed"/> once, when it is torn down (only if it was created).
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    internal bool Created;
    internal bool Running;
    internal bool Started;
    internal bool PendingStart;
    internal int Sequence;
    internal readonly int[] ListIndex = { -1, -1, -1 };
    internal readonly bool[] ListPending = new bool[3];
    internal List<Routine>? Routines;
    // This component's slot in each list of running components its type joins, -1 while out.
    internal int[]? TrackSlots;

    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public override string Name { get => _sceneObject?.Name ?? GetType().Name; set => SceneObject.Name = value; }
    public string Tag => SceneObject.Tag;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject != null && !IsDestroyed) World.SyncComponent(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and set up.</summary>
    public bool IsActiveAndEnabled => Running;

    internal bool ShouldRun => Created && _enabled && !IsDestroyed && _sceneObject != null && _sceneObject.ActiveInHierarchy;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDestroyed() { }

    // The world calls through these so overrides stay plain protected in every assembly.
    internal void InvokeCreated() => OnCreated();
    internal void InvokeEnabled() => OnEnabled();
    internal void InvokeDisabled() => OnDisabled();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeLateUpdate() => OnLateUpdate();
    internal void InvokeDestroyed() => OnDestroyed();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? c) where T : class => SceneObject.TryGetComponent(out c);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts an iterator routine owned by this component; it stops when the component stops running.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        for (int i = Routines.Count - 1; i >= 0; i--) Routines[i].Stop();
        Routines.Clear();
    }
}
