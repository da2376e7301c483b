using System.Runtime.InteropServices;

namespace Tallowick.Platform;

/// <summary>What is at a path, as the game's writers need to know it before they touch anything.</summary>
public enum PathKind { Missing, Regular, Link, Other }

/// <summary>
/// What a path holds, links not followed (lstat): a regular file, a link, something else (a
/// folder, a FIFO, a device) or nothing; with a regular file's size, links and write bits. The
/// game writes only through names that it can tell are its own.
/// </summary>
public readonly record struct FileFacts(PathKind Kind, long Size, int Links, int Mode)
{
    /// <summary>No write bit at all for its owner: someone made it read-only, and it stays so, even for root.</summary>
    public bool ReadOnly => Kind == PathKind.Regular && (Mode & 0b010_000_000) == 0;

    /// <summary>The path itself, or with <paramref name="followLinks"/> what it finally names.</summary>
    public static FileFacts Of(string path, bool followLinks = false)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buf = new byte[256];
                const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
                const uint Basic = 0x7ff;
                if (StatX(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, Basic, buf) != 0)
                {
                    // Nothing there (or a folder on the way is missing); anything else we cannot look at is not ours.
                    const int ENOENT = 2, ENOTDIR = 20;
                    var errno = Marshal.GetLastPInvokeError();
                    return new FileFacts(errno is ENOENT or ENOTDIR ? PathKind.Missing : PathKind.Other, 0, 0, 0);
                }
                var nlink = BitConverter.ToInt32(buf, 16);
                var mode = BitConverter.ToUInt16(buf, 28);
                var size = BitConverter.ToInt64(buf, 40);
                var kind = (mode & 0xF000) switch { 0x8000 => PathKind.Regular, 0xA000 => PathKind.Link, _ => PathKind.Other };
                return new FileFacts(kind, size, nlink, mode & 0xFFF);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* below */ }
        }
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                if (!followLinks) return new FileFacts(PathKind.Link, 0, 1, 0);
                info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
                if (info.LinkTarget is not null || !info.Exists && !Directory.Exists(info.FullName)) return new FileFacts(PathKind.Missing, 0, 0, 0);
            }
            if (Directory.Exists(info.FullName)) return new FileFacts(PathKind.Other, 0, 1, 0);
            if (info is not FileInfo file || !file.Exists) return new FileFacts(PathKind.Missing, 0, 0, 0);
            var unixMode = OperatingSystem.IsWindows() ? (file.IsReadOnly ? 0b100_100_100 : 0b110_100_100) : (int)file.UnixFileMode;
            if (OperatingSystem.IsWindows() && (file.Attributes & (FileAttributes.Device | FileAttributes.ReparsePoint)) != 0)
                return new FileFacts(PathKind.Other, 0, 1, unixMode);
            return new FileFacts(PathKind.Regular, file.Length, 1, unixMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new FileFacts(PathKind.Other, 0, 0, 0);
        }
    }

    /// <summary>Whether anything at all, a dangling link included, has this name.</summary>
    public static bool Taken(string path) => Of(path).Kind != PathKind.Missing;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatX(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
