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

/// <summary>What one reader made of its inputs.</summary>
public sealed class FuzzReport(string name)
{
    public string Name { get; } = name;
    public int Inputs { get; set; }
    public int Accepted { get; set; }
    public int Rejected { get; set; }
    public List<(int seed, Exception error)> Escapes { get; } = new();

    /// <summary>
    /// The longest an input took to read, in wall time: an input whose first read took longer than
    /// <see cref="FuzzRunner.ReadAgainOverMs"/> is read again, and its time is the best of its reads,
    /// so a read the machine stalled (another process's turn, a collection, compiling a path the
    /// first time) does not stand for the reader, while a reader that is slow on an input stays slow.
    /// </summary>
    public double SlowestMs { get; set; }
    public int SlowestSeed { get; set; }

    /// <summary>The longest first read of an input, and what it spent on this thread and compiling.</summary>
    public double SlowestFirstMs { get; set; }
    public int SlowestFirstSeed { get; set; }
    public double SlowestFirstThreadMs { get; set; }
    public double SlowestFirstCompileMs { get; set; }

    /// <summary>The most processor time one read used on its thread (the reader's own work, wherever the machine's load).</summary>
    public double MostThreadMs { get; set; }
    public int MostThreadSeed { get; set; }

    /// <summary>Inputs read again because their first read was slow.</summary>
    public int ReadAgain { get; set; }
    public double TotalMs { get; set; }

    public override string ToString() => FormattableString.Invariant(
        $"{Name,-17} {Inputs,9} inputs  {Accepted,8} read  {Rejected,9} refused  {Escapes.Count,3} escaped  slowest {SlowestMs,7:F2} ms (seed {SlowestSeed})  mean {(Inputs == 0 ? 0 : TotalMs * 1000 / Inputs),7:F1} µs")
        + FormattableString.Invariant(
        $"\n{"",17} first reads: slowest {SlowestFirstMs:F2} ms (seed {SlowestFirstSeed}: {SlowestFirstThreadMs:F2} ms on the thread, {SlowestFirstCompileMs:F2} ms compiling); most thread time {MostThreadMs:F2} ms (seed {MostThreadSeed}); {ReadAgain} read again");
}
