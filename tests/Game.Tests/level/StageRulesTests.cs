/*
 * Holds the level's decisions as tables of inputs and expected results, with no scene or host
 * running. StageRules covers arrivals, stages, notices and villagers, LevelTint covers which
 * colour a moment brings and which objects keep their own, and RestartSnapshot covers what
 * survives a restart. The tests call static rules or build a snapshot on the spot, so they share
 * no changing state and can run in any order. Many rows sit at or just past the end of a table,
 * where the rules must answer with a quiet default.
 */
using Saltlight.Engine;
using Saltlight.Game.Level;

namespace Saltlight.Game.Tests.Level;

public sealed class StageRulesTests
{
    /// <summary>
    /// By night only lit against goal decides: 5 dirty lanterns in the first row and standing still
    /// in the second do not hold it back. By day the goal plays no part, as 0 lit of 2 still ends
    /// it, but dirty must be 0 and the player walking. The final day yields Nothing at either time.
    /// </summary>
    [Theory]
    // time, final day, lit, goal, dirty, walking -> what the arrival does
    [InlineData(TimeOfDay.Night, false, 2, 2, 5, true, BaseArrival.NightEnds)]
    [InlineData(TimeOfDay.Night, false, 3, 2, 0, false, BaseArrival.NightEnds)] // more than the goal; standing still does not matter at night
    [InlineData(TimeOfDay.Night, false, 1, 2, 0, true, BaseArrival.Nothing)]
    [InlineData(TimeOfDay.Night, false, 0, 0, 0, true, BaseArrival.NightEnds)]   // a stage past the goal table asks for nothing
    [InlineData(TimeOfDay.Night, true, 9, 0, 0, true, BaseArrival.Nothing)]      // the final day has no goal to reach
    [InlineData(TimeOfDay.Day, false, 0, 2, 0, true, BaseArrival.DayEnds)]
    [InlineData(TimeOfDay.Day, false, 0, 2, 1, true, BaseArrival.Nothing)]       // a lantern still dirty
    [InlineData(TimeOfDay.Day, false, 0, 2, 0, false, BaseArrival.Nothing)]      // standing at home is no arrival
    [InlineData(TimeOfDay.Day, true, 0, 2, 0, true, BaseArrival.Nothing)]
    public void Coming_home_ends_the_day_or_night_only_with_its_work_done(
        TimeOfDay time, bool finalDay, int lit, int goal, int dirty, bool walking, BaseArrival expected)
    {
        Assert.Equal(expected, StageRules.OnArrival(time, finalDay, lit, goal, dirty, walking));
    }

    /// <summary>
    /// Layouts are counted from 0, so with 3 of them stage 3 is the first past the end. From there
    /// the level is either on its final day or over, never both: with a final day, stage 4 still
    /// counts as that day and the level does not end by this rule.
    /// </summary>
    [Theory]
    // has final day, stage, layouts -> final day?, level over?
    [InlineData(false, 0, 3, false, false)]
    [InlineData(false, 2, 3, false, false)]
    [InlineData(false, 3, 3, false, true)]
    [InlineData(true, 2, 3, false, false)]
    [InlineData(true, 3, 3, true, false)]
    [InlineData(true, 4, 3, true, false)]
    [InlineData(false, 0, 0, false, true)] // a level without layouts is over at once
    public void Past_the_last_layout_comes_the_final_day_or_the_levels_end(bool hasFinalDay, int stage, int layouts, bool finalDay, bool over)
    {
        Assert.Equal(finalDay, StageRules.IsFinalDay(hasFinalDay, stage, layouts));
        Assert.Equal(over, StageRules.LevelOver(hasFinalDay, stage, layouts));
    }

