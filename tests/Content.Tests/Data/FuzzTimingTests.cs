using Saltlight.Stress.Fuzz;

namespace Saltlight.Content.Tests.Data;

/// <summary>
/// How the fuzz run splits a read's wall time and what it counts as too slow. The split is what
/// tells a reader doing too much from a busy machine, so it must never make a read look faster than
/// its wall time allows, and a slow read must count however its time was spent.
/// </summary>
public sealed class FuzzTimingTests
{
    private static ThreadSample At(double wallMs, double cpuMs, double runQueueMs) => new(
        TimeSpan.FromMilliseconds(wallMs), TimeSpan.FromMilliseconds(cpuMs), TimeSpan.FromMilliseconds(runQueueMs),
        TimeSpan.Zero, 0, 0, 0, 0, 0, 0, 0, 0, TimeSpan.Zero);

    public static TheoryData<double, double, double, double, double, double> Spans => new()
    {
        // wall, on a core, run-queue counter moved by → waiting for a core, off the core, on a machine with a core to spare
        { 30, 2, 25, 25, 3, 5 },
        // The counter also took in a wait just outside the span: the wait is held to what the clocks leave.
        { 30, 2, 40, 28, 0, 2 },
        // Processor time read a little ahead of the wall clock: nothing was waited for.
        { 10, 10.5, 0, 0, 0, 10 },
        { 120, 110, 5, 5, 5, 115 },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void A_reads_wall_time_splits_into_its_parts_and_never_below_its_own_work(
        double wall, double cpu, double runQueue, double waiting, double offCore, double ownWall)
    {
        var span = At(1000 + wall, 500 + cpu, 200 + runQueue).Since(At(1000, 500, 200));
        Assert.Equal(waiting, span.RunQueue.TotalMilliseconds, 6);
        Assert.Equal(offCore, span.OffCore.TotalMilliseconds, 6);
        Assert.Equal(ownWall, span.OwnWall.TotalMilliseconds, 6);
        Assert.True(span.OwnWall >= TimeSpan.FromMilliseconds(Math.Min(wall, cpu)), "a read takes at least the processor time it used");
    }

    [Fact]
    public void Every_read_over_the_limit_counts_even_when_the_machine_held_it_up()
    {
        var report = new FuzzReport("test");
        report.Add(1, At(3, 3, 0), 100);
        report.Add(2, At(150, 5, 140), 100); // held up: 140 ms waiting for a core
        report.Add(3, At(120, 110, 0), 100); // the reader's own work
        report.Add(4, At(20, 19, 0), 100);
        Assert.Equal(4, report.Inputs);
        Assert.Equal(2, report.OverLimit);
        Assert.Equal(1, report.OverLimitOnCore);
        Assert.Equal(2, report.Slowest.Seed);
        Assert.Equal(3, report.SlowestOnCore.Seed);
        Assert.Equal([2, 3], report.SlowReads.Select(r => r.Seed));
        Assert.Equal(150, report.Slowest.Cost.Wall.TotalMilliseconds, 6);
    }
}
