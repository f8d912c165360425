namespace Saltlight.Benchmarks;

/// <summary>
/// Runs the named benchmarks: `dotnet run -c Release --project tools/Benchmarks -- name [name…]`,
/// `--list` to see them, `all` for every one. Each benchmark is a class implementing
/// <see cref="IBenchmark"/>; it is found by reflection, so adding one is adding a file.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args.Contains("--list"))
        {
            Console.WriteLine("Benchmarks:");
            foreach (var b in all)
            {
                Console.WriteLine($"  {b.Name,-16} {b.Description}");
            }
            return args.Length == 0 ? 1 : 0;
        }
        var chosen = args[0] == "all" ? all : all.Where(b => args.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"No benchmark named {string.Join(", ", args)}; --list shows them.");
            return 1;
        }
        var failed = false;
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            failed |= !b.Run(args.Skip(1).ToArray());
        }
        return failed ? 2 : 0;
    }
}

/// <summary>One benchmark: prints its table and returns false when a stated target was missed.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    bool Run(string[] args);
}

/// <summary>Measuring helpers: time per call and bytes allocated per call on this thread.</summary>
public static class Measure
{
    public static (double microsPerCall, double bytesPerCall) Run(Action body, int warmup, int iterations)
    {
        for (var i = 0; i < warmup; i++)
        {
            body();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++)
        {
            body();
        }
        sw.Stop();
        var after = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / iterations, (after - before) / (double)iterations);
    }

    /// <summary>
    /// As <see cref="Run"/> in five rounds, after warming up until the JIT has settled: at least <paramref name="warmup"/>
    /// calls and half a second, and no method compiled for the last quarter second. A short body
    /// warmed a few hundred times is otherwise still measured in its first, unoptimised code (methods
    /// are recompiled optimised only after a delay), and the figure then follows when that happens to
    /// land rather than what the code costs.
    /// </summary>
    public static (double microsPerCall, double bytesPerCall) RunSteady(Action body, int warmup, int iterations)
    {
        Settle(body, warmup);
        // On a shared machine one round can land on a busy moment: the middle of five rounds is
        // quoted, and the most any round allocated, so that no allocation hides behind the others.
        var rounds = new (double micros, double bytes)[Rounds];
        for (var r = 0; r < rounds.Length; r++)
        {
            rounds[r] = Run(body, 0, iterations);
        }
        var times = rounds.Select(x => x.micros).Order().ToArray();
        return (times[times.Length / 2], rounds.Max(x => x.bytes));
    }

    /// <summary>
    /// Calls the body until the JIT has settled: at least <paramref name="warmup"/> calls and half a
    /// second, and no method compiled for the last quarter second (see <see cref="RunSteady"/>).
    /// </summary>
    public static void Settle(Action body, int warmup = 1)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var lastCompile = TimeSpan.Zero;
        var calls = 0;
        while (calls < warmup || clock.Elapsed < SettleMinimum || clock.Elapsed - lastCompile < SettleQuiet)
        {
            body();
            calls++;
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                lastCompile = clock.Elapsed;
            }
            if (clock.Elapsed > SettleLimit)
            {
                Console.WriteLine("  (the JIT was still compiling after the warm-up limit)");
                break;
            }
        }
    }

    private const int Rounds = 5;

    private static readonly TimeSpan SettleMinimum = TimeSpan.FromSeconds(0.5);
    private static readonly TimeSpan SettleQuiet = TimeSpan.FromSeconds(0.25);
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(10);

    public static string Row(string label, double micros, double bytes) =>
        FormattableString.Invariant($"  {label,-44} {micros,12:F2} µs {bytes,12:F1} B/op");
}
