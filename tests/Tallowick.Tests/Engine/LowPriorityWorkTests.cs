using Tallowick.Platform;

namespace Tallowick.Tests.EngineLayer;

public class LowPriorityWorkTests
{
    /// <summary>The work's thread, as the system schedules it: its nice value (field 19 of its stat line).</summary>
    private static int OwnNice()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[16], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Work_runs_off_the_calling_thread_below_its_priority_and_brings_back_its_result_or_its_fault()
    {
        var caller = Environment.CurrentManagedThreadId;
        var (thread, nice) = LowPriorityWork.Run(() => (Environment.CurrentManagedThreadId, OperatingSystem.IsLinux() ? OwnNice() : 0)).Result;
        Assert.NotEqual(caller, thread);
        // Nice 10, or the caller's own where that is lower still (a user can never raise a thread back).
        if (OperatingSystem.IsLinux()) Assert.Equal(Math.Max(10, OwnNice()), nice);

        var failed = LowPriorityWork.Run<int>(() => throw new InvalidOperationException("no"));
        Assert.Equal("no", Assert.Throws<AggregateException>(() => failed.Wait()).InnerException!.Message);
    }
}