    [Theory]
    [InlineData(new[] { true, false, true }, 0, true)]
    [InlineData(new[] { true, false, true }, 1, false)]
    [InlineData(new[] { true, false, true }, 3, false)]
    [InlineData(new[] { true }, -1, false)]
    [InlineData(new bool[0], 0, false)]
    public void A_stage_flag_past_either_end_of_its_table_is_off(bool[] table, int stage, bool expected)
    {
        Assert.Equal(expected, StageRules.Flag(table, stage));
        // The same table goes through Entry as ones and zeros, where a stage outside the table
        // must read as 0 instead of throwing.
        Assert.Equal(expected ? 1 : 0, StageRules.Entry(table.Select(b => b ? 1 : 0).ToArray(), stage));
    }

    /// <summary>
    /// The length of the table picks the rule. With one entry the stage is ignored, so stage 5
    /// still gives "a"; with three the stage is the index, and stage 3 gives null instead of
    /// repeating the last notice.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "a")]
    [InlineData(3, 2, "c")]
    [InlineData(3, 3, null)] // one notice per stage: none past the table
    [InlineData(1, 0, "a")]
    [InlineData(1, 5, "a")] // a single notice serves every stage
    [InlineData(0, 0, null)]
    public void A_notice_table_gives_the_stages_own_notice_or_its_only_one(int length, int stage, string? expected)
    {
        var table = new[] { "a", "b", "c" }.Take(length).ToArray();
        Assert.Equal(expected, StageRules.Notice(table, stage));
    }

    [Theory]
    [InlineData(false, TimeOfDay.Day, 1, true)]
    [InlineData(false, TimeOfDay.Night, 1, false)]
    [InlineData(false, TimeOfDay.Night, 0, true)]
    [InlineData(false, TimeOfDay.Day, 4, false)] // past the tables
    [InlineData(true, TimeOfDay.Day, 1, false)]  // the final day goes by its own switch
    public void A_villager_is_out_by_its_table_for_the_time_of_day(bool finalDay, TimeOfDay time, int stage, bool expected)
    {
        // The two tables disagree at stages 0 and 1, so reading the one for the wrong time of day
        // fails a row.
        bool[] days = [false, true, false];
        bool[] nights = [true, false, false];
        Assert.Equal(expected, StageRules.VillagerShows(finalDay, time, stage, days, nights, activeFinalDay: false));
        // With the final-day switch on, the villager shows for each row, even at stage 4 where
        // both tables have run out.
        Assert.True(StageRules.VillagerShows(true, time, stage, days, nights, activeFinalDay: true));
    }

    [Theory]
    [InlineData(TimeOfDay.Day, TimeOfDay.Night)]
    [InlineData(TimeOfDay.Night, TimeOfDay.Day)]
    public void Day_and_night_take_turns(TimeOfDay now, TimeOfDay next) => Assert.Equal(next, StageRules.Next(now));

    /// <summary>
    /// The edge lies at 0: one stage left is still clean, none left is dirty, and a count that has
    /// gone below zero stays dirty.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(-2, true)]
    public void A_lantern_whose_stages_have_run_out_needs_cleaning(int stagesToActive, bool dirty) =>
        Assert.Equal(dirty, StageRules.NeedsCleaning(stagesToActive));
}

public sealed class LevelTintTests
{
    /// <summary>
    /// Three different colours, so a moment matched to the wrong one can't pass by chance.
    /// </summary>
    private static readonly Color Day = new(1f, 0.9f, 0.8f);
    private static readonly Color Night = new(0.2f, 0.25f, 0.5f);
    private static readonly Color Morning = new(1f, 0.7f, 0.6f);

    /// <summary>
    /// Sunset shares the day's colour and Nightfall the night's. Night and Nightfall therefore
    /// differ only in the last column: at Nightfall the character is left out.
    /// </summary>
    [Theory]
    [InlineData(TintMoment.Day, "day", true)]
    [InlineData(TintMoment.Night, "night", true)]
    [InlineData(TintMoment.Morning, "morning", true)]
    [InlineData(TintMoment.Sunset, "day", true)]
    [InlineData(TintMoment.Nightfall, "night", false)]
    public void Each_moment_brings_its_colour_and_says_whether_the_character_takes_it(TintMoment moment, string colour, bool character)
    {
        // Any word but "day" and "night" falls through to Morning, so a further colour needs its
        // own arm here.
        var expected = colour switch { "day" => Day, "night" => Night, _ => Morning };
        Assert.Equal(expected, LevelTint.ColourOf(moment, Day, Night, Morning));
        Assert.Equal(character, LevelTint.TintsCharacter(moment));
    }

