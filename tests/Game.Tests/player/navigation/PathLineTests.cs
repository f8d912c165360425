/*
 * Pins the geometry of PathLine, the line through a point at right angles to the approach from a
 * second point. Each test takes one approach direction, horizontal, vertical or diagonal, and
 * checks gradients, side and distance with numbers that can be worked by hand.
 */
using System.Numerics;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Tests.Player.Navigation;

public sealed class PathLineTests
{
    [Fact]
    public void A_line_across_a_horizontal_approach_is_crossed_only_past_its_point()
    {
        // Walking right towards x = 5: the line through (5, 0) stands across the approach.
        var line = new PathLine(new Vector2(5, 0), new Vector2(0, 0));
        Assert.Equal(0f, line.gradientPerpendicular);
        // A true vertical has no finite gradient, so this constant is used instead.
        Assert.Equal(PathLine.verticalLineGradient, line.gradient);
        Assert.False(line.HasCrossedLine(new Vector2(4.9f, 3f)));
        Assert.True(line.HasCrossedLine(new Vector2(5.1f, -3f)));
        Assert.Equal(2f, line.DistanceFromPoint(new Vector2(3f, 0f)), 3);
    }

    [Fact]
    public void A_vertical_approach_gives_a_nearly_flat_line()
    {
        var line = new PathLine(new Vector2(1, 4), new Vector2(1, 0));
        Assert.Equal(PathLine.verticalLineGradient, line.gradientPerpendicular);
        Assert.Equal(-1f / 100000f, line.gradient);
        // The line is y = 4 with a tiny slope: at x = -7 it is about 4.00008 high, so 3.5 is still
        // on the approach side.
        Assert.False(line.HasCrossedLine(new Vector2(-7f, 3.5f)));
        Assert.True(line.HasCrossedLine(new Vector2(6f, 4.5f)));
        Assert.Equal(1.5f, line.DistanceFromPoint(new Vector2(1f, 2.5f)), 3);
    }

    [Fact]
    public void A_diagonal_line_measures_to_the_foot_of_the_perpendicular()
    {
        var line = new PathLine(new Vector2(2, 2), new Vector2(0, 0));
        Assert.Equal(1f, line.gradientPerpendicular);
        Assert.Equal(-1f, line.gradient);
        // Through (2, 2) with slope -1 the intercept is 2 + 2 = 4; (3, 3) lies beyond the line
        // because 3 + 3 exceeds 4.
        Assert.Equal(4f, line.y_intercept);
        Assert.Equal(MathF.Sqrt(2), line.DistanceFromPoint(new Vector2(1, 1)), 4);
        Assert.True(line.HasCrossedLine(new Vector2(3, 3)));
        var (from, to) = line.DrawWithGizmos(2f);
        Assert.Equal(2f, Vector2.Distance(from, to), 4);
        Assert.Equal(new Vector2(2, 2), (from + to) / 2);
    }
}
