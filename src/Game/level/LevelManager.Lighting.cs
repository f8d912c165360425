using Saltlight.Engine;
using Saltlight.Engine.Rendering;

namespace Saltlight.Game.Level;

/// <summary>
/// The night's light map: when a night is set up the picture turns dark blue except where a light
/// is (the player's glow, lit flames, salt rings); by day it is off and the world shows as drawn.
/// </summary>
public sealed partial class LevelManager
{
    /// <summary>How dark the unlit world is at night; the night colour stands in when this is unset (alpha 0).</summary>
    public Color nightAmbient;

    // A level left at night must not leave the next scene (title, loading screen) in the dark.
    protected override void OnDisable() => LightMapSettings.Of(Runtime).enabled = false;

    /// <summary>Called from <see cref="CheckDayTime"/> each time a day or a night is set up.</summary>
    private void ApplyLighting()
    {
        var settings = LightMapSettings.Of(Runtime);
        if (timeOfDay == TimeOfDay.Day)
        {
            settings.enabled = false;
            return;
        }
        settings.enabled = true;
        settings.ambient = NightAmbient();
    }

    /// <summary>
    /// A cutscene's own turn of the light, whatever the time of day in play: the night's dark (an
    /// opening that shows the night before the first day) or the day's full light again. The next
    /// set-up of a day or a night goes back to the stage's own light.
    /// </summary>
    public void ShowNightLight(bool night)
    {
        var settings = LightMapSettings.Of(Runtime);
        settings.enabled = night;
        if (night)
        {
            settings.ambient = NightAmbient();
        }
    }

    private Color NightAmbient()
    {
        if (nightAmbient.a > 0f)
        {
            return nightAmbient.WithAlpha(1f);
        }
        // The night tint is a light blue for sprites; the unlit world is a deeper shade of it.
        return new Color(nightColor.r * 0.3f, nightColor.g * 0.3f, nightColor.b * 0.45f, 1f);
    }
}
