using System.Numerics;

namespace Saltmere.Engine.Animation;

/// <summary>The local transform channels a clip can animate; rotations are Euler angles in degrees.</summary>
public enum ClipProperty { PositionX, PositionY, PositionZ, RotationX, RotationY, RotationZ, ScaleX, ScaleY, ScaleZ }

/// <summary>One animated channel: the object at <see cref="Path"/> below the animated root ("" is the root).</summary>
public sealed record ClipCurve(string Path, ClipProperty Property, Curve Curve);

/// <summary>
/// A call at a time of a clip: the method named <see cref="FunctionName"/> on the animated object's
/// components, with no argument, or one float, int, string, object or the event itself.
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; init; }
    public string FunctionName { get; init; } = "";
    public float FloatParameter { get; init; }
    public int IntParameter { get; init; }
    public string StringParameter { get; init; } = "";
    public object? ObjectParameter { get; init; }
}

/// <summary>
/// Keyframed curves for child transforms plus animation events. Shared by every animator that
/// plays it; it holds no per-object state.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }
    public IReadOnlyList<ClipCurve> Curves => _curves;
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Seconds; the last key or event unless set. Never below a millisecond, so time can always advance.</summary>
    public float Length
    {
        get => MathF.Max(_length ?? _autoLength, 1e-3f);
        set => _length = float.IsFinite(value) && value > 0 ? value : null;
    }

    private float _autoLength;

    private void Measure()
    {
        float l = 0f;
        foreach (var c in _curves) if (c.Curve.Length > 0) l = MathF.Max(l, c.Curve.Keys[^1].Time);
        if (_events.Count > 0) l = MathF.Max(l, _events[^1].Time);
        _autoLength = l;
    }

    public AnimationClip SetCurve(string path, ClipProperty property, Curve curve)
    {
        _curves.RemoveAll(c => c.Path == path && c.Property == property);
        _curves.Add(new ClipCurve(path ?? "", property, curve));
        Measure();
        return this;
    }

    public AnimationClip SetPosition(string path, Curve? x, Curve? y, Curve? z) => SetAxes(path, ClipProperty.PositionX, x, y, z);

    public AnimationClip SetRotation(string path, Curve? x, Curve? y, Curve? z) => SetAxes(path, ClipProperty.RotationX, x, y, z);

    public AnimationClip SetScale(string path, Curve? x, Curve? y, Curve? z) => SetAxes(path, ClipProperty.ScaleX, x, y, z);

    // The Y and Z channels follow their X channel in ClipProperty.
    private AnimationClip SetAxes(string path, ClipProperty xChannel, Curve? x, Curve? y, Curve? z)
    {
        if (x != null) SetCurve(path, xChannel, x);
        if (y != null) SetCurve(path, xChannel + 1, y);
        if (z != null) SetCurve(path, xChannel + 2, z);
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        int i = 0;
        while (i < _events.Count && _events[i].Time <= e.Time) i++;
        _events.Insert(i, e);
        Measure();
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent { Time = time, FunctionName = functionName });
}

/// <summary>
/// The transforms a set of clips animates below one root, with their rest pose, and buffers to blend
/// weighted samples into. Built once per animator; sampling allocates nothing.
/// </summary>
internal sealed class PoseBinding
{
    private readonly Transform _root;
    private readonly List<Transform?> _targets = new();
    private readonly List<string> _paths = new();
    private readonly Dictionary<AnimationClip, int[]> _clipSlots = new(ReferenceEqualityComparer.Instance);
    private Vector3[] _basePos = Array.Empty<Vector3>(), _baseEuler = Array.Empty<Vector3>(), _baseScale = Array.Empty<Vector3>();
    private float[] _acc = Array.Empty<float>(), _weight = Array.Empty<float>();
    private readonly Action<string>? _warnMissing;

    public PoseBinding(Transform root, Action<string>? warnMissing)
    {
        _root = root;
        _warnMissing = warnMissing;
    }

    private int TargetIndex(string path)
    {
        int i = _paths.IndexOf(path);
        if (i >= 0) return i;
        var t = path.Length == 0 ? _root : _root.Find(path);
        if (t == null) _warnMissing?.Invoke(path);
        _paths.Add(path);
        _targets.Add(t);
        int n = _targets.Count;
        Array.Resize(ref _basePos, n); Array.Resize(ref _baseEuler, n); Array.Resize(ref _baseScale, n);
        Array.Resize(ref _acc, n * 9); Array.Resize(ref _weight, n * 9);
        if (t != null)
        {
            _basePos[n - 1] = t.LocalPosition;
            _baseEuler[n - 1] = t.LocalEulerAngles;
            _baseScale[n - 1] = t.LocalScale;
        }
        return n - 1;
    }

    public void Bind(AnimationClip clip)
    {
        if (_clipSlots.ContainsKey(clip)) return;
        var slots = new int[clip.Curves.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            var c = clip.Curves[i];
            slots[i] = TargetIndex(c.Path) * 9 + (int)c.Property;
        }
        _clipSlots[clip] = slots;
    }

    public void Begin()
    {
        Array.Clear(_acc);
        Array.Clear(_weight);
    }

    /// <summary>Adds the clip's values at <paramref name="time"/> seconds with a weight.</summary>
    public void Add(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0f) return;
        if (!_clipSlots.TryGetValue(clip, out var slots)) { Bind(clip); slots = _clipSlots[clip]; }
        var curves = clip.Curves;
        for (int i = 0; i < slots.Length && i < curves.Count; i++)
        {
            int s = slots[i];
            _acc[s] += curves[i].Curve.Evaluate(time) * weight;
            _weight[s] += weight;
        }
    }

    /// <summary>Writes the blended pose; channels no clip touched keep their current value.</summary>
    public void Apply()
    {
        for (int t = 0; t < _targets.Count; t++)
        {
            var tr = _targets[t];
            if (tr == null || tr.SceneObject.IsDestroyed) continue;
            int b = t * 9;
            if (_weight[b] > 0 || _weight[b + 1] > 0 || _weight[b + 2] > 0)
                tr.LocalPosition = Mix(b, _basePos[t]);
            if (_weight[b + 3] > 0 || _weight[b + 4] > 0 || _weight[b + 5] > 0)
                tr.LocalRotation = MathX.Euler(Mix(b + 3, _baseEuler[t]));
            if (_weight[b + 6] > 0 || _weight[b + 7] > 0 || _weight[b + 8] > 0)
                tr.LocalScale = Mix(b + 6, _baseScale[t]);
        }
    }

    private Vector3 Mix(int s, Vector3 rest) => new(Mix1(s, rest.X), Mix1(s + 1, rest.Y), Mix1(s + 2, rest.Z));

    private float Mix1(int s, float rest)
    {
        float w = _weight[s];
        if (w <= 0f) return rest;
        if (w >= 1f) return _acc[s] / w;
        return _acc[s] + rest * (1f - w);
    }
}
