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
    private static string ContentFolder => ContentRuntime.ContentFolder;

    // One seed at both frame steps, with the headless run's limit of half an hour of game time (a
    // run takes 8 to 25 minutes as the bot changes). At 1/60 s seed 1 stood under the great birch
    // pressing the HUD over its crown, which covered the middle of its tap region.
    // tools/autoplay-matrix.sh 3 plays all five seeds at both steps.
    [Theory]
    [InlineData(1, 30)]
    [InlineData(1, 60)]
    public void The_bot_completes_every_stage_of_chapter_3_through_both_areas(int seed, int fps)
    {
        var data = Path.Combine(Path.GetTempPath(), "saltlight-autoplay-tests", Guid.NewGuid().ToString("N"));
        var runtime = new Runtime(new RuntimeOptions { DataFolder = data, AssetsFolder = ContentFolder, LogToConsole = false, Seed = seed });
        using var host = new HeadlessHost(runtime, 1f / fps);
        runtime.Screen.SetSize(1280, 720);
        GameSetup.Install(runtime);
        GameContent.Install(runtime, ContentFolder);
        var bot = new AutoplayBot(runtime, InputState.Install(runtime).Feed);
        host.BeforeFrame += _ => bot.Frame();

        Assert.True(GameBoot.Start(runtime, 3, 0), string.Join("\n", runtime.Log.Errors));
        host.Until(() => runtime.Scenes.ActiveScene.Name == "Level3" && LevelManager.manager != null, 20 * fps, "Level3 loads");
        var layouts = 0;
        host.Until(() => (layouts = LevelManager.manager?.levelLayouts.Length ?? 0) > 0, 2 * fps, "the stage layouts");
        var wood = runtime.Scenes.FindByPath("Birchwood/Background")!;
        var visitedWood = false;
        for (var i = 0; i < fps * 60 * 30 && !bot.Finished; i++)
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
