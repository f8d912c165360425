/*
 * Pins the easing curves at known points by calling Easing.Evaluate directly, with no host or
 * tween. One theory takes its cases from the Ease enum at run time, so a newly added value is
 * checked at both ends without editing the test. The other compares inner points with values
 * worked out beforehand.
 */
using Saltlight.Engine.Tweening;

namespace Saltlight.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }
        return data;
    }

    /// <summary>
    /// These comparisons have no tolerance: a curve returning 0.9999999 at the end fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    /// <summary>
    /// Compared to 5 decimals. EaseOutQuad at 0.25 is 1 - 0.75² = 0.4375, and EaseInOutCubic at
    /// 0.25 is 4 × 0.25³ = 0.0625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.8f, 0.8f)]
    [InlineData(Ease.EaseOutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.EaseInSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.EaseInSine, 0.25f, 0.07612047f)]
    [InlineData(Ease.EaseOutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.EaseOutSine, 0.33333334f, 0.5f)]
    [InlineData(Ease.EaseInOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.EaseInOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.EaseInOutSine, 0.75f, 0.85355339f)]
    [InlineData(Ease.EaseInOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.EaseInOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.EaseInOutCubic, 0.75f, 0.9375f)]
    public void Ease_matches_its_formula(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
}
