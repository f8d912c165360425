/*
 * Plays the first chapter with simulated taps and checks that the player gets control back after a
 * full talk with Albert, after a talk cut off by a level change and after a lantern's single line.
 * The Albert tests begin in StartTalk, which must get past the opening cutscene and Albert's own
 * scene before a tap can open the talk box. The level, touch and history managers are reached
 * through statics, so the level-change test reads them again once Level2 is up.
 */
using System.Numerics;
using Saltlight.Engine.Input;
using Saltlight.Engine.Rendering;
using Saltlight.Game.Dialogue;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Tests.Core;
using DialogueBox = Saltlight.Game.Dialogue.Dialogue;

namespace Saltlight.Game.Tests.Dialogue;

/// <summary>Talking to Albert in the real first chapter, by taps, as a player would.</summary>
public sealed class VillagerTalkTests
{
    /// <summary>
    /// Projects with the main camera as it stands at the call, so work the point out right before
    /// the tap; one kept from earlier misses if the view has moved since.
    /// </summary>
    private static Vector2 ScreenOf(GameHarness g, Vector2 world)
    {
        var s = Camera.Main(g.Runtime)!.WorldToScreen(new Vector3(world, 0f));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Returns as soon as the box is talking, when the first line may still be typing, so callers
    /// wait for the text they need. The caller keeps and disposes the harness.
    /// </summary>
    private static (DialogueBox box, NPCAnimation albert) StartTalk(GameHarness g)
    {
        g.UntilScene("Level1", 1800);
        g.Host.Frames(30);
        g.WatchCutscene(60 * 120);
        g.Host.Frames(30);
        var albert = g.Object("Villagers/Albert");
        var box = LevelManager.manager!.dialogueBox!;
        // The first tap plays his scene of showing the work; after it he talks.
        g.TapAt(ScreenOf(g, albert.Transform.Position2D + new Vector2(0f, 0.7f)));
        g.Host.Until(() => LevelManager.manager!.CutsceneIsPlaying, 900, "Albert shows the work");
        g.WatchCutscene(60 * 120);
        g.Host.Frames(30);
        // His scene must be used up by now, or the next tap would play it again instead of opening
        // the talk.
        Assert.False(albert.GetComponent<NPCScript>()!.playSequence);
        g.TapAt(ScreenOf(g, albert.Transform.Position2D + new Vector2(0f, 0.7f)));
        g.Host.Until(() => box.IsTalking, 900, "the talk with Albert begins");
        return (box, albert.GetComponent<NPCAnimation>()!);
    }

    [Fact]
    public void Albert_turns_to_the_character_speaks_his_lines_and_gives_control_back()
    {
        using var g = new GameHarness(level: 1);
        var (box, albert) = StartTalk(g);
        var player = g.Runtime.Scenes.FindWithTag("Player")!.GetComponent<PlayerMove>()!;
        Assert.False(player.canMove);
        Assert.False(TouchManager.touchManager!.canTouch);
        // The expected side comes from where the character stopped: right of Albert means facing
        // right, anything else left.
        Assert.Equal(player.Transform.Position2D.X > albert.Transform.Position2D.X, albert.facingRight);

        g.Host.Until(() => box.VisibleText == "Albert: Soot first, fire after. A dirty glass gives a dirty light.", 600, "the first line typed out");
        // The first line is already typed out and counts as one. The limit of 10 allows at most
        // nine passes, so a talk that never ends fails at the wait for the box below instead of
        // looping for ever.
        var lines = 1;
        while (box.IsTalking && lines < 10)
        {
            g.Host.Frames(20);
            g.Input.Tap(new Vector2(640f, 600f), 1);
            g.Host.Frames(2);
            lines++;
            if (box.IsTalking)
            {
                g.Input.Tap(new Vector2(640f, 600f), 1);
                g.Host.Frames(30);
            }
        }
        g.Host.Until(() => !box.Object.ActiveSelf, 120, "the box closes");
        g.Host.Frames(5);
        Assert.True(player.canMove && player.canSetTarget);
        Assert.True(TouchManager.touchManager.canTouch);
        Assert.True(LevelManager.manager!.ghostsCanMove);
        // He ends facing left, whichever side he turned to for the talk.
        Assert.False(albert.facingRight);
        // The history holds the opening cutscene's talk too; this talk is its last three lines.
        var history = DialogueHistory.history!.Entries;
        // With fewer than three entries the [^3] below would throw instead of failing as a plain
        // check.
        Assert.True(history.Count >= 3);
        Assert.All(history.TakeLast(3), e => Assert.Equal("Albert", e.speaker));
        Assert.StartsWith("Soot first, fire after.", history[^3].text, StringComparison.Ordinal);
        Assert.StartsWith("When every glass shines", history[^1].text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_change_in_the_middle_of_a_talk_with_the_history_open_leaves_nothing_frozen()
    {
        using var g = new GameHarness(level: 1);
        var (box, _) = StartTalk(g);
        g.Input.PressKey(Key.H, 2);
        g.Host.Frames(4);
        Assert.True(DialogueHistory.IsOpen);
        Assert.Equal(0f, g.Runtime.Time.timeScale);

        g.Manager.currentLevelIndex = 2;
        g.Runtime.Scenes.LoadScene("Level2");
        g.UntilScene("Level2", 1800);
        g.Host.Frames(60);
        // Opening the history stopped the clock at 0. This is checked before the cutscene is
        // waited on, so a clock left stopped is reported here.
        Assert.Equal(1f, g.Runtime.Time.timeScale);
        g.WatchCutscene(60 * 120);
        g.Host.Frames(30);

        Assert.False(DialogueHistory.IsOpen);
        var player = g.Runtime.Scenes.FindWithTag("Player")!.GetComponent<PlayerMove>()!;
        Assert.True(player.canMove && player.canSetTarget);
        Assert.True(TouchManager.touchManager!.canTouch);
        Assert.True(LevelManager.manager!.ghostsCanMove);
        Assert.False(LevelManager.manager.dialogueBoxUI!.ActiveSelf);
        // A new level's history starts with its own opening, none of the last level's lines.
        Assert.DoesNotContain(DialogueHistory.history!.Entries, e => e.speaker == "Albert");
        // The box was taken in Level1 before the load, so this looks at the old scene's box, not
        // the new level's.
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void A_dirty_lantern_on_the_first_morning_answers_without_a_name_and_the_character_walks_on()
    {
        // StartTalk would not do here: it plays Albert's showing of the work, and the lantern has
        // to be still dirty.
        using var g = new GameHarness(level: 1);
        g.UntilScene("Level1", 1800);
        g.Host.Frames(30);
        g.WatchCutscene(60 * 120);
        g.Host.Frames(30);
        var lantern = g.Object("Village/Lanterns/LanternWell");
        var box = LevelManager.manager!.dialogueBox!;
        var player = g.Runtime.Scenes.FindWithTag("Player")!.GetComponent<PlayerMove>()!;
        g.TapAt(ScreenOf(g, lantern.Transform.Position2D + new Vector2(0f, 0.9f)));
        g.Host.Until(() => box.IsTalking, 900, "the lantern's talk begins");
        // The whole text is compared, so a speaker's name in front, as in "Albert: Soot first",
        // would keep this from matching.
        g.Host.Until(() => box.VisibleText == "The glass is black with soot. Albert will know what to do with it.", 600, "its line typed out");
        g.Host.Frames(20);
        g.Input.Tap(new Vector2(640f, 600f), 1);
        g.Host.Until(() => !box.Object.ActiveSelf, 300, "the box closes");
        g.Host.Frames(5);
        Assert.True(player.canMove && player.canSetTarget);
        // Still dirty, still answering: only Albert's showing of the work makes it a lantern again.
        Assert.Equal("NPC", lantern.Tag);
    }
}
