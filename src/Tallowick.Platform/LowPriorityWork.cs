using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Tallowick.Platform;

/// <summary>
/// Long work off the main thread (a search for a move), on two threads of its own that yield the
/// processor to the game's frames: where the system lets a thread lower its own priority they run
/// below the rest of the process, so a busy machine takes their time, never a frame's. They are
/// background threads: a game that ends does not wait for them.
/// </summary>
public static class LowPriorityWork
{
    private const int Threads = 2;

    private static readonly BlockingCollection<Action> Jobs = new();
    private static int _started;

    /// <summary>Runs <paramref name="work"/> on one of the threads; its result (or its exception) comes back in the task.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
            for (var i = 0; i < Threads; i++)
                new Thread(Serve) { IsBackground = true, Name = "low-priority work " + i, Priority = ThreadPriority.BelowNormal }.Start();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Jobs.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    private static void Serve()
    {
        LowerOwnPriority();
        foreach (var job in Jobs.GetConsumingEnumerable()) job();
    }

    /// <summary>On Linux a thread's nice value is its own: this one goes to 10, as far below the frames as a user may put it.</summary>
    private static void LowerOwnPriority()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = setpriority(0, gettid(), 10); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int prio);

    [DllImport("libc")]
    private static extern int gettid();
}
