using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tallowick.Desktop;

/// <summary>
/// Keeps the loop at a steady rate: each frame has a deadline one period after the last one, and
/// the thread sleeps until it (on Linux to the clock's own precision, without spinning). A loop
/// that falls more than a frame behind starts counting again from now instead of rushing to
/// catch up.
/// </summary>
internal sealed unsafe class FramePacer
{
    private readonly long _period;
    private long _deadline;

    public FramePacer(double framesPerSecond)
    {
        _period = (long)(Stopwatch.Frequency / framesPerSecond);
        _deadline = Stopwatch.GetTimestamp() + _period;
    }

    public void Wait()
    {
        var now = Stopwatch.GetTimestamp();
        if (now >= _deadline)
        {
            _deadline = now - _deadline > _period ? now + _period : _deadline + _period;
            return;
        }
        SleepUntil(_deadline, now);
        _deadline += _period;
    }

    private struct Timespec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_nanosleep")]
    private static extern int ClockNanosleep(int clock, int flags, Timespec* request, Timespec* remain);

    private static bool _noNanosleep = !OperatingSystem.IsLinux();

    private static void SleepUntil(long deadline, long now)
    {
        // Stopwatch reads CLOCK_MONOTONIC in nanoseconds on Linux, so the deadline is a time on that clock.
        if (!_noNanosleep && Stopwatch.Frequency == 1_000_000_000)
        {
            try
            {
                var ts = new Timespec { Seconds = deadline / 1_000_000_000, Nanoseconds = deadline % 1_000_000_000 };
                const int Monotonic = 1, Absolute = 1, Interrupted = 4;
                int r;
                do r = ClockNanosleep(Monotonic, Absolute, &ts, null); while (r == Interrupted);
                if (r == 0) return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            _noNanosleep = true;
        }
        var ms = (int)((deadline - now) * 1000 / Stopwatch.Frequency);
        if (ms > 0) Thread.Sleep(ms);
    }
}
