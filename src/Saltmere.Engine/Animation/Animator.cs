/*
 * Runs a state machine that has one current state and, during a fade, a next one. Update takes
 * transitions, advances both runs, raises clip events, calls the behaviours, ends a finished fade,
 * advances the trigger-driven layers and finally samples all of it into the pose. Play and the
 * CrossFade methods change the runs at once, but the pose follows at the next Update. EnsureBound
 * builds the parameter values, behaviours, layers and pose binding from the controller, so code
 * that reads them has to call it first.
 */
namespace Saltmere.Engine.Animation;

/// <summary>What an animator says about the state it plays (or fades to).</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public int ShortNameHash => NameHash;
    public bool IsName(string name) => Name == name;
}

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: keeps the parameter values, moves
/// between states on their transitions, plays the states' clips on the object and its children, and
/// raises the clips' events, each once per pass over its time even when one frame steps past it.
/// Ticked by the animation system after the per-frame steps.
/// </summary>
[TrackRunning]
public sealed class Animator : Component
{
    public AnimatorController? m_Controller;
    public float m_Speed = 1f;
    public AnimatorUpdateMode m_UpdateMode = AnimatorUpdateMode.Normal;

    /// <summary>
    /// The playback of one state; the default value, with no State, means that nothing runs.
    /// </summary>
    private struct StateRun
    {
        public AnimatorState? State;
        /// <summary>
        /// Position in the controller's States and in _behaviours, or -1 when the state isn't
        /// listed; its behaviours are then not called.
        /// </summary>
        public int Index;
        /// <summary>
        /// Time in lengths of the motion; it counts on past 1, so 2.25 in a looping state is a
        /// quarter into the third pass.
        /// </summary>
        public float Normalized;
        /// <summary>
        /// Normalized before the last step; events and looping exit times are tested on the range
        /// between the two.
        /// </summary>
        public float Previous;
        /// <summary>Set when entered: the first advance includes its start time in the event range.</summary>
        public bool Fresh;
    }

    /// <summary>
    /// The controller that the fields below were built from; null makes the next EnsureBound build
    /// them again.
    /// </summary>
    private AnimatorController? _bound;
    /// <summary>
    /// One float for each parameter of whatever type: bools and triggers are 0 or 1, and integers
    /// are exact up to 16,777,216.
    /// </summary>
    private float[] _values = Array.Empty<float>();
    private AnimatorParameterType[] _types = Array.Empty<AnimatorParameterType>();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _byHash = new();
    private PoseBinding? _pose;
    private StateMachineBehaviour[][] _behaviours = Array.Empty<StateMachineBehaviour[]>();
    /// <summary>
    /// Scratch weights that each BlendWeights call overwrites. MotionLength and Info also go
    /// through it, so read the weights before calling either again.
    /// </summary>
    private float[] _blend = new float[8];
    /// <summary>
    /// A state in _next is what marks a running fade; _current is the state being left until the
    /// fade ends.
    /// </summary>
    private StateRun _current, _next;
    private float _fadeElapsed, _fadeDuration;
    private readonly HashSet<(char, string, int)> _warned = new();
    /// <summary>
    /// Stays set after the first disable, so the first enable keeps a state chosen beforehand and
    /// later ones start over.
    /// </summary>
    private bool _wasDisabled;

    private struct LayerRun
    {
        public float Weight;
        /// <summary>Index into the layer's clips of the clip playing, -1 while none.</summary>
        public int Playing;
        public float Time;
        /// <summary>
        /// For each clip of the layer, the index in _values of the trigger that starts it, or -1
        /// when no trigger parameter has that name.
        /// </summary>
        public int[] TriggerSlots;
    }

    /// <summary>
    /// Holds only the layers above the base: public layer 1 is index 0 here.
    /// </summary>
    private LayerRun[] _layers = Array.Empty<LayerRun>();

