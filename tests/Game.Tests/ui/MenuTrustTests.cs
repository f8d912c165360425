/*
 * Guards details of the menus that a player relies on: readable best times, map lines that join
 * the right chapters, controls of at least 48 pixels, light chapter numbers and Escape closing one
 * layer at a time. Most tests start from the Title helper, which saves progress up to chapter 3,
 * boots the game from that folder and leaves the chapter map open. They then tap or press keys,
 * run frames so that windows can settle, and measure the elements on screen.
 */
using System.Numerics;
using Saltlight.Engine.Input;
using Saltlight.Engine.UI;
using Saltlight.Game.Tests.Core;
using Saltlight.Game.UI;

namespace Saltlight.Game.Tests.UI;

public sealed class MenuTrustTests
{
    private const string Map = "TitleCanvas/LevelWindow/Viewport/Map";
    private const string Panel = "TitleCanvas/LevelWindow/Panel";

    /// <summary>
    /// The progress has to be in the folder before the harness boots from it. The indices mix two
    /// bases: chapter 3 is level index 3, but its first stage is LevelStarts[2], and chapter 1's
    /// time is levelTimes[0].
    /// </summary>
    private static GameHarness Title(float chapterOneTime)
    {
        var folder = Device.NewTempFolder();
        GameHarness.WriteProgress(folder, m =>
        {
            m.maxLevelIndex = 3;
            m.currentLevelIndex = 3;
            m.levelStage = Device.LevelStarts[2];
            m.levelTimes[0] = chapterOneTime;
        });
        var g = new GameHarness(folder);
        g.UntilScene("TitleScreen", 120);
        g.Host.Frames(2);
        g.TapAt(new Vector2(640f, 330f));
        // The first tap skips the intro and the second opens the map, with 30 frames for it to
        // settle.
        g.TapAt(new Vector2(640f, 330f), 30);
        return g;
    }

    /// <summary>
    /// The time is rounded to whole seconds before it is split into minutes: 312.4 becomes 312, or
    /// 5:12, and 59.6 becomes 60, or 1:00 and not 0:59 or 0:60. Infinity marks a chapter without a
    /// time.
    /// </summary>
    [Theory]
    [InlineData(312.4f, "Best time 5:12")]
    [InlineData(59.6f, "Best time 1:00")]
    [InlineData(float.PositiveInfinity, "No best time yet")]
    public void A_chapter_panel_shows_its_best_time(float seconds, string shown)
    {
        using var g = Title(seconds);
        g.Tap(Map + "/Chapter1", 20);
        Assert.Equal(shown, g.Get<UIText>(Panel + "/BestTime").text);
        var best = g.Get<UIRect>(Panel + "/BestTime").ScreenRect;
        foreach (var other in new[] { "/Days", "/Start", "/Place" })
        {
            var r = g.Get<UIRect>(Panel + other).ScreenRect;
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so edges that merely touch pass.
            Assert.False(best.y < r.yMax && r.y < best.yMax && best.x < r.xMax && r.x < best.xMax, $"the best time overlaps {other}");
        }
    }

    [Fact]
    public void Each_line_of_the_map_runs_from_its_chapter_to_the_next()
    {
        using var g = Title(float.PositiveInfinity);
        var map = g.Get<LevelMapButtons>(Map);
        // Three chapters are reached, which leaves two lines to check.
        for (var i = 0; i < 2; i++)
        {
            var from = map.buttonRect[i].ScreenRect.center;
            var to = map.buttonRect[i + 1].ScreenRect.center;
            var dots = map.Lines[i].GetComponentsInChildren<UIRect>().Where(r => r.Object.Name.StartsWith("Dot", StringComparison.Ordinal)).ToList();
            Assert.True(dots.Count > 3, $"line {i + 1} has {dots.Count} dots");
            foreach (var d in dots)
            {
                var p = d.ScreenRect.center;
                // On the segment: its distance from the straight line between the two buttons is tiny.
                var along = Vector2.Dot(p - from, Vector2.Normalize(to - from));
                // Projects the dot onto the line and measures how far it lies to the side. For a
                // line from (0, 0) to (100, 0), a dot at (40, 1) has along 40 and off 1, so it
                // passes.
                var off = Vector2.Distance(from + Vector2.Normalize(to - from) * along, p);
                Assert.True(off < 1.5f && along > 0f && along < Vector2.Distance(from, to), $"dot {d.Object.Name} of line {i + 1} is off the way");
            }
            // The last dot in the list must be the one nearest the next chapter, so the dots have
            // to be laid out in the direction of travel.
            Assert.True(Vector2.Distance(dots[^1].ScreenRect.center, to) < 60f, "the line reaches the next chapter");
        }
    }

