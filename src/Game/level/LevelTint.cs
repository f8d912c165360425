using Saltlight.Engine;

namespace Saltlight.Game.Level;

/// <summary>The moments at which a level's sprites and materials take a new colour.</summary>
public enum TintMoment
{
    Day,
    Night,
    /// <summary>The final day's dawn.</summary>
    Morning,
    /// <summary>A script's turn back to the day's light.</summary>
    Sunset,
    /// <summary>A script's turn to the night's light; the character keeps its own.</summary>
    Nightfall,
}

/// <summary>
/// The level's tinting, apart from the scene: which of its three colours a moment brings, whether
/// the character takes it too, and which sprites keep their own colour (a lantern's flame, what
/// hangs under the flame, and shadows).
/// </summary>
public static class LevelTint
{
    public const string FlameName = "Flame";
    public const string ShadowName = "Shadow";

    public static Color ColourOf(TintMoment moment, Color day, Color night, Color morning) => moment switch
    {
        TintMoment.Night or TintMoment.Nightfall => night,
        TintMoment.Morning => morning,
        _ => day,
    };

    public static bool TintsCharacter(TintMoment moment) => moment != TintMoment.Nightfall;

    /// <summary>A lantern's part that keeps its colour when the lantern is tinted.</summary>
    public static bool KeepsOwnColour(string name, string? parentName) =>
        name == FlameName || name == ShadowName || parentName == FlameName;
}
