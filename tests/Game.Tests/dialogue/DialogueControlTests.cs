/*
 * Follows villager talks from opening to close and checks what is frozen meanwhile and what is
 * given back. A DialogueRig supplies the level, box, villager, touch input and HUD; tests set the
 * lines, begin a talk with TalkToVillager, and advance it with taps and host frames. Besides the
 * ways a talk can end, they cover missing lines, the choice of level entry, a talk begun while
 * another closes, and the level clock.
 */
using Saltlight.Game.Level;

namespace Saltlight.Game.Tests.Dialogue;

/// <summary>Every way a talk can end gives the character, the touch input, the ghosts and the HUD back.</summary>
public sealed class DialogueControlTests
{
    private const float MenuOnScreenX = 16f;

    /// <summary>
    /// Each name is matched by a case in the switch below; a name without one would only wait for a
    /// close that nobody triggers.
    /// </summary>
    public static TheoryData<string> Endings => new() { "read to the end", "tapped through", "caught", "villager destroyed", "box switched off" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_talk_gives_control_back_however_it_ends(string ending)
    {
        using var rig = new DialogueRig(TimeOfDay.Night);
        rig.SetLines("Albert", ["First line, long enough to be cut short.", "Second."]);
        var ended = 0;
        rig.TalkToVillager(end: _ => ended++);
        rig.Level.Host.Frames(10);
        Assert.True(rig.Box.IsTalking);
        // These checks show that the talk really took control away, without which the same checks
        // after the ending would prove nothing.
        Assert.False(rig.Touch.canTouch);
        Assert.False((rig.Level.Player.canMove && rig.Level.Player.canSetTarget));
        Assert.False(rig.Level.Manager.ghostsCanMove);
        Assert.True(rig.VillagerAnim.talking);

        switch (ending)
        {
            // 150 frames let the first line finish typing, so a single tap moves on. The second
            // line is shorter and gets 60.
            case "read to the end":
                // Each line typed out whole and waited on before the tap that moves on.
                rig.Level.Host.Frames(150);
                rig.Input.Tap(new System.Numerics.Vector2(640f, 100f), 1);
                rig.Level.Host.Frames(60);
                rig.Input.Tap(new System.Numerics.Vector2(640f, 100f), 1);
                break;
            case "tapped through":
                // A tap during typing completes the line and a later one moves on, so two lines
                // need about four taps; eight leave some to spare, and the extra ones must do no
                // harm after the close.
                for (var i = 0; i < 8; i++)
                {
                    rig.Input.Tap(new System.Numerics.Vector2(640f, 100f), 1);
                    rig.Level.Host.Frames(20);
                }
                break;
            case "caught":
                rig.Level.Manager.Lose();
                break;
            case "villager destroyed":
                // The box must outlive its speaker: the talk is still tapped to its end and its
                // end function still runs, although the villager is gone.
                rig.Runtime.Scenes.Destroy(rig.Villager);
                rig.Level.Host.Frames(2);
                for (var i = 0; i < 8; i++)
                {
                    rig.Input.Tap(new System.Numerics.Vector2(640f, 100f), 1);
                    rig.Level.Host.Frames(20);
                }
                break;
            case "box switched off":
                // The object is inactive at once, so the wait below returns immediately and
                // control has to come back through the switching off itself, not through a closing
                // slide.
                rig.BoxObject.SetActive(false);
                break;
        }
        rig.Level.Host.Until(() => !rig.BoxObject.ActiveSelf, 600, "the box closes");
        // Gives the HUD time to slide back before its positions are checked.
        rig.Level.Host.Frames(40);

        Assert.False(rig.Box.IsTalking);
        Assert.True(rig.Touch.canTouch);
        Assert.True((rig.Level.Player.canMove && rig.Level.Player.canSetTarget));
        Assert.True(rig.Level.Manager.ghostsCanMove);
        Assert.Equal(MenuOnScreenX, rig.Transitions.menuButton!.anchoredPosition.X, 2);
        Assert.Equal(0f, rig.Transitions.saltUI!.anchoredPosition.X, 2);
        Assert.Equal("", rig.Box.dialogueText!.text);
        // A destroyed villager has no animation left to check.
        if (!rig.Villager.IsDestroyed)
        {
            Assert.False(rig.VillagerAnim.talking);
        }
        // Only a talk read (or tapped) to its end runs its end function.
        Assert.Equal(ending is "read to the end" or "tapped through" or "villager destroyed" ? 1 : 0, ended);
    }

    [Fact]
    public void A_talk_without_its_exit_leaves_the_scene_to_its_end_function()
    {
        using var rig = new DialogueRig();
        rig.SetLines(null, ["Hold still."]);
        bool? frozenAtEnd = null;
        // The state is captured inside the end function, because the point is that control is
        // still withheld when that function runs.
        rig.TalkToVillager(exitTrans: false, end: _ => frozenAtEnd = !(rig.Level.Player.canMove && rig.Level.Player.canSetTarget) && !rig.Touch.canTouch);
        rig.Transcript(200, 80);
        Assert.True(frozenAtEnd);
        Assert.False(rig.BoxObject.ActiveSelf);
        Assert.False((rig.Level.Player.canMove && rig.Level.Player.canSetTarget));
        Assert.False(rig.Touch.canTouch);
        // Skipping the exit applies to one talk only; the flag is back to true, so the next talk
        // closes in the usual way.
        Assert.True(rig.Box.exitTransition);
    }

    [Fact]
    public void A_talk_with_no_lines_closes_at_once_and_runs_its_end_function()
    {
        using var rig = new DialogueRig();
        rig.SetLines("Albert", ["only stage 0"]);
        // Lines exist for stage 0 only, so stage 1 finds none. The box must close in frame 0 and
        // log it once, yet still run the end function and leave nothing frozen.
        rig.Level.Manager.levelStageIndex = 1;
        var ended = 0;
        rig.TalkToVillager(end: _ => ended++);
        Assert.Equal("0:closed", rig.Transcript(20));
        Assert.Equal(1, ended);
        Assert.True((rig.Level.Player.canMove && rig.Level.Player.canSetTarget));
        Assert.True(rig.Level.Manager.ghostsCanMove);
        Assert.True(rig.Touch.canTouch);
        Assert.Single(rig.Runtime.Log.Entries, e => e.Text.Contains("level 1 has no villager 0 with lines for stage 1", StringComparison.Ordinal));
    }

    /// <summary>
    /// With linesOfLevel at 0 the box follows the chapter in play, here 1. With 2 it takes the
    /// entry whose index is 2, even though the level itself has not changed.
    /// </summary>
    [Theory]
    [InlineData(0, "Chapter one.")]
    [InlineData(2, "Sandbox.")]
    public void A_box_reads_the_level_entry_it_names_and_otherwise_the_chapter_in_play(int linesOfLevel, string expected)
    {
        using var rig = new DialogueRig();
        rig.SetLines("Albert", ["Chapter one."]);
        var chapterOne = rig.Box.nc!.levels[0];
        var sandbox = new Saltlight.Game.Dialogue.NPCContainer.Level
        {
            index = 2,
            npcs = [new Saltlight.Game.Dialogue.NPCContainer.NPC { name = "Roy", stage = [new Saltlight.Game.Dialogue.NPCContainer.Stage { dialogue = ["Sandbox."] }] }],
        };
        rig.Box.nc.levels = [chapterOne, sandbox];
        rig.Box.linesOfLevel = linesOfLevel;
        rig.TalkToVillager();
        var shown = rig.Transcript(200, 120);
        Assert.Contains(expected, shown, StringComparison.Ordinal);
        Assert.EndsWith("closed", shown, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_talk_begun_while_the_first_closes_keeps_the_box()
    {
        using var rig = new DialogueRig();
        rig.SetLines("Albert", ["Bye."]);
        rig.TalkToVillager();
        // Waiting out the typing and 20 frames more makes the coming tap end the talk instead of
        // just completing the line.
        rig.Level.Host.Until(() => !rig.Box.printingText, 300);
        rig.Level.Host.Frames(20);
        // The release that ends the first talk; the second begins in the same frame as its closing.
        rig.Input.Tap(new System.Numerics.Vector2(640f, 100f), 1);
        rig.Level.Host.Frames(2);
        rig.TalkToVillager();
        // Long enough for the first talk's closing to have run its course. If it were not
        // cancelled, it would switch the box off under the second talk.
        rig.Level.Host.Frames(30);
        Assert.True(rig.BoxObject.ActiveSelf);
        Assert.Equal("Albert: Bye.", rig.Box.VisibleText);
        rig.Level.Host.Frames(20);
        rig.Input.Tap(new System.Numerics.Vector2(640f, 100f), 1);
        rig.Level.Host.Until(() => !rig.BoxObject.ActiveSelf, 120);
        // The second talk must give control back too, so the interrupted close has left nothing
        // held.
        Assert.True((rig.Level.Player.canMove && rig.Level.Player.canSetTarget));
        Assert.True(rig.Touch.canTouch);
    }

    [Fact]
    public void The_level_clock_stands_still_while_a_talk_is_open_and_runs_again_after()
    {
        using var rig = new DialogueRig(TimeOfDay.Night);
        rig.SetLines("Nell", ["Salt's a line, child."]);
        var before = rig.Level.Manager.levelTimer;
        rig.TalkToVillager();
        rig.Level.Host.Frames(120);
        // Compared exactly, without a tolerance: not one frame of the 120 may be added to the
        // timer.
        Assert.Equal(before, rig.Level.Manager.levelTimer);
        rig.Input.Tap(new System.Numerics.Vector2(640f, 100f), 1);
        rig.Level.Host.Until(() => !rig.BoxObject.ActiveSelf, 60);
        rig.Level.Host.Frames(60);
        // 60 frames after the close are one second of play at 60 frames a second, with a few
        // frames allowed either way for the closing.
        Assert.InRange(rig.Level.Manager.levelTimer - before, 0.9f, 1.1f);
    }
}
