/*
 * Generates repeatable random numbers from four 32-bit state words, which Seed fills and NextUInt
 * advances. Every other draw goes through NextUInt, so the same seed and the same sequence of
 * calls give the same results. Adding, removing or reordering a draw shifts all later ones. The
 * sphere and circle draws retry until a point fits, so they use a varying number of steps.
 */
using System.Numerics;

namespace Saltmere.Engine;

/// <summary>The world's one seeded uniform generator (xoshiro128**); game code draws only from it.</summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed) => Seed(seed);

    public int CurrentSeed { get; private set; }

    public void Seed(int seed)
    {
        CurrentSeed = seed;
        ulong x = (uint)seed;
        // Each call advances the captured x before mixing it, so the four state words differ in
        // origin though they come from one seed.
        uint Next() { x += 0x9E3779B97F4A7C15UL; ulong z = x; z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL; z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL; return (uint)(z ^ (z >> 31)); }
        _s0 = Next(); _s1 = Next(); _s2 = Next(); _s3 = Next();
        // An all-zero state would produce only zeros from then on.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        // The order matters: later XORs read words already changed here, while result and t must
        // come from the old _s1.
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => (float)(NextUInt() / (double)uint.MaxValue);

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Scales the 32-bit draw by the span and keeps the high half: for Range(0, 6), a draw of
        // 0x80000000 gives 3. The 64-bit arithmetic covers spans wider than an int.
        return (int)(min + (long)(NextUInt() * span >> 32));
    }

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                // Points very near the centre are redrawn, since dividing by a tiny length would
                // be unreliable.
                if (l > 1e-4f) return v / l;
            }
        }
    }

    public Quaternion Rotation => MathX.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}
