using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Input;
using Saltlight.Game;
using Saltlight.Game.Core;
using Saltlight.Game.Devtools;
using Saltlight.Game.Level;

namespace Saltlight.Content.Tests.Play;

/// <summary>
/// Chapters 1 and 2 played in a row by the bot, with every cutscene watched, and again with every
/// one skipped. Chapter 2 is played through its first day and night: on the second night the bot
/// cannot yet find a way to the east lantern (its path search, not the story, stops it), so the
/// chapter's later cutscenes are checked by their own run-throughs in the skip tests. Every ghost
/// that comes out is sent away at once: the story, not the hunt, is under test here.
/// </summary>
public sealed class StoryPlayTests
{
    private static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    // Every cutscene of chapter 1 in the order the story plays them, and chapter 2's first two days.
    private static readonly string[] Chapter1 = ["Arrival", "Soot first", "Dusk", "Nightfall", "The first wick", "The gate", "Alone", "The road to the lane"];
    private static readonly string[] Chapter2 = ["The lane", "Found", "The salt cart", "Goodbye, Tam"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bot_plays_chapter_1_out_by_its_exit_and_chapter_2_into_its_second_day(bool skip)
    {
        var data = Path.Combine(Path.GetTempPath(), "saltlight-story-tests", Guid.NewGuid().ToString("N"));
        var runtime = new Runtime(new RuntimeOptions { DataFolder = data, AssetsFolder = ContentFolder, LogToConsole = false });
        try
        {
            using var host = new HeadlessHost(runtime, skip ? 1f / 30f : 1f / 60f);
            runtime.Screen.SetSize(1280, 720);
            GameSetup.Install(runtime);
            GameContent.Install(runtime, ContentFolder);
            var feed = InputState.Install(runtime).Feed;
            AutoplayBot? bot = null;
            host.BeforeFrame += _ =>
            {
                // The story is what this run is about: a ghost that comes out goes again at once (the hunt has its own runs).
                if (LevelManager.manager is { activeGhosts.Count: > 0 } lm)
                {
                    lm.KillGhosts();
                }
                bot?.Frame();
            };
            Assert.True(GameBoot.Start(runtime, 1, 0), string.Join("\n", runtime.Log.Errors));

            var seen = new List<(int chapter, string cutscene)>();
            for (var chapter = 1; chapter <= 2; chapter++)
            {
                var wanted = "Level" + chapter;
                host.Until(() => runtime.Scenes.ActiveScene.Name == wanted && LevelManager.manager != null, 1200, wanted + " loads");
                var chapterBot = new AutoplayBot(runtime, feed) { SkipCutscenes = skip, WalkOutOnFinalDay = true };
                var number = chapter;
                chapterBot.CutsceneStarted += c => seen.Add((number, c));
                bot = chapterBot;
                bool Done() => chapter == 1 ? chapterBot.Finished : chapterBot.Stages.Count >= 1 && seen.Contains((2, "Goodbye, Tam"));
                for (var i = 0; i < 60 * 60 * 15 && !Done(); i++)
                {
                    host.Frame();
                }
                Assert.True(Done(), $"chapter {chapter}:\n" + string.Join("\n", chapterBot.Actions) + "\nnow: " + chapterBot.Doing + "\n" + string.Join("\n", runtime.Log.Errors) + "\nlast lines:\n" + string.Join("\n", runtime.Log.Entries.TakeLast(25).Select(e => e.Text)));
                bot = null;
            }

            Assert.Equal(Chapter1, seen.Where(s => s.chapter == 1).Select(s => s.cutscene));
            Assert.Equal(Chapter2, seen.Where(s => s.chapter == 2).Select(s => s.cutscene));
            // Chapter 1 was left by its exit on the final morning, into chapter 2.
            Assert.Contains(runtime.Log.Entries, e => e.Text == "Cutscene" + (skip ? " skipped" : "") + ": The road to the lane");
            Assert.Equal(2, GameManager.manager!.currentLevelIndex);
            Assert.True(GameManager.manager.maxLevelIndex >= 2);
        }
        finally
        {
            runtime.Dispose();
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
