using System.Numerics;
using Saltlight.Engine.Input;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Cutscenes.Tutorials;
using Saltlight.Game.Level;
using Saltlight.Game.Tests.Player;
using Saltlight.Game.UI;

namespace Saltlight.Game.Tests.Cutscenes;

/// <summary>The hints, each in a small scene of its own (one frame is 0.02 s).</summary>
public sealed class TutorialTests
{
    private static IntroTutorial Intro(WalkScene s)
    {
        var t = s.PlayerObject.AddComponent<IntroTutorial>();
        s.Host.Frames(1);
        return t;
    }

    private static string Words(CanvasGroup? g) => g!.Object.GetComponentInChildren<UIText>(includeInactive: true)!.text;

    [Fact]
    public void A_player_standing_still_for_seven_seconds_gets_the_move_hint_until_walking_after_four_seconds()
    {
        using var s = new WalkScene();
        var t = Intro(s);
        s.Host.Seconds(6.8f);
        Assert.False(t.moveMessage!.Object.ActiveSelf);
        s.Host.Seconds(0.4f);
        Assert.True(t.moveMessageActive);
        Assert.True(t.moveMessage.Object.ActiveSelf);
        Assert.Equal(IntroTutorial.MoveText(InputKind.Pointer), Words(t.moveMessage));
        // Walking at once does not take it away before it has been up for 4 s.
        s.Input.Tap(s.Screen(new Vector2(3f, 0f)), 5);
        s.Host.Seconds(2f);
        Assert.True(t.moveMessageActive);
        s.Host.Seconds(2.2f);
        Assert.False(t.moveMessageActive);
        s.Host.Seconds(2.2f);
        Assert.False(t.moveMessage.Object.ActiveSelf);
    }

    [Fact]
    public void Chapter_one_shows_a_first_time_player_the_move_hint_in_the_words_of_the_keys_in_use()
    {
        using var g = new Core.GameHarness(level: 1);
        g.UntilScene("Level1", 900);
        var intro = g.Runtime.Scenes.FindComponent<IntroTutorial>()!;
        var player = intro.player!;
        var level = LevelManager.manager!;
        g.Host.Until(() => level.CutsceneIsPlaying || intro.moveTimer > 0f, 300, "the opening or play");
        // Through the opening cutscene, as a player who watches it: the hint waits for play.
        g.WatchCutscene(60 * 120);
        Assert.False(intro.moveMessageShown, "the cutscene's own walking does not count as the player's");
        g.Host.Until(() => player.canMove && intro.moveTimer > 0f, 1200, "play starts");
        g.Input.PressKey(Key.Tab, 2);
        g.Host.Until(() => intro.moveMessageActive, (int)(8f / g.Host.FrameTime), "the move hint");
        var hint = g.Object("HUD/MoveHint");
        Assert.True(hint.ActiveSelf);
        Assert.Equal(IntroTutorial.MoveText(InputKind.Keys), Words(intro.moveMessage));
    }

    [Fact]
    public void Chapter_one_draws_its_hints_under_the_talk_box_the_pause_window_and_the_fade()
    {
        // The run hint sits where a talk's box slides up; drawn after it, it hid the villager's words.
        using var g = new Core.GameHarness(level: 1);
        g.UntilScene("Level1", 900);
        g.Host.Until(() => g.Runtime.Scenes.FindByPath("HUD/RunHint") != null, 120, "the hints made");
        var hud = g.Object("HUD").Transform;
        int Order(string child) => g.Object("HUD/" + child).Transform.GetSiblingIndex();
        Assert.Same(hud, g.Object("HUD/RunHint").Transform.Parent);
        foreach (var hint in new[] { "MoveHint", "RunHint" })
        {
            foreach (var above in new[] { "Dialogue", "PauseWindow", "FadePlane" })
            {
                Assert.True(Order(hint) < Order(above), $"{hint} is drawn after {above}");
            }
        }
    }

    [Fact]
    public void A_hint_that_is_up_steps_aside_for_a_cutscene_and_comes_back_after_it()
    {
        using var g = new Core.GameHarness(level: 1);
        g.UntilScene("Level1", 1800);
        g.Host.Frames(30);
        g.WatchCutscene(60 * 120);
        g.Host.Frames(30);
        var intro = g.Runtime.Scenes.FindComponent<IntroTutorial>()!;
        // A player who has walked but keeps tapping: the run hint comes up.
        intro.moveMessageShown = true;
        intro.tapCount = IntroTutorial.TapsBeforeRunHint + 1;
        g.Host.Until(() => intro.runMessageActive && intro.runMessage!.alpha >= 1f, 300, "the run hint shown");
        var albert = g.Object("Villagers/Albert");
        var p = Engine.Rendering.Camera.Main(g.Runtime)!.WorldToScreen(new Vector3(albert.Transform.Position2D + new Vector2(0f, 0.7f), 0f));
        g.TapAt(new Vector2(p.X, p.Y));
        g.Host.Until(() => LevelManager.manager!.CutsceneIsPlaying, 900, "Albert shows the work");
        g.Host.Frames(5);
        Assert.Equal(0f, intro.runMessage!.alpha);
        g.WatchCutscene(60 * 120);
        Assert.True(intro.runMessageActive, "the hint is still owed to the player");
        g.Host.Until(() => intro.runMessage.alpha >= 1f, (int)((IntroTutorial.FadeTime + 1f) / g.Host.FrameTime), "the run hint back");
    }

