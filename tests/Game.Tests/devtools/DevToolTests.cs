/*
 * Checks the developer tools in a booted game: the cheat keys, the free camera, the screenshot
 * requests, the frame rate label and the log viewer. DevTools.Enable has to be passed in as a step
 * before boot; without it the same keys must do nothing. Most tests go through Level, which waits
 * for the first level to load and settle, and then send keys through Key, which also runs the
 * frames needed for the press to take effect.
 */
using Saltlight.Engine.Input;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.UI;
using Saltlight.Game.Devtools;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Tests.Core;

namespace Saltlight.Game.Tests.Devtools;

public sealed class DevToolTests
{
    private static GameHarness Level(bool dev)
    {
        var g = new GameHarness(level: 1, beforeBoot: r =>
        {
            if (dev)
            {
                DevTools.Enable(r);
            }
        });
        g.UntilScene("Level1", 900);
        g.Host.Frames(30);
        return g;
    }

    /// <summary>
    /// The press is held for 2 frames and 5 are run, so the key is up again before the next call
    /// and a repeated key counts as a new press.
    /// </summary>
    private static void Key(GameHarness g, Key k)
    {
        g.Input.PressKey(k, 2);
        g.Host.Frames(5);
    }

    /// <summary>
    /// C and P are tried because their effects are easy to see: C would bring the dirty count to 0,
    /// and P would stop time and queue a screenshot.
    /// </summary>
    [Fact]
    public void Ordinary_runs_have_no_developer_tools_and_their_keys_do_nothing()
    {
        using var g = Level(dev: false);
        Assert.Null(g.Runtime.Scenes.FindByPath(DevTools.ObjectName));
        var level = LevelManager.manager!;
        var dirty = level.dirtyLanterns;
        Key(g, Engine.Input.Key.C);
        Key(g, Engine.Input.Key.P);
        Assert.Equal(dirty, level.dirtyLanterns);
        Assert.Equal(1f, g.Runtime.Time.timeScale);
        Assert.Equal(0, ScreenshotRequests.For(g.Runtime).Count);
    }

    /// <summary>
    /// Each row holds a description, a key, the expected value and the actual value. The values are
    /// functions because the level exists only once the test has booted the game, and both are
    /// called after the key press. In the U row the expected mask is the current one with the UI
    /// bit cleared, so it matches only if that bit is already off.
    /// </summary>
    public static TheoryData<string, Key, Func<GameHarness, object>, Func<GameHarness, object>> Cheats => new()
    {
        { "R refills the salt", CheatManager.RefillSaltKey, _ => LevelManager.manager!.maxSalt, _ => LevelManager.manager!.Salt },
        { "E stays the use key and refills nothing", Engine.Input.Key.E, _ => 0, _ => LevelManager.manager!.Salt },
        { "B puts a branch in hand", Engine.Input.Key.B, _ => 1, g => Player(g).branchesHeld },
        { "C cleans every lantern", Engine.Input.Key.C, _ => 0, _ => LevelManager.manager!.dirtyLanterns },
        { "L lights the goal", Engine.Input.Key.L, _ => LevelManager.manager!.CurrentLanternGoal, _ => LevelManager.manager!.lanternsLit },
        { "I makes the player untouchable", Engine.Input.Key.I, _ => false, g => Player(g).GetComponent<CircleCollider2D>()!.Enabled },
        { "M turns the music off", Engine.Input.Key.M, _ => false, g => Cheat(g).musicOn },
        { "U hides the interface layers", Engine.Input.Key.U, g => Camera.Main(g.Runtime)!.cullingMask & ~((1 << LayerNames.Of(g.Runtime).NameToLayer("UI"))), g => Camera.Main(g.Runtime)!.cullingMask },
    };

