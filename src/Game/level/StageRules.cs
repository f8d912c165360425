namespace Saltlight.Game.Level;

/// <summary>What an arrival at the home base does.</summary>
public enum BaseArrival
{
    /// <summary>Nothing yet: the goal of the day or night is not reached (or it is the final day).</summary>
    Nothing,
    /// <summary>The night is won: on to the next stage's day (or the level's end).</summary>
    NightEnds,
    /// <summary>The day's work is done: night falls.</summary>
    DayEnds,
}

/// <summary>
/// The rules of a level's stage cycle, apart from the scene: each stage is a day and then a night;
/// by day every dirty lantern is cleaned, by night the stage's goal of lanterns is lit, and coming
/// home with the work done moves the cycle on. Past the last stage layout the level ends, unless it
/// has a final day, which is played without goals. <see cref="LevelManager"/> keeps the stage's
/// fields that content and scripts address and asks these rules what follows.
/// </summary>
public static class StageRules
{
    /// <summary>Entry <paramref name="index"/> of a stage table; false past its end.</summary>
    public static bool Flag(bool[] table, int index) => (uint)index < (uint)table.Length && table[index];

    /// <summary>Entry of a stage table of numbers; 0 past its end, so a short table never throws.</summary>
    public static int Entry(int[] table, int index) => (uint)index < (uint)table.Length ? table[index] : 0;

    /// <summary>Entry of a notice table: the stage's own when it has one per stage, else its first for every stage.</summary>
    public static T? Notice<T>(T[] table, int stage) where T : class
    {
        if (table.Length >= 2)
        {
            return (uint)stage < (uint)table.Length ? table[stage] : null;
        }
        return table.Length == 1 ? table[0] : null;
    }

    public static TimeOfDay Next(TimeOfDay time) => time == TimeOfDay.Day ? TimeOfDay.Night : TimeOfDay.Day;

    /// <summary>The level has a final day after its last layout, and it has come.</summary>
    public static bool IsFinalDay(bool hasFinalDay, int stage, int layoutCount) => hasFinalDay && stage >= layoutCount;

    /// <summary>Past the last layout of a level without a final day: the level is over.</summary>
    public static bool LevelOver(bool hasFinalDay, int stage, int layoutCount) => stage >= layoutCount && !hasFinalDay;

    /// <summary>
    /// An arrival at home: the night ends once the stage's goal of lanterns is lit; the day ends once
    /// no lantern is left dirty, if the character walked in (a character standing at home from the
    /// start has not arrived). The final day ends neither way.
    /// </summary>
    public static BaseArrival OnArrival(TimeOfDay time, bool finalDay, int lanternsLit, int lanternGoal, int dirtyLanterns, bool playerWalking)
    {
        if (time == TimeOfDay.Night && !finalDay && lanternsLit >= lanternGoal)
        {
            return BaseArrival.NightEnds;
        }
        if (time == TimeOfDay.Day && dirtyLanterns == 0 && !finalDay && playerWalking)
        {
            return BaseArrival.DayEnds;
        }
        return BaseArrival.Nothing;
    }

    /// <summary>
    /// A lantern counts down one stage each morning (and on a night's restart without a snapshot);
    /// at zero it is part of the level and dirty again.
    /// </summary>
    public static bool NeedsCleaning(int stagesToActive) => stagesToActive <= 0;

    /// <summary>Whether a villager is out: on the final day by its final-day switch, else by its table for the time of day.</summary>
    public static bool VillagerShows(bool finalDay, TimeOfDay time, int stage, bool[] activeDays, bool[] activeNights, bool activeFinalDay)
    {
        if (finalDay)
        {
            return activeFinalDay;
        }
        return time == TimeOfDay.Day ? Flag(activeDays, stage) : Flag(activeNights, stage);
    }
}
