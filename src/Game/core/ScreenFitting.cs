using Saltlight.Engine;

namespace Saltlight.Game.Core;

/// <summary>
/// Letterboxing for screens narrower than 16:10: the picture keeps the 16:9 framing of the levels
/// and bars fill the rest of the screen.
/// </summary>
public static class ScreenFitting
{
    public const float NarrowestUnfitted = 1.6f;
    public const float FramedAspect = 1.7777778f;

    /// <summary>
    /// Returns false when the camera is wide enough and nothing changes; otherwise the viewport that
    /// frames the picture on a screen of the given size.
    /// </summary>
    public static bool Fit(float cameraAspect, int screenWidth, int screenHeight, Rect current, out Rect fitted)
    {
        fitted = current;
        if (cameraAspect >= NarrowestUnfitted)
        {
            return false;
        }
        var x = (float)screenWidth / screenHeight / FramedAspect;
        if (x >= 1f)
        {
            fitted.width = 1f / x;
            fitted.height = 1f;
            fitted.x = (1f - 1f / x) * 0.5f;
            fitted.y = 0f;
        }
        else
        {
            fitted.width = 1f;
            fitted.height = x;
            fitted.x = 0f;
            fitted.y = (1f - x) * 0.5f;
        }
        return true;
    }
}
