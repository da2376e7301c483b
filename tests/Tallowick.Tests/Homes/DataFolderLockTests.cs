using System.Runtime.InteropServices;
using System.Text;
using Tallowick.Desktop;
using Tallowick.Tests.EngineLayer;

namespace Tallowick.Tests.Homes;

public class DataFolderLockTests
{
    /// <summary>
    /// The holder writes its id just after it has the lock; a copy that arrives in between finds
    /// the file still empty, and must look again rather than name no one.
    /// </summary>
    [LinuxFact]
    public void A_copy_that_arrives_before_the_holder_has_written_its_id_still_names_it()
    {
        using var dir = new TempFolder();
        var path = dir.File(DataFolderLock.FileName);
        using var held = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite);
        Assert.Equal(0, flock(held.SafeFileHandle.DangerousGetHandle().ToInt32(), 2 | 4));

        var taking = Task.Run(() => DataFolderLock.TryTake(dir.Path, out _, out var holder, out _) is var outcome ? (outcome, holder) : default);
        Thread.Sleep(100);
        held.Write(Encoding.ASCII.GetBytes("4242\n"));
        held.Flush();
        Assert.Equal((DataFolderLock.Outcome.InUse, (int?)4242), taking.Result);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);
}
