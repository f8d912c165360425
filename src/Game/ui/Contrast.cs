namespace Saltlight.Game.UI;

/// <summary>Relative luminance and contrast ratio of colours as a screen shows them (sRGB values 0–1).</summary>
public static class Contrast
{
    public static float Luminance(Engine.Color c) => Luminance(c.r, c.g, c.b);

    public static float Luminance(float r, float g, float b) => (0.2126f * Linear(r)) + (0.7152f * Linear(g)) + (0.0722f * Linear(b));

    /// <summary>The ratio of the lighter luminance to the darker, each plus 0.05: 1 for equal colours, 21 for black on white.</summary>
    public static float Ratio(float luminanceA, float luminanceB)
    {
        var hi = MathF.Max(luminanceA, luminanceB);
        var lo = MathF.Min(luminanceA, luminanceB);
        return (hi + 0.05f) / (lo + 0.05f);
    }

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
