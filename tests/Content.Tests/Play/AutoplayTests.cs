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
    private static string ContentFolder => ContentRuntime.ContentFolder;

    /// <summary>The bot on the given chapter from its first stage, half an hour of game time at most.</summary>
    private sealed class Run : IDisposable
    {
        public readonly string Data = Path.Combine(Path.GetTempPath(), "saltlight-autoplay-tests", Guid.NewGuid().ToString("N"));
        public readonly Runtime Runtime;
        public readonly HeadlessHost Host;
        public readonly AutoplayBot Bot;
        public readonly List<(int stage, int levelStage, int saved)> Recorded = new();
        public readonly List<string> Cutscenes = new();
        public readonly int Layouts;

        /// <param name="until">stop early once this holds (the bot then need not have finished)</param>
        /// <param name="seed">the run's random numbers (which trees wake a ghost, where the ghosts wander)</param>
        public Run(int level, Func<LevelManager, bool>? until = null, int seed = 1)
        {
            Runtime = new Runtime(new RuntimeOptions { DataFolder = Data, AssetsFolder = ContentFolder, LogToConsole = false, Seed = seed });
            Host = new HeadlessHost(Runtime, 1f / 30f);
            Runtime.Screen.SetSize(1280, 720);
            GameSetup.Install(Runtime);
            GameContent.Install(Runtime, ContentFolder);
            Bot = new AutoplayBot(Runtime, InputState.Install(Runtime).Feed);
            Host.BeforeFrame += _ => Bot.Frame();
            Bot.CutsceneStarted += name => Cutscenes.Add($"stage {LevelManager.manager?.levelStageIndex}: {name}");
            Bot.StageCompleted += report =>
            {
                var game = GameManager.manager!;
                Recorded.Add((report.Stage, game.levelStage, new SaveStore(Data, Runtime.Log).Read()?.levelStage ?? -1));
            };
            Assert.True(GameBoot.Start(Runtime, level, 0), string.Join("\n", Runtime.Log.Errors));
            Host.Until(() => Runtime.Scenes.ActiveScene.Name == $"Level{level}" && LevelManager.manager != null, 600, $"Level{level} loads");
            var layouts = 0;
            Host.Until(() => (layouts = LevelManager.manager?.levelLayouts.Length ?? 0) > 0, 60, "the stage layouts");
            Layouts = layouts;
            // Half an hour of game time at most: with the ghosts about, the bot needs ten to twenty minutes.
            for (var i = 0; i < 30 * 60 * 30 && !Bot.Finished; i++)
            {
                Host.Frame();
                if (until != null && LevelManager.manager is { } lm && until(lm))
                {
                    return;
                }
            }
            Assert.True(Bot.Finished, "the bot finishes the level:\n" + string.Join("\n", Bot.Actions) + "\n" + string.Join("\n", Runtime.Log.Errors) + "\n" + string.Join("\n", Bot.Talks)
                + $"\nnow: {Bot.Doing}; cutscene playing: {LevelManager.manager?.CutsceneIsPlaying}; a talk open: {LevelManager.manager?.dialogueBox?.IsTalking}; time: {LevelManager.manager?.timeOfDay}");
        }

        public void Dispose()
        {
            Host.Dispose();
            if (Directory.Exists(Data))
            {
                Directory.Delete(Data, true);
            }
        }
    }

    [Fact]
    public void The_bot_completes_every_stage_of_chapter_1_and_each_one_is_recorded_and_saved()
    {
        // A seed the bot plays through at both frame steps (tools/autoplay-matrix.sh 1 shows the others).
        using var run = new Run(1, seed: 4);
        var bot = run.Bot;
        Assert.Equal(3, run.Layouts);
        Assert.Equal([0, 1, 2], bot.Stages.Select(s => s.Stage));
        Assert.All(bot.Stages, s => Assert.True(s.DaySeconds > 0f && s.NightSeconds > 0f, s.ToString()));
        // Completing stage i leaves the furthest stage at i + 1, in memory and in save.dat.
        Assert.Equal([(0, 1, 1), (1, 2, 2), (2, 3, 3)], run.Recorded);
        Assert.Contains(bot.Actions, a => a.Contains("salt the circle", StringComparison.Ordinal));
        Assert.Contains(bot.Actions, a => a.Contains("clean ", StringComparison.Ordinal));
        // Each day it read a talk with each of the four villagers of Lowmere to its last line, but for Albert on the
        // first day: tapping him then opens the story's scenes (the soot on the lanterns, then dusk), not a talk of his own.
        foreach (var stage in new[] { 0, 1, 2 })
        {
            var villagers = stage == 0 ? new[] { "Maud", "Nell" } : new[] { "Albert", "Maud", "Nell" };
            foreach (var who in villagers)
            {
                Assert.True(bot.Talks.Any(t => t.StartsWith($"stage {stage}: {who} (", StringComparison.Ordinal)), $"no talk with {who} on day {stage}:\n" + string.Join("\n", bot.Talks));
            }
            Assert.Contains(bot.Talks, t => t.StartsWith($"stage {stage}: Roy", StringComparison.Ordinal));
        }
        Assert.DoesNotContain(bot.Talks, t => t.StartsWith("stage 0: Albert", StringComparison.Ordinal));
        Assert.Contains("stage 0: Soot first", run.Cutscenes);
        Assert.Contains("stage 0: Dusk", run.Cutscenes);
        Assert.All(bot.Talks, t => Assert.DoesNotContain("(0 lines)", t, StringComparison.Ordinal));
        // A level played through logs no content fault (a counter icon's sound without a clip, a tree of a group the level lacks …).
        Assert.Empty(run.Runtime.Log.Errors);
    }

    [Fact]
    public void In_chapter_2_the_bot_talks_on_the_first_day_to_the_people_of_the_lane()
    {
        // The first day, up to its night: the nights are the ghosts' to prove, not the talks'.
        using var run = new Run(2, until: lm => lm.timeOfDay == Game.Level.TimeOfDay.Night);
        var bot = run.Bot;
        // Who is about on the first day: the miller, the farmer and the innkeeper's boy (not Bram, not Wenna).
        Assert.Equal(["Gerda", "Oswin", "Tam"], bot.Talks.Select(t => t.Split(' ')[2]).Order(StringComparer.Ordinal));
        Assert.All(bot.Talks, t => Assert.StartsWith("stage 0: ", t, StringComparison.Ordinal));
        Assert.All(bot.Talks, t => Assert.DoesNotContain("(0 lines)", t, StringComparison.Ordinal));
    }
}
