using System.Numerics;

namespace Saltmere.Content.Island;

/// <summary>
/// A walking path's centre line, sampled every <see cref="Step"/> metres, with the height of its tread.
/// The tread follows the ground as closely as the grade allows, so it cuts into bumps and fills dips
/// only as much as it must, and it climbs more gently in tight turns.
/// </summary>
public sealed class IslandTrail
{
    public const float Step = 0.5f;

    private readonly Vector3[] _line;
    private readonly float _minX, _maxX, _minZ, _maxZ;

    private IslandTrail(TrailSettings settings, Vector3[] line)
    {
        Settings = settings;
        _line = line;
        float reach = Reach;
        _minX = line.Min(p => p.X) - reach; _maxX = line.Max(p => p.X) + reach;
        _minZ = line.Min(p => p.Z) - reach; _maxZ = line.Max(p => p.Z) + reach;
    }

    public TrailSettings Settings { get; }
    public string Name => Settings.Name;
    /// <summary>Points on the tread's centre, from the first point to the last.</summary>
    public IReadOnlyList<Vector3> Line => _line;
    public float Length => (_line.Length - 1) * Step;
    public float HalfWidth => Settings.Width * 0.5f;
    /// <summary>How far from the centre line the ground is changed at all.</summary>
    public float Reach => HalfWidth + Settings.Shoulder;

    /// <summary>Lays the path out over the ground that <paramref name="ground"/> gives the height of.</summary>
    public static IslandTrail Build(TrailSettings s, Func<float, float, float> ground)
    {
        var flat = Resample(Spline(s.Points), Step);
        int n = flat.Count;
        var natural = new float[n];
        for (int i = 0; i < n; i++) natural[i] = ground(flat[i].X, flat[i].Y);
        var target = Smooth(natural, (int)(4f / Step));
        var rise = AllowedRise(flat, s);
        var tread = FitWithin(target, rise);
        var line = new Vector3[n];
        for (int i = 0; i < n; i++) line[i] = new Vector3(flat[i].X, tread[i], flat[i].Y);
        return new IslandTrail(s, line);
    }

    /// <summary>
    /// The nearest point of the centre line within <paramref name="within"/> metres of (x, z):
    /// its distance and the tread's height there. False when the line is further away.
    /// </summary>
    public bool Nearest(float x, float z, float within, out float distance, out float height)
    {
        distance = float.MaxValue;
        height = 0f;
        if (x < _minX - within || x > _maxX + within || z < _minZ - within || z > _maxZ + within) return false;
        float best = within * within;
        bool found = false;
        for (int i = 0; i + 1 < _line.Length; i++)
        {
            var a = _line[i]; var b = _line[i + 1];
            float ex = b.X - a.X, ez = b.Z - a.Z, px = x - a.X, pz = z - a.Z;
            // Cheap reject: both ends well out of range.
            if (px * px + pz * pz > (within + Step) * (within + Step)) continue;
            float len2 = ex * ex + ez * ez;
            float t = len2 > 0f ? Math.Clamp((px * ex + pz * ez) / len2, 0f, 1f) : 0f;
            float dx = px - ex * t, dz = pz - ez * t;
            float d2 = dx * dx + dz * dz;
            if (d2 >= best) continue;
            best = d2;
            height = a.Y + (b.Y - a.Y) * t;
            found = true;
        }
        if (found) distance = MathF.Sqrt(best);
        return found;
    }

    /// <summary>How far (x, z) is from the centre line, up to <paramref name="within"/>.</summary>
    public float DistanceTo(float x, float z, float within)
        => Nearest(x, z, within, out float d, out _) ? d : float.MaxValue;

