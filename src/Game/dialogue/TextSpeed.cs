using Saltlight.Engine.Platform;

namespace Saltlight.Game.Dialogue;

/// <summary>
/// The player's typing speed for dialogue, kept in the settings file under "textSpeed": 0 slow,
/// 1 normal (the default), 2 fast, 3 instant (every line appears whole). Read when a line starts, so
/// a change in the settings window applies from the next line.
/// </summary>
public static class TextSpeed
{
    public const string Key = "textSpeed";
    public const int Slow = 0;
    public const int Normal = 1;
    public const int Fast = 2;
    public const int Instant = 3;

    public static int Of(Settings? settings)
    {
        var value = settings?.GetInt(Key, Normal) ?? Normal;
        return value is >= Slow and <= Instant ? value : Normal;
    }

    /// <summary>What the line's seconds per character are multiplied by; written pacing scales with it.</summary>
    public static float Factor(int speed) => speed switch
    {
        Slow => 2f,
        Fast => 0.5f,
        _ => 1f,
    };
}
