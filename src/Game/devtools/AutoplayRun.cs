using System.Globalization;
using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Input;
using Saltlight.Engine.Platform;
using Saltlight.Game.Core;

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
        host.BeforeFrame += _ => bot.Frame();

        var code = Stalled;
        if (GameBoot.Start(runtime, options.Level, options.Stage))
        {
            var limit = (int)MathF.Ceiling(options.TimeLimit * options.Fps);
            while (!bot.Finished && host.FramesRun < limit)
            {
                host.Frame();
            }
            code = bot.Finished ? Done : Stalled;
        }
        Frames = host.FramesRun;
        GameTime = runtime.Time.time;
        if (errors.Count > 0)
        {
            code = ErrorLogged;
        }
        var how = code switch { Done => "finished", Stalled => "time limit reached: " + bot.Doing, _ => errors.Count + " errors logged" };
        output(string.Create(CultureInfo.InvariantCulture,
            $"autoplay level {options.Level} seed {options.Seed} at 1/{options.Fps} s: {how}; game time {GameTime:F1} s, frames {Frames}, ghosts released {bot.GhostsReleased}, caught {bot.Catches}, salt thrown {bot.SaltThrown}, stages {bot.Stages.Count}"));
        return code;
    }
}
