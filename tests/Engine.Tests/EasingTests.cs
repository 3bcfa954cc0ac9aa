/*
 * Checks Easing.Evaluate against fixed values inside the curves and at both ends, without needing
 * any engine state.
 */
using Engine;

namespace Engine.Tests;

public class EasingTests
{
    /// <summary>
    /// Compared to 4 decimals. OutQuad at 0.25 is 1 - 0.75², or 0.4375. The InBack rows mirror
    /// OutBack: 1 - 1.064137 gives -0.064137.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.75f, 0.9375f)]
    [InlineData(Ease.OutBack, 0.25f, 0.81741f)]
    [InlineData(Ease.OutBack, 0.5f, 1.087698f)]
    [InlineData(Ease.OutBack, 0.75f, 1.064137f)]
    [InlineData(Ease.InBack, 0.25f, -0.064137f)]
    [InlineData(Ease.InBack, 0.5f, -0.087698f)]
    [InlineData(Ease.InBack, 0.75f, 0.18259f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.472656f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.75f, 0.972656f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    public void Check_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// The back curves leave the 0 to 1 range midway, so their ends are checked separately.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBounce)]
    public void Every_curve_runs_from_zero_to_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }
}
