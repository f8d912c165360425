using Saltlight.Engine;

namespace Saltlight.Game.Presentation;

/// <summary>
/// The player's "reduced flashing" choice, read where an effect would flash, flicker or invert: the
/// integer "reducedFlashing" of the runtime's settings store (1 on). Effects read it when they act, so
/// a change from the settings window applies from the next frame.
/// </summary>
public static class FlashSafety
{
    public const string SettingKey = "reducedFlashing";

    /// <summary>The most an effect may move brightness in a flash when the choice is on.</summary>
    public const float ReducedStrength = 0.3f;

    public static bool Reduced(Runtime runtime) => runtime.Settings.GetInt(SettingKey) == 1;
}