    /// <summary>
    /// The rule sees only the object's own name and its parent's. Flame and Shadow keep their
    /// colour by their own names, Glow by its parent's, and a null parent means the object hangs
    /// under nothing.
    /// </summary>
    [Theory]
    [InlineData("Flame", "Lantern", true)]
    [InlineData("Glow", "Flame", true)] // what hangs under the flame
    [InlineData("Shadow", "Lantern", true)]
    [InlineData("Body", "Lantern", false)]
    [InlineData("Lantern", null, false)]
    public void A_lanterns_flame_what_hangs_under_it_and_shadows_keep_their_colour(string name, string? parent, bool keeps) =>
        Assert.Equal(keeps, LevelTint.KeepsOwnColour(name, parent));
}

public sealed class RestartSnapshotTests
{
    [Theory]
    // snapshot taken?, lantern index -> lit after the restart
    [InlineData(true, 0, true)]
    [InlineData(true, 1, false)]
    [InlineData(true, 2, true)]
    [InlineData(true, 3, false)] // a lantern past the snapshot's list was not lit then
    [InlineData(false, 0, false)] // without a snapshot every lantern goes out
    public void A_restart_lights_the_lanterns_that_were_lit_at_the_snapshot(bool saved, int lantern, bool lit)
    {
        // The lists stay filled even when saved is false, so the last row shows that the flag
        // overrules them: LitLanterns is then 0, not 2.
        var s = new RestartSnapshot(saved, [true, false, true], [false, true], BranchSaved: false, GhostsSaved: false, SavedGhostCount: 0);
        Assert.Equal(lit, s.LanternLit(lantern));
        Assert.Equal(saved ? 2 : 0, s.LitLanterns);
    }

    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(true, 0, false)]
    [InlineData(true, 2, false)]
    [InlineData(false, 1, false)]
    public void A_restart_keeps_the_trees_picked_at_the_snapshot(bool saved, int tree, bool picked)
    {
        var s = new RestartSnapshot(saved, [], [false, true], BranchSaved: true, GhostsSaved: false, SavedGhostCount: 0);
        Assert.Equal(picked, s.TreePicked(tree));
        // BranchSaved is true throughout while saved varies, and the branch comes back in the
        // unsaved row too, so it goes by its own flag.
        Assert.True(s.BranchBack);
    }

    /// <summary>
    /// Ghosts are kept by index below the saved count: with 2 saved, 0 and 1 stay and 2 goes. The
    /// lantern part of the snapshot is unsaved throughout, which must not matter.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 0, true)]
    [InlineData(true, 2, 1, true)]
    [InlineData(true, 2, 2, false)] // a ghost released after the snapshot goes
    [InlineData(true, 0, 0, false)]
    [InlineData(false, 5, 0, false)] // without a ghost snapshot every ghost goes
    public void A_restart_keeps_the_ghosts_that_were_out_at_the_snapshot(bool saved, int count, int ghost, bool stays)
    {
        var s = new RestartSnapshot(false, [], [], false, saved, count);
        Assert.Equal(stays, s.GhostStays(ghost));
    }

    /// <summary>
    /// The argument is the count after the restart, and the edge is the same as for NeedsCleaning:
    /// 0 and below is dirty.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    public void A_lantern_restarted_without_a_snapshot_is_dirty_once_it_is_back_in_the_level(int stagesAfter, bool dirty) =>
        Assert.Equal(dirty, RestartSnapshot.DirtyAfterRestart(stagesAfter));
}
