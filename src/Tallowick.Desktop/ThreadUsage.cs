using System.Runtime.InteropServices;

namespace Tallowick.Desktop;

/// <summary>
/// What the calling thread has used so far: its own CPU time, the times it went to sleep waiting
/// (on a lock, the X server, the software rasteriser) and was pushed aside by other work, and its
/// page faults. Linux only; zeros elsewhere.
/// </summary>
internal readonly struct ThreadUsage
{
    public readonly long CpuMicroseconds, Waits, Preemptions, PageFaults;

    private ThreadUsage(in RUsage u)
    {
        CpuMicroseconds = u.UserSeconds * 1_000_000 + u.UserMicroseconds + u.SystemSeconds * 1_000_000 + u.SystemMicroseconds;
        Waits = u.VoluntarySwitches;
        Preemptions = u.InvoluntarySwitches;
        PageFaults = u.MinorFaults + u.MajorFaults;
    }

    public static unsafe ThreadUsage Now()
    {
        if (!OperatingSystem.IsLinux()) return default;
        RUsage u;
        return GetRUsage(RUsageThread, &u) == 0 ? new ThreadUsage(u) : default;
    }

    /// <summary>The calling thread's CPU time in nanoseconds, to the clock's precision (0 where there is no such clock).</summary>
    public static unsafe long CpuNanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        Timespec t;
        return ClockGetTime(ThreadCpuClock, &t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
    }

    private struct Timespec { public long Seconds, Nanoseconds; }

    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern unsafe int ClockGetTime(int clock, Timespec* time);

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxRss, SharedText, UnsharedData, UnsharedStack, MinorFaults, MajorFaults, Swaps,
            BlockIn, BlockOut, MessagesSent, MessagesReceived, Signals, VoluntarySwitches, InvoluntarySwitches;
    }

    private const int RUsageThread = 1;

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern unsafe int GetRUsage(int who, RUsage* usage);
}
