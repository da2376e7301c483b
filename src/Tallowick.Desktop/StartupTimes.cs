using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// Where the time to the first frame goes: named moments in milliseconds since <c>Main</c>, from
/// whichever thread reaches them, written as one log line once the first frame is on screen. A
/// moment of the main thread carries the time its just-in-time compiling took so far; one of
/// another thread is starred. The line ends with the compiler's count and time over all threads
/// and the thread pool's size. Kept only when TALLOWICK_STARTUP_TIMES is set.
/// </summary>
internal static class StartupTimes
{
    public const string Variable = "TALLOWICK_STARTUP_TIMES";
    private static long _startedAt;
    private static (string Name, long At, int Thread, double Jit)[]? _marks;
    private static int _count;

    public static bool On => _marks is not null;

    public static void Begin(long startedAt)
    {
        _startedAt = startedAt;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) _marks = new (string, long, int, double)[64];
    }

    public static void Mark(string name)
    {
        var marks = _marks;
        if (marks is null) return;
        var i = Interlocked.Increment(ref _count) - 1;
        if (i < marks.Length) marks[i] = (name, Stopwatch.GetTimestamp(), Environment.CurrentManagedThreadId, System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds);
    }

    /// <summary>Marks the moment <paramref name="task"/> ends.</summary>
    public static void MarkWhenDone(Task task, string name)
    {
        if (On) task.ContinueWith(_ => Mark(name), TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>The moments so far, in order, with the compiler's figures; then no more are kept.</summary>
    public static void Report(Logger log)
    {
        var marks = Interlocked.Exchange(ref _marks, null);
        if (marks is null) return;
        var n = Math.Min(Volatile.Read(ref _count), marks.Length);
        var list = marks.AsSpan(0, n).ToArray();
        Array.Sort(list, (a, b) => a.At.CompareTo(b.At));
        var sb = new StringBuilder("start-up:");
        foreach (var (name, at, thread, jit) in list)
            sb.Append(CultureInfo.InvariantCulture, $" {name} {Stopwatch.GetElapsedTime(_startedAt, at).TotalMilliseconds:0.0}{(thread == 1 ? $"(jit {jit:0})" : "*")}");
        sb.Append(CultureInfo.InvariantCulture,
            $"; jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms; pool {ThreadPool.ThreadCount} threads");
        log.Info(sb.ToString());
    }
}
