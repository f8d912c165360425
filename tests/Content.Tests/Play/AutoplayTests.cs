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

        for (var i = 0; i < 30 * 60 * 4 && !bot.Finished; i++)
        {
            host.Frame();
            if (i % 300 == 0 && Environment.GetEnvironmentVariable("BOT_TRACE") != null)
            {
                var lm = LevelManager.manager!;
                Console.WriteLine($"{i} {lm.timeOfDay} stage {lm.levelStageIndex} dirty {lm.dirtyLanterns} lit {lm.lanternsLit} salt {lm.salt} player {lm.playerMove!.Transform.Position2D} canMove {lm.playerMove.canMove} {lm.playerMove.canSetTarget} sel {Saltlight.Game.Player.TouchManager.touchManager?.selectedItem?.Name}");
                Console.WriteLine(string.Join("\n", bot.Actions.TakeLast(3)) + "\n now: " + bot.Doing + " target " + lm.playerMove.walkTarget!.Transform.Position + " pushed " + Saltlight.Game.Player.TouchManager.touchManager!.PlayerPushed + " threw " + Saltlight.Game.Player.TouchManager.touchManager!.ThrewSalt + " touches " + runtime.Service<InputState>().touchCount + " idle " + lm.playerMove.idle + " touch " + (runtime.Service<InputState>().touchCount > 0 ? runtime.Service<InputState>().GetTouch(0).phase + " " + runtime.Service<InputState>().GetTouch(0).position : "") + " mouse " + runtime.Service<InputState>().mousePosition + " world " + Saltlight.Engine.Rendering.Camera.Main(runtime)!.ScreenToWorld(runtime.Service<InputState>().mousePosition));
                Console.WriteLine(string.Join(" ", lm.trees.Select(t => t.Name + ":" + t.ActiveInHierarchy + ":" + t.GetComponent<Saltlight.Game.Ghosts.Trees.TreeScript>()?.stagesToActive + ":" + t.Transform.GetChild(1).Object.ActiveSelf)) + " held " + lm.playerMove.branchesHeld);
            }
        }
        Assert.True(bot.Finished, "the bot finishes the level:\n" + string.Join("\n", bot.Actions) + "\n" + string.Join("\n", runtime.Log.Errors));

        Assert.Equal(3, layouts);
        Assert.Equal([0, 1, 2], bot.Stages.Select(s => s.Stage));
        Assert.All(bot.Stages, s => Assert.True(s.DaySeconds > 0f && s.NightSeconds > 0f, s.ToString()));
        // Completing stage i leaves the furthest stage at i + 1, in memory and in save.dat.
        Assert.Equal([(0, 1, 1), (1, 2, 2), (2, 3, 3)], recorded);
        Assert.Contains(bot.Actions, a => a.Contains("salt the circle", StringComparison.Ordinal));
        Assert.Contains(bot.Actions, a => a.Contains("clean ", StringComparison.Ordinal));
    }
}
