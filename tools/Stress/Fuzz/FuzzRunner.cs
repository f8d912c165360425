namespace Saltlight.Stress.Fuzz;

/// <summary>Feeds a reader its damaged inputs, seed after seed, and keeps count.</summary>
public static class FuzzRunner
{
    /// <summary>The most a read may take, in wall time.</summary>
    public const double LimitMs = 100;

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
            report.Add(seed, read.Cost, input.Length);
        }
        return report;
    }

    /// <summary>One timed <see cref="FuzzTarget.Read"/>: where its wall time went, and the exception that left the read or its use.</summary>
    public readonly record struct TimedRead(ThreadSample Cost, Exception? Error)
    {
        public double WallMs => Cost.Wall.TotalMilliseconds;
        public double ThreadMs => Cost.Cpu.TotalMilliseconds;
        public double CompileMs => Cost.Compile.TotalMilliseconds;
    }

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
            return new TimedRead(default, e);
        }
        Exception? error = null;
        var before = ThreadSample.Start();
        try
        {
            target.Read(input);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e;
        }
        var cost = ThreadSample.End().Since(before);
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
        return new TimedRead(cost, error);
    }
}
