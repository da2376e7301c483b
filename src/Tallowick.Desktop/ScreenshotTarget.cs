using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// The --screenshot file: checked before the window opens, so that a run does not play through
/// to its end only to find it cannot save what it was started for, and saved when its frame is drawn.
/// </summary>
internal static class ScreenshotTarget
{
    /// <summary>The endings raylib's image export writes; it picks the format by them, in any case.</summary>
    public static readonly string[] Endings = { ".png", ".bmp", ".jpg", ".jpeg", ".qoi", ".raw" };

    /// <summary>The full path of a file that can be written; otherwise a <see cref="UsageException"/> saying why.</summary>
    public static string Check(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"--screenshot wants a file name, not \"{path}\"");
        }
        if (!Endings.Contains(Path.GetExtension(full).ToLowerInvariant()))
            throw new UsageException($"--screenshot wants a file ending in {string.Join(", ", Endings[..^1])} or {Endings[^1]}, not \"{path}\"");
        if (Directory.Exists(full)) throw new UsageException($"cannot write the screenshot {full}: it is a folder");
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // An old screenshot stays as it is until the new one replaces it; a trial file leaves nothing behind.
            if (File.Exists(full)) { using var _ = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite); }
            else { using var _ = new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot write the screenshot {full} ({e.Message})");
        }
        return full;
    }

    /// <summary>Saves the picture drawn so far (before the swap) to <paramref name="path"/>; false, said on standard error, when it cannot.</summary>
    public static bool Save(string path, Logger log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) { Console.Error.WriteLine($"tallowick: could not write the screenshot {full}"); return false; }
            log.Info($"screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"tallowick: could not write the screenshot {path} ({e.Message})");
            return false;
        }
    }
}
