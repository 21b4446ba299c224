namespace Saltmere.Content.Island;

/// <summary>
/// Lattice noise over the plane, a pure function of the coordinates and a seed, so the island
/// comes out the same wherever and however often it is generated.
/// </summary>
internal static class IslandNoise
{
    /// <summary>A well-mixed 32-bit hash of a lattice point.</summary>
    public static uint Hash(int x, int z, int seed)
    {
        uint h = (uint)seed * 0x9E3779B1u;
        h ^= (uint)x * 0x85EBCA77u;
        h = (h << 13) | (h >> 19);
        h ^= (uint)z * 0xC2B2AE3Du;
        h ^= h >> 16; h *= 0x7FEB352Du;
        h ^= h >> 15; h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    /// <summary>The hash as a float in [0, 1).</summary>
    public static float Hash01(int x, int z, int seed) => (Hash(x, z, seed) >> 8) * (1f / 16777216f);

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    /// <summary>Value noise in [0, 1].</summary>
    public static float Value(float x, float z, int seed)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float tx = Fade(x - x0), tz = Fade(z - z0);
        float a = Hash01(x0, z0, seed), b = Hash01(x0 + 1, z0, seed);
        float c = Hash01(x0, z0 + 1, seed), d = Hash01(x0 + 1, z0 + 1, seed);
        float ab = a + (b - a) * tx, cd = c + (d - c) * tx;
        return ab + (cd - ab) * tz;
    }

    /// <summary>Gradient noise, roughly in [-1, 1], zero on the lattice points.</summary>
    public static float Gradient(float x, float z, int seed)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        float tx = Fade(fx), tz = Fade(fz);
        float a = Dot(x0, z0, fx, fz, seed);
        float b = Dot(x0 + 1, z0, fx - 1f, fz, seed);
        float c = Dot(x0, z0 + 1, fx, fz - 1f, seed);
        float d = Dot(x0 + 1, z0 + 1, fx - 1f, fz - 1f, seed);
        float ab = a + (b - a) * tx, cd = c + (d - c) * tx;
        return (ab + (cd - ab) * tz) * 1.41421356f;
    }

    private static float Dot(int ix, int iz, float dx, float dz, int seed)
    {
        // Eight evenly spread unit gradients.
        float angle = (Hash(ix, iz, seed) & 7u) * (MathF.PI / 4f) + 0.3926991f;
        return MathF.Cos(angle) * dx + MathF.Sin(angle) * dz;
    }

    /// <summary>Fractal sum of gradient noise, normalised to roughly [-1, 1].</summary>
    public static float Fbm(float x, float z, int seed, int octaves, float lacunarity = 2f, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Gradient(x, z, seed + i * 1013) * amp;
            norm += amp;
            amp *= gain;
            x = x * lacunarity + 17.31f;
            z = z * lacunarity - 9.73f;
        }
        return norm > 0f ? sum / norm : 0f;
    }

    /// <summary>Ridged fractal noise in [0, 1]: sharp crests where the gradient noise crosses zero.</summary>
    public static float Ridged(float x, float z, int seed, int octaves, float lacunarity = 2f, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            float n = 1f - MathF.Abs(Gradient(x, z, seed + i * 7919));
            sum += n * n * amp;
            norm += amp;
            amp *= gain;
            x = x * lacunarity + 5.17f;
            z = z * lacunarity + 3.71f;
        }
        return norm > 0f ? sum / norm : 0f;
    }

    public static float SmoothStep(float edge0, float edge1, float v)
    {
        if (edge0 == edge1) return v < edge0 ? 0f : 1f;
        float t = Math.Clamp((v - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
