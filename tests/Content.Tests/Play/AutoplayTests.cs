using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Input;
using Saltlight.Game;
using Saltlight.Game.Core;
using Saltlight.Game.Devtools;
using Saltlight.Game.Level;

namespace Saltlight.Content.Tests.Play;

/// <summary>Chapter 1 played through by the autoplay bot, headless, on the real content.</summary>
public sealed class AutoplayTests
{
    private static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_bot_completes_every_stage_of_chapter_1_and_each_one_is_recorded_and_saved()
    {
        var data = Path.Combine(Path.GetTempPath(), "saltlight-autoplay-tests", Guid.NewGuid().ToString("N"));
        var runtime = new Runtime(new RuntimeOptions { DataFolder = data, AssetsFolder = ContentFolder, LogToConsole = false });
        using var host = new HeadlessHost(runtime, 1f / 30f);
        runtime.Screen.SetSize(1280, 720);
        GameSetup.Install(runtime);
        GameContent.Install(runtime, ContentFolder);
        var bot = new AutoplayBot(runtime, InputState.Install(runtime).Feed);
        host.BeforeFrame += _ => bot.Frame();

        var recorded = new List<(int stage, int levelStage, int saved)>();
        bot.StageCompleted += report =>
        {
            var game = GameManager.manager!;
            recorded.Add((report.Stage, game.levelStage, new SaveStore(data, runtime.Log).Read()?.levelStage ?? -1));
        };
        Assert.True(GameBoot.Start(runtime, 1, 0), string.Join("\n", runtime.Log.Errors));
        host.Until(() => runtime.Scenes.ActiveScene.Name == "Level1" && LevelManager.manager != null, 600, "Level1 loads");
        var layouts = 0;
        host.Until(() => (layouts = LevelManager.manager?.levelLayouts.Length ?? 0) > 0, 60, "the stage layouts");

        // Ten minutes of game time at most (the bot needs about two).
        for (var i = 0; i < 30 * 60 * 10 && !bot.Finished; i++)
        {
            host.Frame();
        }
        Assert.True(bot.Finished, "the bot finishes the level:\n" + string.Join("\n", bot.Actions) + "\n" + string.Join("\n", runtime.Log.Errors));

        Assert.Equal(3, layouts);
        Assert.Equal([0, 1, 2], bot.Stages.Select(s => s.Stage));
        Assert.All(bot.Stages, s => Assert.True(s.DaySeconds > 0f && s.NightSeconds > 0f, s.ToString()));
        // Completing stage i leaves the furthest stage at i + 1, in memory and in save.dat.
        Assert.Equal([(0, 1, 1), (1, 2, 2), (2, 3, 3)], recorded);
        Assert.Contains(bot.Actions, a => a.Contains("salt the circle", StringComparison.Ordinal));
        Assert.Contains(bot.Actions, a => a.Contains("clean ", StringComparison.Ordinal));
        // A level played through logs no content fault (a counter icon's sound without a clip, a tree of a group the level lacks …).
        Assert.Empty(runtime.Log.Errors);
        runtime.Dispose();
        Directory.Delete(data, true);
    }
}
