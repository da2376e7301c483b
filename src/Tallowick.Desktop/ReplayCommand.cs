using Tallowick.Records;
using Tallowick.Rules.Model;

namespace Tallowick.Desktop;

/// <summary>
/// --headless --replay TEXT-OR-FILE --verify: plays a shared game through the bare rules (no data
/// folder, no lock) and prints "score N", or "score N expected M" when it does not come to the
/// score it records; exit 0 on a match, 1 on a mismatch, 2 with one line for a text that is
/// damaged, of another version, no replay, or a file that is not there. And --export-replay FILE:
/// the text of the last game a headless run ended (else the game it left in progress).
/// </summary>
internal static class ReplayCommand
{
    /// <summary>A file larger than this is no replay.</summary>
    public const long MaxFile = 16L << 20;

    public static int Verify(string textOrFile)
    {
        if (!Load(textOrFile, out var text, out var fault))
        {
            Console.Error.WriteLine($"tallowick: {fault}");
            return ReplayCheck.Unreadable;
        }
        var (code, line) = ReplayCheck.Verify(text!);
        if (code == ReplayCheck.Unreadable) Console.Error.WriteLine($"tallowick: {line}");
        else Console.Out.WriteLine(line);
        return code;
    }

    /// <summary>
    /// The text an argument names: a file's contents when a file of that name exists, else the
    /// argument itself when it holds a replay; a missing file otherwise.
    /// </summary>
    public static bool Load(string textOrFile, out string? text, out string? fault)
    {
        text = null;
        fault = null;
        if (File.Exists(textOrFile))
        {
            try
            {
                var info = new FileInfo(textOrFile);
                if (info.Length > MaxFile) { fault = $"{textOrFile} is far larger than any replay"; return false; }
                text = File.ReadAllText(textOrFile);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                fault = $"could not read {textOrFile} ({e.Message})";
                return false;
            }
        }
        if (textOrFile.Contains(ReplayText.Prefix, StringComparison.Ordinal))
        {
            text = textOrFile;
            return true;
        }
        fault = $"there is no file {textOrFile}, and it is not a replay text";
        return false;
    }

    /// <summary>Writes the share text of the run's last ended game (else the one in progress) to <paramref name="file"/>; exit code.</summary>
    public static int Export(GameHistory? history, string file)
    {
        var record = history?.EndedThisRun ?? (history is { LastPlayedMode: >= 0 } h ? h.PlayingIn(h.LastPlayedMode) : null);
        if (record is null)
        {
            Console.Error.WriteLine($"tallowick: no game was played, so there is nothing to write to {file}");
            return 2;
        }
        try
        {
            File.WriteAllText(file, ReplayText.Write(record) + "\n");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"tallowick: could not write {file} ({e.Message})");
            return 2;
        }
    }
}
