using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Input;
using Saltlight.Game;
using Saltlight.Game.Core;
using Saltlight.Game.Devtools;
using Saltlight.Game.Level;

namespace Saltlight.Content.Tests.Play;

/// <summary>The bot's rounds of salt about a lantern, on chapter 2's first night before any ghost is out.</summary>
public sealed class CircleWalkTests
{
    private static string ContentFolder => ContentRuntime.ContentFolder;

    // At 1/30 s the character was still walking on past the start of its rounds when they began;
    // the bot waited for it to come back to a press it had walked away from, and it stood seven
    // seconds by the lantern before every first round (a night of lanterns lost a minute so).
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void The_character_walks_its_rounds_about_the_first_lantern_without_standing_about(int fps)
    {
        var data = Path.Combine(Path.GetTempPath(), "saltlight-autoplay-tests", Guid.NewGuid().ToString("N"));
        var runtime = new Runtime(new RuntimeOptions { DataFolder = data, AssetsFolder = ContentFolder, LogToConsole = false, Seed = 1 });
        using var host = new HeadlessHost(runtime, 1f / fps);
        runtime.Screen.SetSize(1280, 720);
        GameSetup.Install(runtime);
        GameContent.Install(runtime, ContentFolder);
        var bot = new AutoplayBot(runtime, InputState.Install(runtime).Feed);
        host.BeforeFrame += _ => bot.Frame();

        Assert.True(GameBoot.Start(runtime, 2, 0), string.Join("\n", runtime.Log.Errors));
        host.Until(() => runtime.Scenes.ActiveScene.Name == "Level2" && LevelManager.manager != null, 20 * fps, "Level2 loads");
        var lm = LevelManager.manager!;
        var stillFor = 0f;
        var longestStill = 0f;
        var circleFrames = 0;
        Vector2? last = null;
        // The day and the first lantern of the night take about a minute of game time.
        for (var i = 0; i < fps * 120 && lm.lanternsLit == 0; i++)
        {
            host.Frame();
            if (lm.timeOfDay != TimeOfDay.Night || lm.playerMove is not { } player || !bot.Doing.StartsWith("salt the circle", StringComparison.Ordinal))
            {
                last = null;
                continue;
            }
            Assert.Empty(lm.activeGhosts);
            circleFrames++;
            var here = player.Transform.Position2D;
            stillFor = last is { } before && Vector2.Distance(before, here) < 0.01f ? stillFor + 1f / fps : 0f;
            longestStill = MathF.Max(longestStill, stillFor);
            last = here;
        }
        Assert.Equal(1, lm.lanternsLit);
        Assert.True(circleFrames > 0, "the bot walked rounds about a lantern:\n" + string.Join("\n", bot.Actions));
        Assert.True(longestStill < 2f, $"the character stood {longestStill:F1} s in its rounds:\n" + string.Join("\n", bot.Actions));
        runtime.Dispose();
        Directory.Delete(data, true);
    }
}
