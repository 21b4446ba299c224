using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

public static class ScriptUtilities
{
    public static List<Transform> GetTransformsByTag(string tag)
    {
        var result = new List<Transform>();
        if (World.Current is not { } world) return result;
        foreach (var o in world.FindAllWithTag(tag)) result.Add(o.Transform);
        return result;
    }

    public static bool GetTransformsPositionsByTag(string tag, out Vector3[] positions)
    {
        var transforms = GetTransformsByTag(tag);
        positions = new Vector3[transforms.Count];
        for (int i = 0; i < positions.Length; i++) positions[i] = transforms[i].Position;
        return positions.Length > 0;
    }

    /// <summary>
    /// Random points in a sphere of <paramref name="radius"/> around the transform, at its height; a point
    /// too close to the one made before it is pushed away by the wanted distance on x and z.
    /// </summary>
    public static Vector3[] GetRandomPositionsAroundTransform(Transform transform, int amount, int radius, float distanceBtwPoints)
    {
        var random = transform.SceneObject.World.Random;
        var points = new Vector3[Math.Max(0, amount)];
        var center = transform.Position;
        for (int i = 0; i < points.Length; i++)
        {
            var p = center + random.InsideUnitSphere * radius;
            p.Y = center.Y;
            if (i > 0 && Vector3.Distance(p, points[i - 1]) < distanceBtwPoints)
                p += new Vector3(distanceBtwPoints, 0f, distanceBtwPoints);
            points[i] = p;
        }
        return points;
    }
}
