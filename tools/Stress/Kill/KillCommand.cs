using System.Diagnostics;
using System.Globalization;
using Saltlight.Engine.Platform;
using Saltlight.Game.Core;
using Saltlight.Stress.Headless;

namespace Saltlight.Stress.Kill;

/// <summary>
/// Kills the game (its own headless autoplay) at random moments while the bot plays and saves after every stage, and
/// after each kill checks what a restarted game would find: a save that decodes, with progress at
/// least the last stage the game reported as saved before it died. Each slot keeps its data folder
/// from kill to kill, so saves keep replacing earlier ones, as on a player's disk.
/// </summary>
public static class KillCommand
{
    public sealed class Tally
    {
        public int Kills;
        public int AimedAtASave;
        public int AfterASave;
        /// <summary>Kills with saved progress to lose: reported in the run, or held in the folder from earlier runs.</summary>
        public int WithProgress;
        public int TempLeft;
        public int Losses;
        public int Undecodable;
        public int Restored;
        public int HighestStage;
        /// <summary>Kills by the chapter that was playing.</summary>
        public SortedDictionary<int, int> ByLevel { get; } = new();
        public List<string> Problems { get; } = new();
    }

    public static int Run(string[] args)
    {
        int Int(string name, int fallback) => Option(args, name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        var kills = Int("--kills", 200);
        var parallel = Int("--parallel", Math.Max(1, Environment.ProcessorCount / 2));
        var seed = Int("--seed", 1);
        var levels = Option(args, "--levels") is { } l ? l.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToList() : null;
        var clock = Stopwatch.StartNew();
        var tally = Kill(kills, parallel, seed, Console.Out, levels);
        Console.WriteLine();
        Console.WriteLine("Kill report");
        Console.WriteLine($"  kills                      {tally.Kills} in {clock.Elapsed.TotalMinutes:F1} min ({parallel} at a time)");
        Console.WriteLine($"  kills by chapter playing   {string.Join(", ", tally.ByLevel.Select(kv => $"{kv.Key}: {kv.Value}"))}");
        Console.WriteLine($"  kills after a saved stage  {tally.AfterASave} in the run; {tally.WithProgress} with progress saved (in the run or before it)");
        Console.WriteLine($"  kills aimed at a save step {tally.AimedAtASave}");
        Console.WriteLine($"  kills during a write       {tally.TempLeft} (save.dat.tmp left behind)");
        Console.WriteLine($"  restored from the backup   {tally.Restored}");
        Console.WriteLine($"  furthest stage saved       {tally.HighestStage}");
        Console.WriteLine($"  saves that did not decode  {tally.Undecodable}");
        Console.WriteLine($"  progress lost              {tally.Losses}");
        foreach (var p in tally.Problems.Take(20))
        {
            Console.WriteLine("  " + p);
        }
        return tally.Losses == 0 && tally.Undecodable == 0 ? 0 : 1;
    }

    /// <summary>Runs the kills, <paramref name="parallel"/> slots at a time, and counts what the saves held.</summary>
    /// <param name="levels">The chapters the slots start in, one slot after another (chapter 1 for all when null).</param>
    public static Tally Kill(int kills, int parallel, int seed, TextWriter? progress, IReadOnlyList<int>? levels = null)
    {
        var tally = new Tally();
        var next = -1;
        Parallel.For(0, parallel, new ParallelOptions { MaxDegreeOfParallelism = parallel }, slot =>
        {
            var data = Path.Combine(Path.GetTempPath(), "saltlight-kill", $"{seed}-{slot}-{Guid.NewGuid():N}");
            Directory.CreateDirectory(data);
            int round;
            while ((round = Interlocked.Increment(ref next)) < kills)
            {
                KillOnce(data, seed * 1000 + round, levels is { Count: > 0 } ? levels[slot % levels.Count] : 1, tally);
                if (round % 20 == 19 && progress != null)
                {
                    lock (tally)
                    {
                        progress.WriteLine($"  {round + 1} kills, {tally.Losses} losses, {tally.Undecodable} undecodable saves");
                    }
                }
            }
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        });
        return tally;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static void KillOnce(string data, int roundSeed, int firstLevel, Tally tally)
    {
        var rng = new Rng(roundSeed);
        var before = new SaveStore(data, new Log { WriteToConsole = false }).Read();
        var last = LastPlayableLevel();
        if (before is not null && before.levelIndex > last)
        {
            // Every playable chapter is done in this folder: start the player over.
            foreach (var f in Directory.GetFiles(data))
            {
                File.Delete(f);
            }
            before = null;
        }
        // What the folder held is progress too: a kill that costs a stage saved by an earlier run
        // (a start that writes over the save, a backup that does not come back) is a loss as well.
        var heldBefore = before?.levelStage ?? -1;
        // The game goes on from the saved progress, as a player's restart would: the level and stage
        // the save holds, within the playable chapters.
        var (startLevel, startStage) = before is not null && before.levelIndex >= 1 && before.levelIndex <= last ? (before.levelIndex, StageWithin(before.levelIndex, before.levelStage)) : (firstLevel, 0);
        var reported = -1;
        // A quarter of the kills land while the game starts, a quarter at a random moment of play,
        // half the moment a save reports one of its steps (the kill then lands in the next steps).
        var mode = rng.Range(0, 4);
        string[] steps = ["temp-written", "flushed", "backup", "replaced"];
        var aim = "trace: save " + steps[rng.Range(0, steps.Length)];
        // The boot saves once before play; later saves come one per completed stage.
        var aimAt = 1 + rng.Range(0, 3);
        var aimSeen = 0;
        using var aimed = new ManualResetEventSlim();
        using var playing = new ManualResetEventSlim();
        using var p = HeadlessGame.Start(HeadlessGame.Arguments(startLevel, startStage, roundSeed, "survive", 30, data));
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }
            if (line.StartsWith("trace: playing ", StringComparison.Ordinal))
            {
                playing.Set();
            }
            else if (line == aim && Interlocked.Increment(ref aimSeen) == aimAt)
            {
                aimed.Set();
            }
            else if (line.StartsWith("trace: stage ", StringComparison.Ordinal))
            {
                // "trace: stage LEVEL STAGE saved SAVED at T"
                var saved = int.Parse(line.Split(' ')[5], CultureInfo.InvariantCulture);
                Volatile.Write(ref reported, Math.Max(Volatile.Read(ref reported), saved));
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Some kills land while the game starts; most while it plays, where a stage (and its save)
        // comes every second or two of wall time.
        switch (mode)
        {
            case 0:
                playing.Wait(rng.Range(0, 3000));
                break;
            case 1:
                playing.Wait(60_000);
                p.WaitForExit(rng.Range(0, 8000));
                break;
            default:
                // Until the aimed save step, or the game's end (a run may stop before that many saves).
                var waited = Stopwatch.StartNew();
                while (!aimed.Wait(50) && !p.HasExited && waited.ElapsedMilliseconds < 60_000)
                {
                }
                break;
        }
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
        }
        if (mode >= 2 && aimed.IsSet)
        {
            Interlocked.Increment(ref tally.AimedAtASave);
        }
        p.WaitForExit();
        var lastSaved = Volatile.Read(ref reported);

        var log = new Log { WriteToConsole = false };
        var store = new SaveStore(data, log);
        var savePath = store.SavePath;
        lock (tally)
        {
            tally.Kills++;
            tally.ByLevel[startLevel] = tally.ByLevel.GetValueOrDefault(startLevel) + 1;
            if (lastSaved >= 0)
            {
                tally.AfterASave++;
            }
            if (File.Exists(savePath + ".tmp"))
            {
                tally.TempLeft++;
            }
            if (File.Exists(savePath))
            {
                try
                {
                    SaveFormat.Decode(File.ReadAllBytes(savePath));
                }
                catch (SaveFormatException e)
                {
                    tally.Undecodable++;
                    tally.Problems.Add($"seed {roundSeed}: save.dat does not decode after the kill: {e.Message}");
                }
            }
            var after = store.Read();
            if (log.Contains("restored from"))
            {
                tally.Restored++;
            }
            var stage = after?.levelStage ?? -1;
            tally.HighestStage = Math.Max(tally.HighestStage, stage);
            var owed = Math.Max(lastSaved, heldBefore);
            if (owed >= 0)
            {
                tally.WithProgress++;
            }
            if (owed >= 0 && stage < owed)
            {
                tally.Losses++;
                tally.Problems.Add(lastSaved >= heldBefore
                    ? $"seed {roundSeed}: stage {lastSaved} was reported saved, the save holds {stage}"
                    : $"seed {roundSeed}: the folder held stage {heldBefore} before the run, the save holds {stage} after the kill");
            }
        }
    }

    private static int? lastPlayable;

    /// <summary>The last chapter that can be played from start to end today.</summary>
    private static int LastPlayableLevel() =>
        lastPlayable ??= ChapterInfo.PlayableLevels(Path.Combine(Path.GetDirectoryName(HeadlessGame.GameDll())!, "content")).DefaultIfEmpty(1).Max();

    /// <summary>The stage within its level of a game-wide stage number, from the boot scene's table.</summary>
    private static int StageWithin(int level, int gameStage)
    {
        var content = Path.Combine(Path.GetDirectoryName(HeadlessGame.GameDll())!, "content");
        var stages = ChapterInfo.StageCount(content, level) ?? 1;
        return Math.Clamp(gameStage - FirstStage(content, level), 0, Math.Max(0, stages - 1));
    }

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
}
