/*
 * Runs the whole game from boot with a prepared save and lets AutoplayTitle find its own way into
 * a level. The driver feeds the game's input before every frame and reports its presses through an
 * event; the test compares that list, in order, with the one expected for the save, then checks
 * the chapter and day that were opened.
 */
using Saltlight.Engine.Input;
using Saltlight.Game.Devtools;
using Saltlight.Game.Level;
using Saltlight.Game.Tests.Core;

namespace Saltlight.Game.Tests.Devtools;

/// <summary>The autoplay's way in through the title screen's own menus, by presses alone.</summary>
public sealed class AutoplayTitleTests
{
    [Theory]
    [InlineData(0, 1, 1)] // a new save: chapter 1 from its first day
    [InlineData(2, 1, 2)] // the furthest chapter is 2, its second day reached
    public void The_presses_open_the_chapter_the_save_continues_at_the_day_the_panel_offers(int furthest, int stage, int day)
    {
        var folder = Device.NewTempFolder();
        if (furthest > 0)
        {
            // The save must be on disk before the harness boots on this folder. With furthest at 0
            // nothing is written, which makes it a new save.
            GameHarness.WriteProgress(folder, m =>
            {
                m.maxLevelIndex = furthest;
                m.currentLevelIndex = furthest;
                // Stages are stored as one running number across chapters: the chapter's first
                // stage plus the offset, so furthest 2 and stage 1 give LevelStarts[1] + 1.
                m.levelStage = Device.LevelStarts[furthest - 1] + stage;
            });
        }
        var chapter = Math.Max(1, furthest);
        try
        {
            using var game = new GameHarness(folder);
            game.UntilScene("TitleScreen", 120);
            var title = new AutoplayTitle(game.Runtime, game.Runtime.GetService<InputState>()!.Feed);
            var pressed = new List<string>();
            title.Pressed += pressed.Add;
            game.Host.BeforeFrame += _ => title.Frame();
            game.UntilScene("Level" + chapter, 1800);
            game.Host.Until(() => LevelManager.manager != null, 60, "the level manager");

            Assert.Equal(["skip the intro", "tap to start", "chapter " + chapter, "start at day " + day], pressed);
            Assert.True(title.Started);
            Assert.Equal(chapter, game.Manager.currentLevelIndex);
            // The panel counts days from 1 and the manager counts stages from 0, so day 2 is index
            // 1.
            Assert.Equal(day - 1, LevelManager.manager!.levelStageIndex);
        }
        finally
        {
            // The harness is declared inside the try, so it is disposed before its folder is
            // deleted, even when an assertion fails.
            Directory.Delete(folder, true);
        }
    }
}
