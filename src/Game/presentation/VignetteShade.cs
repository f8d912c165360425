using System.Numerics;
using Saltlight.Engine;

namespace Saltlight.Game.Presentation;

/// <summary>The vignette's arithmetic, shared by the window's shader and the headless checks.</summary>
public static class VignetteShade
{
    public static float Ease(float t) => t * t * (3f - (2f * t));

    /// <summary>How much of the edge colour a pixel at uv (0–1 across the screen) takes.</summary>
    public static float Darkness(Vector2 uv, float intensity, float smoothness)
    {
        var d = Vector2.Distance(uv, new Vector2(0.5f, 0.5f)) / 0.7071f;
        var inner = Math.Clamp(1f - smoothness, 0f, 0.999f);
        var t = Math.Clamp((d - inner) / (1f - inner), 0f, 1f);
        return intensity * Ease(t);
    }

    public static Color Shade(Color pixel, Vector2 uv, float intensity, float smoothness, Color edge)
    {
        var k = Darkness(uv, intensity, smoothness);
        return new Color(pixel.r + ((edge.r - pixel.r) * k), pixel.g + ((edge.g - pixel.g) * k), pixel.b + ((edge.b - pixel.b) * k), pixel.a);
    }
}
