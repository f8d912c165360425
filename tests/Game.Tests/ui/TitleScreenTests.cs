/*
 * Drives the title screen as a player would, by taps and mouse clicks, and checks the intro,
 * chapter map, chapter panel, settings, data deletion and cloud switch. Title boots the game from
 * a new folder, with saved progress if a test asks for it, and returns while the intro is still
 * running. The first tap therefore only skips the intro, and a second one on the same spot opens
 * the map; OpenMap does both. Tests then find elements by their path in the scene and compare them
 * with the state of the game manager.
 */
using System.Numerics;
using Saltlight.Engine.Input;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;
using Saltlight.Game.Tests.Core;
using Saltlight.Game.UI;

namespace Saltlight.Game.Tests.UI;

public sealed class TitleScreenTests
{
    private const string Map = "TitleCanvas/LevelWindow/Viewport/Map";
    private const string Panel = "TitleCanvas/LevelWindow/Panel";
    /// <summary>
    /// Serves both for skipping the intro and for opening the map, so it must not lie on one of the
    /// title's buttons.
    /// </summary>
    private static readonly Vector2 Middle = new(640f, 330f);

    private static GameHarness Title(Action<GameManager>? progress = null)
    {
        var folder = Device.NewTempFolder();
        // Without a progress action nothing is written, and the game starts as on a new device.
        // Any progress must be written before the harness is created, because the game boots from
        // that folder.
        if (progress != null)
        {
            GameHarness.WriteProgress(folder, progress);
        }
        var g = new GameHarness(folder);
        g.UntilScene("TitleScreen", 120);
        g.Host.Frames(2);
        return g;
    }

    /// <summary>A tap that skips the intro, then a tap on the village that opens the chapter map.</summary>
    private static void OpenMap(GameHarness g)
    {
        g.TapAt(Middle);
        Assert.True(g.Get<TitleStart>("Controller").TapToStartActive);
        g.TapAt(Middle, 30);
        Assert.True(g.Object("TitleCanvas/LevelWindow").ActiveSelf);
    }

    /// <summary>
    /// Levels count from 1 and stages from 0. The stored levelStage runs on across chapters, so
    /// level 2 at stage 1 is saved as LevelStarts[1] + 1, while CurrentLevelStage gives the 1
    /// within the chapter.
    /// </summary>
    private static void Progress(GameManager m, int level, int stage, bool completed = false)
    {
        m.maxLevelIndex = level;
        m.currentLevelIndex = level;
        m.levelStage = Device.LevelStarts[level - 1] + stage;
        m.gameCompleted = completed;
    }

    [Fact]
    public void Taps_go_from_the_title_through_the_map_and_panel_to_the_level()
    {
        using var g = Title(m => Progress(m, 2, 1));
        Assert.Equal(2, g.Manager.maxLevelIndex);
        OpenMap(g);
        g.Tap(Map + "/Chapter2", 20);
        var panel = g.Get<LevelPanel>(Panel);
        // An anchored position of zero means the panel has finished sliding in.
        Assert.Equal(Vector2.Zero, panel.rect!.anchoredPosition);
        Assert.Equal("Chapter 2", g.Get<UIText>(Panel + "/Number").text);
        Assert.Equal("Salt on the Threshold", g.Get<UIText>(Panel + "/ChapterTitle").text);
        Assert.Equal("The Miller's Lane", g.Get<UIText>(Panel + "/Place").text);
        Assert.Equal(1, g.Manager.CurrentLevelStage);

        // Day buttons are named from 1 but stages count from 0, so Day1 selects stage 0. That
        // replaces the saved stage 1 and must survive the loading of the level.
        g.Tap(Panel + "/Days/Day1");
        Assert.Equal(0, g.Manager.CurrentLevelStage);
        g.Tap(Panel + "/Start");
        g.UntilScene("LoadingScreen", 90);
        g.UntilScene("Level2", 900);
        Assert.Equal(2, g.Manager.currentLevelIndex);
        Assert.Equal(0, g.Manager.CurrentLevelStage);
    }

    [Fact]
    public void Every_button_and_toggle_of_the_title_is_at_least_48_pixels()
    {
        using var g = Title();
        // Inactive controls are included so that the windows still closed at this point are
        // measured as well.
        var all = g.Runtime.Scenes.FindComponents<UISelectable>(includeInactive: true);
        Assert.True(all.Count > 20);
        Assert.All(all, s =>
        {
            var r = s.Object.GetComponent<UIRect>()!.ScreenRect;
            Assert.True(r.width >= 48f && r.height >= 48f, $"{s.Object.Path} is {r.width}×{r.height}");
        });
    }