    /// <summary>A Catmull-Rom curve through the points, finely sampled.</summary>
    private static List<Vector2> Spline(List<float[]> points)
    {
        var p = points.Select(q => new Vector2(q[0], q[1])).ToList();
        var result = new List<Vector2> { p[0] };
        for (int i = 0; i + 1 < p.Count; i++)
        {
            var p0 = p[Math.Max(0, i - 1)]; var p1 = p[i]; var p2 = p[i + 1]; var p3 = p[Math.Min(p.Count - 1, i + 2)];
            int steps = Math.Max(4, (int)(Vector2.Distance(p1, p2) * 4f));
            for (int k = 1; k <= steps; k++)
            {
                float t = k / (float)steps, t2 = t * t, t3 = t2 * t;
                result.Add(0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3));
            }
        }
        return result;
    }

    /// <summary>Points along a polyline at equal distances.</summary>
    private static List<Vector2> Resample(List<Vector2> fine, float step)
    {
        var result = new List<Vector2> { fine[0] };
        float carried = 0f;
        for (int i = 1; i < fine.Count; i++)
        {
            var a = fine[i - 1]; var b = fine[i];
            float len = Vector2.Distance(a, b), pos = step - carried;
            while (pos <= len) { result.Add(Vector2.Lerp(a, b, pos / len)); pos += step; }
            carried = len - (pos - step);
        }
        if (Vector2.Distance(result[^1], fine[^1]) > step * 0.25f) result.Add(fine[^1]);
        return result;
    }

    private static float[] Smooth(float[] v, int half)
    {
        var r = new float[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            float sum = 0f; int count = 0;
            for (int k = Math.Max(0, i - half); k <= Math.Min(v.Length - 1, i + half); k++) { sum += v[k]; count++; }
            r[i] = sum / count;
        }
        return r;
    }

    /// <summary>The rise allowed from each sample to the next: the full grade on the straight, less in tight turns.</summary>
    private static float[] AllowedRise(List<Vector2> line, TrailSettings s)
    {
        int n = line.Count, k = Math.Max(1, (int)(2f / Step));
        var grade = new float[n];
        for (int i = 0; i < n; i++)
        {
            var back = line[i] - line[Math.Max(0, i - k)];
            var ahead = line[Math.Min(n - 1, i + k)] - line[i];
            float radius = float.MaxValue;
            if (back.LengthSquared() > 1e-6f && ahead.LengthSquared() > 1e-6f)
            {
                float turn = MathF.Abs(MathF.Atan2(back.X * ahead.Y - back.Y * ahead.X, Vector2.Dot(back, ahead)));
                radius = k * Step / MathF.Max(turn, 1e-4f);
            }
            float open = IslandNoise.SmoothStep(s.TurnRadius * 0.6f, s.TurnRadius, radius);
            grade[i] = s.TurnGrade + (s.MaxGrade - s.TurnGrade) * open;
        }
        var rise = new float[n];
        for (int i = 1; i < n; i++) rise[i] = MathF.Tan(MathF.Min(grade[i - 1], grade[i]) * MathF.PI / 180f) * Step;
        return rise;
    }

    /// <summary>
    /// The profile nearest to <paramref name="target"/> everywhere whose steps stay within <paramref name="rise"/>:
    /// halfway between the highest such profile below the target and the lowest one above it.
    /// </summary>
    private static float[] FitWithin(float[] target, float[] rise)
    {
        int n = target.Length;
        var low = (float[])target.Clone();
        var high = (float[])target.Clone();
        for (int i = 1; i < n; i++)
        {
            low[i] = MathF.Min(low[i], low[i - 1] + rise[i]);
            high[i] = MathF.Max(high[i], high[i - 1] - rise[i]);
        }
        for (int i = n - 2; i >= 0; i--)
        {
            low[i] = MathF.Min(low[i], low[i + 1] + rise[i + 1]);
            high[i] = MathF.Max(high[i], high[i + 1] - rise[i + 1]);
        }
        var fit = new float[n];
        for (int i = 0; i < n; i++) fit[i] = (low[i] + high[i]) * 0.5f;
        return fit;
    }
}
