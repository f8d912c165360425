using System.Diagnostics;
using System.Globalization;
using Saltlight.Game.Core;
using Saltlight.Stress.Headless;

namespace Saltlight.Stress.Soak;

/// <summary>
/// The soak: every playable chapter, every kind of player, many seeds, each job the game's own
/// headless autoplay (`--autoplay --headless --trace`), as many at once as the machine has cores;
/// then one report of what broke, with the command that replays each failure exactly.
/// </summary>
/// <remarks>
/// A job plays its chapter again, with the next seed, whenever the bot finishes it before the job's
/// time is up; a soft-lock or an escaped exception ends the job.
/// </remarks>
public static class SoakCommand
{
    public static readonly string[] Kinds = ["survive", "still", "random"];
    /// <summary>The game time of one frame of a headless run (its default of 30 frames a second).</summary>
    public const double FrameTime = 1.0 / 30;

    public sealed class Job
    {
        public int Level { get; init; }
        public int Seed { get; init; }
        public string Kind { get; init; } = "";
        public float Minutes { get; init; }
        public double SimSeconds { get; set; }
        public int Stages { get; set; }
        public int Catches { get; set; }
        public long Frames { get; set; }
        public List<string> Errors { get; } = new();
        public List<string> Exceptions { get; } = new();
        public List<string> SoftLocks { get; } = new();
        /// <summary>The live heap after a full collection, sampled each game minute: (run, game seconds into the run, bytes).</summary>
        public List<(int run, double sim, long bytes)> Memory { get; } = new();
        public int ExitCode { get; set; }
        public double WallSeconds { get; set; }
        /// <summary>The seed of the run that failed (each replay of the chapter has a seed of its own).</summary>
        public int FailedSeed { get; set; }
        /// <summary>Game minutes the failing run was given.</summary>
        public double FailedMinutes { get; set; }
        /// <summary>Runs of the game finished so far (a job plays its chapter again when the bot is done early).</summary>
        public int Runs { get; set; }
        public bool Failed => Exceptions.Count > 0 || SoftLocks.Count > 0 || Errors.Count > 0 || ExitCode != 0;

        public string Replay => HeadlessGame.Replay(Level, FailedSeed, Kind, FailedMinutes);

        /// <summary>
        /// Heap growth in bytes per simulated hour, or null when no run of the job was long enough to
        /// tell (<see cref="MinGrowthSpanSeconds"/>): the slope of the live heap over the second half of
        /// the job's longest run. A chapter loads what it plays with in its first minutes (a night's
        /// sounds, a cutscene's pictures) and then holds it; that step is its size, not a growth, and
        /// a heap that keeps growing still shows in the second half.
        /// </summary>
        public double? GrowthPerHour
        {
            get
            {
                var longest = Memory.GroupBy(m => m.run).Select(g => g.ToList()).MaxBy(g => g.Count);
                if (longest is null)
                {
                    return null;
                }
                var end = longest.Max(m => m.sim);
                var s = longest.Where(m => m.sim >= end / 2).ToList();
                if (s.Count < 3 || end - s[0].sim < MinGrowthSpanSeconds)
                {
                    return null;
                }
                var mx = s.Average(m => m.sim);
                var my = s.Average(m => (double)m.bytes);
                var num = s.Sum(m => (m.sim - mx) * (m.bytes - my));
                var den = s.Sum(m => (m.sim - mx) * (m.sim - mx));
                return den == 0 ? 0 : num / den * 3600;
            }
        }

        /// <summary>The live heap at the end of the job's longest run, in bytes.</summary>
        public long HeapAtEnd => Memory.GroupBy(m => m.run).MaxBy(g => g.Count())?.Last().bytes ?? 0;
    }

    /// <summary>The shortest span of game time a growth figure is taken over (the second half of a run of 20 minutes).</summary>
    public const double MinGrowthSpanSeconds = 600;

    public sealed record Report(IReadOnlyList<Job> Jobs, double WallSeconds)
    {
        public double SimHours => Jobs.Sum(j => j.SimSeconds) / 3600;
        public int Failures => Jobs.Count(j => j.Failed);
    }

