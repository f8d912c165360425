using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Input;
using Saltlight.Game;
using Saltlight.Game.Core;
using Saltlight.Game.Devtools;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Level;

namespace Saltlight.Content.Tests.Play;

/// <summary>A player who stands still once a ghost is out is caught, and the night starts over with the progress kept.</summary>
public sealed class CaughtTests
{
    [Fact]
    public void Standing_still_on_the_first_night_gets_the_character_caught_and_the_night_starts_over()
    {
        var data = Path.Combine(Path.GetTempPath(), "saltlight-caught-tests", Guid.NewGuid().ToString("N"));
        // Chapter 1's ghosts see only 4.5 units: they find a player who stands still only when their
        // wandering brings them near, which on this seed happens within two minutes (not on every
        // seed: where the bot stands when the first ghost comes out, and where that ghost wanders,
        // follow from the whole night's play before it). What is checked is the catch.
        var runtime = new Runtime(new RuntimeOptions { DataFolder = data, AssetsFolder = ContentRuntime.ContentFolder, LogToConsole = false, Seed = 1 });
        using var host = new HeadlessHost(runtime, 1f / 30f);
        runtime.Screen.SetSize(1280, 720);
        GameSetup.Install(runtime);
        GameContent.Install(runtime, ContentRuntime.ContentFolder);
        var bot = new AutoplayBot(runtime, InputState.Install(runtime).Feed) { StandsStillUntilCaught = true };
        host.BeforeFrame += _ => bot.Frame();
        Assert.True(GameBoot.Start(runtime, 1, 0));
        host.Until(() => LevelManager.manager is { timeOfDay: TimeOfDay.Night }, 30 * 60 * 3, "the first night");
        var level = LevelManager.manager!;
        var progress = GameManager.manager!.levelStage;

        host.Until(() => bot.GhostsReleased > 0, 30 * 60 * 3, "a ghost comes out of a tree");
        var stage = -1;
        host.Until(() =>
        {
            stage = level.levelStageIndex;
            progress = GameManager.manager!.levelStage;
            return bot.Catches > 0;
        }, 30 * 60 * 2, "the ghost catches the character standing still");
        // Behind the fade: the night as it began (no snapshot was taken), the stage and the progress as they were.
        host.Seconds(1.5f);
        Assert.Equal(stage, level.levelStageIndex);
        Assert.Equal(TimeOfDay.Night, level.timeOfDay);
        Assert.Equal(progress, GameManager.manager!.levelStage);
        Assert.Equal(0, level.lanternsLit);
        Assert.Empty(level.activeGhosts);
        Assert.All(level.trees.Where(t => t.ActiveInHierarchy), t => Assert.False(t.GetComponent<TreeScript>()!.picked));
        Assert.Equal(level.maxSalt, level.salt);
        Assert.True(level.playerMove!.canMove);
        Assert.Contains(bot.Actions, a => a.Contains($"stage {stage} Night: caught", StringComparison.Ordinal));

        runtime.Dispose();
        Directory.Delete(data, true);
    }
}
