using System.Diagnostics.Tracing;

namespace Saltlight.Benchmarks;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB) by type while it is alive, so a
/// benchmark run with "alloc" shows what its bytes per frame are made of.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, (int samples, long bytes)> byType = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private bool listening;

    public AllocationSampler()
    {
        listening = true;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!listening || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
        {
            return;
        }
        var name = e.PayloadNames?.IndexOf("TypeName") is int i and >= 0 ? e.Payload[i] as string ?? "?" : "?";
        var amount = e.PayloadNames?.IndexOf("AllocationAmount64") is int j and >= 0 && e.Payload[j] is ulong a ? (long)a : 0L;
        lock (gate)
        {
            byType.TryGetValue(name, out var seen);
            byType[name] = (seen.samples + 1, seen.bytes + amount);
        }
    }

    /// <summary>With "alloc" among the arguments, runs <paramref name="frames"/> more frames under the sampler and prints it.</summary>
    public static void RunIfAsked(string[] args, Action frame, int frames)
    {
        if (!args.Contains("alloc"))
        {
            return;
        }
        using var sampler = new AllocationSampler();
        for (var i = 0; i < frames; i++)
        {
            frame();
        }
        sampler.Report();
    }

    /// <summary>Stops counting and prints the types, most sampled first.</summary>
    public void Report()
    {
        listening = false;
        lock (gate)
        {
            Console.WriteLine("  allocation samples by type (about 100 KB each):");
            foreach (var (type, (samples, _)) in byType.OrderByDescending(p => p.Value.samples).Take(25))
            {
                Console.WriteLine(FormattableString.Invariant($"    {samples,6}  {type}"));
            }
        }
    }
}
