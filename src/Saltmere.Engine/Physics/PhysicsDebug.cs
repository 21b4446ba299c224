/*
 * Draws colliders as wireframes made of DebugDraw lines. Draw walks the world's colliders, drops
 * the distant ones, picks a colour by kind and state, and calls each collider's DrawOutline, whose
 * overrides call back into the shape helpers here. The helpers keep no state and take world-space
 * positions.
 */
using System.Numerics;

namespace Saltmere.Engine;

/// <summary>Collider outlines for the debug overlay, rebuilt each frame while it is switched on.</summary>
internal static class PhysicsDebug
{
    public static readonly Color StaticColor = new(0.3f, 1f, 0.3f);
    public static readonly Color BodyColor = new(1f, 0.8f, 0.2f);
    public static readonly Color SleepingColor = new(0.5f, 0.5f, 0.7f);
    public static readonly Color TriggerColor = new(0.3f, 0.7f, 1f);
    public static readonly Color ControllerColor = new(1f, 0.4f, 1f);
    public static readonly Color TerrainColor = new(0.4f, 0.6f, 0.4f);
    private const int Segments = 16;
    /// <summary>
    /// Grid points on each side of the camera, so at most 25 by 25 are visited.
    /// </summary>
    private const int TerrainReach = 12;
    private const float DrawReach = 80f;

