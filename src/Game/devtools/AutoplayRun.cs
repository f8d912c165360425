using System.Globalization;
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Input;
using Saltlight.Engine.Platform;
using Saltlight.Game.Core;
using Saltlight.Game.Level;

namespace Saltlight.Game.Devtools;

/// <summary>What an autoplay run is asked to do.</summary>
public sealed record AutoplayRunOptions
{
    public int Level { get; init; } = 1;
    public int? Stage { get; init; }
    /// <summary>Seeds the runtime's random numbers: the same seed plays the same run, line for line.</summary>
    public int Seed { get; init; } = 1;
    /// <summary>Frames per second of game time; each frame steps 1/Fps s.</summary>
    public int Fps { get; init; } = 30;
    /// <summary>Game seconds the bot gets for the level before the run counts as stalled.</summary>
    public float TimeLimit { get; init; } = 30f * 60f;
    public string? DataFolder { get; init; }
    public string? ContentFolder { get; init; }
    /// <summary>Hold the skip on every cutscene instead of watching it.</summary>
    public bool SkipCutscenes { get; init; }
    /// <summary>Makes the bot of the run (a variant, in tests); the plain bot otherwise.</summary>
    public Func<Runtime, InputFeed, AutoplayBot>? MakeBot { get; init; }
    /// <summary>Who plays: the bot, the bot standing still now and then at night, or random presses.</summary>
    public AutoplayPlayer Player { get; init; } = AutoplayPlayer.Survive;
    /// <summary>
    /// Lines for the stress tools besides the usual ones, each starting "trace: ": the start of play,
    /// every completed stage with the stage saved, every catch, every step of every save, the heap
    /// once a game minute, and a soft-lock (no stage done and no catch for <see cref="AutoplayRun.SoftLockSeconds"/>)
    /// which also ends the run.
    /// </summary>
    public bool Trace { get; init; }
}

/// <summary>The kinds of player an autoplay run can have.</summary>
public enum AutoplayPlayer
{
    /// <summary>The bot, doing its best.</summary>
    Survive,
    /// <summary>The bot, but now and then at night, with a ghost out, it stands still for two minutes.</summary>
    Still,
    /// <summary>No bot: presses anywhere on the screen, menus included, at random moments.</summary>
    Random,
}

/// <summary>
/// The bot playing one level without a window, as fast as the machine allows: the boot loads the
/// progress and the level as in the game, then the bot plays on fixed frames until every stage is
/// done. Lines go to the output as they happen (the bot's errands, each stage when it completes)
/// and one summary line at the end. The exit code says how it went: 0 done, 1 the time limit came
/// first, 2 an error was logged (content faults and exceptions in components included).
/// </summary>
public sealed class AutoplayRun
{
    public const int Done = 0;
    public const int Stalled = 1;
    public const int ErrorLogged = 2;
    /// <summary>With <see cref="AutoplayRunOptions.Trace"/>: this long with no stage done and no catch is a soft-lock.</summary>
    public const float SoftLockSeconds = 300f;
    private const float HeapEverySeconds = 60f;
    private const float StillSeconds = 120f;

    private readonly AutoplayRunOptions options;
    private readonly Action<string> output;
    private readonly List<string> errors = new();

    public AutoplayRun(AutoplayRunOptions options, Action<string> output)
    {
        this.options = options;
        this.output = output;
    }

    public AutoplayBot? Bot { get; private set; }
    public int Frames { get; private set; }
    public float GameTime { get; private set; }
    public IReadOnlyList<string> Errors => errors;

