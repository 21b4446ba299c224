/*
 * Keeps the registry of scene objects, takes components through their life cycle and steps the
 * frame. Components enter through AttachComponent; SyncComponent and SyncHierarchy then bring them
 * in line with their flags, and RunPendingStarts gives them a first frame before they join the
 * lists that RunFrame walks. DeferCallbacks holds the syncing back while a batch is built. Destroy
 * queues its target for the end of a frame, while DestroyImmediate and UnloadScene tear down at
 * once. Templates stay out of the registry and are skipped by syncing. Exceptions from component
 * call-backs and system hooks are logged, and the frame goes on.
 */
namespace Saltmere.Engine;

/// <summary>
/// One running game: its scene objects, the frame loop that calls their components, time,
/// routines, input, rendering settings and the engine systems. Everything is single-threaded.
///
/// A frame runs: first-frame call-backs of components that became active; the systems' before-update
/// hooks; as many physics steps as the accumulated game time allows (components, then the systems,
/// then routines waiting for a physics step); first-frame call-backs again for anything created by
/// physics; per-frame steps; routines; systems after-update (navigation agents, animation); late steps; systems after
/// late-update; end-of-frame routines; deferred destruction; a pending scene load; frame count + 1.
/// Components that become active during a frame get their first frame at the start of the next.
/// </summary>
public sealed partial class World
{
    private const int UpdateSlot = 0, PhysicsSlot = 1, LateSlot = 2;

