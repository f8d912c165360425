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
    /// <summary>Game seconds the bot gets for each level before the run counts as stalled.</summary>
    public float TimeLimit { get; init; } = 30f * 60f;
    /// <summary>
    /// Start at the title screen with the data folder's progress (a new save when there is none) and
    /// reach the chapter the game continues through the title's own menus, as a player does;
    /// <see cref="Level"/> and <see cref="Stage"/> are not used.
    /// </summary>
    public bool FromTitle { get; init; }
    /// <summary>
    /// Play on into each next level as the game itself loads it (a level's exit, a closing cutscene)
    /// until this level is done; without it only the first level is played.
    /// </summary>
    public int? Through { get; init; }

    /// <summary>Stop, done, once this many stages are complete (a replay of one night); the whole level otherwise.</summary>
    public int? StopAfterStages { get; init; }

    /// <summary>More than one level, or the title first: each level's start and end gets a line of its own.</summary>
    internal bool Chapters => FromTitle || Through != null;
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
    /// <summary>With <see cref="AutoplayRunOptions.Trace"/>: this long with no stage done, no catch, no lantern lit and no nightfall is a soft-lock.</summary>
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
            else if (options.Chapters && entry.Text.StartsWith(LevelExit.LeavingLog, StringComparison.Ordinal))
            {
                output("exit: " + entry.Text);
            }
        };
        using var host = new HeadlessHost(runtime, 1f / Math.Max(1, options.Fps));
        runtime.Screen.SetSize(1280, 720);
        GameSetup.Install(runtime);
        GameContent.Install(runtime, options.ContentFolder);
        var feed = InputState.Install(runtime).Feed;
        var title = options.FromTitle ? new AutoplayTitle(runtime, feed) : null;
        if (title != null)
        {
            title.Pressed += what => output("title: " + what);
        }
        var player = new PlayerTurn(options, runtime, feed);
        var trace = options.Trace ? new Tracer(options, runtime, output) : null;
        var bot = Bot = NewBot(runtime, feed, player, trace);
        host.BeforeFrame += _ =>
        {
            title?.Frame();
            player.Frame(host.FramesRun / (float)options.Fps);
        };

        var code = Stalled;
        string? softLock = null;
        var played = new Tally();
        var level = options.Level;
        var last = options.Through ?? (options.FromTitle ? 0 : options.Level);
        LevelManager? playing = null;
        var levelFrom = 0;
        var reported = false;
        if (options.FromTitle ? GameBoot.Start(runtime) : GameBoot.Start(runtime, options.Level, options.Stage))
        {
            trace?.Started();
            var limit = (int)MathF.Ceiling(options.TimeLimit * options.Fps);
            try
            {
                while (softLock is null && host.FramesRun - levelFrom < limit)
                {
                    if ((bot.Finished || bot.Stages.Count >= (options.StopAfterStages ?? int.MaxValue)) && !options.Chapters)
                    {
                        code = Done;
                        break;
                    }
                    if (bot.Finished && !reported)
                    {
                        reported = true;
                        played.Add(bot);
                        output(string.Create(CultureInfo.InvariantCulture,
                            $"level {level} finished: {Summary(bot, (host.FramesRun - levelFrom) / (float)options.Fps)}"));
                        // The next level's line (with its save) comes once the game has loaded it.
                        levelFrom = host.FramesRun;
                    }
                    if (reported && level >= last && runtime.Scenes.ActiveScene.Name == GameManager.TitleScreenScene)
                    {
                        // The last chapter of the game goes back to the title.
                        output(string.Create(CultureInfo.InvariantCulture, $"title screen: {Saved()} at {host.FramesRun / (float)options.Fps:F1} s"));
                        code = Done;
                        break;
                    }
                    // A level scene loaded by the game itself (the title's Start, an exit, a closing cutscene);
                    // while the bot plays, it sees the old level end first.
                    if (options.Chapters && LevelManager.manager is { } lm && lm != playing && !lm.Object.IsDestroyed && (playing is null || bot.Finished))
                    {
                        level = GameManager.manager?.currentLevelIndex ?? level;
                        output(string.Create(CultureInfo.InvariantCulture,
                            $"level {level} loaded: {runtime.Scenes.ActiveScene.Name} at stage {lm.levelStageIndex}, {Saved()} at {host.FramesRun / (float)options.Fps:F1} s"));
                        if (playing != null && level > last)
                        {
                            code = Done;
                            break;
                        }
                        if (last == 0)
                        {
                            last = level;
                        }
                        if (trace != null)
                        {
                            trace.Level = level;
                        }
                        if (playing != null)
                        {
                            bot = Bot = NewBot(runtime, feed, player, trace);
                            reported = false;
                        }
                        playing = lm;
                        levelFrom = host.FramesRun;
                    }
                    host.Frame();
                    softLock = trace?.AfterFrame(host.FramesRun / (float)options.Fps, player.StillUntil, bot);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault no component caught: said as an error line, so a soak counts it and moves on.
                var text = $"escaped {e.GetType().Name}: {e.Message} at {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}";
                errors.Add(text);
                output("error: " + text.Replace('\n', ' '));
            }
            if (!options.Chapters)
            {
                code = bot.Finished || bot.Stages.Count >= (options.StopAfterStages ?? int.MaxValue) ? Done : Stalled;
            }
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
            Stalled when title is { Started: false } => "time limit reached on the title screen",
            Stalled => "time limit reached: " + bot.Doing,
            _ => errors.Count + " errors logged",
        };
        if (!options.Chapters)
        {
            output(string.Create(CultureInfo.InvariantCulture,
                $"autoplay level {options.Level} seed {options.Seed} at 1/{options.Fps} s: {how}; game time {GameTime:F1} s, frames {Frames}, ghosts released {bot.GhostsReleased}, caught {bot.Catches}, salt thrown {bot.SaltThrown}, stages {bot.Stages.Count}"));
            return code;
        }
        if (!reported)
        {
            played.Add(bot);
        }
        var from = options.FromTitle ? "from the title" : $"from level {options.Level}";
        output(string.Create(CultureInfo.InvariantCulture,
            $"autoplay {from} through level {(last == 0 ? level : last)} seed {options.Seed} at 1/{options.Fps} s: {how}; game time {GameTime:F1} s, frames {Frames}, levels done {played.Levels}, ghosts released {played.Ghosts}, caught {played.Catches}, salt thrown {played.Salt}, stages {played.Stages}"));
        return code;
    }

    private AutoplayBot NewBot(Runtime runtime, InputFeed feed, PlayerTurn player, Tracer? trace)
    {
        var bot = options.MakeBot?.Invoke(runtime, feed) ?? new AutoplayBot(runtime, feed);
        bot.ActionStarted += output;
        bot.StageCompleted += report => output(report.ToString());
        // A level with a final day is left by its exit; each cutscene is named as it plays.
        bot.WalkOutOnFinalDay = true;
        bot.SkipCutscenes = options.SkipCutscenes;
        bot.CutsceneStarted += name => output((options.SkipCutscenes ? "cutscene (skipped): " : "cutscene: ") + name);
        player.Bot = bot;
        trace?.Watch(bot);
        return bot;
    }

    private static string Summary(AutoplayBot bot, float seconds) => string.Create(CultureInfo.InvariantCulture,
        $"{seconds:F1} s of game time, ghosts released {bot.GhostsReleased}, caught {bot.Catches}, salt thrown {bot.SaltThrown}, stages {bot.Stages.Count}");

    /// <summary>What save.dat holds now, as a run line reads it.</summary>
    private static string Saved()
    {
        if (GameManager.manager is not { } game || game.Store.Read() is not { } data)
        {
            return "no save";
        }
        return $"save: level {data.currentLevelIndex}, reached {data.levelIndex}, stage {data.levelStage}";
    }

    /// <summary>The figures of the levels played so far.</summary>
    private sealed class Tally
    {
        public int Levels;
        public int Ghosts;
        public int Catches;
        public int Salt;
        public int Stages;

        public void Add(AutoplayBot bot)
        {
            Levels += bot.Finished ? 1 : 0;
            Ghosts += bot.GhostsReleased;
            Catches += bot.Catches;
            Salt += bot.SaltThrown;
            Stages += bot.Stages.Count;
        }
    }

    /// <summary>Each frame's input of the run's player (see <see cref="AutoplayPlayer"/>).</summary>
    private sealed class PlayerTurn(AutoplayRunOptions options, Runtime runtime, InputFeed feed)
    {
        private readonly Rng rng = new(options.Seed);
        private int frame;
        private int releaseAt = -1;

        /// <summary>The bot of the level being played.</summary>
        public AutoplayBot? Bot { get; set; }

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
                Bot?.Frame();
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
        private readonly Action<string> output;
        private readonly ProgressWatch progress = new(SoftLockSeconds);
        private float nextHeap;
        private int catches;
        private LevelManager? level;

        public Tracer(AutoplayRunOptions options, Runtime runtime, Action<string> output)
        {
            this.options = options;
            this.runtime = runtime;
            this.output = output;
            Level = options.Level;
        }

        /// <summary>The level being played (its stage lines name it).</summary>
        public int Level { get; set; }

        /// <summary>Stage lines from the bot of the level now played.</summary>
        public void Watch(AutoplayBot bot)
        {
            bot.StageCompleted += report =>
            {
                progress.Progressed(Now);
                output(string.Create(CultureInfo.InvariantCulture, $"trace: stage {Level} {report.Stage} saved {GameManager.manager?.levelStage ?? -1} at {Now:F1}"));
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
            var where = options.FromTitle ? "from the title" : string.Create(CultureInfo.InvariantCulture, $"level {options.Level} stage {options.Stage ?? 0}");
            output($"trace: playing {where} as {options.Player.ToString().ToLowerInvariant()}");
        }

        /// <summary>After each frame at game time <paramref name="now"/>; the soft-lock's description once it comes.</summary>
        public string? AfterFrame(float now, float stillUntil, AutoplayBot bot)
        {
            Now = now;
            var lm = LevelManager.manager;
            if (lm != level)
            {
                level = lm;
                catches = lm?.TimesCaught ?? 0;
                progress.Forget();
            }
            if (lm != null && !lm.Object.IsDestroyed && lm.TimesCaught > catches)
            {
                for (; catches < lm.TimesCaught; catches++)
                {
                    output(string.Create(CultureInfo.InvariantCulture, $"trace: catch at {now:F1}"));
                }
                progress.Progressed(now);
            }
            if (now >= nextHeap)
            {
                nextHeap += HeapEverySeconds;
                output(string.Create(CultureInfo.InvariantCulture, $"trace: heap at {now:F1} {GC.GetTotalMemory(true)}"));
            }
            if (now < stillUntil)
            {
                // Standing still on purpose is not a soft-lock.
                progress.Progressed(now);
            }
            var stalled = lm != null && !lm.Object.IsDestroyed
                ? progress.Stalled(now, lm.lanternsLit, lm.timeOfDay)
                : now - progress.LastProgress > SoftLockSeconds;
            if (options.Player == AutoplayPlayer.Random || !stalled)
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
