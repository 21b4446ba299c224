/*
 * Ties a transform, an active flag and a component list into one node and answers queries over
 * them. New components are constructed here but handed to World.AttachComponent with an optional
 * initialiser; the internal add and remove methods edit the list and bump its version. Active
 * state is stored per object and combined on demand by climbing the transform's parents. Component
 * searches follow the same transform links and skip destroyed components that are still listed;
 * the downward ones visit an object before its children.
 */
namespace Saltmere.Engine;

/// <summary>A node of the scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    internal int RegistryIndex = -1;

    internal SceneObject(World world, string name, bool isTemplate)
    {
        World = world;
        _name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
    }

    public World World { get; }
    public Transform Transform { get; }
    public override string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get; set; } = TagNames.Untagged;

    private int _layer;
    public int Layer
    {
        get => _layer;
        // A value outside 0 to 31 becomes layer 0, so 32 and -1 both store 0. The event fires on
        // every assignment, even when the stored layer stays the same.
        set { _layer = value is >= 0 and < 32 ? value : 0; LayerChanged?.Invoke(this); }
    }

    /// <summary>Raised when the layer changes, so systems that cache it (physics) can follow.</summary>
    public event Action<SceneObject>? LayerChanged;

    /// <summary>A template lives outside the scene: none of its call-backs run until it is copied in.</summary>
    public bool IsTemplate { get; internal set; }

    public bool KeptAcrossLoads { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsTemplate || IsDestroyed) return false;
            // Nothing is cached: each read climbs towards the root, and one cleared flag on the
            // way makes the result false.
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // The flag is stored before the world syncs, because ActiveInHierarchy reads it; listeners
        // hear of the change last. Descendants keep their own flags, and this method raises no
        // event for them.
        _activeSelf = active;
        World.SyncHierarchy(this);
        ActiveChanged?.Invoke(this);
    }

    /// <summary>Raised after this object's own active flag changed.</summary>
    public event Action<SceneObject>? ActiveChanged;

    public T AddComponent<T>() where T : Component, new() => (T)World.AttachComponent(this, new T(), null)!;

    /// <summary>Adds a component and lets <paramref name="init"/> set its fields before any call-back runs.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        return (T)World.AttachComponent(this, c, () => init(c))!;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        // A non-public parameterless constructor is accepted; a type with none makes
        // CreateInstance throw before anything is attached.
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        return World.AttachComponent(this, c, null)!;
    }

    /// <summary>
    /// T may be an interface or a base class; the first match in list order wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>This object's component or the first found depth first below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // ActiveInHierarchy is always false for a template, so without the exemption a template
        // could be searched only with includeInactive. Outside templates, a child's own flag is
        // enough further down, as its ancestors have already passed this test.
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i).SceneObject;
            if (!includeInactive && !child.ActiveSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        Collect(this, results, includeInactive);

        static void Collect(SceneObject o, List<T> results, bool includeInactive)
        {
            // An inactive object cuts off its whole subtree. Only flags from the starting object
            // down are tested, so an active object under an inactive parent still yields its
            // components.
            if (!includeInactive && !o.ActiveSelf) return;
            foreach (var c in o._components) if (c is T t && !c.IsDestroyed) results.Add(t);
            var tr = o.Transform;
            for (int i = 0; i < tr.ChildCount; i++) Collect(tr.GetChild(i).SceneObject, results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The climb starts at this object itself and ignores active flags.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Both edits raise the version, so a result kept for an older version goes stale even when the
    /// number of components ends up the same.
    /// </summary>
    internal void AddComponentInternal(Component c) { _components.Add(c); ComponentsVersion++; }
    internal void RemoveComponentInternal(Component c) { _components.Remove(c); ComponentsVersion++; }

    /// <summary>Counts changes to the component list, so what is worked out from it can be kept until it changes.</summary>
    internal int ComponentsVersion;
    // The kinds of contact call-back the components take, as of ContactHandlersVersion.
    internal int ContactHandlers;
    /// <summary>
    /// ComponentsVersion starts at 0 and counts up, so -1 marks ContactHandlers as not yet worked
    /// out.
    /// </summary>
    internal int ContactHandlersVersion = -1;
    internal List<Component> ComponentList => _components;

    /// <summary>
    /// Transform.SetParent calls this once the links and local pose are updated, so the world sees
    /// the new parent.
    /// </summary>
    internal void OnParentChanged()
    {
        if (IsDestroyed) return;
        World.OnParentChanged(this);
    }
}