    /// <summary>
    /// Measures only controls that are active in the hierarchy. The minimum count matters because a
    /// check over an empty list passes, so a window that failed to open would otherwise go
    /// unnoticed.
    /// </summary>
    private static void AllAtLeast48(GameHarness g, string where, int atLeast = 10)
    {
        var all = g.Runtime.Scenes.FindComponents<UISelectable>().Where(s => s.Object.ActiveInHierarchy).ToList();
        Assert.True(all.Count >= atLeast, $"{where}: only {all.Count} controls");
        Assert.All(all, s =>
        {
            var r = s.Object.GetComponent<UIRect>()!.ScreenRect;
            Assert.True(r.width >= 48f && r.height >= 48f, $"{where}: {s.Object.Path} is {r.width}×{r.height}");
        });
    }

    [Fact]
    public void Every_control_of_the_settings_window_and_the_pause_menu_is_at_least_48_pixels()
    {
        // The developer tools are enabled before boot so that the log viewer's button exists and
        // its controls can be measured too.
        using var g = new GameHarness(beforeBoot: Game.Devtools.DevTools.Enable);
        g.UntilScene("TitleScreen", 120);
        g.Host.Frames(2);
        g.TapAt(new Vector2(640f, 330f));
        g.Tap("TitleCanvas/SettingsButton", 20);
        AllAtLeast48(g, "title settings");
        g.Input.PressKey(Key.Escape, 2);
        g.Host.Frames(30);
        g.Tap("DevTools/DevCanvas/ReporterButton", 5);
        AllAtLeast48(g, "log viewer", 4);
        g.Input.PressKey(Key.Escape, 2);
        g.Host.Frames(5);

        using var level = new GameHarness(level: 1);
        level.UntilScene("Level1", 900);
        level.Host.Frames(30);
        level.Input.PressKey(Key.Escape, 2);
        level.Host.Frames(20);
        AllAtLeast48(level, "pause menu", 3);
        level.Tap("HUD/PauseWindow/Panel/Settings", 20);
        AllAtLeast48(level, "pause settings");
    }

    [Fact]
    public void Chapter_numbers_are_light_on_their_dark_buttons()
    {
        using var g = Title(float.PositiveInfinity);
        var number = g.Get<UIText>(Map + "/Chapter2/Number");
        Assert.True(Contrast.Luminance(number.color) > 0.7f, $"number colour {number.color}");
    }

    [Fact]
    public void Esc_steps_back_from_the_delete_prompt_to_the_settings_and_then_out()
    {
        using var g = Title(float.PositiveInfinity);
        // The helper leaves the map open, so this first Escape closes it and clears the way to the
        // settings button.
        g.Input.PressKey(Key.Escape, 2);
        g.Host.Frames(30);
        Assert.False(g.Object("TitleCanvas/LevelWindow").ActiveSelf);
        g.Tap("TitleCanvas/SettingsButton", 20);
        g.Tap("TitleCanvas/SettingsWindow/Box/DeleteData", 20);
        Assert.True(g.Object("TitleCanvas/ConfirmDelete").ActiveSelf);
        g.Input.PressKey(Key.Escape, 2);
        g.Host.Frames(30);
        Assert.False(g.Object("TitleCanvas/ConfirmDelete").ActiveSelf);
        Assert.True(g.Get<SettingsWindow>("TitleCanvas/SettingsWindow").IsOpen);
        g.Input.PressKey(Key.Escape, 2);
        g.Host.Frames(30);
        Assert.False(g.Object("TitleCanvas/SettingsWindow").ActiveSelf);
        // Escape on the prompt must count as a refusal, so the saved progress is still there.
        Assert.Equal(3, g.Manager.maxLevelIndex);
    }
}