    /// <summary>
    /// An object's RegistryIndex is its position here. Destruction leaves a null in place instead
    /// of shifting entries, so the other indexes hold until CompactObjects rewrites them.
    /// </summary>
    private readonly List<SceneObject?> _objects = new();
    private int _objectHoles;
    private readonly CallbackList _update = new(UpdateSlot);
    private readonly CallbackList _physics = new(PhysicsSlot);
    private readonly CallbackList _late = new(LateSlot);
    /// <summary>
    /// Running components still waiting for their first frame. PendingStart on the component guards
    /// against queuing it twice, so the flag and this list must change together.
    /// </summary>
    private readonly List<Component> _pendingStarts = new();
    private readonly List<Component> _startBuffer = new();
    private readonly List<(EngineObject Target, double Due)> _destroyQueue = new();
    private readonly List<IWorldSystem> _systems = new();
    private readonly Dictionary<Type, IWorldSystem> _systemsByType = new();
    /// <summary>
    /// Spare lists for SyncHierarchy. It is a stack because a call-back may start another sync
    /// while the outer one is still walking its list; the inner call then takes a different list.
    /// </summary>
    private readonly Stack<List<Component>> _syncBuffers = new();
    private int _deferDepth;
    private readonly List<SceneObject> _deferred = new();
    private int _sequence;
    private bool _inFrame;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Clock = options.Clock ?? new ManualClock();
        Time = new GameTime(Clock);
        Log = options.Log ?? new Log();
        Log.BindFrame(() => Time.FrameCount);
        Random = new RandomSource(options.Seed);
        Paths = options.Paths ?? DataPaths.Default();
        Input = new InputState();
        // These constructors receive a world that is only partly built, so whatever they read from
        // it must be assigned above them. Keep Time, Log and Paths ahead of this line.
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this, options.Scenes ?? new SceneRegistry());
        Render = new RenderSettings();
        Quality = new QualitySettings();
        Services = new WorldServices(this);
        Current = this;
    }

    /// <summary>
    /// The world running on this thread (the one most recently created or stepped here): for the few
    /// static facades that have no object to ask. Components use their own <see cref="Component.World"/>.
    /// </summary>
    public static World? Current { get => _current; set => _current = value; }

    /// <summary>
    /// Each thread has its own value, null until a world is created or stepped on that thread.
    /// </summary>
    [ThreadStatic] private static World? _current;

    /// <summary>Per-world services, looked up by type.</summary>
    public WorldServices Services { get; }

    public IClock Clock { get; }
    public GameTime Time { get; }
    public Log Log { get; }
    public RandomSource Random { get; }
    public DataPaths Paths { get; }
    public InputState Input { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public RenderSettings Render { get; }
    public QualitySettings Quality { get; }
    public DebugDraw Debug { get; } = new();

    private Preferences? _prefs;
    /// <summary>The preference store, read from the user data folder on first use.</summary>
    public Preferences Preferences => _prefs ??= new Preferences(Path.Combine(Paths.UserData, Preferences.FileName), Log);

    /// <summary>
    /// Ten entries with three holes give 7. Templates are not registered and so are not counted.
    /// </summary>
    public int ObjectCount => _objects.Count - _objectHoles;

    // ---- objects ----------------------------------------------------------------------------

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        // A child takes its template status from its parent, so building under a template keeps
        // the new object out of the registry.
        var o = new SceneObject(this, name, parent?.SceneObject.IsTemplate ?? false);
        if (!o.IsTemplate) Register(o);
        if (parent != null) o.Transform.SetParent(parent, worldPositionStays: false);
        return o;
    }

    /// <summary>Creates an object outside any scene, to be copied in with <see cref="Instantiate"/>.</summary>
    public SceneObject CreateTemplate(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name, isTemplate: true);
        // Only parentless templates are listed; the others are reached through their root.
        if (parent != null) o.Transform.SetParent(parent, worldPositionStays: false);
        else _templates.Add(o);
        return o;
    }

    private readonly List<SceneObject> _templates = new();

    /// <summary>Fills <paramref name="results"/> with every template root not destroyed, in creation order.</summary>
    public void GetTemplates(List<SceneObject> results)
    {
        results.Clear();
        _templates.RemoveAll(t => t.IsDestroyed);
        foreach (var t in _templates)
            if (t.Transform.Parent == null) results.Add(t);
    }

    /// <summary>
    /// Appending keeps the registry in creation order, which AllObjects and the searches rely on.
    /// </summary>
    private void Register(SceneObject o)
    {
        o.RegistryIndex = _objects.Count;
        _objects.Add(o);
    }

    /// <summary>Every live scene object, active or not, in creation order.</summary>
    public IEnumerable<SceneObject> AllObjects
    {
        // Walking by index and reading Count at each step lets callers create or destroy objects
        // during the enumeration; a foreach over the list would throw once an object was added.
        // Objects added meanwhile are visited too.
        get { for (int i = 0; i < _objects.Count; i++) if (_objects[i] is { IsDestroyed: false } o) yield return o; }
    }

    public IEnumerable<SceneObject> RootObjects => AllObjects.Where(o => o.Transform.Parent == null);

    /// <summary>
    /// Counts live roots in creation order. The result is 0 both for the first root and for an
    /// object that is not among the roots.
    /// </summary>
    internal int RootIndexOf(SceneObject o)
    {
        int n = 0;
        foreach (var r in RootObjects) { if (r == o) return n; n++; }
        return 0;
    }

    /// <summary>The first active object with this name, or a path "root/child".</summary>
    public SceneObject? Find(string nameOrPath)
    {
        // Splits at the first slash only: "a/b/c" gives "a" and "b/c", and the rest is left to
        // Transform.Find. The first part is compared with every active object, not just roots, and
        // if one match lacks the child the search goes on to the next object of that name.
        var parts = nameOrPath.Split('/', 2);
        foreach (var o in AllObjects)
        {
            if (o.Name != parts[0] || !o.ActiveInHierarchy) continue;
            if (parts.Length == 1) return o;
            var t = o.Transform.Find(parts[1]);
            if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects) if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag, bool includeInactive = false)
        => AllObjects.Where(o => o.Tag == tag && (includeInactive || o.ActiveInHierarchy)).ToList();

    /// <summary>
    /// T may be an interface, since each component is tested by type. Only the object's active
    /// state is checked, so a disabled component on an active object is found as well.
    /// </summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o is null || o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var list = o.ComponentList;
            for (int j = 0; j < list.Count; j++)
                if (list[j] is T t && !list[j].IsDestroyed) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var o in AllObjects)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed) result.Add(t);
        }
        return result;
    }

    /// <summary>Keeps a root object (and its children) alive through scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        // The flag is set on the root because UnloadScene looks only at roots; on a child it would
        // have no effect there.
        var root = o.Transform.Root.SceneObject;
        if (root != o) Log.Warning($"KeepAcrossLoads only works for root objects; keeping the root of '{o.Name}'", o);
        root.KeptAcrossLoads = true;
    }

    // ---- components -------------------------------------------------------------------------

    internal Component? AttachComponent(SceneObject o, Component c, Action? init)
    {
        if (o.IsDestroyed) { Log.Warning($"Cannot add {c.GetType().Name} to destroyed object '{o.Name}'"); return null; }
        var info = ComponentTypeInfo.Get(c.GetType());
        // When only one is allowed, the caller gets the component already present: the new one is
        // never attached and its init does not run.
        if (info.DisallowMultiple && o.GetComponent(c.GetType()) is { } existing)
        {
            Log.Warning($"'{o.Name}' already has a {c.GetType().Name}; only one is allowed", o);
            return existing;
        }
        c.Attach(o);
        // Sequence numbers rise by one per attached component, starting at 1, and are not reused.
        c.Sequence = ++_sequence;
        o.AddComponentInternal(c);
        // Init runs before the sync below, so the values it sets are there when the created
        // call-back runs. If it throws, the error is logged and the component stays attached.
        if (init != null)
        {
            try { init(); }
            catch (Exception e) { Log.Exception(e, o); }
        }
        if (!o.IsTemplate) SyncComponent(c);
        return c;
    }

    /// <summary>Runs every deferred call-back of a batch once the batch ends: scene building uses it.</summary>
    public void DeferCallbacks(Action build)
    {
        _deferDepth++;
        try { build(); }
        finally
        {
            // Batches nest: an inner one takes the depth from 2 back to 1 and flushes nothing, and
            // only the outermost reaches 0. Being in a finally block, the flush also happens when
            // build throws, for whatever was queued by then.
            if (--_deferDepth == 0) FlushDeferred();
        }
    }

    private void FlushDeferred()
    {
        while (_deferred.Count > 0)
        {
            // Works on a copy because call-backs may open batches of their own, which add to and
            // flush the same list. An object given three components is queued three times; the
            // first sync handles all three and later ones find only what changed since.
            var batch = _deferred.ToArray();
            _deferred.Clear();
            foreach (var o in batch) if (!o.IsDestroyed) SyncHierarchy(o);
        }
    }

    internal void SyncComponent(Component c)
    {
        var o = c.SceneObject;
        if (o.IsTemplate) return;
        if (_deferDepth > 0) { _deferred.Add(o); return; }
        // Created depends on the object being active, not on the component being enabled, so a
        // disabled component still gets it. The flag is set before the call so that a nested sync
        // cannot call it twice.
        if (!c.Created && o.ActiveInHierarchy && !c.IsDestroyed)
        {
            c.Created = true;
            Call(c, CallbackKind.Created);
        }
        SyncRunning(c);
    }

    /// <summary>
    /// Moves one component between running and stopped, and does nothing when it already matches.
    /// Running changes before any call-back, so a sync started from inside one sees the new state
    /// and does not repeat it.
    /// </summary>
    private void SyncRunning(Component c)
    {
        bool should = c.ShouldRun;
        if (c.Running == should) return;
        if (should)
        {
            c.Running = true;
            Track(c);
            // A component that has had its first frame rejoins the phase lists directly when it
            // runs again. One that has not must wait for RunPendingStarts, which adds it
            // afterwards.
            if (c.Started) AddToLists(c);
            else if (!c.PendingStart) { c.PendingStart = true; _pendingStarts.Add(c); }
            Call(c, CallbackKind.Enabled);
        }
        else
        {
            c.Running = false;
            // This also cancels a waiting first frame. Started stays false in that case, so the
            // component is queued again the next time it runs.
            RemoveFromLists(c);
            c.StopAllRoutines();
            Call(c, CallbackKind.Disabled);
        }
    }

    internal void OnParentChanged(SceneObject o) => SyncHierarchy(o);

    /// <summary>Brings every component under <paramref name="root"/> in line with its active and enabled flags.</summary>
    internal void SyncHierarchy(SceneObject root)
    {
        if (root.IsTemplate) return;
        if (_deferDepth > 0) { _deferred.Add(root); return; }
        var list = _syncBuffers.Count > 0 ? _syncBuffers.Pop() : new List<Component>();
        try
        {
            // The components are gathered up front because call-backs may add, remove or move
            // children. Each loop below therefore tests the flags again just before it acts.
            Collect(root, list);
            // Stop first, then create, then start: a component being created can rely on its
            // siblings' fields, and every OnCreated of the batch runs before any OnEnabled.
            foreach (var c in list) if (c.Running && !c.ShouldRun) SyncRunning(c);
            foreach (var c in list)
                if (!c.Created && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) { c.Created = true; Call(c, CallbackKind.Created); }
            foreach (var c in list) if (!c.Running && c.ShouldRun) SyncRunning(c);
        }
        finally
        {
            list.Clear();
            _syncBuffers.Push(list);
        }

        static void Collect(SceneObject o, List<Component> list)
        {
            list.AddRange(o.ComponentList);
            var t = o.Transform;
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, list);
        }
    }

    private void AddToLists(Component c)
    {
        var info = ComponentTypeInfo.Get(c.GetType());
        if (info.HasUpdate) _update.Add(c);
        if (info.HasPhysicsStep) _physics.Add(c);
        if (info.HasLateUpdate) _late.Add(c);
    }

    /// <summary>
    /// Destruction calls this a second time for components that were running, so every step must
    /// accept a component that is no longer listed.
    /// </summary>
    private void RemoveFromLists(Component c)
    {
        Untrack(c);
        _update.Remove(c);
        _physics.Remove(c);
        _late.Remove(c);
        if (c.PendingStart) { c.PendingStart = false; _pendingStarts.Remove(c); }
    }

    private enum CallbackKind { Created, Enabled, Disabled, FirstFrame, Destroyed }

    private void Call(Component c, CallbackKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallbackKind.Created: c.InvokeCreated(); break;
                case CallbackKind.Enabled: c.InvokeEnabled(); break;
                case CallbackKind.Disabled: c.InvokeDisabled(); break;
                case CallbackKind.FirstFrame: c.InvokeFirstFrame(); break;
                case CallbackKind.Destroyed: c.InvokeDestroyed(); break;
            }
        }
        catch (Exception e) { Log.Exception(e, c.SceneObject); }
    }

    // ---- systems ----------------------------------------------------------------------------

    public T GetOrAddSystem<T>(Func<World, T> create) where T : class, IWorldSystem
    {
        // Systems are keyed by the type asked for, not by the type of the object create returns;
        // asking by a base interface makes a separate entry.
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = create(this);
        _systemsByType[typeof(T)] = sys;
        // Inserts after systems of equal order, so ties run in the order they were added: with
        // orders 0, 10, 10, 20, a new 10 goes to index 3. The position is searched after create
        // has run, since create may add systems itself.
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= sys.Order) i++;
        _systems.Insert(i, sys);
        return sys;
    }

    public T? GetSystem<T>() where T : class, IWorldSystem
        => _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- destruction ------------------------------------------------------------------------

    /// <summary>Destroys an object (with its children) or a single component at the end of the frame, or after a delay in game seconds.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target == null || target.IsDestroyed) return;
        // Syncing skips templates, so their components have no created or running state to unwind
        // and need not wait for the frame's end.
        if (target is SceneObject { IsTemplate: true } || target is Component { SceneObject.IsTemplate: true })
        {
            DestroyImmediate(target);
            return;
        }
        // Only an undelayed request marks the target as pending; a delayed one leaves the flag
        // alone until teardown.
        if (delay <= 0f) target.IsPendingDestroy = true;
        // At game time 12 a delay of 1.5 falls due at 13.5, and the target goes at the end of the
        // first frame to reach that time. A target queued twice does no harm, because teardown
        // returns early once it is destroyed.
        _destroyQueue.Add((target, Time.Time + Math.Max(0f, delay)));
    }

    /// <summary>Tears the target down now. Prefer <see cref="Destroy"/> inside call-backs.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case null: return;
            case SceneObject o: DestroyObjectNow(o); break;
            case Component c: DestroyComponentNow(c); break;
        }
    }

    private void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var list = new List<Component>();
        var objs = new List<SceneObject>();
        Collect(o, list, objs);
        // The whole hierarchy is disabled before any destroyed call-back runs, so those call-backs
        // find their siblings and children stopped but not yet all torn down.
        foreach (var c in list) if (c.Running) { c.Running = false; RemoveFromLists(c); c.StopAllRoutines(); Call(c, CallbackKind.Disabled); }
        foreach (var c in list)
        {
            // An earlier call-back in this loop may already have destroyed this component by
            // itself.
            if (c.IsDestroyed) continue;
            RemoveFromLists(c);
            c.StopAllRoutines();
            if (c.Created) Call(c, CallbackKind.Destroyed);
            c.IsDestroyed = true;
        }
        foreach (var obj in objs)
        {
            obj.IsDestroyed = true;
            // Resetting the index to -1 keeps a nested destruction of the same object from
            // counting its hole twice.
            if (obj.RegistryIndex >= 0) { _objects[obj.RegistryIndex] = null; obj.RegistryIndex = -1; _objectHoles++; }
        }
        // Unlinks only the top object from its parent; the destroyed objects below it stay linked
        // to each other.
        o.Transform.SetParent(null, worldPositionStays: true);

        static void Collect(SceneObject o, List<Component> list, List<SceneObject> objs)
        {
            objs.Add(o);
            list.AddRange(o.ComponentList);
            var t = o.Transform;
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, list, objs);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Running) { c.Running = false; RemoveFromLists(c); c.StopAllRoutines(); Call(c, CallbackKind.Disabled); }
        RemoveFromLists(c);
        if (c.Created) Call(c, CallbackKind.Destroyed);
        c.IsDestroyed = true;
        // Removed last, so the component is still on its object while its disabled and destroyed
        // call-backs run.
        c.SceneObject.RemoveComponentInternal(c);
    }

    private void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        double now = Time.Time;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (target, due) = _destroyQueue[i];
            if (due > now) continue;
            // Removed before the teardown, with the index stepped back so that the next entry is
            // not skipped. Targets that call-backs destroy without delay are appended with a due
            // time of now and go in this same pass.
            _destroyQueue.RemoveAt(i--);
            DestroyImmediate(target);
        }
    }

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>Runs one frame that covers <paramref name="unscaledDelta"/> real seconds.</summary>
    public void RunFrame(float unscaledDelta)
    {
        if (_inFrame) throw new InvalidOperationException("A frame is already running.");
        _inFrame = true;
        Current = this;
        try
        {
            Time.BeginFrame(unscaledDelta);
            Debug.Clear();
            RunPendingStarts();
            RunSystems(SystemHook.BeforeUpdate);
            while (Time.TryBeginPhysicsStep())
            {
                // Runs before every step, so an object made in one physics step has its first
                // frame before the next step walks the components.
                RunPendingStarts();
                _physics.Merge();
                Walk(_physics, UpdatePhase.Physics);
                float dt = Time.FixedDeltaTime;
                for (int i = 0; i < _systems.Count; i++) { try { _systems[i].PhysicsStep(dt); } catch (Exception e) { Log.Exception(e); } }
                Routines.RunPhase(WaitKind.PhysicsStep);
                Time.EndPhysicsStep();
            }
            // Components activated by physics or by before-update hooks still join this frame's
            // update. Those activated from the update walk onwards wait for the next frame.
            RunPendingStarts();
            _update.Merge();
            Walk(_update, UpdatePhase.Update);
            Routines.RunPhase(WaitKind.NextFrame);
            RunSystems(SystemHook.AfterUpdate);
            _late.Merge();
            Walk(_late, UpdatePhase.Late);
            RunSystems(SystemHook.AfterLateUpdate);
            Routines.RunPhase(WaitKind.EndOfFrame);
            ProcessDestroyQueue();
            RunSystems(SystemHook.EndOfFrame);
            Routines.Compact();
            CompactObjects();
            Scenes.ProcessPending();
            // Comes last because destruction and scene loading can leave holes in the running
            // lists, and no list is being walked by now.
            TidyRunning();
        }
        finally
        {
            // Closes a step that an exception left open. It also runs after a normal frame, when
            // no step is open, and must tolerate that.
            Time.EndPhysicsStep();
            Time.EndFrame();
            _inFrame = false;
            Log.Flush();
        }
    }

    public bool InFrame => _inFrame;

    private enum SystemHook { BeforeUpdate, AfterUpdate, AfterLateUpdate, EndOfFrame }

    private void RunSystems(SystemHook hook)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            try
            {
                switch (hook)
                {
                    case SystemHook.BeforeUpdate: s.BeforeUpdate(); break;
                    case SystemHook.AfterUpdate: s.AfterUpdate(); break;
                    case SystemHook.AfterLateUpdate: s.AfterLateUpdate(); break;
                    default: s.EndOfFrame(); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private enum UpdatePhase { Update, Physics, Late }

    private void Walk(CallbackList list, UpdatePhase phase)
    {
        // Entries can be null and are skipped. The try is inside the loop, so a component that
        // throws does not cost the others their turn.
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c is null) continue;
            try
            {
                switch (phase)
                {
                    case UpdatePhase.Update: c.InvokeUpdate(); break;
                    case UpdatePhase.Physics: c.InvokePhysicsStep(); break;
                    default: c.InvokeLateUpdate(); break;
                }
            }
            catch (Exception e) { Log.Exception(e, c.SceneObject); }
        }
    }

    private void RunPendingStarts()
    {
        // First frames may activate more components, which land in the emptied pending list and
        // get another round. The loop ends only when a round queues nothing new.
        while (_pendingStarts.Count > 0)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            if (_startBuffer.Count > 1) _startBuffer.Sort(CallbackList.OrderComparer.Instance);
            foreach (var c in _startBuffer)
            {
                c.PendingStart = false;
                // An earlier first frame may have stopped this component, or stopped and restarted
                // it, which queues it again. Testing Started keeps its first frame from running
                // twice.
                if (!c.Running || c.Started) continue;
                c.Started = true;
                Call(c, CallbackKind.FirstFrame);
                // The first frame may have disabled or destroyed the component, in which case it
                // must not enter the phase lists.
                if (c.Running) AddToLists(c);
            }
        }
        _startBuffer.Clear();
    }

    private void CompactObjects()
    {
        // Compacts only with at least 64 holes that make up at least a quarter of the list: 100
        // holes in 400 entries qualify, 99 do not.
        if (_objectHoles < 64 || _objectHoles * 4 < _objects.Count) return;
        int w = 0;
        // The write position never passes the read position, so moving entries down in place loses
        // none and keeps creation order.
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o is null) continue;
            o.RegistryIndex = w;
            _objects[w++] = o;
        }
        _objects.RemoveRange(w, _objects.Count - w);
        _objectHoles = 0;
    }

    /// <summary>Destroys every object not kept across loads: the first half of a scene load.</summary>
    internal void UnloadScene()
    {
        // Taken as a list first, because RootObjects is evaluated lazily and the teardown changes
        // the registry beneath it.
        var roots = RootObjects.Where(o => !o.KeptAcrossLoads).ToList();
        foreach (var r in roots) DestroyObjectNow(r);
        // A scene's templates go with it; otherwise every reload would add another set.
        foreach (var t in _templates) if (!t.KeptAcrossLoads) DestroyObjectNow(t);
        // Destroyed templates are dropped only after the loop, as the list must not change while
        // it is being enumerated.
        _templates.RemoveAll(t => t.IsDestroyed);
        // Delayed destructions of objects that survive the load stay queued.
        _destroyQueue.RemoveAll(e => e.Target.IsDestroyed);
    }
}

/// <summary>
/// Settings for a new World, whose constructor supplies a default for each one left null; Seed is 1
/// unless set, so worlds made without options share the same seed.
/// </summary>
public sealed class WorldOptions
{
    public IClock? Clock { get; init; }
    public Log? Log { get; init; }
    public int Seed { get; init; } = 1;
    public DataPaths? Paths { get; init; }
    public SceneRegistry? Scenes { get; init; }
}
