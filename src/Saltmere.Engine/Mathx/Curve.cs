/*
 * Blends values placed along time: Curve runs floats through cubic Hermite segments, while
 * Gradient blends colour and alpha linearly from two separate key lists. Constructors, SetKeys and
 * the factories sort keys by time, and evaluation depends on that order. Evaluation first answers
 * times at or outside the end keys, then scans from index 1 for the first key at or after t. The
 * end checks come first because they guarantee that the scan stops inside the array.
 */
namespace Saltmere.Engine;

public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A designer's curve: keys with in and out tangents, cubic Hermite between keys, and the end values
/// held before the first and after the last key.
/// </summary>
[Serializable]
public sealed class Curve
{
    [DesignerField] private Keyframe[] _keys;

    public Curve(params Keyframe[] keys)
    {
        // The sort is stable, so keys sharing a time keep the order given, and ToArray leaves the
        // curve with its own array.
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public Curve() : this(Array.Empty<Keyframe>()) { }

    public IReadOnlyList<Keyframe> Keys => _keys;
    public int Length => _keys.Length;

    public void SetKeys(IEnumerable<Keyframe> keys) => _keys = keys.OrderBy(k => k.Time).ToArray();

    public static Curve Constant(float t0, float t1, float value) => new(new Keyframe(t0, value), new Keyframe(t1, value));

    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        // Using the slope as both tangents makes the Hermite segment a straight line: (0, 0) to
        // (2, 4) gives 2. Equal times give 0 instead of a division by zero.
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>
    /// Tangents default to 0, so the curve leaves and arrives flat: from 0 to 1, a quarter of the
    /// way gives 0.15625.
    /// </summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Keys at the given times with tangents chosen so the curve passes smoothly through each (Catmull-Rom like).</summary>
    public static Curve Smooth(params (float Time, float Value)[] points)
    {
        var p = points.OrderBy(x => x.Time).ToArray();
        var keys = new Keyframe[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            float tan = 0f;
            if (p.Length > 1)
            {
                // Neighbours are clamped to the array, so inner points use the slope across both
                // neighbours and end points a one-sided slope. Points (0, 0), (1, 2), (3, 3) get
                // tangents 2, 1 and 0.5.
                var a = p[Math.Max(0, i - 1)];
                var b = p[Math.Min(p.Length - 1, i + 1)];
                tan = b.Time == a.Time ? 0f : (b.Value - a.Value) / (b.Time - a.Time);
            }
            keys[i] = new Keyframe(p[i].Time, p[i].Value, tan, tan);
        }
        return new Curve(keys);
    }

    public float Evaluate(float t)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        // The segment found satisfies a.Time < t <= b.Time. Where inner keys share a time, that
        // exact time gives the first one's value, and later times start from the last one.
        int hi = 1;
        while (k[hi].Time < t) hi++;
        var a = k[hi - 1];
        var b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        // Infinite tangents would turn the sum below into infinity or NaN. The earlier value is
        // held up to and including b's time, unless b is the last key, which was answered above.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // stepped key
        float s = (t - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        // Hermite weights; tangents are per unit of time, so dt scales them to the segment. At s =
        // 0.5 they are 0.5, 0.125, 0.5 and -0.125.
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}

public readonly record struct GradientColorKey(Color Color, float Time);
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>Colour keys and alpha keys blended linearly, clamped at the ends.</summary>
[Serializable]
public sealed class Gradient
{
    [DesignerField] private GradientColorKey[] _colors;
    [DesignerField] private GradientAlphaKey[] _alphas;

    public Gradient(GradientColorKey[] colors, GradientAlphaKey[]? alphas = null)
    {
        _colors = colors.OrderBy(c => c.Time).ToArray();
        // Without alpha keys, one key of 1 makes the gradient opaque at all times.
        _alphas = (alphas ?? new[] { new GradientAlphaKey(1f, 0f) }).OrderBy(a => a.Time).ToArray();
    }

    public Gradient() : this(new[] { new GradientColorKey(Color.White, 0f) }) { }

    public static Gradient Of(params (float Time, Color Color)[] keys)
        => new(keys.Select(k => new GradientColorKey(k.Color, k.Time)).ToArray(), keys.Select(k => new GradientAlphaKey(k.Color.A, k.Time)).ToArray());

    public IReadOnlyList<GradientColorKey> ColorKeys => _colors;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphas;

    public Color Evaluate(float t)
    {
        var c = EvaluateColor(t);
        // Alpha comes only from the alpha keys; the A of the colour keys is overwritten here.
        return c with { A = EvaluateAlpha(t) };
    }

    private Color EvaluateColor(float t)
    {
        var k = _colors;
        if (k.Length == 0) return Color.White;
        if (t <= k[0].Time) return k[0].Color;
        if (t >= k[^1].Time) return k[^1].Color;
        int hi = 1;
        while (k[hi].Time < t) hi++;
        var a = k[hi - 1]; var b = k[hi];
        // The scan leaves a.Time < t <= b.Time, so the divisor is positive even when other keys
        // share a time.
        return Color.Lerp(a.Color, b.Color, (t - a.Time) / (b.Time - a.Time));
    }

    private float EvaluateAlpha(float t)
    {
        var k = _alphas;
        if (k.Length == 0) return 1f;
        if (t <= k[0].Time) return k[0].Alpha;
        if (t >= k[^1].Time) return k[^1].Alpha;
        int hi = 1;
        while (k[hi].Time < t) hi++;
        var a = k[hi - 1]; var b = k[hi];
        return MathX.Lerp(a.Alpha, b.Alpha, (t - a.Time) / (b.Time - a.Time));
    }
}
