/*
 * Pins down the numbers that Curve, Gradient and RandomSource give at chosen points. Curves and
 * gradients are compared to four decimals, while the random test compares two sources draw by
 * draw.
 */
namespace Saltmere.Engine.Tests.Core;

public class MathTests
{
    /// <summary>
    /// At 0.25 the flat-tangent curve gives 3t² - 2t³ = 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]   // held before the first key
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)] // zero tangents: ease in and out meet at the middle
    [InlineData(0.25f, 0.15625f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]   // held after the last key
    public void Ease_curve_is_hermite_with_flat_tangents(float t, float expected)
        => Assert.Equal(expected, Curve.EaseInOut(0, 0, 1, 1).Evaluate(t), 4);

    /// <summary>
    /// The line runs from (0, 0) to (1, 2), so its slope is 2 and 0.25 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.75f, 1.5f)]
    public void Linear_curve_uses_its_tangents(float t, float expected)
        => Assert.Equal(expected, Curve.Linear(0, 0, 1, 2).Evaluate(t), 4);

    [Fact]
    public void Gradient_blends_colour_and_alpha_keys_separately()
    {
        // The alpha keys end at 0.5 and the colour keys at 1. At 0.25 colour is therefore a
        // quarter of the way and alpha half; at 0.9 alpha is held at its last key.
        var g = new Gradient(new[] { new GradientColorKey(Color.Black, 0), new GradientColorKey(Color.White, 1) },
                             new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 0.5f) });
        var c = g.Evaluate(0.25f);
        Assert.Equal(0.25f, c.R, 4);
        Assert.Equal(0.5f, c.A, 4);
        Assert.Equal(0f, g.Evaluate(0.9f).A, 4);
    }

    [Fact]
    public void Random_is_seeded_and_in_range()
    {
        var a = new RandomSource(7); var b = new RandomSource(7);
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(a.NextUInt(), b.NextUInt());
            // Each draw on a is repeated on b, because a source that skipped one would fall out of
            // step and fail the next NextUInt comparison.
            float f = a.Range(-2f, 3f); b.Range(-2f, 3f);
            Assert.InRange(f, -2f, 3f);
            // The upper bound of the whole-number range is left out: 0 to 4 gives 0, 1, 2 or 3.
            int n = a.Range(0, 4); b.Range(0, 4);
            Assert.InRange(n, 0, 3);
            // Reading the property makes the draw. ToString is there only because C# doesn't allow
            // a bare property read as a statement.
            Assert.True(a.InsideUnitSphere.Length() <= 1f); b.InsideUnitSphere.ToString();
        }
        // An empty range gives its lower bound.
        Assert.Equal(5, a.Range(5, 5));
        Assert.NotEqual(new RandomSource(1).NextUInt(), new RandomSource(2).NextUInt());
    }
}