    /// <summary>The animator's hash of a parameter or state name (stable across runs).</summary>
    public static int StringToHash(string name)
    {
        // This is the 32-bit FNV-1a hash over UTF-16 units. It relies on wrapping multiplication
        // and may come out negative; string.GetHashCode would differ between runs.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public AnimatorController? Controller
    {
        get => m_Controller;
        // Even assigning the same controller drops the parameter values and the state at the next
        // bind, and the state left gets no OnStateExit.
        set { m_Controller = value; _bound = null; _current = default; _next = default; }
    }

    public float Speed { get => m_Speed; set => m_Speed = float.IsFinite(value) ? value : m_Speed; }

    /// <summary>
    /// These are the controller's definitions with their defaults; the live values come from the
    /// Get methods.
    /// </summary>
    public IReadOnlyList<AnimatorParameter> Parameters => EnsureBound() ? _bound!.Parameters : Array.Empty<AnimatorParameter>();
    public int ParameterCount => Parameters.Count;

    // ---- set-up ------------------------------------------------------------------------------

    private bool EnsureBound()
    {
        // Comparing with the field also catches a controller assigned to m_Controller directly,
        // without the property.
        if (_bound != null && _bound == m_Controller) return true;
        var c = m_Controller;
        if (c == null)
        {
            if (FirstWarning('n', "")) World.Log.Warning($"The animator on '{Name}' has no controller", SceneObject);
            return false;
        }
        _bound = c;
        _byName.Clear(); _byHash.Clear();
        int n = c.Parameters.Count;
        _values = new float[n];
        _types = new AnimatorParameterType[n];
        for (int i = 0; i < n; i++)
        {
            var p = c.Parameters[i];
            _types[i] = p.Type;
            _values[i] = p.Type switch { AnimatorParameterType.Float => p.DefaultFloat, AnimatorParameterType.Int => p.DefaultInt, AnimatorParameterType.Bool => p.DefaultBool ? 1 : 0, _ => 0 };
            // With a duplicate name or hash, the later parameter wins.
            _byName[p.Name] = i;
            _byHash[p.NameHash] = i;
        }
        _behaviours = new StateMachineBehaviour[c.States.Count][];
        int maxChildren = 1;
        for (int i = 0; i < c.States.Count; i++)
        {
            var s = c.States[i];
            // The factories run again for each bind, and the results are kept in state order so
            // that StateRun.Index finds them.
            _behaviours[i] = s.BehaviourFactories.Select(f => f()).ToArray();
            if (s.BlendTree != null) maxChildren = Math.Max(maxChildren, s.BlendTree.Children.Count);
        }
        // Sized for the largest blend tree, so one buffer serves every state without allocating
        // while ticking.
        _blend = new float[maxChildren];
        _layers = new LayerRun[c.Layers.Count];
        for (int l = 0; l < _layers.Length; l++)
        {
            var layer = c.Layers[l];
            var slots = new int[layer.Clips.Count];
            for (int k = 0; k < slots.Length; k++)
                slots[k] = _byName.TryGetValue(layer.Clips[k].Trigger, out int slot) && _types[slot] == AnimatorParameterType.Trigger ? slot : -1;
            // Playing has to be set to -1 explicitly, because the default 0 would mean the layer's
            // first clip.
            _layers[l] = new LayerRun { Weight = layer.DefaultWeight, Playing = -1, TriggerSlots = slots };
        }
        // A new binding takes the transforms' present values as the rest pose, which fills in
        // wherever the blended weights of a channel add up to less than 1.
        _pose = new PoseBinding(Transform, path => { if (FirstWarning('a', path)) World.Log.Warning($"The animator on '{Name}' animates '{path}', which it doesn't have", SceneObject); });
        // Binding the clips here finds the transforms and grows the buffers now rather than during
        // the first sample.
        foreach (var clip in c.Clips()) _pose.Bind(clip);
        // The default state is not entered here; Update, or the first call that needs a current
        // state, does that.
        _current = default;
        _next = default;
        return true;
    }

    /// <summary>Captures the rest pose again (after the model's children changed).</summary>
    public void Rebind()
    {
        // This is a complete bind: parameters and layer weights return to their defaults, the
        // behaviours are created anew and the state machine starts over.
        _bound = null;
        EnsureBound();
    }

    protected override void OnEnabled()
    {
        AnimationSystem.Of(World); // it ticks every running one, once it exists
        if (_wasDisabled && _bound != null)
        {
            // Coming back on starts over from the default state, as a freshly shown model should.
            _current = default;
            _next = default;
        }
    }

    protected override void OnDisabled()
    {
        _wasDisabled = true;
        // A trigger set before switching off must not start a transition after coming back; other
        // parameters keep their values.
        for (int i = 0; i < _types.Length; i++) if (_types[i] == AnimatorParameterType.Trigger) _values[i] = 0;
    }

    // Keyed by kind and name, so a fault repeated every frame builds its text only the first time.
    private bool FirstWarning(char kind, string name) => _warned.Add((kind, name, 0));
    /// <summary>
    /// The hash has its own place in the key, so faults looked up by hash don't mix with those
    /// looked up by name.
    /// </summary>
    private bool FirstWarning(char kind, int hash) => _warned.Add((kind, "", hash));

    // ---- parameters --------------------------------------------------------------------------

    private int Lookup(string name, AnimatorParameterType type)
    {
        // The result is an index into _values, or -1 after a warning; setters then do nothing and
        // getters return 0 or false.
        if (!EnsureBound()) return -1;
        name ??= "";
        if (!_byName.TryGetValue(name, out int i))
        {
            if (FirstWarning('p', name)) World.Log.Warning($"The animator on '{Name}' has no parameter '{name}'", SceneObject);
            return -1;
        }
        return CheckType(i, name, type);
    }

    private int Lookup(int hash, AnimatorParameterType type)
    {
        if (!EnsureBound()) return -1;
        if (!_byHash.TryGetValue(hash, out int i))
        {
            if (FirstWarning('h', hash)) World.Log.Warning($"The animator on '{Name}' has no parameter with hash {hash}", SceneObject);
            return -1;
        }
        return CheckType(i, _bound!.Parameters[i].Name, type);
    }

    /// <summary>
    /// Types are not converted: setting an Int parameter with SetFloat warns once and changes
    /// nothing.
    /// </summary>
    private int CheckType(int i, string name, AnimatorParameterType type)
    {
        if (_types[i] == type) return i;
        if (FirstWarning('t', name)) World.Log.Warning($"The parameter '{name}' of the animator on '{Name}' is a {_types[i]}, not a {type}", SceneObject);
        return -1;
    }

    public bool HasParameter(string name) => EnsureBound() && _byName.ContainsKey(name);
    public bool HasParameter(int hash) => EnsureBound() && _byHash.ContainsKey(hash);

    /// <summary>
    /// NaN and infinity are dropped and the old value stays, but an unknown name is still reported
    /// because the lookup comes first.
    /// </summary>
    public void SetFloat(string name, float value) { int i = Lookup(name, AnimatorParameterType.Float); if (i >= 0 && float.IsFinite(value)) _values[i] = value; }
    public void SetFloat(int hash, float value) { int i = Lookup(hash, AnimatorParameterType.Float); if (i >= 0 && float.IsFinite(value)) _values[i] = value; }
    public float GetFloat(string name) { int i = Lookup(name, AnimatorParameterType.Float); return i >= 0 ? _values[i] : 0f; }
    public float GetFloat(int hash) { int i = Lookup(hash, AnimatorParameterType.Float); return i >= 0 ? _values[i] : 0f; }

    public void SetInteger(string name, int value) { int i = Lookup(name, AnimatorParameterType.Int); if (i >= 0) _values[i] = value; }
    public void SetInteger(int hash, int value) { int i = Lookup(hash, AnimatorParameterType.Int); if (i >= 0) _values[i] = value; }
    public int GetInteger(string name) { int i = Lookup(name, AnimatorParameterType.Int); return i >= 0 ? (int)_values[i] : 0; }
    public int GetInteger(int hash) { int i = Lookup(hash, AnimatorParameterType.Int); return i >= 0 ? (int)_values[i] : 0; }

    public void SetBool(string name, bool value) { int i = Lookup(name, AnimatorParameterType.Bool); if (i >= 0) _values[i] = value ? 1 : 0; }
    public void SetBool(int hash, bool value) { int i = Lookup(hash, AnimatorParameterType.Bool); if (i >= 0) _values[i] = value ? 1 : 0; }
    public bool GetBool(string name) { int i = Lookup(name, AnimatorParameterType.Bool); return i >= 0 && _values[i] != 0; }
    public bool GetBool(int hash) { int i = Lookup(hash, AnimatorParameterType.Bool); return i >= 0 && _values[i] != 0; }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) { int i = Lookup(name, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 1; }
    public void SetTrigger(int hash) { int i = Lookup(hash, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 1; }
    public void ResetTrigger(string name) { int i = Lookup(name, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 0; }
    public void ResetTrigger(int hash) { int i = Lookup(hash, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 0; }
    /// <summary>
    /// Reading does not use the trigger up.
    /// </summary>
    public bool IsTriggerSet(string name) { int i = Lookup(name, AnimatorParameterType.Trigger); return i >= 0 && _values[i] != 0; }

    // ---- layers ------------------------------------------------------------------------------

    /// <summary>Layers, the base one (0) included.</summary>
    public int LayerCount => EnsureBound() ? _layers.Length + 1 : 0;

    /// <summary>How much a layer above the base overrides it, 0 to 1; the base layer's weight is always 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        // The base layer is passed over silently, since its weight is fixed at 1.
        if (!EnsureBound() || layer == 0) return;
        if (layer < 0 || layer > _layers.Length)
        {
            if (FirstWarning('l', layer)) World.Log.Warning($"The animator on '{Name}' has no layer {layer}", SceneObject);
            return;
        }
        if (float.IsFinite(weight)) _layers[layer - 1].Weight = MathX.Clamp01(weight);
    }

    public float GetLayerWeight(int layer)
    {
        if (!EnsureBound()) return 0f;
        if (layer == 0) return 1f;
        return layer > 0 && layer <= _layers.Length ? _layers[layer - 1].Weight : 0f;
    }

    /// <summary>The clip a layer above the base plays now, or null.</summary>
    public AnimationClip? GetLayerClip(int layer)
    {
        if (!EnsureBound() || layer < 1 || layer > _layers.Length) return null;
        var run = _layers[layer - 1];
        return run.Playing >= 0 ? _bound!.Layers[layer - 1].Clips[run.Playing].Clip : null;
    }

    private void AdvanceLayers(float dt)
    {
        for (int l = 0; l < _layers.Length; l++)
        {
            // Taken by reference so that the changes below reach the array and not a copy.
            ref var run = ref _layers[l];
            var slots = run.TriggerSlots;
            for (int k = 0; k < slots.Length; k++)
            {
                int slot = slots[k];
                if (slot < 0 || _values[slot] == 0) continue;
                // The first layer that listens uses the trigger up, so a later layer waiting for
                // the same one doesn't see it. When several triggers of one layer are set, all are
                // cleared and the last clip in the list plays.
                _values[slot] = 0;
                run.Playing = k;
                run.Time = 0f;
                dt = 0f;
            }
            if (run.Playing < 0) continue;
            run.Time += dt;
            var clip = _bound!.Layers[l].Clips[run.Playing].Clip;
            // A clip that doesn't loop gives the layer's share back to the base after its end; a
            // looping one plays until another trigger replaces it.
            if (!clip.Loop && run.Time > clip.Length) run.Playing = -1;
        }
    }

    // ---- states ------------------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        if (!EnsureBound()) return default;
        // Makes the answer valid before the first tick, at the price that this getter may call
        // OnStateEnter.
        if (_current.State == null) EnterDefault();
        return Info(_current);
    }

    public AnimatorStateInfo GetNextStateInfo(int layer = 0) => _next.State != null ? Info(_next) : default;
    public bool IsInTransition(int layer = 0) => _next.State != null;

    private AnimatorStateInfo Info(in StateRun r)
    {
        var s = r.State;
        if (s == null) return default;
        // Length is in seconds before speed is applied; a state of 2 s at speed 2 reports 2 and is
        // over after 1 s.
        return new AnimatorStateInfo(s.Name, s.NameHash, r.Normalized, MotionLength(s), StateSpeed(s), s.Loops);
    }

    /// <summary>Jumps to a state at once; without a time it keeps the time when already there.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!EnsureBound()) return;
        var s = _bound!.FindState(stateName);
        if (s == null) { if (FirstWarning('s', stateName)) World.Log.Warning($"The animator on '{Name}' has no state '{stateName}'", SceneObject); return; }
        Jump(s, normalizedTime);
    }

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!EnsureBound()) return;
        var s = _bound!.FindState(stateHash);
        if (s == null) { if (FirstWarning('s', stateHash)) World.Log.Warning($"The animator on '{Name}' has no state with hash {stateHash}", SceneObject); return; }
        Jump(s, normalizedTime);
    }

    private void Jump(AnimatorState s, float normalizedTime)
    {
        // Negative infinity stands for no time given, so calling Play every frame for the state
        // already playing doesn't restart it.
        if (_current.State == s && float.IsNegativeInfinity(normalizedTime) && _next.State == null) return;
        float t = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        // The fade's target has already been entered, so it becomes current and is exited below;
        // each OnStateEnter thus gets its OnStateExit.
        if (_next.State != null) { ExitState(ref _current); _current = _next; _next = default; }
        ExitState(ref _current);
        EnterState(ref _current, s, t);
    }

    /// <summary>Fades to a state over a share of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedOffset = 0f)
    {
        if (!EnsureBound()) return;
        if (_current.State == null) EnterDefault();
        // A duration of 0.25 while in a state of 2 s gives a fade of 0.5 s.
        float len = _current.State != null ? MotionLength(_current.State) : 1f;
        CrossFadeInFixedTime(stateName, normalizedDuration * len, layer, normalizedOffset);
    }

    /// <summary>Fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedOffset = 0f)
    {
        if (!EnsureBound()) return;
        var s = _bound!.FindState(stateName);
        if (s == null) { if (FirstWarning('s', stateName)) World.Log.Warning($"The animator on '{Name}' has no state '{stateName}'", SceneObject); return; }
        // A fade needs a state to start from, so an idle animator enters its default state first.
        if (_current.State == null) EnterDefault();
        BeginFade(s, seconds, float.IsFinite(normalizedOffset) ? normalizedOffset : 0f);
    }

    private void EnterDefault()
    {
        var d = _bound?.DefaultState;
        // Without a default state _current stays empty, and callers have to check for that.
        if (d != null) EnterState(ref _current, d, 0f);
    }

    private int IndexOf(AnimatorState s)
    {
        var states = _bound!.States;
        for (int i = 0; i < states.Count; i++) if (states[i] == s) return i;
        return -1;
    }

    private void EnterState(ref StateRun run, AnimatorState s, float normalized)
    {
        // The run is filled in before the behaviours are called, so one that asks about the
        // animator from OnStateEnter sees the new state.
        run = new StateRun { State = s, Index = IndexOf(s), Normalized = normalized, Previous = normalized, Fresh = true };
        var info = Info(run);
        if (run.Index >= 0) foreach (var b in _behaviours[run.Index]) SafeCall(b, info, 0);
    }

    /// <summary>
    /// Only notifies the behaviours; the run stays as it was, and the caller has to overwrite it.
    /// </summary>
    private void ExitState(ref StateRun run)
    {
        if (run.State == null || run.Index < 0) return;
        var info = Info(run);
        foreach (var b in _behaviours[run.Index]) SafeCall(b, info, 2);
    }

    /// <summary>
    /// The value of which selects the call: 0 enter, 1 update, anything else exit. An exception is
    /// logged here so that the other behaviours and the rest of the step still run.
    /// </summary>
    private void SafeCall(StateMachineBehaviour b, AnimatorStateInfo info, int which)
    {
        try
        {
            if (which == 0) b.OnStateEnter(this, info);
            else if (which == 1) b.OnStateUpdate(this, info);
            else b.OnStateExit(this, info);
        }
        catch (Exception e) { World.Log.Exception(e, SceneObject); }
    }

    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        if (!EnsureBound()) return null;
        // Returns the first match in state order. A bind replaces the instances, so a kept
        // reference goes stale after Rebind or a controller change.
        foreach (var list in _behaviours) foreach (var b in list) if (b is T t) return t;
        return null;
    }

    private void BeginFade(AnimatorState to, float seconds, float offset)
    {
        // Only two states can blend, so a fade begun during another drops the state being left and
        // starts from the earlier target.
        if (_next.State != null) { ExitState(ref _current); _current = _next; _next = default; }
        if (seconds <= 0f)
        {
            ExitState(ref _current);
            EnterState(ref _current, to, offset);
            return;
        }
        // The target is entered when the fade begins, while the current state is exited only at
        // its end; both are active in between.
        EnterState(ref _next, to, offset);
        _fadeElapsed = 0f;
        _fadeDuration = seconds;
    }

    // ---- ticking -----------------------------------------------------------------------------

    internal void Tick()
    {
        float dt = m_UpdateMode == AnimatorUpdateMode.UnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.FrameDeltaTime;
        Update(dt);
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds (times its speed) and poses the model.</summary>
    public void Update(float deltaTime)
    {
        // Backward play comes from a negative m_Speed, not from a negative step.
        if (!EnsureBound() || !float.IsFinite(deltaTime) || deltaTime < 0f) return;
        if (_current.State == null) EnterDefault();
        if (_current.State == null) return;

        // No transition is looked for during a fade. The check comes before the advance, so exit
        // times are tested on the range of the previous step.
        if (_next.State == null) CheckTransitions();

        float dt = deltaTime * m_Speed;
        var state = _current.State;
        Advance(ref _current, dt);
        // The absolute value lets a fade finish under a negative speed; at speed 0 it stands
        // still.
        if (_next.State != null) { Advance(ref _next, dt); _fadeElapsed += MathF.Abs(dt); }

        FireEvents(ref _current);
        // An event method may have switched states; the events of the fade's target are then
        // skipped for this step.
        if (_current.State == state && _next.State != null) FireEvents(ref _next);

        if (_current.State != null && _current.Index >= 0)
        {
            var info = Info(_current);
            // During a fade only the state being left gets OnStateUpdate, until the target becomes
            // current.
            foreach (var b in _behaviours[_current.Index]) SafeCall(b, info, 1);
        }

        // Comes after the events so that the outgoing state still raises those of its last step;
        // the target carries on from the time it has reached.
        if (_next.State != null && _fadeElapsed >= _fadeDuration)
        {
            ExitState(ref _current);
            _current = _next;
            _next = default;
        }
        // Runs after the transitions, which therefore have the first claim on a trigger that a
        // layer also uses.
        AdvanceLayers(dt);
        Sample();
    }

    private float StateSpeed(AnimatorState s)
    {
        float speed = s.Speed;
        // Only a Float parameter scales the speed; a missing one or another type is passed over
        // without a warning.
        if (s.SpeedParameter != null && _byName.TryGetValue(s.SpeedParameter, out int i) && _types[i] == AnimatorParameterType.Float) speed *= _values[i];
        return speed;
    }

    private float MotionLength(AnimatorState s)
    {
        if (s.Clip != null) return s.Clip.Length;
        if (s.BlendTree is { Children.Count: > 0 } bt)
        {
            BlendWeights(bt);
            float len = 0f;
            // The length follows the blend: weights 0.25 and 0.75 on clips of 1 s and 2 s give
            // 1.75 s.
            for (int i = 0; i < bt.Children.Count; i++) len += _blend[i] * bt.Children[i].Clip.Length;
            return MathF.Max(len, 1e-3f);
        }
        // A state without a motion counts as one second long, so its time and exit times still
        // work.
        return 1f;
    }

    private void BlendWeights(BlendTree1D bt)
    {
        float v = 0f;
        // The value is used whatever the parameter's type; a missing one warns once and blends at
        // 0.
        if (_byName.TryGetValue(bt.Parameter, out int i)) v = _values[i];
        else { if (FirstWarning('p', bt.Parameter)) World.Log.Warning($"The animator on '{Name}' has no parameter '{bt.Parameter}'", SceneObject); }
        bt.Weights(v, _blend.AsSpan(0, bt.Children.Count));
    }

    private void Advance(ref StateRun run, float dt)
    {
        var s = run.State!;
        // On the first step Previous stays at the entry time, so that FireEvents can include it.
        if (!run.Fresh) run.Previous = run.Normalized;
        // A step of 0.1 s at speed 2 in a motion of 0.5 s adds 0.4.
        run.Normalized += dt * StateSpeed(s) / MotionLength(s);
    }

    /// <summary>
    /// Transitions from any state come before the state's own, each in list order, and the first
    /// one taken ends the search.
    /// </summary>
    private void CheckTransitions()
    {
        var any = _bound!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == _current.State && !t.CanTransitionToSelf) continue;
            if (TryTake(t)) return;
        }
        var own = _current.State!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (TryTake(own[i])) return;
    }

    private bool TryTake(AnimatorTransition t)
    {
        // A transition with neither exit time nor conditions waits for the end of the first pass
        // rather than leaving at once.
        if (t.HasExitTime || t.Conditions.Count == 0)
        {
            float exit = t.HasExitTime ? t.ExitTime : 1f;
            if (!ExitTimeReached(exit)) return false;
        }
        var conditions = t.Conditions;
        for (int k = 0; k < conditions.Count; k++) if (!Holds(conditions[k])) return false;
        // Triggers are used up only after every condition holds, so one stays set while another
        // condition still fails.
        for (int k = 0; k < conditions.Count; k++)
            if (_byName.TryGetValue(conditions[k].Parameter, out int i) && _types[i] == AnimatorParameterType.Trigger) _values[i] = 0;
        float seconds = t.FixedDuration ? t.Duration : t.Duration * MotionLength(_current.State!);
        BeginFade(t.Destination, seconds, t.Offset);
        return true;
    }

    private bool ExitTimeReached(float exit)
    {
        float now = _current.Normalized, before = _current.Previous;
        if (!_current.State!.Loops) return now >= exit;
        // A looping state offers its exit once per pass.
        if (now < exit) return false;
        // True only in the step that crosses the exit point. With exit 0.75, going from 0.7 to 0.8
        // gives 0 > -1 and holds; 0.8 to 0.9 gives 0 > 0 and doesn't, until 1.75 is crossed.
        return MathF.Floor(now - exit) > MathF.Floor(before - exit);
    }

    private bool Holds(AnimatorCondition c)
    {
        if (!_byName.TryGetValue(c.Parameter, out int i))
        {
            if (FirstWarning('p', c.Parameter)) World.Log.Warning($"The animator on '{Name}' has no parameter '{c.Parameter}'", SceneObject);
            // A missing parameter fails in each mode, IfNot included.
            return false;
        }
        float v = _values[i];
        return c.Mode switch
        {
            ConditionMode.If => v != 0,
            ConditionMode.IfNot => v == 0,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => v == c.Threshold,
            ConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    /// <summary>Raises the events passed between the previous and the current normalised time of a run.</summary>
    private void FireEvents(ref StateRun run)
    {
        var s = run.State;
        if (s == null) return;
        bool fresh = run.Fresh;
        // Cleared before the early returns, so only the first step after entering includes its
        // start time.
        run.Fresh = false;
        var clip = EventClip(s);
        if (clip == null || clip.Events.Count == 0) return;
        float from = run.Previous, to = run.Normalized;
        // A run moving backwards raises no events.
        if (to < from) return;
        float len = clip.Length;
        bool loop = s.Loops;
        int firstCycle = loop ? (int)MathF.Floor(from) : 0;
        // At most four passes are walked in one step, which bounds the work after a very long
        // frame.
        int lastCycle = loop ? Math.Min((int)MathF.Floor(to), firstCycle + 3) : 0;
        var events = clip.Events;
        for (int k = firstCycle; k <= lastCycle; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                // Event times are in seconds and the range is in passes: 0.5 s in a 2 s clip is
                // 0.25, and 1.25 on the second pass.
                float at = k + events[i].Time / len;
                bool inRange = fresh ? at >= from && at <= to : at > from && at <= to;
                if (!inRange) continue;
                if (!AnimationEventDispatcher.Dispatch(SceneObject, events[i], World.Log))
                    if (FirstWarning('e', events[i].FunctionName)) World.Log.Warning($"The animation event '{events[i].FunctionName}' of clip '{clip.Name}' found no method with that name on '{Name}'", SceneObject);
                // The method just called may have changed the state or destroyed the animator; the
                // remaining events belong to a run that is over.
                if (run.State != s || IsDestroyed) return;
            }
        }
    }

    /// <summary>
    /// For a blend tree only the heaviest child raises events, so similar clips blended together
    /// don't each raise theirs; on a tie the earlier child wins.
    /// </summary>
    private AnimationClip? EventClip(AnimatorState s)
    {
        if (s.Clip != null) return s.Clip;
        if (s.BlendTree is not { Children.Count: > 0 } bt) return null;
        BlendWeights(bt);
        int best = 0;
        for (int i = 1; i < bt.Children.Count; i++) if (_blend[i] > _blend[best]) best = i;
        return bt.Children[best].Clip;
    }

    private void Sample()
    {
        var pose = _pose;
        if (pose == null || _current.State == null) return;
        pose.Begin();
        float over = 0f;
        for (int l = 0; l < _layers.Length; l++)
        {
            var run = _layers[l];
            if (run.Playing < 0 || run.Weight <= 0f) continue;
            var clip = _bound!.Layers[l].Clips[run.Playing].Clip;
            // Layers take their share in index order: weights 0.6 and 0.8 give 0.6 and 0.4, which
            // leaves nothing for the base.
            float lw = MathF.Min(run.Weight, 1f - over);
            pose.Add(clip, clip.Loop ? run.Time % clip.Length : MathF.Min(run.Time, clip.Length), lw);
            over += lw;
        }
        float baseWeight = 1f - over;
        // After 0.1 s of a 0.4 s fade this is 0.25, so the current state gets 0.75 of the base
        // weight and the next one 0.25.
        float w = _next.State != null && _fadeDuration > 0 ? MathX.Clamp01(_fadeElapsed / _fadeDuration) : 0f;
        AddState(pose, _current, (1f - w) * baseWeight);
        if (_next.State != null) AddState(pose, _next, w * baseWeight);
        pose.Apply();
    }

    private void AddState(PoseBinding pose, in StateRun run, float weight)
    {
        var s = run.State!;
        bool loop = s.Loops;
        // Subtracting the floor also wraps negative times, so -0.25 becomes 0.75; a state that
        // doesn't loop holds its first or last pose instead.
        float n = loop ? run.Normalized - MathF.Floor(run.Normalized) : MathX.Clamp01(run.Normalized);
        if (s.Clip != null) { pose.Add(s.Clip, n * s.Clip.Length, weight); return; }
        if (s.BlendTree is { Children.Count: > 0 } bt)
        {
            // Worked out again here because the shared buffer may hold the weights of the other
            // state's tree.
            BlendWeights(bt);
            for (int i = 0; i < bt.Children.Count; i++)
            {
                var c = bt.Children[i].Clip;
                // The children share one normalised time to stay in step: at 0.5, a 1 s clip is
                // sampled at 0.5 s and a 2 s clip at 1 s.
                pose.Add(c, n * c.Length, weight * _blend[i]);
            }
        }
    }
}
