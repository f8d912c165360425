using System.Globalization;
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Input;
using Saltlight.Engine.Platform;
using Saltlight.Game;
using Saltlight.Game.Core;
using Saltlight.Game.Devtools;
using Saltlight.Game.Level;

namespace Saltlight.Stress.Soak;

/// <summary>
/// One soak process: a chapter played headless, over and over, by one kind of player, for a number
/// of simulated minutes, with one line on standard output for everything the soak counts.
/// </summary>
/// <remarks>
/// Lines: "STAGE level stage saved-stage sim-seconds", "CATCH sim-seconds", "ERROR text",
/// "MEM sim-seconds bytes", "SOFTLOCK sim-seconds what", "RUN level sim-seconds", and last
/// "DONE sim-seconds stages catches frames", and with --announce-saves "SAVE step" after each step of a save. Kinds of player: "survive" (the autoplay bot),
/// "still" (the bot, standing still for two minutes whenever a ghost is out at night) and
/// "random" (presses anywhere on the screen, menus included, at random moments).
/// </remarks>
public sealed class SoakWorker
{
    public const float FrameTime = 1f / 30f;
    /// <summary>No stage completed and no catch for this long is a soft-lock (the bot kinds only).</summary>
    public const float SoftLockSeconds = 300f;
    private const float MemoryEverySeconds = 60f;
    private const float FreezeSeconds = 120f;

    private readonly int level;
    private readonly int seed;
    private readonly string kind;
    private readonly float simSeconds;
    private readonly string dataFolder;
    private readonly bool continueSave;
    private readonly bool announceSaves;
    private readonly TextWriter output;
    private double simTotal;
    private int stagesTotal;
    private int catchesTotal;
    private long framesTotal;

    public SoakWorker(int level, int seed, string kind, float simMinutes, string dataFolder, bool continueSave, TextWriter output, bool announceSaves = false)
    {
        this.announceSaves = announceSaves;
        this.level = level;
        this.seed = seed;
        this.kind = kind;
        simSeconds = simMinutes * 60f;
        this.dataFolder = dataFolder;
        this.continueSave = continueSave;
        this.output = output;
    }

