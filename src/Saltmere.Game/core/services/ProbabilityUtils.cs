using Saltmere.Engine;

namespace Saltmere.Game;

public static class ProbabilityUtils
{
    /// <summary>An index drawn with chances in proportion to the weights (they need not sum to 1); -1 when no weight is positive.</summary>
    public static int RandomChoiceFollowingDistribution(IReadOnlyList<float> probabilities)
        => RandomChoiceFollowingDistribution(probabilities, World.Current?.Random ?? throw new InvalidOperationException("No world to draw from."));

    public static int RandomChoiceFollowingDistribution(IReadOnlyList<float> probabilities, RandomSource random)
    {
        int n = probabilities.Count;
        if (n == 0) return -1;
        Span<float> sums = n <= 64 ? stackalloc float[n] : new float[n];
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            total += probabilities[i];
            sums[i] = total;
        }
        if (!(total > 0f)) return -1;

        // Value is in [0, 1]; a draw of exactly 1 would fall outside [0, total).
        float r = random.Value * total;
        if (r >= total) r = MathF.BitDecrement(total);

        int lo = 0, hi = n - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (sums[mid] == r) return mid;
            if (sums[mid] < r) lo = mid + 1;
            else hi = mid - 1;
        }
        return Math.Min(lo, n - 1);
    }
}
