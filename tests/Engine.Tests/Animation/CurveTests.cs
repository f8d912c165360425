/*
 * Evaluates animation curves at chosen times and compares the results with values worked out by
 * hand. The cases cover interpolation through key tangents, stepped keys, times outside the keys,
 * wrapping and keys added out of order.
 */
using Saltlight.Engine.Animation;

namespace Saltlight.Engine.Tests.Animation;

public sealed class CurveTests
{
    /// <summary>
    /// Times before the first key give its value and times after the last key give that one's.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 10f)]
    public void Linear_curve_is_straight_and_clamped(float t, float expected) =>
        Assert.Equal(expected, Curve.Linear(0f, 0f, 1f, 10f).Evaluate(t), 4);

    [Theory]
    [InlineData(0.5f, 0.5f)] // flat tangents: symmetric s-curve passes the middle
    [InlineData(0.25f, 0.15625f)] // 3s² − 2s³
    [InlineData(0.75f, 0.84375f)]
    public void Flat_tangents_ease_in_and_out(float t, float expected) =>
        Assert.Equal(expected, Curve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(t), 5);

    [Fact]
    public void Hermite_uses_the_keys_tangents()
    {
        // A rising then falling bump: slope 4 out of the first key, −4 into the last.
        var c = new Curve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 0f, -4f, 0f));
        Assert.Equal(1f, c.Evaluate(0.5f), 5); // h10 × 4 + h11 × (−4) = 0.125×4 + 0.125×4
        Assert.Equal(0f, c.Evaluate(1f));
    }

    /// <summary>
    /// Loop keeps the fraction, so 3.5 reads at 0.5. PingPong runs back on odd passes, so 1.25
    /// reads at 0.75 and gives 7.5, while 2.25 is on a forward pass again and reads at 0.25.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Loop, 1.25f, 2.5f)]
    [InlineData(CurveWrapMode.Loop, 3.5f, 5f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 7.5f)]
    [InlineData(CurveWrapMode.PingPong, 2.25f, 2.5f)]
    [InlineData(CurveWrapMode.Clamp, 5f, 10f)]
    public void Wrap_modes_repeat_the_curve(CurveWrapMode mode, float t, float expected)
    {
        var c = Curve.Linear(0f, 0f, 1f, 10f);
        // Enough for these cases, because the times lie past the last key.
        c.postWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    /// <summary>
    /// A key's value starts exactly at its own time, so 0.5 already gives the second value.
    /// </summary>
    [Fact]
    public void Steps_hold_until_the_next_key()
    {
        var c = Curve.Steps((0f, 1f), (0.5f, 2f), (1f, 3f));
        Assert.Equal(1f, c.Evaluate(0.49f));
        Assert.Equal(2f, c.Evaluate(0.5f));
        Assert.Equal(2f, c.Evaluate(0.99f));
        Assert.Equal(3f, c.Evaluate(1f));
    }

    [Fact]
    public void Added_keys_stay_in_time_order()
    {
        var c = new Curve();
        // A curve without keys evaluates to 0.
        Assert.Equal(0f, c.Evaluate(3f));
        c.AddKey(1f, 10f);
        // With one key its value holds at other times too, even before it.
        Assert.Equal(10f, c.Evaluate(-5f));
        c.AddKey(0f, 0f);
        c.AddKey(0.5f, 5f);
        Assert.Equal([0f, 0.5f, 1f], c.Keys.ToArray().Select(k => k.time));
    }
}
