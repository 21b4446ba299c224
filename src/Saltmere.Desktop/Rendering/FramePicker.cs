using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Desktop.Rendering;

/// <summary>
/// Chooses the frame's lights: the sun (and the moon), and the few nearest point and spot
/// lights packed as the lighting shader reads them (position and range; colour times intensity and the
/// outer cone's cosine, -2 for a point light; spot direction and the inner cone's cosine).
/// </summary>
public sealed class FramePicker
{
    private readonly Vector4[] _pos, _color, _dir;
    private readonly float[] _score;

    public FramePicker(int capacity)
    {
        _pos = new Vector4[capacity]; _color = new Vector4[capacity]; _dir = new Vector4[capacity]; _score = new float[capacity];
    }

    public ReadOnlySpan<Vector4> Positions => _pos;
    public ReadOnlySpan<Vector4> Colors => _color;
    public ReadOnlySpan<Vector4> Directions => _dir;

    public static Light? Sun(RenderSettings render, RunningList<Light> lights)
    {
        if (render.Sun is { } s && s.IsActiveAndEnabled) return s;
        foreach (var l in lights) if (l.Type == LightType.Directional) return l;
        return null;
    }

    /// <summary>Another lit directional light besides the sun: the moon at night.</summary>
    public static Light? Second(RunningList<Light> lights, Light? sun)
    {
        foreach (var l in lights) if (l.Type == LightType.Directional && l != sun && l.Intensity > 0f) return l;
        return null;
    }

    /// <summary>
    /// Fills <see cref="Positions"/>, <see cref="Colors"/> and <see cref="Directions"/> with the nearest point and
    /// spot lights that can reach the view, at most the capacity; returns how many.
    /// </summary>
    public int Pick(RunningList<Light> lights, Vector3 eye, Frustum frustum)
    {
        int n = 0;
        foreach (var l in lights)
        {
            if (l.Type == LightType.Directional || l.Intensity <= 0f || l.Range <= 0f) continue;
            var p = l.Transform.Position;
            if (!frustum.Intersects(p, l.Range)) continue;
            float score = Vector3.DistanceSquared(p, eye);
            int slot;
            if (n < _score.Length) slot = n++;
            else
            {
                slot = 0;
                for (int i = 1; i < n; i++) if (_score[i] > _score[slot]) slot = i;
                if (_score[slot] <= score) continue;
            }
            _score[slot] = score;
            _pos[slot] = new Vector4(p, l.Range);
            var c = Rgb(l.Color) * l.Intensity;
            if (l.Type == LightType.Spot)
            {
                float half = l.SpotAngle * 0.5f * MathX.Deg2Rad;
                _color[slot] = new Vector4(c, MathF.Cos(half));
                _dir[slot] = new Vector4(MathX.NormalizeSafe(l.Transform.Forward), MathF.Cos(half * 0.8f));
            }
            else
            {
                _color[slot] = new Vector4(c, -2f);
                _dir[slot] = Vector4.Zero;
            }
        }
        return n;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