    public static void Draw(PhysicsWorld pw)
    {
        var draw = pw.World.Debug;
        if (!draw.ShowColliders) return;
        var list = pw.Colliders;
        // Only what is near the camera: thousands of far outlines would cost more than the scene itself.
        var eye = Camera.Main(pw.World)?.Transform.Position;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Distance is measured to the centre of the bounds. Terrain is exempt because its
            // centre can be far off while the camera stands on it. With no main camera, nothing is
            // skipped.
            if (eye is { } e && c is not TerrainCollider && Vector3.DistanceSquared(c.Bounds.Center, e) > DrawReach * DrawReach) continue;
            // The first match wins, so a trigger on a rigid body gets the trigger colour, not the
            // body's.
            var color = c switch
            {
                TerrainCollider => TerrainColor,
                CharacterController => ControllerColor,
                { m_IsTrigger: true } => TriggerColor,
                { AttachedRigidbody: { } rb } => rb.IsSleeping ? SleepingColor : BodyColor,
                _ => StaticColor,
            };
            c.DrawOutline(draw, color);
        }
    }

    public static void DrawBox(DebugDraw d, Bounds b, Color color)
        => DrawOrientedBox(d, b.Center, b.Extents, Quaternion.Identity, color);

    /// <summary>
    /// A negative half extent, as from a mirrored scale, only swaps corners and gives the same box.
    /// </summary>
    public static void DrawOrientedBox(DebugDraw d, Vector3 center, Vector3 half, Quaternion rotation, Color color)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose the sign on X, Y and Z: corner 5 (binary 101) is +X, -Y,
            // +Z.
            var local = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            c[i] = center + Vector3.Transform(local, rotation);
        }
        for (int i = 0; i < 8; i++)
        {
            // An edge joins two corners that differ in one bit. Starting only where that bit is
            // clear draws each of the 12 edges once.
            if ((i & 1) == 0) d.Line(c[i], c[i | 1], color);
            if ((i & 2) == 0) d.Line(c[i], c[i | 2], color);
            if ((i & 4) == 0) d.Line(c[i], c[i | 4], color);
        }
    }

    /// <summary>
    /// Angles are in radians and run from axisA towards axisB, which must be perpendicular unit
    /// vectors for a round result. A shorter range gives an open arc.
    /// </summary>
    public static void DrawCircle(DebugDraw d, Vector3 center, Vector3 axisA, Vector3 axisB, float radius, Color color, int segments = Segments, float from = 0, float to = MathF.Tau)
    {
        var prev = center + (axisA * MathF.Cos(from) + axisB * MathF.Sin(from)) * radius;
        for (int i = 1; i <= segments; i++)
        {
            float a = from + (to - from) * i / segments;
            var p = center + (axisA * MathF.Cos(a) + axisB * MathF.Sin(a)) * radius;
            d.Line(prev, p, color);
            prev = p;
        }
    }

    public static void DrawSphere(DebugDraw d, Vector3 center, float radius, Color color)
    {
        DrawCircle(d, center, Vector3.UnitX, Vector3.UnitY, radius, color);
        DrawCircle(d, center, Vector3.UnitY, Vector3.UnitZ, radius, color);
        DrawCircle(d, center, Vector3.UnitX, Vector3.UnitZ, radius, color);
    }

    public static void DrawCapsule(DebugDraw d, Vector3 center, Vector3 axis, float radius, float height, Color color)
    {
        axis = MathX.NormalizeSafe(axis);
        if (axis == Vector3.Zero) axis = Vector3.UnitY;
        // The helper vector must not be parallel to the axis, or the cross product is zero and
        // normalizing it gives NaN. An upright axis therefore takes X.
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var a = Vector3.Normalize(Vector3.Cross(axis, side));
        var b = Vector3.Cross(axis, a);
        // The height includes both caps: height 2 with radius 0.5 puts the cap centres 0.5 from
        // the middle. A height under two radii gives 0, which draws a sphere.
        float half = MathF.Max(0, height * 0.5f - radius);
        var top = center + axis * half;
        var bottom = center - axis * half;
        DrawCircle(d, top, a, b, radius, color);
        DrawCircle(d, bottom, a, b, radius, color);
        d.Line(top + a * radius, bottom + a * radius, color);
        d.Line(top - a * radius, bottom - a * radius, color);
        d.Line(top + b * radius, bottom + b * radius, color);
        d.Line(top - b * radius, bottom - b * radius, color);
        // Half circles over the cap, from one side through the tip to the other. Half the segments
        // keep the same angle per line as the full rings.
        DrawCircle(d, top, a, axis, radius, color, Segments / 2, 0, MathF.PI);
        DrawCircle(d, top, b, axis, radius, color, Segments / 2, 0, MathF.PI);
        DrawCircle(d, bottom, a, -axis, radius, color, Segments / 2, 0, MathF.PI);
        DrawCircle(d, bottom, b, -axis, radius, color, Segments / 2, 0, MathF.PI);
    }

    /// <summary>A coarse grid of the height field around the camera; the whole field would be far too many lines.</summary>
    public static void DrawTerrain(DebugDraw d, TerrainCollider tc, Color color)
    {
        var data = tc.Data;
        var cam = Camera.Main(tc.World);
        if (data == null || cam == null) return;
        var o = tc.Transform.Position;
        // Resolution counts samples, so there is one cell fewer: 101 samples over 100 units are 1
        // apart.
        float cx = data.Size.X / (data.Resolution - 1), cz = data.Size.Z / (data.Resolution - 1);
        var eye = cam.Transform.Position - o;
        // Skips samples until lines are at least 2 units apart on the finer axis: spacing 0.5
        // gives step 4, spacing 3 gives 1.
        int step = Math.Max(1, (int)MathF.Ceiling(2f / MathF.Min(cx, cz)));
        // Snapped to multiples of step, so the same samples are drawn while the camera moves and
        // the grid does not slide over the ground. With spacing 0.5 and step 4, an eye at 13.5
        // gives 6.75, rounded to 7, so sample 28.
        int ix = (int)MathF.Round(eye.X / cx / step) * step, iz = (int)MathF.Round(eye.Z / cz / step) * step;
        int last = data.Resolution - 1;
        for (int gz = -TerrainReach; gz <= TerrainReach; gz++)
            for (int gx = -TerrainReach; gx <= TerrainReach; gx++)
            {
                int x = ix + gx * step, z = iz + gz * step;
                if (x < 0 || z < 0 || x > last || z > last) continue;
                var p = Point(data, o, x, z, cx, cz);
                // Each point links only to its next neighbours in X and Z, so no line is drawn
                // twice.
                if (x + step <= last) d.Line(p, Point(data, o, x + step, z, cx, cz), color);
                if (z + step <= last) d.Line(p, Point(data, o, x, z + step, cx, cz), color);
            }
    }

    private static Vector3 Point(TerrainData d, Vector3 o, int x, int z, float cx, float cz)
        => o + new Vector3(x * cx, d.GetHeightNormalized(x, z) * d.Size.Y + 0.02f, z * cz);
}
