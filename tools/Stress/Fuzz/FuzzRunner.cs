using System.Diagnostics;

namespace Saltlight.Stress.Fuzz;

/// <summary>Feeds a reader its damaged inputs, seed after seed, and keeps count.</summary>
public static class FuzzRunner
{
    /// <summary>A first read slower than this is read again (<see cref="FuzzReport.SlowestMs"/>).</summary>
    public const double ReadAgainOverMs = 20;
    /// <summary>How many times a slow first read is read again.</summary>
    public const int Repeats = 3;

    /// <summary>
    /// Runs inputs made from seeds <paramref name="firstSeed"/> upwards until <paramref name="inputs"/>
    /// were read or <paramref name="until"/> says stop. Escapes are kept with their seed.
    /// </summary>
    /// <param name="replay">Read this input each time instead of mutated ones (a saved input read again).</param>
    public static FuzzReport Run(FuzzTarget target, int inputs, int firstSeed, Func<bool>? until = null, byte[]? replay = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var report = new FuzzReport(target.Name);
        // Every real file read once, untimed: the first read of a process compiles the reader's
        // paths, which would otherwise stand as the slowest reads of every run.
        foreach (var seed in target.Seeds)
        {
            try
            {
                target.ReadWhole(seed);
            }
            catch (Exception e) when (target.Expected(e))
            {
            }
        }
        for (var i = 0; i < inputs && until?.Invoke() != true; i++)
        {
            var seed = unchecked(firstSeed + i);
            var input = replay ?? Mutator.Make(target.Seeds, seed);
            var read = Read(target, input);
            switch (read.Error)
            {
                case null:
                    report.Accepted++;
                    break;
                case var e when target.Expected(e):
                    report.Rejected++;
                    break;
                case var e:
                    report.Escapes.Add((seed, e));
                    break;
            }
            report.Inputs++;
            report.TotalMs += read.WallMs;
            if (read.WallMs > report.SlowestFirstMs)
            {
                (report.SlowestFirstMs, report.SlowestFirstSeed, report.SlowestFirstThreadMs, report.SlowestFirstCompileMs) = (read.WallMs, seed, read.ThreadMs, read.CompileMs);
            }
            if (read.ThreadMs > report.MostThreadMs)
            {
                (report.MostThreadMs, report.MostThreadSeed) = (read.ThreadMs, seed);
            }
            var best = read.WallMs;
            if (best > ReadAgainOverMs)
            {
                report.ReadAgain++;
                for (var r = 0; r < Repeats; r++)
                {
                    best = Math.Min(best, Read(target, input).WallMs);
                }
            }
            if (best > report.SlowestMs)
            {
                (report.SlowestMs, report.SlowestSeed) = (best, seed);
            }
        }
        return report;
    }

    /// <summary>One time of <see cref="FuzzTarget.Read"/>: wall, this thread's processor time, time spent compiling.</summary>
    public readonly record struct TimedRead(double WallMs, double ThreadMs, double CompileMs, Exception? Error);

    /// <summary>Places the input, times its read, and uses what was read; the exception that left any of them.</summary>
    public static TimedRead Read(FuzzTarget target, byte[] input)
    {
        ArgumentNullException.ThrowIfNull(target);
        try
        {
            target.Place?.Invoke(input);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new TimedRead(0, 0, 0, e);
        }
        Exception? error = null;
        var thread = ThreadClock.Now;
        var compile = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        var clock = Stopwatch.StartNew();
        try
        {
            target.Read(input);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e;
        }
        clock.Stop();
        var timed = new TimedRead(clock.Elapsed.TotalMilliseconds, (ThreadClock.Now - thread).TotalMilliseconds,
            (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compile).TotalMilliseconds, null);
        if (error is null)
        {
            try
            {
                target.After?.Invoke();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error = e;
            }
        }
        return timed with { Error = error };
    }
}