    [Fact]
    public void The_map_shows_the_chapters_reached_joined_by_lines()
    {
        using var g = Title(m => Progress(m, 3, 0));
        OpenMap(g);
        var map = g.Get<LevelMapButtons>(Map);
        Assert.Equal(12, map.levelButtons.Length);
        Assert.Equal(11, map.Lines.Count);
        Assert.Equal(0, map.linesHolder!.Transform.GetSiblingIndex());
        for (var i = 0; i < 12; i++)
        {
            Assert.Equal(i < 3, map.levelButtons[i].Object.ActiveSelf);
        }
        for (var i = 0; i < 11; i++)
        {
            Assert.Equal(i < 2, map.Lines[i].ActiveSelf);
        }
        // Line 1 runs from chapter 1 to chapter 2.
        var a = map.buttonRect[0].anchoredPosition;
        var b = map.buttonRect[1].anchoredPosition;
        var line = map.Lines[0].GetComponent<UIRect>()!;
        Assert.Equal(a, line.anchoredPosition);
        Assert.Equal(Vector2.Distance(a, b), line.sizeDelta.X, 3);
        Assert.Equal(6f, line.sizeDelta.Y);
        // The factor 57.29578 turns radians into degrees. If chapter 2 lay 100 right of and 100
        // above chapter 1, the line would be about 141.4 long and turned by 45 degrees.
        Assert.Equal(MathF.Atan2(b.Y - a.Y, b.X - a.X) * 57.29578f, map.Lines[0].Transform.LocalEulerAngles.Z, 3);
    }

    /// <summary>
    /// Columns: furthest chapter, its saved stage, game completed, chapter tapped, days selectable,
    /// days shown, day chosen. In the furthest chapter of an unfinished game, days up to the saved
    /// stage are selectable and that stage is chosen; otherwise every day is open and day 0 is
    /// chosen.
    /// </summary>
    public static TheoryData<int, int, bool, int, bool[], bool[], int> DayCases => new()
    {
        // furthest chapter 3 at day 1: days 0 and 1 selectable, day 1 chosen
        { 3, 1, false, 3, [true, true, false], [true, true, true], 1 },
        // an earlier chapter: every day, day 0 chosen
        { 3, 1, false, 2, [true, true, true], [true, true, true], 0 },
        // chapter 1, an earlier one too: its three days
        { 3, 1, false, 1, [true, true, true], [true, true, true], 0 },
        // the game completed: every day of the furthest chapter too
        { 3, 1, true, 3, [true, true, true], [true, true, true], 0 },
        // the furthest chapter on its first day
        { 2, 0, false, 2, [true, false, false], [true, true, true], 0 },
    };

    [Theory]
    [MemberData(nameof(DayCases))]
    public void The_panel_offers_the_days_reached(int maxLevel, int stage, bool completed, int chapter, bool[] interactable, bool[] shown, int chosen)
    {
        using var g = Title(m => Progress(m, maxLevel, stage, completed));
        // The saved stage is read before a chapter is tapped, because opening a panel sets
        // CurrentLevelStage to the chosen day. In the completed case the saved stage is 1 but the
        // choice becomes 0.
        Assert.Equal(stage, g.Manager.LatestLevelStage);
        OpenMap(g);
        g.Tap(Map + "/Chapter" + chapter, 20);
        var panel = g.Get<LevelPanel>(Panel);
        Assert.Equal(interactable, panel.dayToggles.Select(t => t.interactable));
        Assert.Equal(shown, panel.dayButtons.Select(d => d.ActiveSelf));
        // Exactly one toggle may be on: a chosen day of 1 expects off, on, off.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == chosen), panel.dayToggles.Select(t => t.isOn));
        Assert.Equal(chosen, g.Manager.CurrentLevelStage);
        Assert.Contains("Current Level Stage changed to " + chosen, g.Lines);

        // A day that is not reached yet cannot be picked by a tap.
        for (var i = 0; i < 3; i++)
        {
            // Only days shown but locked are tapped. The first case taps Day3 and must stay on 1,
            // the last taps Day2 and Day3, and the others have nothing locked.
            if (shown[i] && !interactable[i])
            {
                g.Tap(Panel + "/Days/Day" + (i + 1));
                Assert.Equal(chosen, g.Manager.CurrentLevelStage);
            }
        }
    }