    public int Run()
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            App = GameIdentity.App, // the log in the data folder is the game's own, as in the window
            DataFolder = options.DataFolder,
            AssetsFolder = options.ContentFolder,
            LogToConsole = false,
            LogToFile = options.DataFolder != null,
            Seed = options.Seed,
        });
        try
        {
            return Play(runtime);
        }
        finally
        {
            runtime.Dispose();
        }
    }

    private int Play(Runtime runtime)
    {
        runtime.Log.Written += entry =>
        {
            if (entry.Level == LogLevel.Error)
            {
                errors.Add(entry.Text);
                output("error: " + entry.Text);
            }
        };
        using var host = new HeadlessHost(runtime, 1f / Math.Max(1, options.Fps));
        runtime.Screen.SetSize(1280, 720);
        GameSetup.Install(runtime);
        GameContent.Install(runtime, options.ContentFolder);
        var feed = InputState.Install(runtime).Feed;
        var bot = Bot = options.MakeBot?.Invoke(runtime, feed) ?? new AutoplayBot(runtime, feed);
        bot.ActionStarted += output;
        bot.StageCompleted += report => output(report.ToString());
        // A level with a final day is left by its exit; each cutscene is named as it plays.
        bot.WalkOutOnFinalDay = true;
        bot.SkipCutscenes = options.SkipCutscenes;
        bot.CutsceneStarted += name => output((options.SkipCutscenes ? "cutscene (skipped): " : "cutscene: ") + name);
        var player = new PlayerTurn(options, runtime, bot, feed);
        host.BeforeFrame += _ => player.Frame(host.FramesRun / (float)options.Fps);
        var trace = options.Trace ? new Tracer(options, runtime, bot, output) : null;

        var code = Stalled;
        string? softLock = null;
        if (GameBoot.Start(runtime, options.Level, options.Stage))
        {
            trace?.Started();
            var limit = (int)MathF.Ceiling(options.TimeLimit * options.Fps);
            try
            {
                while (!bot.Finished && host.FramesRun < limit && softLock is null)
                {
                    host.Frame();
                    softLock = trace?.AfterFrame(host.FramesRun / (float)options.Fps, player.StillUntil);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault no component caught: said as an error line, so a soak counts it and moves on.
                var text = $"escaped {e.GetType().Name}: {e.Message} at {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}";
                errors.Add(text);
                output("error: " + text.Replace('\n', ' '));
            }
            code = bot.Finished ? Done : Stalled;
        }
        Frames = host.FramesRun;
        GameTime = runtime.Time.time;
        if (errors.Count > 0)
        {
            code = ErrorLogged;
        }
        var how = code switch
        {
            Done => "finished",
            Stalled when softLock != null => "soft-lock: " + softLock,
            Stalled => "time limit reached: " + bot.Doing,
            _ => errors.Count + " errors logged",
        };
        output(string.Create(CultureInfo.InvariantCulture,
            $"autoplay level {options.Level} seed {options.Seed} at 1/{options.Fps} s: {how}; game time {GameTime:F1} s, frames {Frames}, ghosts released {bot.GhostsReleased}, caught {bot.Catches}, salt thrown {bot.SaltThrown}, stages {bot.Stages.Count}"));
        return code;
    }

    /// <summary>Each frame's input of the run's player (see <see cref="AutoplayPlayer"/>).</summary>
    private sealed class PlayerTurn(AutoplayRunOptions options, Runtime runtime, AutoplayBot bot, InputFeed feed)
    {
        private readonly Rng rng = new(options.Seed);
        private int frame;
        private int releaseAt = -1;

        /// <summary>Game time until which the still player stands still; earlier, it plays.</summary>
        public float StillUntil { get; private set; } = -1;

        public void Frame(float now)
        {
            frame++;
            switch (options.Player)
            {
                case AutoplayPlayer.Random:
                    RandomPress();
                    return;
                case AutoplayPlayer.Still when now >= StillUntil && LevelManager.manager is { timeOfDay: TimeOfDay.Night } lm
                    && lm.activeGhosts.Count > 0 && rng.Range(0, 600) == 0:
                    StillUntil = now + StillSeconds;
                    break;
            }
            if (now >= StillUntil)
            {
                bot.Frame();
            }
        }

        /// <summary>A press anywhere, held a few frames as a finger would, every half second to three seconds.</summary>
        private void RandomPress()
        {
            if (frame == releaseAt)
            {
                feed.MouseButton(0, false);
                releaseAt = -1;
                return;
            }
            if (releaseAt < 0 && rng.Range(0, 45) == 0)
            {
                feed.MouseMove(new Vector2(rng.Range(0f, runtime.Screen.width), rng.Range(0f, runtime.Screen.height)));
                feed.MouseButton(0, true);
                releaseAt = frame + 2 + rng.Range(0, 6);
            }
        }
    }

    /// <summary>The "trace: " lines of <see cref="AutoplayRunOptions.Trace"/> and the soft-lock watch.</summary>
    private sealed class Tracer
    {
        private readonly AutoplayRunOptions options;
        private readonly Runtime runtime;
        private readonly AutoplayBot bot;
        private readonly Action<string> output;
        private float lastProgress;
        private float nextHeap;
        private int catches;
        private LevelManager? level;

        public Tracer(AutoplayRunOptions options, Runtime runtime, AutoplayBot bot, Action<string> output)
        {
            this.options = options;
            this.runtime = runtime;
            this.bot = bot;
            this.output = output;
            bot.StageCompleted += report =>
            {
                lastProgress = Now;
                output(string.Create(CultureInfo.InvariantCulture, $"trace: stage {options.Level} {report.Stage} saved {GameManager.manager?.levelStage ?? -1} at {Now:F1}"));
            };
        }

        private float Now { get; set; }

        public void Started()
        {
            if (GameManager.manager is { } manager)
            {
                // Each step of every save as it happens, for the kill tool to aim at.
                manager.Store.AfterStep = step => output("trace: save " + step);
            }
            output(string.Create(CultureInfo.InvariantCulture, $"trace: playing level {options.Level} stage {options.Stage ?? 0} as {options.Player.ToString().ToLowerInvariant()}"));
        }

        /// <summary>After each frame at game time <paramref name="now"/>; the soft-lock's description once it comes.</summary>
        public string? AfterFrame(float now, float stillUntil)
        {
            Now = now;
            var lm = LevelManager.manager;
            if (lm != level)
            {
                level = lm;
                catches = lm?.TimesCaught ?? 0;
            }
            if (lm != null && !lm.Object.IsDestroyed && lm.TimesCaught > catches)
            {
                for (; catches < lm.TimesCaught; catches++)
                {
                    output(string.Create(CultureInfo.InvariantCulture, $"trace: catch at {now:F1}"));
                }
                lastProgress = now;
            }
            if (now >= nextHeap)
            {
                nextHeap += HeapEverySeconds;
                output(string.Create(CultureInfo.InvariantCulture, $"trace: heap at {now:F1} {GC.GetTotalMemory(true)}"));
            }
            if (now < stillUntil)
            {
                // Standing still on purpose is not a soft-lock.
                lastProgress = now;
            }
            if (options.Player == AutoplayPlayer.Random || now - lastProgress <= SoftLockSeconds)
            {
                return null;
            }
            var where = runtime.Scenes.FindWithTag("Player") is { } p
                ? string.Create(CultureInfo.InvariantCulture, $"({p.Transform.Position.X:F1}, {p.Transform.Position.Y:F1})")
                : "nowhere";
            var text = string.Create(CultureInfo.InvariantCulture,
                $"at {now:F1} s, level {options.Level} stage {lm?.levelStageIndex} {lm?.timeOfDay}, scene {runtime.Scenes.ActiveScene.Name}: {bot.Doing}; player at {where}");
            output("trace: soft-lock " + text);
            return text;
        }
    }
}
