using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Rendering;

namespace Saltlight.Game.Presentation;

/// <summary>
/// How water shows an image: faded to <see cref="Fade"/>, cooled towards the water's blue, darkened in
/// moving horizontal bands, and swaying and stretching slowly as a whole. The window's "Reflection"
/// shader computes <see cref="Shade"/> per pixel; the sway and stretch move the transform.
/// </summary>
public static class ReflectionLook
{
    public const string Shader = "Reflection";
    public const float Fade = 0.5f;
    public const float BandDepth = 0.22f;
    /// <summary>Radians per screen pixel of height (a band every 18 px), and the drift in radians per second.</summary>
    public const float BandFrequency = 0.35f;
    public const float BandSpeed = 2.6f;
    public static readonly Color Water = new(0.55f, 0.72f, 0.9f, 1f);

    public static void Apply(Material look, float time)
    {
        look.SetFloat("_Time", time);
        look.SetFloat("_Fade", Fade);
        look.SetFloat("_BandDepth", BandDepth);
        look.SetFloat("_BandFrequency", BandFrequency);
        look.SetFloat("_BandSpeed", BandSpeed);
        look.SetColor("_WaterColor", Water);
    }

    /// <summary>The colour a sprite pixel shows in the water at a screen height (pixels from the top) and time.</summary>
    public static Color Shade(Color pixel, float screenY, float time)
    {
        var band = 1f - (BandDepth * (0.5f + (0.5f * MathF.Sin((screenY * BandFrequency) + (time * BandSpeed)))));
        var cooled = Vector3.Lerp(new Vector3(pixel.r, pixel.g, pixel.b), new Vector3(pixel.r, pixel.g, pixel.b) * new Vector3(Water.r, Water.g, Water.b), 0.6f) * band;
        return new Color(cooled.X, cooled.Y, cooled.Z, pixel.a * Fade);
    }

    /// <summary>The sideways sway (world units) and the vertical stretch of the whole image at a time.</summary>
    public static (float Sway, float Stretch) Wobble(float time, float sway, float stretch) =>
        (sway * MathF.Sin(time * 2.1f), 1f + (stretch * MathF.Sin(time * 1.3f)));
}
