using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Saltlight.Stress.Fuzz;

/// <summary>
/// What the calling thread and the process had used at one moment, as the kernel and the runtime
/// count it. Two samples around a read say where its wall time went: on a core (<see cref="Cpu"/>),
/// runnable but waiting for a core that other processes held (<see cref="RunQueue"/>), or off the
/// core by its own choice (a lock, the disk, a collection run by another thread); and what the read
/// set off: collections and their pauses, bytes allocated, page faults, code compiled.
/// </summary>
/// <remarks>
/// The per-thread figures come from Linux (the thread's processor clock, its schedstat line and its
/// resource usage); elsewhere the processor time falls back to wall time and the rest reads zero.
/// </remarks>
public readonly record struct ThreadSample(
    TimeSpan Wall, TimeSpan Cpu, TimeSpan RunQueue, TimeSpan GcPause, int Gen0, int Gen1, int Gen2,
    long Allocated, long MinorFaults, long MajorFaults, long Waits, long Preemptions, TimeSpan Compile)
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID
    private const int RusageThread = 1; // RUSAGE_THREAD
    private static readonly bool Linux = OperatingSystem.IsLinux() && Probe();
    private static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();
    [ThreadStatic]
    private static SafeFileHandle? schedstat;
    [ThreadStatic]
    private static byte[]? line;

    /// <summary>False when processor time is wall time and the kernel's figures are missing.</summary>
    public static bool FromKernel => Linux;

    /// <summary>
    /// The figures to start a timed span from. The kernel's counters are read first and the clocks
    /// last: a system call is where a busy machine takes the core away, and a wait there must fall
    /// before the span's wall time starts or inside both (it is tried again until it does).
    /// </summary>
    public static ThreadSample Start()
    {
        for (var attempt = 0; ; attempt++)
        {
            var wallBefore = Clock.Elapsed;
            var (runQueue, usage) = Kernel();
            var (wall, cpu) = Clocks();
            if (wall - wallBefore < CleanSample || attempt == 10)
            {
                return Make(wall, cpu, runQueue, usage);
            }
        }
    }

    /// <summary>
    /// The figures to end a timed span with: the clocks first, then the kernel's counters. A wait for
    /// a core while they are read comes after the span's wall time, and is taken out of its waiting.
    /// </summary>
    public static ThreadSample End()
    {
        var (wall, cpu) = Clocks();
        var (runQueue, usage) = Kernel();
        var late = Clock.Elapsed - wall;
        if (late > CleanSample && RunQueueWait() == runQueue)
        {
            // The wait came before the counter was read, so the counter holds it: it is not the span's.
            runQueue -= late;
        }
        return Make(wall, cpu, runQueue, usage);
    }

    /// <summary>A sample read in less wall time than this had no wait of its own.</summary>
    private static readonly TimeSpan CleanSample = TimeSpan.FromMilliseconds(0.2);

    private static (TimeSpan wall, TimeSpan cpu) Clocks()
    {
        var wall = Clock.Elapsed;
        if (!Linux)
        {
            return (wall, wall);
        }
        clock_gettime(ThreadCpuTime, out var t);
        return (wall, TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100));
    }

    private static (TimeSpan runQueue, Rusage usage) Kernel()
    {
        if (!Linux)
        {
            return (TimeSpan.Zero, default);
        }
        getrusage(RusageThread, out var usage);
        return (RunQueueWait(), usage);
    }

    private static ThreadSample Make(TimeSpan wall, TimeSpan cpu, TimeSpan runQueue, Rusage usage) => new(
        wall, cpu, runQueue, GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
        GC.GetAllocatedBytesForCurrentThread(), usage.MinorFaults, usage.MajorFaults, usage.VoluntarySwitches, usage.InvoluntarySwitches,
        System.Runtime.JitInfo.GetCompilationTime(currentThread: true));

    /// <summary>What happened between <paramref name="before"/> and this sample.</summary>
    public ThreadSample Since(ThreadSample before) => new(
        Wall - before.Wall, Cpu - before.Cpu, Clamp(RunQueue - before.RunQueue, Wall - before.Wall - (Cpu - before.Cpu)), GcPause - before.GcPause,
        Gen0 - before.Gen0, Gen1 - before.Gen1, Gen2 - before.Gen2, Allocated - before.Allocated,
        MinorFaults - before.MinorFaults, MajorFaults - before.MajorFaults, Waits - before.Waits,
        Preemptions - before.Preemptions, Compile - before.Compile);

    private static TimeSpan Clamp(TimeSpan value, TimeSpan most) =>
        value < TimeSpan.Zero ? TimeSpan.Zero : value > most ? (most < TimeSpan.Zero ? TimeSpan.Zero : most) : value;

    /// <summary>Wall time the thread was neither on a core nor waiting for one: it waited of its own accord.</summary>
    public TimeSpan OffCore => Wall - Cpu - RunQueue is var off && off > TimeSpan.Zero ? off : TimeSpan.Zero;

    /// <summary>
    /// The wall time less the time the thread stood runnable while every core it may use was busy:
    /// what the read took on a machine that gave it a core. Collections, locks and the disk stay in.
    /// </summary>
    public TimeSpan OwnWall => Wall - RunQueue is var own && own > TimeSpan.Zero ? own : TimeSpan.Zero;

    /// <summary>Time the thread waited for a core (schedstat's second figure, in nanoseconds).</summary>
    private static TimeSpan RunQueueWait()
    {
        try
        {
            schedstat ??= File.OpenHandle("/proc/thread-self/schedstat");
            line ??= new byte[128];
            var n = RandomAccess.Read(schedstat, line, 0);
            var span = line.AsSpan(0, n);
            var first = span.IndexOf((byte)' ');
            if (first < 0)
            {
                return TimeSpan.Zero;
            }
            span = span[(first + 1)..];
            var second = span.IndexOf((byte)' ');
            return System.Buffers.Text.Utf8Parser.TryParse(second < 0 ? span : span[..second], out long ns, out _)
                ? TimeSpan.FromTicks(ns / 100)
                : TimeSpan.Zero;
        }
        catch (IOException)
        {
            return TimeSpan.Zero;
        }
        catch (UnauthorizedAccessException)
        {
            return TimeSpan.Zero;
        }
    }

    private static bool Probe()
    {
        try
        {
            return clock_gettime(ThreadCpuTime, out _) == 0 && getrusage(RusageThread, out _) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxResident, SharedMemory, UnsharedData, UnsharedStack;
        public long MinorFaults, MajorFaults, Swaps, BlockIn, BlockOut, MessagesSent, MessagesReceived, Signals;
        public long VoluntarySwitches, InvoluntarySwitches;
    }

    [DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    [DllImport("libc")]
    private static extern int getrusage(int who, out Rusage usage);
}
