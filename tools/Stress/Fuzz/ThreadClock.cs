using System.Runtime.InteropServices;

namespace Saltlight.Stress.Fuzz;

/// <summary>
/// The processor time the calling thread has used. On a busy machine a read's wall time is mostly
/// other processes' turns; this is the part the read itself ran (its collections on this thread
/// included, its waits on the disk not). Where the system has no per-thread clock it is wall time.
/// </summary>
public static class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID on Linux
    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();
    private static readonly System.Diagnostics.Stopwatch Wall = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>False when <see cref="Now"/> falls back to wall time.</summary>
    public static bool IsThreadTime => Available;

    public static TimeSpan Now
    {
        get
        {
            if (!Available || clock_gettime(ThreadCpuTime, out var t) != 0)
            {
                return Wall.Elapsed;
            }
            return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
        }
    }

    private static bool Probe()
    {
        try
        {
            return clock_gettime(ThreadCpuTime, out _) == 0;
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

    [DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