    public static int Command(string[] args)
    {
        int Int(string name, int fallback) => Option(args, name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        var data = Option(args, "--data") ?? Path.Combine(Path.GetTempPath(), "saltlight-soak", Guid.NewGuid().ToString("N"));
        var worker = new SoakWorker(Int("--level", 1), Int("--seed", 1), Option(args, "--bot") ?? "survive",
            float.Parse(Option(args, "--minutes") ?? "10", CultureInfo.InvariantCulture), data, args.Contains("--continue"), Console.Out, args.Contains("--announce-saves"));
        return worker.Run();
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private void Line(string text)
    {
        output.WriteLine(text);
        output.Flush();
    }

    public int Run()
    {
        var runs = 0;
        while (simTotal < simSeconds)
        {
            if (!PlayOnce(seed * 1000 + runs))
            {
                break;
            }
            runs++;
        }
        Line(string.Create(CultureInfo.InvariantCulture, $"DONE {simTotal:F1} {stagesTotal} {catchesTotal} {framesTotal}"));
        return 0;
    }

    /// <summary>One play of the chapter in a fresh runtime; false after a soft-lock or an escaped exception.</summary>
    private bool PlayOnce(int runSeed)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var runtime = new Runtime(new RuntimeOptions { DataFolder = dataFolder, AssetsFolder = content, LogToConsole = false, LogToFile = false, Seed = runSeed });
        using var host = new HeadlessHost(runtime, FrameTime);
        runtime.Screen.SetSize(1280, 720);
        runtime.Log.Written += e =>
        {
            if (e.Level == LogLevel.Error)
            {
                Line("ERROR " + e.Text.Replace('\n', ' '));
            }
        };
        GameSetup.Install(runtime);
        GameContent.Install(runtime, content);
        var feed = InputState.Install(runtime).Feed;
        var bot = kind == "random" ? null : new AutoplayBot(runtime, feed);
        var rng = new Rng(runSeed);
        var startLevel = level;
        var startStage = 0;
        var saved = continueSave ? new SaveStore(dataFolder, runtime.Log).Read() : null;
        if (continueSave && saved is null)
        {
            startLevel = 1; // a new player: their progress only counts from the first level
        }
        if (saved != null)
        {
            startLevel = Math.Clamp(saved.levelIndex, 1, level);
            var stages = ChapterInfo.StageCount(content, startLevel) ?? 1;
            startStage = startLevel == saved.levelIndex ? Math.Clamp(saved.levelStage - FirstStage(content, startLevel), 0, Math.Max(0, stages - 1)) : 0;
        }
        var stagesThisRun = 0;
        if (bot != null)
        {
            bot.StageCompleted += report =>
            {
                stagesThisRun++;
                stagesTotal++;
                var game = GameManager.manager;
                Line(string.Create(CultureInfo.InvariantCulture, $"STAGE {startLevel} {report.Stage} {game?.levelStage ?? -1} {simTotal:F1}"));
            };
        }
        if (!GameBoot.Start(runtime, startLevel, startStage))
        {
            Line("ERROR the boot scene could not be built");
            return false;
        }
        if (announceSaves && GameManager.manager is { } manager)
        {
            // Each step of every save, as it happens, for the kill tool to aim at.
            manager.Store.AfterStep = step => Line("SAVE " + step);
        }
        Line(string.Create(CultureInfo.InvariantCulture, $"RUN {startLevel} {startStage} {simTotal:F1}"));
        var lastProgress = simTotal;
        var lastCatches = 0;
        var nextMemory = simTotal;
        var freezeUntil = -1.0;
        var frozenTotal = 0.0;
        var runStart = simTotal;
        var pressUntil = -1;
        var frames = 0;
        try
        {
            while (simTotal < simSeconds)
            {
                var lm = LevelManager.manager;
                var frozen = simTotal < freezeUntil;
                if (kind == "still" && !frozen && lm is { timeOfDay: TimeOfDay.Night } && lm.activeGhosts.Count > 0 && rng.Range(0, 600) == 0)
                {
                    freezeUntil = simTotal + FreezeSeconds;
                    frozenTotal += FreezeSeconds;
                }
                if (bot != null && !frozen)
                {
                    bot.Frame();
                }
                else if (kind == "random")
                {
                    RandomPress(feed, rng, frames, ref pressUntil);
                }
                host.Frame();
                frames++;
                framesTotal++;
                simTotal += FrameTime;
                if (lm != null && lm.TimesCaught != lastCatches && !lm.Object.IsDestroyed)
                {
                    for (var c = lastCatches; c < lm.TimesCaught; c++)
                    {
                        catchesTotal++;
                        Line(string.Create(CultureInfo.InvariantCulture, $"CATCH {simTotal:F1}"));
                    }
                    lastCatches = lm.TimesCaught;
                    lastProgress = simTotal;
                }
                if (LevelManager.manager != lm)
                {
                    lastCatches = 0;
                }
                if (stagesThisRun > 0)
                {
                    lastProgress = Math.Max(lastProgress, simTotal - FrameTime);
                    stagesThisRun = 0;
                }
                if (simTotal >= nextMemory)
                {
                    nextMemory += MemoryEverySeconds;
                    Line(string.Create(CultureInfo.InvariantCulture, $"MEM {simTotal:F1} {GC.GetTotalMemory(true)}"));
                }
                if (bot is { Finished: true })
                {
                    return true;
                }
                if (bot != null && !frozen && simTotal - lastProgress - Math.Max(0, Math.Min(frozenTotal, simTotal - runStart)) > SoftLockSeconds)
                {
                    Line(string.Create(CultureInfo.InvariantCulture, $"SOFTLOCK {simTotal:F1} level {startLevel} stage {LevelManager.manager?.levelStageIndex} {LevelManager.manager?.timeOfDay} scene {runtime.Scenes.ActiveScene.Name}: {bot.Doing}; player at {PlayerAt(runtime)}"));
                    return false;
                }
                if (frozen)
                {
                    lastProgress = simTotal;
                }
            }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Line("ERROR escaped: " + e.GetType().Name + ": " + e.Message.Replace('\n', ' ') + " at " + e.StackTrace?.Split('\n').FirstOrDefault()?.Trim());
            return false;
        }
    }

    private static string PlayerAt(Runtime runtime) =>
        runtime.Scenes.FindWithTag("Player") is { } p ? string.Create(CultureInfo.InvariantCulture, $"({p.Transform.Position.X:F1}, {p.Transform.Position.Y:F1})") : "nowhere";

    /// <summary>The game-wide number of the level's first stage, from the boot scene's table.</summary>
    private static int FirstStage(string content, int level)
    {
        var boot = Engine.Content.ContentNode.Parse("Boot.json", File.ReadAllBytes(Path.Combine(content, "scenes", "Boot.json")));
        foreach (var o in boot["objects"]?.Items ?? [])
        {
            foreach (var c in o["components"]?.Items ?? [])
            {
                if (c["initLevelStages"] is { } table && level - 1 < table.Items.Count)
                {
                    return table.Items[level - 1].AsInt();
                }
            }
        }
        return 0;
    }

    /// <summary>A press anywhere, held a few frames as a finger would, every half second to three seconds.</summary>
    private static void RandomPress(InputFeed feed, Rng rng, int frame, ref int pressUntil)
    {
        if (frame == pressUntil)
        {
            feed.MouseButton(0, false);
            pressUntil = -1;
            return;
        }
        if (pressUntil < 0 && rng.Range(0, 45) == 0)
        {
            feed.MouseMove(new Vector2(rng.Range(0f, 1280f), rng.Range(0f, 720f)));
            feed.MouseButton(0, true);
            pressUntil = frame + 2 + rng.Range(0, 6);
        }
    }
}
