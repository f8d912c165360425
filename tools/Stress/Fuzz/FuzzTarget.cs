namespace Saltlight.Stress.Fuzz;

/// <summary>
/// One file reader under fuzzing: the real files its mutations start from, the read itself, and
/// the failures it is allowed to report (its own "this file is bad" exception). Anything else that
/// leaves <see cref="Read"/> has escaped.
/// </summary>
public sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Seeds, Action<byte[]> Read, Func<Exception, bool> Expected)
{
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
    public double SlowestMs { get; set; }
    public int SlowestSeed { get; set; }
    public double TotalMs { get; set; }

    public override string ToString() => FormattableString.Invariant(
        $"{Name,-12} {Inputs,9} inputs  {Accepted,8} read  {Rejected,9} refused  {Escapes.Count,3} escaped  slowest {SlowestMs,8:F2} ms (seed {SlowestSeed})  mean {(Inputs == 0 ? 0 : TotalMs * 1000 / Inputs),7:F1} µs");
}