    [Fact]
    public void A_hint_that_is_up_steps_aside_while_a_talk_box_is_open_and_comes_back_after_it()
    {
        // The hint sits where the box slides up; under the box's glass it showed through as faint words.
        using var g = new Core.GameHarness(level: 1);
        g.UntilScene("Level1", 1800);
        g.Host.Frames(30);
        g.WatchCutscene(60 * 120);
        g.Host.Frames(30);
        var intro = g.Runtime.Scenes.FindComponent<IntroTutorial>()!;
        intro.moveMessageShown = true;
        intro.tapCount = IntroTutorial.TapsBeforeRunHint + 1;
        g.Host.Until(() => intro.runMessageActive && intro.runMessage!.alpha >= 1f, 300, "the run hint shown");
        var box = LevelManager.manager!.dialogueBox!;
        // Albert's first touch plays his scene of showing the work; the second is a plain talk.
        var albert = g.Object("Villagers/Albert");
        Vector2 AtAlbert()
        {
            var p = Engine.Rendering.Camera.Main(g.Runtime)!.WorldToScreen(new Vector3(albert.Transform.Position2D + new Vector2(0f, 0.7f), 0f));
            return new Vector2(p.X, p.Y);
        }
        g.TapAt(AtAlbert());
        g.Host.Until(() => LevelManager.manager!.CutsceneIsPlaying, 900, "Albert shows the work");
        g.WatchCutscene(60 * 120);
        g.Host.Until(() => intro.runMessage!.alpha >= 1f, (int)((IntroTutorial.FadeTime + 1f) / g.Host.FrameTime), "the run hint back after the scene");
        g.TapAt(AtAlbert());
        g.Host.Until(() => box.IsTalking, 900, "the talk with Albert");
        g.Host.Frames(5);
        Assert.Equal(0f, intro.runMessage!.alpha);
        for (var i = 0; i < 60 * 60 && box.IsTalking; i++)
        {
            if (i % 30 == 0)
            {
                g.Input.Tap(box.GetComponent<UIRect>()!.ScreenRect.center);
            }
            g.Host.Frame();
        }
        Assert.False(box.IsTalking, "the talk was read to its end");
        Assert.True(intro.runMessageActive, "the hint is still owed to the player");
        g.Host.Until(() => intro.runMessage.alpha >= 1f, (int)((IntroTutorial.FadeTime + 1f) / g.Host.FrameTime), "the run hint back");
    }

    [Fact]
    public void A_player_who_walks_within_seven_seconds_never_sees_the_move_hint()
    {
        using var s = new WalkScene();
        var t = Intro(s);
        s.Host.Seconds(3f);
        s.Input.Tap(s.Screen(new Vector2(3f, 0f)), 5);
        s.Host.Seconds(10f);
        Assert.True(t.moveMessageShown);
        Assert.False(t.moveMessage!.Object.ActiveSelf);
    }

    public static TheoryData<string, Action<WalkScene>, InputKind> Hands => new()
    {
        { "keys", s => s.Input.PressKey(Key.Tab, 1), InputKind.Keys },
        { "pad", s => s.Input.PressPad(PadButton.North, 1), InputKind.Pad },
        { "mouse or finger", s => s.Input.Tap(s.Screen(new Vector2(0f, 0f)), 1), InputKind.Pointer },
    };

    [Theory]
    [MemberData(nameof(Hands))]
    public void The_hints_name_the_controls_in_use(string hand, Action<WalkScene> use, InputKind kind)
    {
        using var s = new WalkScene();
        var t = Intro(s);
        use(s);
        s.Host.Seconds(7.5f);
        Assert.True(t.moveMessageActive, hand);
        Assert.Equal(kind, t.inputKind);
        Assert.Equal(IntroTutorial.MoveText(kind), Words(t.moveMessage));
    }

    [Fact]
    public void Seven_taps_without_holding_bring_the_run_hint_which_waits_for_four_seconds_of_holding()
    {
        using var s = new WalkScene();
        var t = Intro(s);
        for (var i = 0; i < 7; i++)
        {
            s.Input.Tap(s.Screen(new Vector2(i % 2 == 0 ? 2f : -2f, 0f)), 2).Wait(8);
        }
        s.Host.Frames(s.Input.FramesLeft + 2);
        Assert.True(t.runMessageActive, $"taps {t.tapCount}, held {t.dragTime}");
        Assert.Equal(IntroTutorial.RunText(InputKind.Pointer), Words(t.runMessage));
        // Four seconds up but not enough holding: it stays.
        s.Host.Seconds(4.5f);
        Assert.True(t.runMessageActive);
        s.Input.Hold(s.Screen(new Vector2(4f, 0f)));
        s.Host.Seconds(4.3f);
        s.Input.Release();
        s.Host.Frames(3);
        Assert.False(t.runMessageActive);
    }