    private static PlayerMove Player(GameHarness g) => g.Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag)!.GetComponent<PlayerMove>()!;

    private static CheatManager Cheat(GameHarness g) => g.Runtime.Scenes.FindComponent<CheatManager>()!;

    [Theory]
    [MemberData(nameof(Cheats))]
    public void Each_cheat_key_does_its_one_thing(string what, Key key, Func<GameHarness, object> expected, Func<GameHarness, object> actual)
    {
        using var g = Level(dev: true);
        // Salt is emptied first so that R has something to refill, and so that E can be seen to
        // leave it at 0.
        LevelManager.manager!.Salt = 0;
        Key(g, key);
        // The values are compared as boxed objects, so they must match in type as well: an int 0
        // does not equal a float 0.
        Assert.True(Equals(expected(g), actual(g)), $"{what}: {actual(g)}, not {expected(g)}");
    }

    [Fact]
    public void P_freezes_the_game_and_the_free_camera_still_moves_and_zooms()
    {
        using var g = Level(dev: true);
        // In play: the opening's camera moves would have the camera back as soon as the free camera lets it go.
        LevelManager.manager!.cutsceneManager!.GetComponent<Saltlight.Game.Cutscenes.AnimationCommands>()!.SkipToEnd();
        g.Host.Frames(5);
        var cam = Camera.Main(g.Runtime)!;
        Key(g, Engine.Input.Key.P);
        Assert.Equal(0f, g.Runtime.Time.timeScale);
        Key(g, Engine.Input.Key.F);
        Assert.True(Cheat(g).freeCam);
        // Three presses of each key bring the speeds to 3 across and up and 1.5 for zoom, the
        // numbers the ranges below are worked out from.
        for (var i = 0; i < 3; i++)
        {
            Key(g, Engine.Input.Key.Digit2);
            Key(g, Engine.Input.Key.Keypad6);
        }
        Assert.Equal(new System.Numerics.Vector3(3f, 3f, 1.5f), Cheat(g).camSpeed);
        var start = cam.Transform.Position;
        var size = cam.orthographicSize;
        g.Input.PressKey(Engine.Input.Key.Right, 60);
        g.Input.PressKey(Engine.Input.Key.PageUp, 60);
        // 130 frames leave room for both 60-frame holds even if they run one after the other. The
        // camera must move although timeScale is 0, so its motion can't depend on scaled game
        // time.
        g.Host.Frames(130);
        Assert.InRange(cam.Transform.Position.X - start.X, 2.7f, 3.3f); // a second at 3 units a second
        // One second of zoom at 1.5 a second, with 0.2 allowed either way.
        Assert.InRange(cam.orthographicSize - size, 1.3f, 1.7f);
        Key(g, Engine.Input.Key.F);
        // Leaving the free camera drops the zoom gained above and puts the size back to 5.
        Assert.Equal(5f, cam.orthographicSize);
        Key(g, Engine.Input.Key.P);
        Assert.Equal(1f, g.Runtime.Time.timeScale);
    }

    [Fact]
    public void P_also_asks_for_a_numbered_screenshot_in_the_screenshot_folder()
    {
        using var g = Level(dev: true);
        // The first P freezes the game and the second lets it go, and each of them queues a
        // screenshot.
        Key(g, Engine.Input.Key.P);
        Key(g, Engine.Input.Key.P);
        var requests = ScreenshotRequests.For(g.Runtime);
        // Requests come out in the order they were made, so the lower number is taken first.
        Assert.True(requests.TryTake(out var first, out var scale));
        Assert.True(requests.TryTake(out var second, out _));
        Assert.Equal(Path.Combine(g.DataFolder, "screenshots", "Screen3.png"), first);
        Assert.Equal(Path.Combine(g.DataFolder, "screenshots", "Screen4.png"), second);
        Assert.Equal(4, scale);
    }

    [Fact]
    public void The_frame_rate_label_and_the_log_viewer_work_on_the_title_too()
    {
        using var g = new GameHarness(beforeBoot: DevTools.Enable);
        g.UntilScene("TitleScreen", 120);
        g.Host.Seconds(1f);
        Assert.Equal("FPS: 60", g.Get<UIText>("DevTools/DevCanvas/FPS").text);
        // Enabling the tools gives the title its label and viewer but no cheats, which need a
        // level to act on.
        Assert.Null(g.Runtime.Scenes.FindComponent<CheatManager>());
        g.Runtime.Log.Error("a line the viewer must show");
        g.Tap("DevTools/DevCanvas/ReporterButton", 5);
        var viewer = g.Get<LogViewer>("DevTools/DevCanvas/Reporter");
        Assert.True(viewer.IsShown);
        // The viewer puts the severity in front of the logged text.
        Assert.Contains("ERROR a line the viewer must show", viewer.ShownLines);
        Key(g, Engine.Input.Key.Escape);
        Assert.False(viewer.IsShown);
    }
}