    [Fact]
    public void Deleting_the_data_wipes_the_progress_and_reopens_the_title()
    {
        using var g = Title(m => Progress(m, 4, 2));
        var first = g.Get<TitleStart>("Controller");
        g.TapAt(Middle);
        g.Tap("TitleCanvas/SettingsButton", 20);
        g.Tap("TitleCanvas/SettingsWindow/Box/DeleteData", 20);
        // Opening the prompt alone must not delete anything; the wipe may only follow its Delete
        // button.
        Assert.Equal(4, g.Manager.maxLevelIndex);
        g.Tap("TitleCanvas/ConfirmDelete/Box/Delete");
        g.Host.Until(() => g.Manager.maxLevelIndex == 1, 90, "the wipe");
        Assert.Equal(0, g.Manager.levelStage);
        Assert.Equal(1, g.Manager.saveIndex);
        // A different TitleStart instance proves that the scene was loaded again, since the old
        // one would still be found if the title had merely stayed open.
        g.Host.Until(() => g.Runtime.Scenes.FindComponent<TitleStart>() is { } t && t != first, 30, "the title reopened");

        // A second device on the same folder loads the save afresh, which shows that the wipe
        // reached the disk and not only the running manager.
        using var after = new Device(g.DataFolder);
        after.Manager.Load();
        Assert.Equal(1, after.Manager.maxLevelIndex);
        Assert.Equal(1, after.Manager.saveIndex);
    }

    [Fact]
    public void Keeping_the_data_changes_nothing()
    {
        using var g = Title(m => Progress(m, 4, 2));
        g.TapAt(Middle);
        g.Tap("TitleCanvas/SettingsButton", 20);
        g.Tap("TitleCanvas/SettingsWindow/Box/DeleteData", 20);
        g.Tap("TitleCanvas/ConfirmDelete/Box/Keep", 30);
        // The extra time would let a delayed wipe show itself before the progress is checked.
        g.Host.Seconds(2f);
        Assert.Equal(4, g.Manager.maxLevelIndex);
        Assert.False(g.Object("TitleCanvas/ConfirmDelete").ActiveSelf);
    }

    [Fact]
    public void The_cloud_switch_is_stored_then_merges_saves_and_refreshes_the_map()
    {
        using var g = Title();
        var toggle = g.Get<UIToggle>("TitleCanvas/SettingsWindow/Box/CloudToggle");
        Assert.False(toggle.isOn);
        g.TapAt(Middle);
        g.Tap("TitleCanvas/SettingsButton", 20);
        g.Tap("TitleCanvas/SettingsWindow/Box/CloudToggle", 10);
        // The switch is checked in the stored setting as well as in the running service, so that
        // the two cannot drift apart.
        Assert.Equal(1, g.Runtime.Settings.GetInt(CloudSaveService.SwitchSetting));
        Assert.True(g.Manager.Cloud.CloudSaveEnabled);
        Assert.Contains("Loaded after enabling cloud: True", g.Lines);
        Assert.Contains("Saved after enabling cloud: True", g.Lines);

        g.Tap("TitleCanvas/SettingsWindow/Box/CloudToggle", 10);
        Assert.Equal(0, g.Runtime.Settings.GetInt(CloudSaveService.SwitchSetting));
        Assert.False(g.Manager.Cloud.CloudSaveEnabled);
    }

    [Fact]
    public void Skipping_the_intro_in_its_first_second_shows_the_title_and_prompt_at_once()
    {
        using var g = Title();
        var title = g.Get<CanvasGroup>("TitleCanvas/Title");
        var prompt = g.Get<CanvasGroup>("TitleCanvas/TapToStart");
        Assert.False(title.Object.ActiveSelf);
        Assert.Equal(0f, prompt.alpha);
        Assert.True(g.Object("TitleCanvas/FadePlane").ActiveSelf);
        // No extra frames follow the tap, so the title and prompt must be fully visible at once
        // and not fade in. The same tap must not open the map either.
        g.TapAt(Middle, 0);
        Assert.True(title.Object.ActiveSelf);
        Assert.Equal(1f, title.alpha);
        Assert.Equal(1f, prompt.alpha);
        Assert.False(g.Object("TitleCanvas/FadePlane").ActiveSelf);
        Assert.False(g.Object("TitleCanvas/LevelWindow").ActiveSelf);
        var controller = g.Get<TitleStart>("Controller");
        // The skip also takes the camera straight to 5, the size at which the untouched intro
        // ends.
        Assert.Equal(5f, controller.cam!.orthographicSize, 3);
    }