    [Fact]
    public void Holding_for_four_seconds_before_seven_taps_keeps_the_run_hint_away()
    {
        using var s = new WalkScene();
        var t = Intro(s);
        s.Input.Hold(s.Screen(new Vector2(4f, 0f)));
        s.Host.Seconds(4.2f);
        s.Input.Release();
        for (var i = 0; i < 9; i++)
        {
            s.Input.Tap(s.Screen(new Vector2(i % 2 == 0 ? 2f : -2f, 0f)), 2).Wait(8);
        }
        s.Host.Frames(s.Input.FramesLeft + 30);
        Assert.True(t.dragTime >= IntroTutorial.HoldEnough);
        Assert.False(t.runMessegeShown);
    }

    [Fact]
    public void The_salt_hint_comes_one_and_a_half_seconds_into_the_first_night_only()
    {
        using var s = new WalkScene(withLevelManager: true);
        var t = s.LevelObject!.AddComponent<ThrowSaltTutorial>();
        s.Host.Seconds(3f);
        Assert.False(t.ringMessageShown, "not by day");
        s.Level!.timeOfDay = TimeOfDay.Night;
        s.Host.Seconds(1.4f);
        Assert.False(t.ringMessageShown);
        s.Host.Seconds(0.2f);
        Assert.True(t.ringMessageActive);
        Assert.True(t.ringMessage!.Object.ActiveSelf);
        s.Host.Seconds(3.9f);
        Assert.True(t.ringMessageActive);
        s.Host.Seconds(0.2f);
        Assert.False(t.ringMessageActive);
        s.Host.Seconds(1.6f);
        Assert.False(t.ringMessage.Object.ActiveSelf);
        // A later night of the same load: nothing again.
        s.Level.timeOfDay = TimeOfDay.Day;
        s.Host.Seconds(1f);
        s.Level.timeOfDay = TimeOfDay.Night;
        s.Host.Seconds(3f);
        Assert.False(t.ringMessage.Object.ActiveSelf);
    }

    [Fact]
    public void The_final_day_hint_shows_once_the_player_can_move_on_the_final_day()
    {
        using var s = new WalkScene(withLevelManager: true);
        var t = s.PlayerObject.AddComponent<FinalDayLevel4>();
        s.Player.CanMove = false;
        s.Level!.finalDay = true;
        s.Host.Seconds(2f);
        Assert.False(t.messageShown, "not while the player cannot move");
        s.Player.CanMove = true;
        s.Host.Seconds(0.4f);
        Assert.True(t.messageShown);
        Assert.False(t.hintMessage!.Object.ActiveSelf, "after half a second");
        s.Host.Seconds(0.3f);
        Assert.True(t.hintMessage.Object.ActiveSelf);
        s.Host.Seconds(10.5f);
        Assert.False(t.hintMessage.Object.ActiveSelf);
    }

    public static TheoryData<string, int, int, bool> Leaving => new()
    {
        // what, salt, branches, which switch fires
        { "stick area with one branch", 0, 1, true },
        { "stick area with two branches", 0, 2, false },
        { "stick area with none", 0, 0, false },
        { "salt area with salt", 2, 0, true },
        { "salt area without salt", 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void Leaving_an_area_with_the_right_thing_switches_the_panels(string what, int salt, int branches, bool switches)
    {
        using var s = new WalkScene(withLevelManager: true);
        var stick = what.StartsWith("stick", StringComparison.Ordinal);
        var area = new SceneObject(s.Runtime, "Area");
        area.AddComponent(new CircleCollider2D { radius = 1f, isTrigger = true });
        var shown = new SceneObject(s.Runtime, "Next");
        shown.SetActive(false);
        var hidden = new SceneObject(s.Runtime, "Now");
        UISwitch sw = stick ? area.AddComponent<LeaveWithStick>() : area.AddComponent<LeaveWithSalt>();
        sw.activate = [shown];
        sw.deactivate = [hidden];
        s.Level!.Salt = salt;
        s.Player.branchesHeld = branches;
        s.Host.Frames(3);
        s.Input.Hold(s.Screen(new Vector2(4f, 0f)));
        s.Host.Seconds(1.5f);
        s.Input.Release();
        s.Host.Frames(3);
        Assert.True(shown.ActiveSelf == switches, what);
        Assert.True(hidden.ActiveSelf != switches, what);
        if (stick && switches)
        {
            Assert.False(area.ActiveSelf, "the stick area fires once");
        }
    }
}
