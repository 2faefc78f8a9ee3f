/*
 * Checks the easing curves in two ways: single points against values worked out from the formulas,
 * and a sweep over all Ease members for their ends, continuity and midpoint. A new member joins
 * the sweep by itself but needs its own row for an exact value.
 */
namespace Quintora.Tests.Engine.Tweening;

public class EasingTests
{
    /// <summary>
    /// For example, InOutQuart at 0.75 is 1 - 8 × 0.25⁴ = 0.96875, and InBounce at 0.5 is 1 -
    /// 0.765625, the mirror of OutBounce. InBack dips below zero on purpose, so results are not
    /// limited to 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void Curves_take_their_textbook_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);

    [Fact]
    public void Every_curve_runs_from_0_to_1_without_jumps_and_in_out_curves_pass_the_middle()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // Time outside 0 to 1 is clamped. The ends are compared without tolerance, so a curve
            // whose formula only comes near 0 or 1 there must still return them exactly.
            Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
            // Steps of 1/2000: the steepest curves (Circ at its vertical ends, Elastic) move about 0.03.
            var previous = Easing.Evaluate(ease, 0f);
            Assert.Equal(0f, previous);
            for (var i = 1; i <= 2000; i++)
            {
                // Dividing the index avoids accumulated rounding, so the last step is evaluated at
                // exactly 1.
                var value = Easing.Evaluate(ease, i / 2000f);
                Assert.True(MathF.Abs(value - previous) < 0.05f, $"{ease} jumps at {i / 2000f}");
                previous = value;
            }
            Assert.Equal(1f, previous);
            if (ease.ToString().StartsWith("InOut", StringComparison.Ordinal))
                Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 1e-5f);
        }
    }
}