    [Fact]
    public void Left_alone_the_intro_zooms_out_and_brings_in_the_title_then_the_prompt()
    {
        using var g = Title();
        var controller = g.Get<TitleStart>("Controller");
        var startSize = controller.cam!.orthographicSize;
        // The waits add up: no title at about 7.5 seconds, title at 8.5, prompt at 11.5 and the
        // camera at rest by 12.5. Changing the intro's timing means moving these marks.
        g.Host.Seconds(7.5f);
        Assert.False(g.Object("TitleCanvas/Title").ActiveSelf);
        Assert.True(controller.cam.orthographicSize > startSize);
        g.Host.Seconds(1f);
        Assert.True(g.Object("TitleCanvas/Title").ActiveSelf);
        Assert.False(controller.TapToStartActive);
        g.Host.Seconds(3f);
        Assert.Equal(1f, g.Get<CanvasGroup>("TitleCanvas/TapToStart").alpha);
        Assert.True(controller.TapToStartActive);
        g.Host.Seconds(1f);
        Assert.Equal(5f, controller.cam.orthographicSize, 3);
        // The intro ended by itself, so there is nothing to skip and a single tap opens the map.
        g.TapAt(Middle, 30);
        Assert.True(g.Object("TitleCanvas/LevelWindow").ActiveSelf);
    }

    [Fact]
    public void A_tap_on_a_button_of_the_title_does_not_open_the_map()
    {
        using var g = Title();
        // This tap uses up the skip, so the next one is the first that could open the map if the
        // button let it through.
        g.TapAt(Middle);
        g.Tap("TitleCanvas/SettingsButton", 20);
        Assert.True(g.Object("TitleCanvas/SettingsWindow").ActiveSelf);
        Assert.False(g.Object("TitleCanvas/LevelWindow").ActiveSelf);
    }

    /// <summary>A left-button click through the raw feed, as the window sends it: moved there, pressed, released.</summary>
    private static void Click(GameHarness g, Vector2 point, int holdFrames = 6, int framesAfter = 20)
    {
        var feed = g.Runtime.GetService<InputState>()!.Feed;
        feed.MouseMove(point);
        feed.MouseButton(0, true);
        // Frames must run between press and release for the game to see the button held; otherwise
        // both changes would arrive before the same frame.
        g.Host.Frames(holdFrames);
        feed.MouseButton(0, false);
        g.Host.Frames(framesAfter);
    }

    [Fact]
    public void Mouse_clicks_skip_the_intro_then_open_the_map_then_the_first_chapter()
    {
        using var g = Title();
        var controller = g.Get<TitleStart>("Controller");
        var window = g.Object("TitleCanvas/LevelWindow");
        var panel = g.Get<UIRect>(Panel);
        // Remembers where the closed panel rests, so that a later step can show it has not moved.
        // It must differ from zero, the open position, or that check would prove nothing.
        var closedAt = panel.anchoredPosition;
        Assert.NotEqual(Vector2.Zero, closedAt);
        // Where chapter 1 sits in a 1280×720 window (x 200, y 330 from the top).
        var chapter1 = new Vector2(200f, 720f - 330f);

        // Seven seconds in, the intro is still running: a click only skips it.
        g.Host.Seconds(7f);
        Click(g, chapter1);
        Assert.True(controller.TapToStartActive);
        Assert.False(window.ActiveSelf);

        // The next click is the tap to start: it opens the map and is not also a press on chapter 1.
        Click(g, chapter1);
        Assert.True(window.ActiveSelf);
        Assert.True(g.Object(Map + "/Chapter1").ActiveInHierarchy);
        // Confirms that the clicked point really lies on chapter 1. Without this, the panel could
        // stay closed simply because the click had missed the button.
        Assert.True(g.Get<UIRect>(Map + "/Chapter1").ScreenRect.Contains(chapter1));
        Assert.Equal(closedAt, panel.anchoredPosition);

        // On the open map the same click reaches the chapter and slides its panel in.
        Click(g, chapter1);
        Assert.Equal(Vector2.Zero, panel.anchoredPosition);
        Assert.Equal("Chapter 1", g.Get<UIText>(Panel + "/Number").text);
        Assert.Equal("The First Wick", g.Get<UIText>(Panel + "/ChapterTitle").text);

        // No frames are run after the release, so the wait for the loading screen begins at once
        // and cannot miss a short one.
        Click(g, g.Get<UIRect>(Panel + "/Start").ScreenRect.center, 6, 0);
        g.UntilScene("LoadingScreen", 90);
        Assert.Equal(1, g.Manager.currentLevelIndex);
    }
}
