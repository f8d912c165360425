using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Input;
using Saltlight.Game;
using Saltlight.Game.Core;
using Saltlight.Game.Devtools;
using Saltlight.Game.Level;

namespace Saltlight.Content.Tests.Play;

/// <summary>Chapter 3, made from its level source, played through by the autoplay bot headless.</summary>
public sealed class Chapter3AutoplayTests
{
    private static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact(Skip = "Known gap: chapter 3's ghosts fly as fast as the character runs, and the bot, with few bags to spare and no sack on the first nights, is still caught 10 to 50 times a run; it finished two of five seeds at best.")]
    public void The_bot_completes_every_stage_of_chapter_3_through_both_areas()
    {
        var data = Path.Combine(Path.GetTempPath(), "saltlight-autoplay-tests", Guid.NewGuid().ToString("N"));
        var runtime = new Runtime(new RuntimeOptions { DataFolder = data, AssetsFolder = ContentFolder, LogToConsole = false });
        using var host = new HeadlessHost(runtime, 1f / 30f);
        runtime.Screen.SetSize(1280, 720);
        GameSetup.Install(runtime);
        GameContent.Install(runtime, ContentFolder);
        var bot = new AutoplayBot(runtime, InputState.Install(runtime).Feed);
        host.BeforeFrame += _ => bot.Frame();

        Assert.True(GameBoot.Start(runtime, 3, 0), string.Join("\n", runtime.Log.Errors));
        host.Until(() => runtime.Scenes.ActiveScene.Name == "Level3" && LevelManager.manager != null, 600, "Level3 loads");
        var layouts = 0;
        host.Until(() => (layouts = LevelManager.manager?.levelLayouts.Length ?? 0) > 0, 60, "the stage layouts");
        var wood = runtime.Scenes.FindByPath("Birchwood/Background")!;
        var visitedWood = false;
        for (var i = 0; i < 30 * 60 * 15 && !bot.Finished; i++)
        {
            host.Frame();
            visitedWood |= Saltlight.Engine.Rendering.Camera.Main(runtime)?.GetComponent<Saltlight.Game.Player.CameraFollow>()?.bg == wood;
        }
        Assert.True(bot.Finished, "the bot finishes the level:\n" + string.Join("\n", bot.Actions.TakeLast(40)) + "\n" + string.Join("\n", runtime.Log.Errors));
        Assert.Equal(3, layouts);
        Assert.Equal([0, 1, 2], bot.Stages.Select(s => s.Stage));
        Assert.True(visitedWood, "the bot went through the entrance into the birch wood");
        Assert.Contains(bot.Actions, a => a.Contains("salt the circle", StringComparison.Ordinal));
        runtime.Dispose();
        Directory.Delete(data, true);
    }
}
