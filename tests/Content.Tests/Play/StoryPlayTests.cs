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
/// one skipped. One test plays from the title screen as a new player does, with the ghosts
/// of every night hunting, to the end of chapter 2. The other starts at chapter 1 and sends every
/// ghost that comes out away at once (the story, not the hunt, is under test there), through
/// chapter 2's first two days.
/// </summary>
public sealed class StoryPlayTests
{
    private static string ContentFolder => ContentRuntime.ContentFolder;

    // Every cutscene of chapter 1 in the order the story plays them, and chapter 2's first two days.
    private static readonly string[] Chapter1 = ["Arrival", "Soot first", "Dusk", "Nightfall", "The first wick", "The gate", "Alone", "The road to the lane"];
    private static readonly string[] Chapter2 = ["The lane", "Found", "The salt cart", "Goodbye, Tam"];
    // And chapter 2's closing night.
    private static readonly string[] Chapter2ToItsEnd = [.. Chapter2, "Salt on the threshold"];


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
    /// <summary>A seed on which the bot plays through both chapters from the title, watched and skipped, at 1/30 s (tools/story-matrix.sh shows the others).</summary>
    private const int FromTitleSeed = 4;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_a_new_save_the_bot_starts_at_the_title_leaves_chapter_1_by_its_exit_and_finishes_chapter_2(bool skip)
    {
        var data = Path.Combine(Path.GetTempPath(), "saltlight-story-tests", Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        try
        {
            var code = new AutoplayRun(new AutoplayRunOptions
            {
                FromTitle = true,
                Through = 2,
                Seed = FromTitleSeed,
                Fps = 30,
                SkipCutscenes = skip,
                DataFolder = data,
                ContentFolder = ContentFolder,
            }, lines.Add).Run();
            var text = string.Join("\n", lines.Where(l => !l.StartsWith(' ')));
            Assert.True(code == AutoplayRun.Done, text + "\n" + string.Join("\n", lines.TakeLast(30)));
            Assert.StartsWith($"autoplay from the title through level 2 seed {FromTitleSeed} at 1/30 s: finished", lines[^1], StringComparison.Ordinal);
            Assert.DoesNotContain(lines, l => l.StartsWith("error: ", StringComparison.Ordinal));

            // The title's own menus lead in, then each level comes once, loaded by the game.
            int At(string line) => lines.IndexOf(line) is >= 0 and var i ? i : throw new Xunit.Sdk.XunitException($"no line \"{line}\" in\n{text}");
            Assert.Equal(["title: skip the intro", "title: tap to start", "title: chapter 1", "title: start at day 1"], lines.TakeWhile(l => !l.StartsWith("level ", StringComparison.Ordinal)));
            var loaded = lines.Where(l => l.StartsWith("level ", StringComparison.Ordinal) && l.Contains(" loaded: ", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, loaded.Count);
            Assert.StartsWith("level 1 loaded: Level1 at stage 0, save: level 1, reached 1, stage 0 at ", loaded[0], StringComparison.Ordinal);
            // Chapter 1 done (its three stages and the final day) is in save.dat as chapter 2 begins; chapter 2 done as chapter 3 begins.
            Assert.StartsWith("level 2 loaded: Level2 at stage 0, save: level 2, reached 2, stage 3 at ", loaded[1], StringComparison.Ordinal);
            Assert.StartsWith("level 3 loaded: Level3 at stage 0, save: level 3, reached 3, stage 6 at ", loaded[2], StringComparison.Ordinal);

            // Every cutscene of both chapters, in the story's order, each in its own chapter.
            var prefix = skip ? "cutscene (skipped): " : "cutscene: ";
            List<string> Cutscenes(int from, int to) => lines.Skip(from).Take(to - from).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..]).ToList();
            int chapter1 = lines.IndexOf(loaded[0]), chapter2 = lines.IndexOf(loaded[1]), chapter3 = lines.IndexOf(loaded[2]);
            Assert.Equal(Chapter1, Cutscenes(chapter1, chapter2));
            Assert.Equal(Chapter2ToItsEnd, Cutscenes(chapter2, chapter3));
            Assert.Equal(3, lines.Skip(chapter1).Take(chapter2 - chapter1).Count(l => l.StartsWith("stage ", StringComparison.Ordinal) && l.Contains(" complete:", StringComparison.Ordinal)));
            Assert.Equal(3, lines.Skip(chapter2).Take(chapter3 - chapter2).Count(l => l.StartsWith("stage ", StringComparison.Ordinal) && l.Contains(" complete:", StringComparison.Ordinal)));

            // Chapter 1 was left by its exit on the final morning, after its last cutscene.
            var exit = At("exit: " + LevelExit.LeavingLog + "RoadExit");
            Assert.InRange(exit, lines.IndexOf(prefix + "The road to the lane"), chapter2);
            Assert.StartsWith("level 1 finished: ", lines[exit + 1], StringComparison.Ordinal);
            Assert.StartsWith("level 2 finished: ", lines[chapter3 - 1], StringComparison.Ordinal);

            // The game's own log says the same: each cutscene played, or skipped, and nothing went wrong.
            var logged = File.ReadAllLines(Path.Combine(data, "logs", "saltlight.log"));
            var said = skip ? "Cutscene skipped: " : "Cutscene: ";
            Assert.Equal([.. Chapter1, .. Chapter2ToItsEnd], logged.Select(l => l.IndexOf(said, StringComparison.Ordinal) is >= 0 and var i ? l[(i + said.Length)..] : null).OfType<string>());

            // And save.dat at the end: chapter 3 is where the game goes on, both chapters' times kept.
            using var quiet = new Saltlight.Engine.Platform.Log { WriteToConsole = false };
            var saved = new SaveStore(data, quiet).Read();
            Assert.NotNull(saved);
            Assert.Equal((3, 3, 6), (saved.currentLevelIndex, saved.levelIndex, saved.levelStage));
            Assert.True(saved.levelTimes is [> 0f and < float.PositiveInfinity, > 0f and < float.PositiveInfinity, ..], "both chapters' times are kept");
        }
        finally
        {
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
