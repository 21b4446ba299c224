using System.Numerics;

namespace Saltmere.Desktop.Rendering;

/// <summary>
/// The camera's matrices, kept in the engine's left-handed frame (+X right, +Y up, +Z forward).
/// The projection maps camera +Z into the screen and +X to the right of the image; because the frame
/// is mirrored against OpenGL's, triangles that wind clockwise seen from outside (the engine's meshes)
/// arrive counter-clockwise, so uploads swap two corners of every triangle.
/// Matrices are System.Numerics row-vector ones: clip = world * View * Projection.
/// </summary>
public static class ViewMath
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
        => Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// <summary>Perspective with vertical field of view in degrees; depth in [-1, 1] from near to far.</summary>
    public static Matrix4x4 Projection(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * 0.5f * MathF.PI / 180f);
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Normalised device coordinates of a world point (x right, y up), and whether it is in front.</summary>
    public static Vector3 ToNdc(Vector3 world, Matrix4x4 viewProjection, out bool inFront)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        inFront = c.W > 0;
        float w = MathF.Abs(c.W) < 1e-8f ? 1e-8f : c.W;
        return new Vector3(c.X / w, c.Y / w, c.Z / w);
    }

    /// <summary>Pixel of a world point, top-left origin, as the engine's screen positions are.</summary>
    public static Vector2 ToScreen(Vector3 world, Matrix4x4 viewProjection, float width, float height, out bool inFront)
    {
        var n = ToNdc(world, viewProjection, out inFront);
        return new Vector2((n.X + 1f) * 0.5f * width, (1f - n.Y) * 0.5f * height);
    }

    /// <summary>
    /// Whether an object is too faint to draw: its radius on screen in pixels, times how much of it the
    /// fog lets through, is under <paramref name="minPixels"/>. Far pebbles in thick fog go; a far hill stays.
    /// </summary>
    public static bool TooSmallToSee(float radius, float distance, float pixelsPerUnitAtOne, float fogDensity, float minPixels)
    {
        if (distance <= radius || minPixels <= 0f) return false;
        float pixels = radius / distance * pixelsPerUnitAtOne;
        float fog = fogDensity > 0f ? MathF.Exp(-(distance * fogDensity) * (distance * fogDensity)) : 1f;
        return pixels * fog < minPixels;
    }

    /// <summary>Screen pixels covered by one world unit at distance one.</summary>
    public static float PixelsPerUnit(float fovYDegrees, int screenHeight)
        => screenHeight * 0.5f / MathF.Tan(fovYDegrees * 0.5f * MathF.PI / 180f);

    /// <summary>Swaps the last two corners of each triangle: the engine's winding to OpenGL's front faces.</summary>
    public static void FlipWinding(Span<ushort> indices)
    {
        for (int i = 0; i + 2 < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
    }
}

/// <summary>The six planes of a view volume, for culling bounding spheres.</summary>
public struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;

    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _l = Norm(c3 + c0), _r = Norm(c3 - c0),
            _b = Norm(c3 + c1), _t = Norm(c3 - c1),
            _n = Norm(c3 + c2), _f = Norm(c3 - c2),
        };
    }

    private static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    public readonly bool Intersects(Vector3 center, float radius)
    {
        var c = new Vector4(center, 1f);
        return Vector4.Dot(_l, c) >= -radius && Vector4.Dot(_r, c) >= -radius
            && Vector4.Dot(_b, c) >= -radius && Vector4.Dot(_t, c) >= -radius
            && Vector4.Dot(_n, c) >= -radius && Vector4.Dot(_f, c) >= -radius;
    }
}