    public static int Run(string[] args)
    {
        double Number(string name, double fallback) => Option(args, name) is { } v ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;
        var hours = Number("--hours", 10);
        var seeds = (int)Number("--seeds", 8);
        var parallel = (int)Number("--parallel", Math.Max(1, Environment.ProcessorCount - 1));
        var kinds = (Option(args, "--bots") ?? string.Join(",", Kinds)).Split(',');
        var firstSeed = (int)Number("--first-seed", 1);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var levels = Option(args, "--levels") is { } l ? l.Split(',').Select(int.Parse).ToList() : ChapterInfo.PlayableLevels(content).ToList();
        var report = Soak(levels, kinds, Enumerable.Range(firstSeed, seeds).ToList(), hours, parallel, Console.Out);
        Print(report, Console.Out);
        return report.Failures == 0 ? 0 : 1;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Runs the jobs (levels × kinds × seeds, sharing the simulated hours equally) and gathers what they print.</summary>
    public static Report Soak(IReadOnlyList<int> levels, IReadOnlyList<string> kinds, IReadOnlyList<int> seeds, double hours, int parallel, TextWriter? progress)
    {
        var jobs = new List<Job>();
        var minutes = (float)(hours * 60 / Math.Max(1, levels.Count * kinds.Count * seeds.Count));
        foreach (var seed in seeds)
        {
            foreach (var level in levels)
            {
                foreach (var kind in kinds)
                {
                    jobs.Add(new Job { Level = level, Seed = seed, Kind = kind, Minutes = minutes });
                }
            }
        }
        var clock = Stopwatch.StartNew();
        var done = 0;
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, job =>
        {
            RunJob(job);
            var n = Interlocked.Increment(ref done);
            lock (jobs)
            {
                progress?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"[{n}/{jobs.Count}] level {job.Level} {job.Kind,-7} seed {job.Seed}: {job.SimSeconds / 60:F1} sim min in {job.WallSeconds:F0} s, {job.Stages} stages, {job.Catches} catches{(job.Failed ? "  FAILED" : "")}"));
            }
        });
        return new Report(jobs, clock.Elapsed.TotalSeconds);
    }

    private static void RunJob(Job job)
    {
        var data = Path.Combine(Path.GetTempPath(), "saltlight-soak", Guid.NewGuid().ToString("N"));
        var clock = Stopwatch.StartNew();
        var budget = job.Minutes * 60.0;
        for (var run = 0; job.SimSeconds < budget - FrameTime; run++)
        {
            var seed = job.Seed * 1000 + run;
            var minutes = Math.Max(0.1, (budget - job.SimSeconds) / 60);
            var ended = false;
            var frames = 0.0;
            var failuresBefore = job.Exceptions.Count + job.SoftLocks.Count + job.Errors.Count;
            var (exitCode, stderr) = HeadlessGame.Run(HeadlessGame.Arguments(job.Level, null, seed, job.Kind, minutes, data), line =>
            {
                if (HeadlessGame.TrySummary(line, out var f))
                {
                    frames = f;
                    ended = true;
                }
                else
                {
                    Take(job, line);
                }
            });
            job.SimSeconds += frames * FrameTime;
            job.Frames += (long)frames;
            job.Runs++;
            // 0: the chapter is done (the next run plays it again); 1: the time limit or a soft-lock;
            // 2: an error line, already counted.
            if (exitCode is not (0 or 1 or 2) || !ended)
            {
                job.ExitCode = exitCode;
                job.Exceptions.Add($"the game exited with {exitCode} without its summary line" + (string.IsNullOrWhiteSpace(stderr) ? "" : ": " + stderr.Trim()));
            }
            else if (!string.IsNullOrWhiteSpace(stderr))
            {
                job.Exceptions.Add("standard error: " + stderr.Trim());
            }
            if (job.Exceptions.Count + job.SoftLocks.Count + job.Errors.Count > failuresBefore)
            {
                job.FailedSeed = seed;
                job.FailedMinutes = minutes;
            }
            if (job.Exceptions.Count > 0 || job.SoftLocks.Count > 0 || frames <= 0)
            {
                break;
            }
        }
        job.WallSeconds = clock.Elapsed.TotalSeconds;
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>One line of a traced headless run.</summary>
    private static void Take(Job job, string line)
    {
        if (line.StartsWith("error: ", StringComparison.Ordinal))
        {
            var text = line[7..];
            (text.Contains("Exception", StringComparison.Ordinal) || text.StartsWith("escaped", StringComparison.Ordinal) ? job.Exceptions : job.Errors).Add(text);
            return;
        }
        if (!line.StartsWith("trace: ", StringComparison.Ordinal))
        {
            return;
        }
        var parts = line.Split(' ');
        switch (parts[1])
        {
            case "stage":
                job.Stages++;
                break;
            case "catch":
                job.Catches++;
                break;
            case "heap" when parts.Length >= 5:
                // "trace: heap at T BYTES"; each run is a new process with a heap of its own.
                job.Memory.Add((job.Runs, double.Parse(parts[3], CultureInfo.InvariantCulture), long.Parse(parts[4], CultureInfo.InvariantCulture)));
                break;
            case "soft-lock":
                job.SoftLocks.Add(line["trace: soft-lock ".Length..]);
                break;
        }
    }

    public static void Print(Report r, TextWriter w)
    {
        var jobs = r.Jobs;
        var simProcessSeconds = jobs.Sum(j => j.WallSeconds);
        w.WriteLine();
        w.WriteLine("Soak report");
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  simulated       {r.SimHours:F2} h in {r.WallSeconds / 60:F1} min of wall time ({jobs.Sum(j => j.SimSeconds) / Math.Max(1, simProcessSeconds):F0}x real time per process, {jobs.Count} jobs)"));
        w.WriteLine($"  chapters        {string.Join(", ", jobs.Select(j => j.Level).Distinct().Order())}");
        w.WriteLine($"  players         {string.Join(", ", jobs.Select(j => j.Kind).Distinct())}");
        w.WriteLine($"  seeds           {string.Join(", ", jobs.Select(j => j.Seed).Distinct().Order())}");
        w.WriteLine($"  frames          {jobs.Sum(j => j.Frames)}");
        w.WriteLine($"  stages done     {jobs.Sum(j => j.Stages)}");
        w.WriteLine($"  catches         {jobs.Sum(j => j.Catches)}");
        w.WriteLine($"  exceptions      {jobs.Sum(j => j.Exceptions.Count)}");
        w.WriteLine($"  error lines     {jobs.Sum(j => j.Errors.Count)}");
        w.WriteLine($"  soft-locks      {jobs.Sum(j => j.SoftLocks.Count)}");
        var measured = jobs.Where(j => j.GrowthPerHour is not null).ToList();
        var growth = measured.Select(j => j.GrowthPerHour!.Value / (1 << 20)).Order().ToList();
        if (growth.Count > 0)
        {
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  heap growth     median {growth[growth.Count / 2]:F2} MiB per simulated hour (min {growth[0]:F2}, max {growth[^1]:F2}) over the second half of each job's longest run, {measured.Count} of {jobs.Count} jobs; heap at the end median {Median(jobs.Select(j => j.HeapAtEnd)) / (1 << 20):F1} MiB"));
            var most = measured.MaxBy(j => j.GrowthPerHour)!;
            var run = most.Memory.GroupBy(m => m.run).MaxBy(g => g.Count())!.ToList();
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"                  most: level {most.Level} {most.Kind} seed {most.Seed}, {most.GrowthPerHour!.Value / (1 << 20):F2} MiB per hour; its run went {run[0].bytes / (double)(1 << 20):F1} to {run[^1].bytes / (double)(1 << 20):F1} MiB over {run[^1].sim / 60:F0} game minutes"));
        }
        else
        {
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  heap growth     not measured: no run played {2 * MinGrowthSpanSeconds / 60:F0} game minutes (give the jobs more hours or fewer seeds); heap at the end median {Median(jobs.Select(j => j.HeapAtEnd)) / (1 << 20):F1} MiB"));
        }
        foreach (var group in jobs.SelectMany(j => j.Errors.Concat(j.Exceptions)).GroupBy(e => e).OrderByDescending(g => g.Count()).Take(15))
        {
            w.WriteLine($"    {group.Count(),6} × {group.Key}");
        }
        foreach (var job in jobs.Where(j => j.Failed))
        {
            w.WriteLine($"  FAILED level {job.Level} {job.Kind} seed {job.Seed} (exit {job.ExitCode}): {job.SoftLocks.Concat(job.Exceptions).Concat(job.Errors).FirstOrDefault()}");
            w.WriteLine($"    replay: {job.Replay}");
        }
        w.WriteLine(r.Failures == 0 ? "  result          no failures" : $"  result          {r.Failures} failing jobs");
    }

    private static double Median(IEnumerable<long> values)
    {
        var v = values.Order().ToList();
        return v.Count == 0 ? 0 : v[v.Count / 2];
    }
}
