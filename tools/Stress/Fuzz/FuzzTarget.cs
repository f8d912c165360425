namespace Saltlight.Stress.Fuzz;

/// <summary>
/// One file reader under fuzzing: the real files its mutations start from, the read itself, and
/// the failures it is allowed to report (its own "this file is bad" exception). Anything else that
/// leaves <see cref="Read"/> or <see cref="After"/> has escaped.
/// </summary>
/// <remarks>
/// Only <see cref="Read"/> is timed. Putting the input where the reader looks for it
/// (<see cref="Place"/>) and what the game does with a file once it is read, such as saving it
/// again (<see cref="After"/>), are the harness's and the writer's time, not the reader's.
/// </remarks>
public sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Seeds, Action<byte[]> Read, Func<Exception, bool> Expected)
{
    /// <summary>Writes the input where the reader finds it, before the timed read.</summary>
    public Action<byte[]>? Place { get; init; }

    /// <summary>Runs after a read that returned: the rest of the game's use of the file, and the checks of it.</summary>
    public Action? After { get; init; }

    /// <summary>The whole round of one input, untimed: placed, read and, when read, used.</summary>
    public void ReadWhole(byte[] input)
    {
        Place?.Invoke(input);
        Read(input);
        After?.Invoke();
    }

    public override string ToString() => Name;
}

/// <summary>
/// What one reader made of its inputs, and how long they took. Every input is read once and each
/// read counts as it came: none is read again for a better time. Where a read's wall time went is
/// kept beside it (<see cref="ThreadSample"/>), so a read the machine held up shows it, and the
/// time the kernel counted it waiting for a core can be told from the reader's own.
/// </summary>
public sealed class FuzzReport(string name)
{
    /// <summary>How many slow reads are kept with their figures.</summary>
    public const int SlowKept = 20;

    public string Name { get; } = name;
    public int Inputs { get; private set; }
    public int Accepted { get; set; }
    public int Rejected { get; set; }
    public List<(int seed, Exception error)> Escapes { get; } = new();

    /// <summary>The read that took the longest wall time.</summary>
    public (int Seed, ThreadSample Cost) Slowest { get; private set; }

    /// <summary>The read that took longest once the time it stood waiting for a core is taken out (<see cref="ThreadSample.OwnWall"/>).</summary>
    public (int Seed, ThreadSample Cost) SlowestOnCore { get; private set; }

    /// <summary>The read that used the most processor time on its thread.</summary>
    public (int Seed, ThreadSample Cost) MostThread { get; private set; }

    /// <summary>The read that allocated the most, and how long its input was: a reader allocating by a length its file claims shows here.</summary>
    public (int Seed, ThreadSample Cost, int InputBytes) MostAllocated { get; private set; }

    /// <summary>Reads over <see cref="FuzzRunner.LimitMs"/> in wall time, and those still over it on a core.</summary>
    public int OverLimit { get; private set; }
    public int OverLimitOnCore { get; private set; }

    /// <summary>The first reads over <see cref="FuzzRunner.LimitMs"/>, with where their time went.</summary>
    public List<(int Seed, ThreadSample Cost)> SlowReads { get; } = new();

    public TimeSpan TotalWall { get; private set; }
    public TimeSpan TotalRunQueue { get; private set; }
    public TimeSpan TotalGcPause { get; private set; }

    /// <summary>Counts one read's time.</summary>
    public void Add(int seed, ThreadSample cost, int inputBytes)
    {
        Inputs++;
        TotalWall += cost.Wall;
        TotalRunQueue += cost.RunQueue;
        TotalGcPause += cost.GcPause;
        if (Inputs == 1 || cost.Wall > Slowest.Cost.Wall)
        {
            Slowest = (seed, cost);
        }
        if (Inputs == 1 || cost.OwnWall > SlowestOnCore.Cost.OwnWall)
        {
            SlowestOnCore = (seed, cost);
        }
        if (Inputs == 1 || cost.Cpu > MostThread.Cost.Cpu)
        {
            MostThread = (seed, cost);
        }
        if (Inputs == 1 || cost.Allocated > MostAllocated.Cost.Allocated)
        {
            MostAllocated = (seed, cost, inputBytes);
        }
        if (cost.Wall.TotalMilliseconds > FuzzRunner.LimitMs)
        {
            OverLimit++;
            if (SlowReads.Count < SlowKept)
            {
                SlowReads.Add((seed, cost));
            }
        }
        if (cost.OwnWall.TotalMilliseconds > FuzzRunner.LimitMs)
        {
            OverLimitOnCore++;
        }
    }

    public override string ToString() => FormattableString.Invariant(
        $"{Name,-17} {Inputs,9} inputs  {Accepted,8} read  {Rejected,9} refused  {Escapes.Count,3} escaped  slowest {Slowest.Cost.Wall.TotalMilliseconds,7:F2} ms  on a core {SlowestOnCore.Cost.OwnWall.TotalMilliseconds,7:F2} ms  mean {(Inputs == 0 ? 0 : TotalWall.TotalMicroseconds / Inputs),7:F1} µs")
        + FormattableString.Invariant(
        $"\n{"",17} over {FuzzRunner.LimitMs:0} ms: {OverLimit} ({OverLimitOnCore} on a core); of all reads' time {Share(TotalRunQueue):F1}% waiting for a core, {Share(TotalGcPause):F1}% in collections")
        + Line("slowest", Slowest) + Line("slowest on a core", SlowestOnCore) + Line("most thread time", MostThread)
        + FormattableString.Invariant($"\n{"",17} most allocated: {MostAllocated.Cost.Allocated / 1024.0:F0} KB for an input of {MostAllocated.InputBytes / 1024.0:F0} KB (seed {MostAllocated.Seed})");

    private double Share(TimeSpan part) => TotalWall <= TimeSpan.Zero ? 0 : 100 * part / TotalWall;

    private static string Line(string what, (int Seed, ThreadSample Cost) read) =>
        FormattableString.Invariant($"\n{"",17} {what}: seed {read.Seed}: {Describe(read.Cost)}");

    /// <summary>Where one read's wall time went.</summary>
    public static string Describe(ThreadSample c) => FormattableString.Invariant(
        $"{c.Wall.TotalMilliseconds:F1} ms = {c.Cpu.TotalMilliseconds:F1} on a core + {c.RunQueue.TotalMilliseconds:F1} waiting for one + {c.OffCore.TotalMilliseconds:F1} off it; ")
        + FormattableString.Invariant(
        $"collections {c.GcPause.TotalMilliseconds:F1} ms ({c.Gen0}/{c.Gen1}/{c.Gen2} of gen 0/1/2), {c.Allocated / 1024.0:F0} KB allocated, {c.MinorFaults + c.MajorFaults} page faults, {c.Waits} waits, {c.Preemptions} preempted, {c.Compile.TotalMilliseconds:F1} ms compiling");
}
