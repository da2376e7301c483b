using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// One copy of the game per data folder: an exclusive advisory lock (flock) on a file in the
/// folder, held for the whole run. The kernel drops it when the process ends in any way, a kill -9
/// included, so a crashed run never blocks the next start. The file holds the holder's process
/// id, for the message the next copy prints. The file is opened without following a link and
/// without truncating it, so a link or a foreign file in its place is never written.
/// </summary>
internal sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "tallowick.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    public enum Outcome
    {
        /// <summary>The lock is ours for the run.</summary>
        Taken,
        /// <summary>Another process holds it.</summary>
        InUse,
        /// <summary>The lock file cannot be had (something that is not a file in its place, no rights to it, ...).</summary>
        NotPossible,
        /// <summary>The file system has no locks at all (some network homes); nothing else can be done there.</summary>
        Unsupported,
    }

    /// <summary>
    /// The start of a run on <paramref name="folder"/>: makes the folder, takes its lock, or prints
    /// the one line a second copy gets and answers false (the caller exits with 1). Where the lock
    /// cannot be taken, <paramref name="noSaving"/> says why, and the run plays in memory: another
    /// copy may be saving there. A file system without locks saves as before, with one warning.
    /// </summary>
    public static bool TakeForRun(string folder, Logger log, out DataFolderLock? taken, out string? noSaving)
    {
        var ok = TakeForRun(folder, log, out taken, out noSaving, out var refusal);
        if (refusal is not null) WindowsConsole.Tell(refusal);
        return ok;
    }

    /// <summary>The same, with the second copy's line handed back in <paramref name="refusal"/> for the caller to tell.</summary>
    public static bool TakeForRun(string folder, Logger log, out DataFolderLock? taken, out string? noSaving, out string? refusal)
    {
        taken = null; noSaving = null; refusal = null;
        // The first start on a machine finds no folder yet; the lock is taken in it all the same.
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Nothing can be written there at all, so no copy can save over another: the settings
            // store says what it cannot do.
            return true;
        }
        switch (TryTake(folder, out taken, out var holder, out var why))
        {
            case Outcome.InUse:
                refusal = $"tallowick: another copy of the game is already using {folder}{(holder is int pid ? $" (process {pid})" : "")}; close it first";
                return false;
            case Outcome.NotPossible:
                noSaving = $"progress can't be saved: the lock {Path.Combine(folder, FileName)} could not be taken: {why}";
                break;
            case Outcome.Unsupported:
                log.Warning($"the file system of {folder} does not lock files ({why}); a second copy of the game would not be noticed");
                break;
        }
        return true;
    }

    public static Outcome TryTake(string folder, out DataFolderLock? taken, out int? holder, out string why)
    {
        taken = null; holder = null; why = "";
        var path = Path.Combine(folder, FileName);
        var facts = FileFacts.Of(path);
        if (facts.Kind == PathKind.Link) { why = "it is a link"; return Outcome.NotPossible; }
        if (facts.Kind == PathKind.Other) { why = "it is not a file"; return Outcome.NotPossible; }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) return TakePosix(path, out taken, out holder, out why);
        return TakeShared(path, out taken, out holder, out why);
    }

    private static Outcome TakePosix(string path, out DataFolderLock? taken, out int? holder, out string why)
    {
        taken = null; holder = null; why = "";
        var c = Posix.Current;
        int fd;
        var writable = true;
        try
        {
            // Never through a link, never truncating, never waiting on a FIFO.
            var flags = c.NoFollow | c.CloseOnExec | c.NonBlock;
            fd = open(path, O_RDWR | c.Create | flags, 0b110_100_100);
            // A lock file another user made read-only can still be locked, and held, read-only.
            if (fd < 0 && Marshal.GetLastPInvokeError() == EACCES)
            {
                fd = open(path, flags, 0);
                writable = false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return Outcome.Unsupported;
        }
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            why = errno == c.Loop ? "it is a link" : Marshal.GetPInvokeErrorMessage(errno);
            return Outcome.NotPossible;
        }
        // The FileStream owns the descriptor from here; a stream made from a handle takes no lock of its own.
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var facts = FileFacts.Of(path);
        if (facts.Kind != PathKind.Regular)
        {
            handle.Dispose();
            why = "it is not a file";
            return Outcome.NotPossible;
        }
        var file = new FileStream(handle, writable ? FileAccess.ReadWrite : FileAccess.Read, 1);
        if (flock(fd, LOCK_EX | LOCK_NB) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == c.WouldBlock)
            {
                holder = ReadHolder(file);
                file.Dispose();
                return Outcome.InUse;
            }
            why = Marshal.GetPInvokeErrorMessage(errno);
            file.Dispose();
            return errno == c.NoLocks || errno == c.NotSupported || errno == c.OpNotSupported || errno == c.NoSys ? Outcome.Unsupported : Outcome.NotPossible;
        }
        // The id is written only into a file that is plainly ours: one name, small.
        if (writable && facts.Links <= 1 && facts.Size <= MaxLockSize) WriteHolder(file);
        taken = new DataFolderLock(file);
        return Outcome.Taken;
    }

    /// <summary>A lock file holds a process id and a line end; a larger file is someone else's and is not written.</summary>
    private const int MaxLockSize = 32;

    private static void WriteHolder(FileStream file)
    {
        try
        {
            // Written over what an earlier holder left, padded to its length: nothing is truncated.
            var id = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var bytes = Encoding.ASCII.GetBytes(id.PadRight((int)Math.Max(id.Length, file.Length - 1)) + "\n");
            file.Position = 0;
            file.Write(bytes);
            file.Flush();
        }
        catch (IOException) { /* the lock is what counts; the id is only for the message */ }
    }

    /// <summary>
    /// The holder's id. It writes it just after taking the lock, so a copy that comes in between
    /// finds the file empty for a moment: it looks again for a little while.
    /// </summary>
    private static int? ReadHolder(FileStream file)
    {
        for (var i = 0; i < 20; i++)
        {
            try
            {
                var buffer = new byte[MaxLockSize];
                file.Position = 0;
                var n = file.Read(buffer);
                if (int.TryParse(Encoding.ASCII.GetString(buffer, 0, n).Trim(), out var pid) && pid > 0) return pid;
            }
            catch (Exception e) when (e is IOException or NotSupportedException or UnauthorizedAccessException) { return null; }
            Thread.Sleep(25);
        }
        return null;
    }

    // Windows: the runtime's sharing modes do the same. The holder lets others read, so the next
    // copy can name it; only a sharing violation means another copy.
    private static Outcome TakeShared(string path, out DataFolderLock? taken, out int? holder, out string why)
    {
        taken = null; holder = null; why = "";
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            if (file.Length <= MaxLockSize) WriteHolder(file);
            taken = new DataFolderLock(file);
            return Outcome.Taken;
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) is ErrorSharingViolation or ErrorLockViolation)
        {
            try
            {
                using var other = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                holder = ReadHolder(other);
            }
            catch (Exception r) when (r is IOException or UnauthorizedAccessException) { /* the id only names it */ }
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.Message;
            return Outcome.NotPossible;
        }
    }

    /// <summary>Lets go of the folder. The file stays: removing it could let two copies lock two different files.</summary>
    public void Dispose() => _file.Dispose();

    private const int ErrorSharingViolation = 32, ErrorLockViolation = 33;
    private const int O_RDWR = 2, EACCES = 13;
    private const int LOCK_EX = 2, LOCK_NB = 4;

    /// <summary>The flags and error numbers that differ between Linux (x64, arm64) and macOS.</summary>
    private sealed record Posix(int Create, int NoFollow, int CloseOnExec, int NonBlock, int WouldBlock, int Loop, int NoLocks, int NotSupported, int OpNotSupported, int NoSys)
    {
        public static readonly Posix Current = OperatingSystem.IsMacOS()
            ? new Posix(0x200, 0x100, 0x1000000, 0x4, 35, 62, 77, 45, 102, 78)
            : new Posix(0x40, RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000, 0x80000, 0x800, 11, 40, 37, 95, 95, 38);
    }

    // Marshalled by generated code, which is compiled ahead of time with the rest: the lock is
    // taken before the window opens, and a stub made at run time would be compiled on the way.
    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);
}
