namespace Saltmere.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false)
{
    public int NameHash { get; } = Animator.StringToHash(Name);
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test on one parameter: If/IfNot for bools and triggers, comparisons for floats and integers.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A way out of a state: taken when every condition holds and, with an exit time, once the state's
/// normalised time has reached it. Triggers it tests are consumed when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the source state at which the transition may go.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Cross-fade length, in seconds when <see cref="FixedDuration"/>, else in the source state's lengths.</summary>
    public float Duration { get; set; }
    public bool FixedDuration { get; set; } = true;
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter) { _conditions.Add(new(parameter, ConditionMode.If)); return this; }
    public AnimatorTransition WhenNot(string parameter) { _conditions.Add(new(parameter, ConditionMode.IfNot)); return this; }
    public AnimatorTransition WhenGreater(string parameter, float value) { _conditions.Add(new(parameter, ConditionMode.Greater, value)); return this; }
    public AnimatorTransition WhenLess(string parameter, float value) { _conditions.Add(new(parameter, ConditionMode.Less, value)); return this; }
    public AnimatorTransition WhenEquals(string parameter, int value) { _conditions.Add(new(parameter, ConditionMode.Equals, value)); return this; }
    public AnimatorTransition WhenNotEqual(string parameter, int value) { _conditions.Add(new(parameter, ConditionMode.NotEqual, value)); return this; }
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f) { HasExitTime = true; ExitTime = normalizedTime; return this; }
    public AnimatorTransition Over(float seconds) { Duration = MathF.Max(0f, seconds); FixedDuration = true; return this; }
}

/// <summary>Clips spread along one float parameter; neighbouring clips blend by where the value lies.</summary>
public sealed class BlendTree1D
{
    private readonly List<(AnimationClip Clip, float Threshold)> _children = new();

    public BlendTree1D(string parameter) => Parameter = parameter;

    public string Parameter { get; }
    public IReadOnlyList<(AnimationClip Clip, float Threshold)> Children => _children;

    public BlendTree1D Add(AnimationClip clip, float threshold)
    {
        int i = 0;
        while (i < _children.Count && _children[i].Threshold <= threshold) i++;
        _children.Insert(i, (clip, threshold));
        return this;
    }

    /// <summary>Writes each child's weight for <paramref name="value"/> (they sum to one).</summary>
    public void Weights(float value, Span<float> weights)
    {
        weights.Clear();
        int n = _children.Count;
        if (n == 0) return;
        if (value <= _children[0].Threshold) { weights[0] = 1f; return; }
        if (value >= _children[n - 1].Threshold) { weights[n - 1] = 1f; return; }
        for (int i = 1; i < n; i++)
        {
            float a = _children[i - 1].Threshold, b = _children[i].Threshold;
            if (value > b) continue;
            float t = b > a ? (value - a) / (b - a) : 1f;
            weights[i - 1] = 1f - t;
            weights[i] = t;
            return;
        }
    }
}

/// <summary>Per-animator logic attached to a state: entered, updated every tick while current, exited.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo info) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo info) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo info) { }
}

/// <summary>A state plays one clip or a blend tree at a speed, optionally times a float parameter.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    internal readonly List<Func<StateMachineBehaviour>> BehaviourFactories = new();

    internal AnimatorState(string name, AnimationClip? clip, BlendTree1D? blend)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        BlendTree = blend;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip? Clip { get; }
    public BlendTree1D? BlendTree { get; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter that multiplies <see cref="Speed"/> ("Draw Speed" and the like), or null.</summary>
    public string? SpeedParameter { get; set; }
    /// <summary>Loops when set; otherwise the clip's (or the first blended clip's) own flag.</summary>
    public bool? Loop { get; set; }
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public bool Loops => Loop ?? Clip?.Loop ?? (BlendTree is { Children.Count: > 0 } b && b.Children[0].Clip.Loop);

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        _transitions.Add(t);
        return t;
    }

    public AnimatorState AddBehaviour<T>(Action<T>? init = null) where T : StateMachineBehaviour, new()
    {
        BehaviourFactories.Add(() => { var b = new T(); init?.Invoke(b); return b; });
        return this;
    }
}

/// <summary>
/// The asset an animator runs: named parameters, states, transitions between them and from any
/// state. Shared by every animator that uses it; each animator keeps its own parameter values.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;
    /// <summary>The state entered first; the first added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (_parameters.Any(p => p.Name == name)) throw new ArgumentException($"Parameter '{name}' already exists in '{Name}'", nameof(name));
        _parameters.Add(new AnimatorParameter(name, type, defaultValue, (int)defaultValue, defaultValue != 0f));
        return this;
    }

    public AnimatorController AddFloat(string name, float value = 0f) => AddParameter(name, AnimatorParameterType.Float, value);
    public AnimatorController AddInt(string name, int value = 0) => AddParameter(name, AnimatorParameterType.Int, value);
    public AnimatorController AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    private readonly List<AnimatorLayer> _layers = new();

    /// <summary>The layers above the base one (layer 1 is the first of these).</summary>
    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    /// <summary>Adds a layer above the others: it plays its clips over the base pose by its weight.</summary>
    public AnimatorLayer AddLayer(string name, float defaultWeight = 1f)
    {
        var layer = new AnimatorLayer(name, defaultWeight);
        _layers.Add(layer);
        return layer;
    }

    public AnimatorState AddState(string name, AnimationClip? clip) => Add(new AnimatorState(name, clip, null));
    public AnimatorState AddState(string name, BlendTree1D blend) => Add(new AnimatorState(name, null, blend));

    private AnimatorState Add(AnimatorState s)
    {
        if (_states.Any(x => x.Name == s.Name)) throw new ArgumentException($"State '{s.Name}' already exists in '{Name}'");
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        _anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    public AnimatorState? FindState(int hash)
    {
        foreach (var s in _states) if (s.NameHash == hash) return s;
        return null;
    }

    /// <summary>Every clip the states and layers use, for binding.</summary>
    public IEnumerable<AnimationClip> Clips()
    {
        foreach (var s in _states)
        {
            if (s.Clip != null) yield return s.Clip;
            if (s.BlendTree != null) foreach (var c in s.BlendTree.Children) yield return c.Clip;
        }
        foreach (var l in _layers) foreach (var (_, clip) in l.Clips) yield return clip;
    }
}

/// <summary>
/// A layer over the base state machine: each of its clips plays once from its start when its trigger is set,
/// and while it plays it overrides the base pose by the layer's weight (a hit reaction over any gait).
/// </summary>
public sealed class AnimatorLayer
{
    private readonly List<(string Trigger, AnimationClip Clip)> _clips = new();

    internal AnimatorLayer(string name, float defaultWeight)
    {
        Name = name;
        DefaultWeight = Math.Clamp(float.IsFinite(defaultWeight) ? defaultWeight : 1f, 0f, 1f);
    }

    public string Name { get; }
    public float DefaultWeight { get; }
    public IReadOnlyList<(string Trigger, AnimationClip Clip)> Clips => _clips;

    /// <summary>Plays <paramref name="clip"/> when the trigger parameter <paramref name="trigger"/> is set, and consumes the trigger.</summary>
    public AnimatorLayer OnTrigger(string trigger, AnimationClip clip)
    {
        _clips.Add((trigger, clip));
        return this;
    }
}
