using Saltlight.Game.Core;
using Saltlight.Game.Cutscenes;
using Saltlight.Game.Level;
using Saltlight.Game.Tests.Core;

namespace Saltlight.Game.Tests.Cutscenes;

/// <summary>
/// Chapter 2 ends with a cutscene whose last command loads chapter 3, where chapter 1 ends by its
/// exit: either way the finished chapter must reach the save as done (its last stage and its time)
/// before the next one loads.
/// </summary>
public sealed class ChapterCloseTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_closing_cutscene_of_chapter_2_saves_the_chapter_as_done_before_chapter_3_loads(bool skip)
    {
        var folder = Device.NewTempFolder();
        // The furthest chapter is 2, on its last day.
        GameHarness.WriteProgress(folder, m =>
        {
            m.maxLevelIndex = 2;
            m.currentLevelIndex = 2;
            m.levelStage = Device.LevelStarts[1] + 2;
        });
        try
        {
            using var game = new GameHarness(folder, level: 2, stage: 2);
            {
                game.UntilScene("Level2", 1200);
                game.Host.Until(() => LevelManager.manager is { cutsceneManager: not null }, 60, "the level manager");
                var lm = LevelManager.manager!;
                var rig = lm.cutsceneManager!.GetComponent<AnimationCommands>()!;
                game.Host.Frames(3);
                if (rig.Playing.Length > 0)
                {
                    rig.SkipToEnd();
                }
                // The last night, its goal met, the character home.
                lm.SwitchDayTime();
                game.Host.Frames(3);
                if (rig.Playing.Length > 0)
                {
                    rig.SkipToEnd();
                }
                game.Host.Seconds(1f);
                lm.lanternsLit = lm.CurrentLanternGoal;
                lm.StartCheckBase();
                game.Host.Until(() => rig.Playing == "Salt on the threshold", 240, "the closing cutscene");
                if (skip)
                {
                    Assert.True(rig.SkipToEnd(), "the skip ran the closing cutscene to its end");
                }
                game.WatchCutscene(60 * 120);
                game.UntilScene("Level3", 1200);

                Assert.Equal(3, game.Manager.currentLevelIndex);
                Assert.Equal(Device.LevelStarts[2], game.Manager.levelStage);
            }
            var saved = new SaveStore(folder, game.Runtime.Log).Read()!;
            Assert.Equal((3, 3, Device.LevelStarts[2]), (saved.currentLevelIndex, saved.levelIndex, saved.levelStage));
            Assert.True(saved.levelTimes is { } times && float.IsFinite(times[1]) && times[1] > 0f, "chapter 2's time is kept");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
