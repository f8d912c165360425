/*
 * Drives the fuzzing from the command line. Run reads the options, then either hands one saved
 * file to ReadOne or takes the chosen readers through FuzzRunner one after another, printing each
 * report. Reports keep only seeds, and Mutator.Make builds the input again from a seed when it has
 * to be written out. The exit code is 0 when nothing escaped, 1 when something did and 2 for wrong
 * usage.
 */
using System.Diagnostics;
using System.Globalization;

namespace Saltlight.Stress.Fuzz;

/// <summary>
/// The long fuzz run: every reader in turn for its share of the time (or a number of inputs each),
/// a report line per reader, and each escaped input written to a folder with its seed for replay.
/// </summary>
public static class FuzzCommand
{
    public static int Run(string[] args)
    {
        var seconds = 60.0;
        int? inputs = null;
        var seed = 1;
        string? only = null;
        string? replayFile = null;
        var output = Path.Combine("artifacts", "fuzz");
        // Options come as name and value pairs, hence the step of two. Numbers are parsed with the
        // invariant culture, so 0.5 means the same under any regional setting.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--inputs": inputs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--only": only = args[i + 1]; break;
                case "--out": output = args[i + 1]; break;
                case "--file": replayFile = args[i + 1]; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        // Disposing the targets at the end shuts down their runtimes and tries to delete the
        // scratch folders.
        using var targets = new FuzzTargets(Path.Combine(AppContext.BaseDirectory, "content"));
        var chosen = targets.All.Where(t => only is null || t.Name == only).ToList();
        if (replayFile != null)
        {
            // A saved input only makes sense to the reader it was made for, so exactly one must be
            // chosen.
            return chosen.Count == 1 ? ReadOne(chosen[0], File.ReadAllBytes(replayFile)) : Usage("--file needs --only with one reader's name");
        }
        Console.WriteLine("Each input is read once and timed alone (the input placed first, and what the game does after a read untimed); every read counts. "
            + (ThreadSample.FromKernel
                ? "A read's wall time is split as the kernel counted it: on a core, waiting for one (the machine busy), and off it (a lock, the disk, a collection run by another thread)."
                : "This system has no per-thread clocks: processor time is wall time, and waiting for a core is not told apart."));
        // The default 60 seconds over all 12 readers gives 5 each. The Max keeps an empty choice
        // from dividing by zero, which would make FromSeconds throw.
        var share = TimeSpan.FromSeconds(seconds / Math.Max(1, chosen.Count));
        var escapes = 0;
        foreach (var target in chosen)
        {
            // Started before the run, so the untimed first pass over the real files also uses up
            // the reader's share.
            var clock = Stopwatch.StartNew();
            // With --inputs the count alone ends the run; otherwise the clock does, checked
            // between inputs, so a read in progress is finished. Each reader starts from the same
            // seed.
            var report = FuzzRunner.Run(target, inputs ?? int.MaxValue, seed, inputs is null ? () => clock.Elapsed > share : null);
            Console.WriteLine(report);
            foreach (var (s, c) in report.SlowReads)
            {
                Console.WriteLine($"  over {FuzzRunner.LimitMs:0} ms at seed {s}: {FuzzReport.Describe(c)}");
            }
            // With no inputs, SlowestOnCore is still its default and its seed 0 was never read.
            if (report.Inputs > 0)
            {
                // The slowest input kept, to replay the read that took longest (`--only NAME --file FILE`).
                Directory.CreateDirectory(output);
                File.WriteAllBytes(Path.Combine(output, $"{target.Name}-slowest-{report.SlowestOnCore.Seed}.bin"), Mutator.Make(target.Seeds, report.SlowestOnCore.Seed));
            }
            // At most 20 escapes per reader are written and printed, but all of them count towards
            // the exit code below.
            foreach (var (s, e) in report.Escapes.Take(20))
            {
                Directory.CreateDirectory(output);
                var file = Path.Combine(output, $"{target.Name}-{s}.bin");
                File.WriteAllBytes(file, Mutator.Make(target.Seeds, s));
                Console.WriteLine($"  escaped at seed {s}: {e.GetType().Name}: {e.Message} ({file})");
                // The first line of the stack trace is the innermost frame, where the exception
                // was thrown.
                Console.WriteLine("    " + e.StackTrace?.Split('\n').FirstOrDefault()?.Trim());
            }
            escapes += report.Escapes.Count;
        }
        return escapes == 0 ? 0 : 1;
    }

    private static int Usage(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    /// <summary>One saved input read again (a written escape or slowest read), timed after the real files were read once.</summary>
    private static int ReadOne(FuzzTarget target, byte[] input)
    {
        // One round with the saved bytes in place of a mutated input; the seed 0 is only a label
        // here.
        var report = FuzzRunner.Run(target, 1, 0, null, replay: input);
        Console.WriteLine(report);
        // The report counts a refusal without keeping its exception, so the input is read a second
        // time to get the message.
        var again = FuzzRunner.Read(target, input);
        if (again.Error is { } refused && target.Expected(refused))
        {
            Console.WriteLine($"  refused: {refused.Message}");
        }
        // Prints the whole exception with its stack, as there is at most one here.
        foreach (var (_, e) in report.Escapes)
        {
            Console.WriteLine($"  escaped: {e}");
        }
        return report.Escapes.Count == 0 ? 0 : 1;
    }
}
