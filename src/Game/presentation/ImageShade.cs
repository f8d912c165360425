/*
 * Computes effect colours one pixel at a time as pure functions: the inputs come in as arguments
 * and no state is kept. The colour methods build an altered colour and pass it to Mix, which
 * blends by a weight and sets alpha to 1. LightRing instead returns a coverage from 0 to 1, the
 * product of two Smoothstep ramps.
 */
using System.Numerics;
using Saltlight.Engine;

namespace Saltlight.Game.Presentation;

/// <summary>
/// The full-screen and ring effects' pixel arithmetic, as the window's shaders of the same names
/// compute it, so that what a parameter does can be checked without a window.
/// </summary>
public static class ImageShade
{
    public static float Luma(Color c) => (0.299f * c.r) + (0.587f * c.g) + (0.114f * c.b);

    public static Color Afterimage(Color now, Color before, float alpha)
    {
        var k = 0.85f * Math.Clamp(alpha, 0f, 1f);
        return Mix(now, before, k);
    }

    public static Color BrightnessFlip(Color c, float amount)
    {
        // The luma weights add up to 1, so an equal shift on all channels takes luma L to 1 − L
        // before clamping: grey 0.8 shifts by −0.6 to 0.2.
        var shift = 1f - (2f * Luma(c));
        var flipped = new Color(Math.Clamp(c.r + shift, 0f, 1f), Math.Clamp(c.g + shift, 0f, 1f), Math.Clamp(c.b + shift, 0f, 1f), 1f);
        return Mix(c, flipped, Math.Clamp(amount, 0f, 1f));
    }

    public static Color CrossFade(Color mine, Color other, float fade) => Mix(mine, other, Math.Clamp(fade, 0f, 1f));

    public static Color BlackAndWhite(Color c, Vector2 uv, float blend, float contrast, float vignetteIntensity, float vignetteSmoothness)
    {
        var grey = Math.Clamp(((Luma(c) - 0.5f) * (1f + contrast)) + 0.5f, 0f, 1f);
        var rgb = Mix(c, new Color(grey, grey, grey, 1f), Math.Clamp(blend, 0f, 1f));
        var d = Math.Clamp(Vector2.Distance(uv, new Vector2(0.5f, 0.5f)) / 0.7071f, 0f, 1f);
        // Intensity 0.5 with smoothness 1 halves the corners (d = 1); the 0.05 floor prevents
        // division by zero.
        var v = 1f - (vignetteIntensity * MathF.Pow(d, 1f / MathF.Max(vignetteSmoothness, 0.05f)));
        return new Color(rgb.r * v, rgb.g * v, rgb.b * v, 1f);
    }

    /// <summary>The ring's coverage at a point of the sprite's 0–1 square.</summary>
    public static float LightRing(Vector2 uv, Vector2 centre, float size, float innerThickness, float outerThickness)
    {
        var d = Vector2.Distance(uv, centre);
        // Coverage peaks at d = size; the minimum thickness keeps Smoothstep's edges apart, since
        // it divides by their distance.
        var inner = Smoothstep(size - MathF.Max(innerThickness, 1e-4f), size, d);
        var outer = 1f - Smoothstep(size, size + MathF.Max(outerThickness, 1e-4f), d);
        return inner * outer;
    }

    private static float Smoothstep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.r + ((b.r - a.r) * t), a.g + ((b.g - a.g) * t), a.b + ((b.b - a.b) * t), 1f);
}
