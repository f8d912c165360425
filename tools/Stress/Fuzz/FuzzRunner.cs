using System.Diagnostics;

namespace Saltlight.Stress.Fuzz;

/// <summary>Feeds a reader its damaged inputs, seed after seed, and keeps count.</summary>
public static class FuzzRunner
{
    /// <summary>
    /// Runs inputs made from seeds <paramref name="firstSeed"/> upwards until <paramref name="inputs"/>
    /// were read or <paramref name="until"/> says stop. Escapes are kept with their seed.
    /// </summary>
    /// <param name="replay">Read this input each time instead of mutated ones (a saved input read again).</param>
    public static FuzzReport Run(FuzzTarget target, int inputs, int firstSeed, Func<bool>? until = null, byte[]? replay = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var report = new FuzzReport(target.Name);
        var clock = new Stopwatch();
        // One untimed read of a real file first: the first read of a process compiles the reader,
        // which would otherwise stand as the slowest read of every run.
        try
        {
            target.Read(target.Seeds[0]);
        }
        catch (Exception e) when (target.Expected(e))
        {
        }
        for (var i = 0; i < inputs && until?.Invoke() != true; i++)
        {
            var seed = unchecked(firstSeed + i);
            var input = replay ?? Mutator.Make(target.Seeds, seed);
            clock.Restart();
            try
            {
                target.Read(input);
                report.Accepted++;
            }
            catch (Exception e) when (target.Expected(e))
            {
                report.Rejected++;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                report.Escapes.Add((seed, e));
            }
            clock.Stop();
            var ms = clock.Elapsed.TotalMilliseconds;
            report.TotalMs += ms;
            if (ms > report.SlowestMs)
            {
                report.SlowestMs = ms;
                report.SlowestSeed = seed;
            }
            report.Inputs++;
        }
        return report;
    }
}
