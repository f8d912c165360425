/*
 * Exercises LevelManager's stage cycle on the small level that LevelManagerFixture builds: the end
 * of a day or night, the cutscenes and fades in between, tinting and notices. A test adds its
 * lanterns, notices or rig first and then lets the start moments run, usually through Begin; after
 * that it drives the manager directly and advances time with Host.Seconds or Host.Frames.
 * StartCheckBase changes the time of day by way of a fade of about half a second, so checks are
 * placed on either side of it, while SwitchDayTime changes it directly.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;

namespace Saltlight.Game.Tests.Level;

public class LevelManagerStageTests
{
    [Fact]
    public void Sound_effects_are_muted_for_the_first_half_second()
    {
        // One frame is enough to run the start that sets the mute. The checks bracket the half
        // second: after that frame plus 0.4 s the volume is still -80, and another 0.12 s takes
        // the total past 0.5 s, when it is back at 0.
        using var f = new LevelManagerFixture();
        f.Host.Frame();
        Assert.True(f.MasterMixer.GetFloat("fxVolume", out var v));
        Assert.Equal(-80f, v);
        f.Host.Seconds(0.4f);
        f.MasterMixer.GetFloat("fxVolume", out v);
        Assert.Equal(-80f, v);
        f.Host.Seconds(0.12f);
        f.MasterMixer.GetFloat("fxVolume", out v);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void A_day_without_an_end_cutscene_turns_to_night_right_after_the_fade()
    {
        using var f = new LevelManagerFixture();
        f.Begin();
        Assert.Equal(0, f.Manager.dirtyLanterns);
        // No lantern was added, so the dirty count is zero and the day may end. Night falls
        // between 0.45 s and 0.55 s; the stage index stays 0 because a stage covers a day and the
        // night after it.
        f.Manager.StartCheckBase();
        Assert.False(f.Player.canMove);
        f.Host.Seconds(0.45f);
        Assert.Equal(TimeOfDay.Day, f.Manager.timeOfDay);
        f.Host.Seconds(0.1f);
        Assert.Equal(TimeOfDay.Night, f.Manager.timeOfDay);
        Assert.True(f.Player.canMove);
        Assert.Equal(0, f.Manager.levelStageIndex);
    }

    [Fact]
    public void A_day_end_cutscene_holds_the_night_until_the_rig_puts_itself_away()
    {
        using var f = new LevelManagerFixture();
        var rig = new SceneObject(f.Runtime, "CutsceneManager");
        f.Manager.cutsceneManager = rig.AddComponent<Animator>();
        f.Manager.dayEndSequence = [true, false];
        f.Begin();
        Assert.False(rig.ActiveSelf); // parked: no day-start cutscene
        f.Manager.StartCheckBase();
        // Two seconds is well past the 0.55 s by which a day without a cutscene has become night,
        // so a day that still lasts here is being held by the cutscene.
        f.Host.Seconds(2f);
        Assert.True(rig.ActiveSelf);
        Assert.True(f.Manager.endSequencePlaying);
        Assert.Equal(TimeOfDay.Day, f.Manager.timeOfDay);
        rig.SetActive(false); // the cutscene's last command
        f.Host.Frames(3);
        Assert.Equal(TimeOfDay.Night, f.Manager.timeOfDay);
        Assert.False(f.Manager.endSequencePlaying);
        Assert.False(rig.ActiveSelf);
    }

    [Theory]
    [InlineData(TimeOfDay.Day)]
    [InlineData(TimeOfDay.Night)]
    public void An_end_cutscene_is_seen_and_the_change_of_stage_after_it_is_behind_black(TimeOfDay from)
    {
        // The fade that hides the walk home once stayed up over the whole end cutscene.
        using var f = new LevelManagerFixture(from, layouts: 3, goal: 1);
        var rig = new SceneObject(f.Runtime, "CutsceneManager");
        f.Manager.cutsceneManager = rig.AddComponent<Animator>();
        f.Manager.dayEndSequence = [true, true, true];
        f.Manager.nightEndSequence = [true, true, true];
        var plane = new SceneObject(f.Runtime, "FadePlane").AddComponent<Engine.UI.UIImage>();
        plane.Enabled = false;
        f.Manager.fadePlane = plane;
        f.Begin();
        // This meets the goal of 1 in the night case; in the day case it is the dirty count of
        // zero that lets the day end, as no lantern was added.
        f.Manager.lanternsLit = 1;
        f.Manager.StartCheckBase();
        f.Host.Seconds(0.45f);
        Assert.True(plane.Enabled && plane.color.a > 0.8f, "the walk home fades out");
        f.Host.Seconds(0.5f);
        Assert.True(f.Manager.endSequencePlaying);
        Assert.False(plane.Enabled, "the end cutscene plays behind the fade");
        rig.SetActive(false); // the cutscene's last command
        f.Host.Frames(2);
        Assert.NotEqual(from, f.Manager.timeOfDay);
        Assert.True(plane.Enabled, "the switch of the time of day shows");
        f.Host.Seconds(1f);
        Assert.False(plane.Enabled);
    }

    [Fact]
    public void Arriving_by_day_with_a_dirty_lantern_left_or_standing_still_does_nothing()
    {
        using var f = new LevelManagerFixture();
        f.AddLantern(new Vector2(5f, 0f));
        f.Begin();
        Assert.Equal(1, f.Manager.dirtyLanterns);
        f.Manager.StartCheckBase();
        f.Host.Seconds(1f);
        Assert.Equal(TimeOfDay.Day, f.Manager.timeOfDay);
        Assert.True(f.Player.canMove);

        // With the dirty count cleared, idle is what is left to hold the day, so the second half
        // tests it alone.
        f.Manager.dirtyLanterns = 0;
        f.Player.idle = true;
        f.Manager.StartCheckBase();
        f.Host.Seconds(1f);
        Assert.Equal(TimeOfDay.Day, f.Manager.timeOfDay);
    }

    [Fact]
    public void A_won_night_records_the_next_stage_and_begins_its_day_with_full_salt()
    {
        using var f = new LevelManagerFixture(TimeOfDay.Night, layouts: 2, goal: 1);
        f.Begin();
        // Emptying the salt makes the check against maxSalt prove a refill, and setting
        // lanternsSaved first makes its later false a real reset.
        f.Manager.salt = 0;
        f.Manager.lanternsLit = 1;
        f.Manager.lanternsSaved = true;
        f.Manager.StartCheckBase();
        f.Host.Seconds(0.6f);
        Assert.Equal(1, f.Manager.levelStageIndex);
        Assert.Equal(TimeOfDay.Day, f.Manager.timeOfDay);
        Assert.Equal(f.Manager.maxSalt, f.Manager.salt);
        Assert.False(f.Manager.lanternsSaved);
        Assert.False(f.Manager.levelLayouts[0].ActiveSelf);
        Assert.True(f.Manager.levelLayouts[1].ActiveSelf);
        Assert.True(f.Player.playerCollider!.Enabled);
    }

    [Fact]
    public void Re_tinting_never_changes_flames_or_lantern_shadows()
    {
        using var f = new LevelManagerFixture();
        var lantern = f.AddLantern(new Vector2(3f, 0f)).lantern!;
        f.Begin();
        // The same colour that the fixture's Child gives its sprites, so a part still showing it
        // has kept its own tint.
        var own = new Color(0.3f, 0.6f, 0.9f, 1f);
        // Looks up by path from the lantern's root. Flame/Glow reaches the glow nested under the
        // flame, and both must be found although the fixture deactivates the flame.
        SpriteRenderer Sprite(string path) => lantern.Transform.Find(path)!.Object.GetComponent<SpriteRenderer>()!;

        void AssertTint(Color expected)
        {
            Assert.Equal(expected, Sprite("Sprite").color);
            Assert.Equal(expected, Sprite("Wood").color);
            Assert.Equal(expected, lantern.GetComponent<SpriteRenderer>()!.color);
            Assert.Equal(own, Sprite("Flame").color);
            Assert.Equal(own, Sprite("Flame/Glow").color);
            Assert.Equal(own, Sprite("Shadow").color);
        }

        AssertTint(f.Manager.dayColor);
        f.Manager.SwitchDayTime();
        AssertTint(f.Manager.nightColor);
        f.Manager.ChangeColor(Color.Red);
        AssertTint(Color.Red);
        f.Manager.ChangeMorningColor();
        AssertTint(f.Manager.morningColor);
    }

    [Fact]
    public void Lighting_more_lanterns_than_the_goal_announces_once()
    {
        using var f = new LevelManagerFixture(TimeOfDay.Night, goal: 2);
        var notice = f.AddNotice("AllLit");
        f.Manager.allLanternsLitUI = [notice];
        f.Begin();
        // With a goal of 2, the first call leaves the count one short, the second meets the goal
        // and the third goes past it. An active notice could not show that it was announced twice,
        // so the log entries are counted as well.
        f.Manager.AddLantern();
        Assert.False(notice.ActiveSelf);
        f.Manager.AddLantern();
        f.Manager.AddLantern();
        Assert.True(notice.ActiveSelf);
        Assert.Equal(1, f.Runtime.Log.Entries.Count(e => e.Text.StartsWith("Kill Ghosts Active Ghosts: ", StringComparison.Ordinal)));
        Assert.True(f.Manager.LastLanternLit());
    }

    [Fact]
    public void The_dirty_count_never_goes_below_zero_and_then_shows_the_cleaned_notice()
    {
        using var f = new LevelManagerFixture();
        var notice = f.AddNotice("AllClean");
        f.Manager.allLanternsCleanedUI = [notice];
        f.Begin();
        f.Manager.dirtyLanterns = -3;
        f.Manager.CheckDirtyLanterns();
        Assert.Equal(0, f.Manager.dirtyLanterns);
        Assert.True(notice.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 0, 0)] // one notice serves every stage
    [InlineData(1, 2, 0)]
    [InlineData(1, 7, 0)]
    [InlineData(3, 0, 0)] // one per stage
    [InlineData(3, 2, 2)]
    public void A_notice_table_gives_the_stage_its_own_entry_or_its_only_one(int entries, int stage, int expected)
    {
        // With three entries stage 2 shows index 2, while a single entry is still shown at stage
        // 7, where using the stage as the index would run off the table. Nine layouts keep stage 7
        // within the level.
        using var f = new LevelManagerFixture(layouts: 9);
        var notices = Enumerable.Range(0, entries).Select(i => f.AddNotice("Notice" + i)).ToArray();
        f.Manager.allLanternsCleanedUI = notices;
        f.Begin();
        f.Manager.levelStageIndex = stage;
        f.Manager.AllLanternsCleaned();
        for (var i = 0; i < entries; i++)
        {
            Assert.Equal(i == expected, notices[i].ActiveSelf);
        }
    }

    [Fact]
    public void A_notice_fades_in_holds_fades_out_and_goes_away()
    {
        using var f = new LevelManagerFixture();
        var notice = f.AddNotice("Notice");
        f.Begin();
        // The times are fade in, hold and fade out: 1 + 3 + 1 = 5 s. The samples fall at 0.5 s
        // (half faded in), 2.5 s (holding), 5.5 s (faded out but still active) and 7.6 s, by which
        // the object has been deactivated.
        f.Manager.StartRoutine(f.Manager.UINotice(notice, 1f, 3f, 1f));
        var group = notice.GetComponent<Saltlight.Engine.UI.CanvasGroup>()!;
        f.Host.Seconds(0.5f);
        Assert.InRange(group.alpha, 0.4f, 0.6f);
        f.Host.Seconds(2f);
        Assert.Equal(1f, group.alpha);
        f.Host.Seconds(3f);
        Assert.Equal(0f, group.alpha);
        Assert.True(notice.ActiveSelf);
        f.Host.Seconds(2.1f);
        Assert.False(notice.ActiveSelf);
    }

    [Theory]
    [InlineData(TimeOfDay.Day)]   // "the lanterns are clean" must not follow into the night
    [InlineData(TimeOfDay.Night)] // "every lantern is lit" must not follow into the next day
    public void A_notice_ends_with_the_time_of_day_it_announced(TimeOfDay from)
    {
        using var f = new LevelManagerFixture(from, goal: 1);
        var lit = f.AddNotice("AllLit");
        var clean = f.AddNotice("AllClean");
        f.Manager.allLanternsLitUI = [lit];
        f.Manager.allLanternsCleanedUI = [clean];
        f.Begin();
        var notice = from == TimeOfDay.Day ? clean : lit;
        if (from == TimeOfDay.Day)
        {
            f.Manager.AllLanternsCleaned();
        }
        else
        {
            f.Manager.AddLantern();
        }
        f.Host.Seconds(1.5f);
        Assert.True(notice.ActiveSelf);

        // The notice was still up just before this call, so its disappearance one frame later
        // comes from the switch and not from its own timing.
        f.Manager.SwitchDayTime();
        f.Host.Frames(1);
        Assert.False(notice.ActiveSelf);
        // Its routine is over too: it does not come back to fade or hide later.
        f.Host.Seconds(8f);
        Assert.False(notice.ActiveSelf);
        Assert.Equal(0f, notice.GetComponent<Saltlight.Engine.UI.CanvasGroup>()!.alpha);
    }

    [Fact]
    public void A_level_started_past_its_layouts_without_a_final_day_ends_at_once()
    {
        using var f = new LevelManagerFixture(layouts: 1);
        // A single layout has index 0 alone, so 1 is past the end. It is set before Begin because
        // the manager must already find it there when it starts.
        f.Manager.levelStageIndex = 1;
        f.Begin();
        Assert.True(f.Manager.levelFinished);
    }
}
