using Saltlight.Engine.Platform;

namespace Saltlight.Game.Presentation;

/// <summary>
/// Lower on the screen draws in front: a height of y world units sorts at −(y × 100), rounded to
/// the nearest integer with halves to even, so one world unit spans a hundred orders.
/// </summary>
public static class DepthRule
{
    public const float OrdersPerUnit = 100f;

    // Computed in single precision on purpose: every place that sorts by height must agree to the
    // order, and they all feed it the same float positions.
    public static int OrderAt(float worldY) => -MathUtil.RoundToInt(worldY * OrdersPerUnit);
}
