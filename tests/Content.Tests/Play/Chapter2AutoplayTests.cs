using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Input;
using Saltlight.Game;
using Saltlight.Game.Core;
using Saltlight.Game.Devtools;
using Saltlight.Game.Level;

namespace Saltlight.Content.Tests.Play;

/// <summary>Chapter 2, made from its level source, played through to its end by the autoplay bot headless.</summary>
public sealed class Chapter2AutoplayTests
{
    private static string ContentFolder => ContentRuntime.ContentFolder;

    // A seed the bot plays through at 1/30 s (tools/autoplay-matrix.sh 2 shows the others at both steps).
    private const int Seed = 1;

    [Fact]
    public void The_bot_completes_every_stage_of_chapter_2_lighting_the_lane_and_the_commons()
    {
        var data = Path.Combine(Path.GetTempPath(), "saltlight-autoplay-tests", Guid.NewGuid().ToString("N"));
        var runtime = new Runtime(new RuntimeOptions { DataFolder = data, AssetsFolder = ContentFolder, LogToConsole = false, Seed = Seed });
        using var host = new HeadlessHost(runtime, 1f / 30f);
        runtime.Screen.SetSize(1280, 720);
        GameSetup.Install(runtime);
        GameContent.Install(runtime, ContentFolder);
        var bot = new AutoplayBot(runtime, InputState.Install(runtime).Feed);
        host.BeforeFrame += _ => bot.Frame();

        Assert.True(GameBoot.Start(runtime, 2, 0), string.Join("\n", runtime.Log.Errors));
        host.Until(() => runtime.Scenes.ActiveScene.Name == "Level2" && LevelManager.manager != null, 600, "Level2 loads");
        var lm = LevelManager.manager!;
        var commons = runtime.Scenes.FindByPath("Commons/Background")!;
        var visitedCommons = false;
        var lastNightLit = 0;
        // Half an hour of game time at most: the bot needs twelve to twenty-five minutes.
        for (var i = 0; i < 30 * 60 * 30 && !bot.Finished; i++)
        {
            host.Frame();
            visitedCommons |= Saltlight.Engine.Rendering.Camera.Main(runtime)?.GetComponent<Saltlight.Game.Player.CameraFollow>()?.bg == commons;
            if (!lm.Object.IsDestroyed && lm.levelStageIndex == 2 && lm.timeOfDay == TimeOfDay.Night)
            {
                lastNightLit = Math.Max(lastNightLit, lm.lanternsLit);
            }
        }
        Assert.True(bot.Finished, "the bot finishes the level:\n" + string.Join("\n", bot.Actions.TakeLast(40)) + "\n" + string.Join("\n", runtime.Log.Errors));
        Assert.Equal([0, 1, 2], bot.Stages.Select(s => s.Stage));
        // The chapter's story plays on the way, from the walk up the lane to the salt laid on the threshold.
        Assert.Equal(["The lane", "Found", "The salt cart", "Goodbye, Tam", "Salt on the threshold"], bot.CutscenesSeen);
        Assert.True(visitedCommons, "the bot crossed the bridge into the commons");
        // The last night asks for every lantern: the lane's four and the commons' three.
        Assert.Equal(7, lastNightLit);
        Assert.True(bot.GhostsReleased > 0, "the nights released ghosts");
        Assert.Empty(runtime.Log.Errors);
        runtime.Dispose();
        Directory.Delete(data, true);
    }
}
