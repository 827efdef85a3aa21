/*
 * Checks Easing.Evaluate for the end values shared by the whole Ease enum, for known points on
 * some curves, and for the overshoot of the back eases.
 */
using Veyra.Tweening;

namespace Veyra.Tests.Tweening;

public class EasingTests
{
    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1_and_clamps_outside()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
            // Input outside 0 to 1 is clamped, so these results must be exact, with no rounding
            // allowed.
            Assert.Equal(0f, Easing.Evaluate(ease, -2f));
            Assert.Equal(1f, Easing.Evaluate(ease, 3f));
            // Continuous near both ends.
            Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.01f, 0.01f);
            Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.99f, 1.01f);
        }
    }

    /// <summary>
    /// InOutQuad joins two halves: at 0.25 it gives 2 * 0.25² = 0.125, and at 0.75 it gives 1 - 2 *
    /// 0.25² = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Known_values(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Back_eases_overshoot()
    {
        // InBack dips below 0 near its start and OutBack passes 1 near its end, so callers must
        // accept values outside 0 to 1.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
    }
}
