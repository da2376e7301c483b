using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tallowick.Desktop;

/// <summary>
/// One copy of the game per data folder: an exclusive advisory lock (flock) on a file in the
/// folder, held for the whole run. The kernel drops it when the process ends in any way, a kill -9
/// included, so a crashed run never blocks the next start. The file holds the holder's process
/// id, for the message the next copy prints.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tallowick.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    public enum Outcome { Taken, InUse, NotPossible }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. <see cref="Outcome.InUse"/>: another process
    /// holds it (its id in <paramref name="holder"/> when it could be read).
    /// <see cref="Outcome.NotPossible"/>: no lock file can be made there (a read-only folder, a
    /// system without flock); nothing can be saved over another copy's progress then either.
    /// </summary>
    /// <summary>
    /// The start of a run on <paramref name="folder"/>: takes its lock, or prints the one line a
    /// second copy gets and answers false (the caller exits with 1). Where no lock can be made the
    /// run goes on, and the log says that a second copy would not be noticed.
    /// </summary>
    public static bool TakeForRun(string folder, Tallowick.Platform.Logger log, out DataFolderLock? taken)
    {
        switch (TryTake(folder, out taken, out var holder, out var why))
        {
            case Outcome.InUse:
                Console.Error.WriteLine($"tallowick: another copy of the game is already using {folder}{(holder is int pid ? $" (process {pid})" : "")}; close it first");
                return false;
            case Outcome.NotPossible:
                log.Info($"could not lock {folder} ({why}); a second copy of the game would not be noticed");
                break;
        }
        return true;
    }

    public static Outcome TryTake(string folder, out DataFolderLock? taken, out int? holder, out string why)
    {
        taken = null; holder = null; why = "";
        var path = Path.Combine(folder, FileName);
        if (!OperatingSystem.IsLinux()) return TakeShared(path, out taken, out why);

        int fd;
        try { fd = open(path, O_RDWR | O_CREAT | O_CLOEXEC, 0b110_100_100); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return Outcome.NotPossible;
        }
        if (fd < 0)
        {
            why = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return Outcome.NotPossible;
        }
        // The FileStream owns the descriptor from here; a stream made from a handle takes no lock of its own.
        var file = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.ReadWrite, 1);
        if (flock(fd, LOCK_EX | LOCK_NB) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == EWOULDBLOCK)
            {
                holder = ReadHolder(file);
                file.Dispose();
                return Outcome.InUse;
            }
            why = Marshal.GetPInvokeErrorMessage(errno);
            file.Dispose();
            return Outcome.NotPossible;
        }
        try
        {
            file.SetLength(0);
            file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            file.Flush();
        }
        catch (IOException) { /* the lock is what counts; the id is only for the message */ }
        taken = new DataFolderLock(file);
        return Outcome.Taken;
    }

    private static int? ReadHolder(FileStream file)
    {
        try
        {
            var buffer = new byte[32];
            var n = file.Read(buffer);
            return int.TryParse(Encoding.ASCII.GetString(buffer, 0, n).Trim(), out var pid) ? pid : null;
        }
        catch (IOException) { return null; }
    }

    // Elsewhere the runtime's own exclusive sharing mode does the same.
    private static Outcome TakeShared(string path, out DataFolderLock? taken, out string why)
    {
        taken = null; why = "";
        try
        {
            taken = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return Outcome.Taken;
        }
        catch (IOException) { return Outcome.InUse; }
        catch (UnauthorizedAccessException e) { why = e.Message; return Outcome.NotPossible; }
    }

    /// <summary>Lets go of the folder. The file stays: removing it could let two copies lock two different files.</summary>
    public void Dispose() => _file.Dispose();

    private const int O_RDWR = 2, O_CREAT = 0x40, O_CLOEXEC = 0x80000;
    private const int LOCK_EX = 2, LOCK_NB = 4;
    private const int EWOULDBLOCK = 11;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);
}
