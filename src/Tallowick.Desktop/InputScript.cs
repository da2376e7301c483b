using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Tallowick.Platform;

namespace Tallowick.Desktop;

internal enum ScriptAction { Down, Move, Up }
internal enum ScriptPlace { Here, Screen, World, Object }

/// <summary>One timed pointer event of a replay script.</summary>
internal readonly record struct ScriptEvent(double Time, ScriptAction Action, ScriptPlace Place, Vector2 Point, string? ObjectName, int Line);

/// <summary>One timed key press of a replay script.</summary>
internal readonly record struct ScriptKey(double Time, Key Key, bool Shift, int Line);

/// <summary>
/// Timed pointer events and key presses read from a small text file, one a line:
/// <c>TIME down|move|up [screen X Y | world X Y | object NAME]</c> or <c>TIME key NAME</c>.
/// </summary>
internal sealed class InputScript
{
    public IReadOnlyList<ScriptEvent> Events { get; }
    public IReadOnlyList<ScriptKey> Keys { get; }

    private InputScript(List<ScriptEvent> events, List<ScriptKey> keys) { Events = events; Keys = keys; }

    /// <summary>The key names a script may press; "shift+" before one holds Shift with it.</summary>
    public static readonly IReadOnlyDictionary<string, Key> KeyNames = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase)
    {
        ["tab"] = Key.Tab, ["enter"] = Key.Enter, ["space"] = Key.Space, ["escape"] = Key.Escape, ["esc"] = Key.Escape,
        ["up"] = Key.Up, ["down"] = Key.Down, ["left"] = Key.Left, ["right"] = Key.Right,
        ["h"] = Key.H,
    };

    /// <summary>
    /// The most a script may be: larger ones are refused, counted while reading, since a FIFO or a
    /// device has no size to look at first. A minute of quick play is a few hundred lines.
    /// </summary>
    public const int MaxBytes = 16_000_000, MaxLines = 1_000_000;

    public static InputScript Load(string path)
    {
        var shown = Shown(path, cut: false);
        switch (ScriptFileKind.Of(path))
        {
            case ScriptFileKind.Kind.Folder: throw new UsageException($"the script {shown} is a folder, not a file");
            case ScriptFileKind.Kind.Device: throw new UsageException($"the script {shown} is a device, not a file");
            case ScriptFileKind.Kind.Socket: throw new UsageException($"the script {shown} is a socket, not a file");
        }
        List<string> lines;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            lines = ReadLines(stream, shown);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot read the script {shown} ({e.Message})");
        }
        return Parse(lines, shown);
    }

    /// <summary>
    /// The lines of a script as they come, within <see cref="MaxBytes"/> and <see cref="MaxLines"/>;
    /// a file that is not text (bytes that are not UTF-8, control characters other than white space)
    /// is refused before any of it could reach the terminal in a message.
    /// </summary>
    private static List<string> ReadLines(Stream stream, string shown)
    {
        var bytes = new byte[1 << 16];
        var chars = new char[bytes.Length + 2];
        var lines = new List<string>();
        var line = new StringBuilder();
        Decoder? decoder = null;
        long total = 0;
        var afterReturn = false;
        UsageException TooManyLines() => new($"the script {shown} has more than {MaxLines} lines, the most a script may have");
        UsageException Binary() => new($"the script {shown} is a binary file, not lines of text (line {lines.Count + 1} holds bytes that are not text)");
        void Take(int count)
        {
            for (var i = 0; i < count; i++)
            {
                var ch = chars[i];
                if (ch == '\n' && afterReturn) { afterReturn = false; continue; }
                afterReturn = ch == '\r';
                if (ch is '\n' or '\r')
                {
                    lines.Add(line.ToString());
                    line.Clear();
                    if (lines.Count > MaxLines) throw TooManyLines();
                }
                else if (ch == '\uFEFF' && lines.Count == 0 && line.Length == 0) { } // a byte order mark
                else if (char.IsControl(ch) && !char.IsWhiteSpace(ch)) throw Binary();
                else line.Append(ch);
            }
        }
        int n;
        while ((n = stream.Read(bytes, 0, bytes.Length)) > 0)
        {
            var at = 0;
            if (decoder is null)
            {
                // Text as editors save it: UTF-8, or UTF-16 behind its byte order mark.
                Encoding encoding = n >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE ? new UnicodeEncoding(false, false, true)
                    : n >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF ? new UnicodeEncoding(true, false, true)
                    : new UTF8Encoding(false, throwOnInvalidBytes: true);
                if (encoding is UnicodeEncoding) at = 2;
                decoder = encoding.GetDecoder();
            }
            total += n;
            if (total > MaxBytes) throw new UsageException($"the script {shown} is larger than {MaxBytes / 1_000_000} MB, the most a script may be");
            int count;
            try { count = decoder.GetChars(bytes, at, n - at, chars, 0, flush: false); }
            catch (DecoderFallbackException) { throw Binary(); }
            Take(count);
        }
        if (decoder is not null)
        {
            try { Take(decoder.GetChars(bytes, 0, 0, chars, 0, flush: true)); }
            catch (DecoderFallbackException) { throw Binary(); }
        }
        if (line.Length > 0) lines.Add(line.ToString());
        if (lines.Count > MaxLines) throw TooManyLines();
        return lines;
    }

    /// <summary>A path or a word of a script as a message shows it: control characters escaped, a long word cut.</summary>
    internal static string Shown(string text, bool cut = true)
    {
        var sb = new StringBuilder(Math.Min(text.Length, 48));
        foreach (var ch in cut && text.Length > 40 ? text[..40] : text)
            if (char.IsControl(ch) || char.IsSurrogate(ch) || CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.Format) sb.Append($"\\u{(int)ch:x4}");
            else sb.Append(ch);
        if (cut && text.Length > 40) sb.Append('…');
        return sb.ToString();
    }

    public static InputScript Parse(IReadOnlyList<string> lines, string name = "script")
    {
        var events = new List<ScriptEvent>();
        var keys = new List<ScriptKey>();
        for (var n = 0; n < lines.Count; n++)
        {
            var text = lines[n];
            var hash = text.IndexOf('#');
            if (hash >= 0) text = text[..hash];
            var f = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 0) continue;
            var where = $"{name} line {n + 1}";
            if (!double.TryParse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
                throw new UsageException($"{where}: \"{Shown(f[0])}\" is not a time in seconds");
            if (f.Length < 2) throw new UsageException($"{where}: an action (down, move, up or key) is missing");
            if (f[1].Equals("key", StringComparison.OrdinalIgnoreCase))
            {
                if (f.Length != 3) throw new UsageException($"{where}: key needs one key name ({string.Join(", ", KeyNames.Keys)}, shift+ before one)");
                var keyName = f[2];
                var shift = keyName.StartsWith("shift+", StringComparison.OrdinalIgnoreCase);
                if (shift) keyName = keyName["shift+".Length..];
                if (!KeyNames.TryGetValue(keyName, out var key)) throw new UsageException($"{where}: \"{Shown(f[2])}\" is not a key the game reads");
                keys.Add(new ScriptKey(t, key, shift, n + 1));
                continue;
            }
            var action = f[1].ToLowerInvariant() switch
            {
                "down" => ScriptAction.Down,
                "move" => ScriptAction.Move,
                "up" => ScriptAction.Up,
                _ => throw new UsageException($"{where}: \"{Shown(f[1])}\" is not down, move, up or key"),
            };
            var place = ScriptPlace.Here;
            var point = Vector2.Zero;
            string? obj = null;
            if (f.Length == 2)
            {
                if (action != ScriptAction.Up) throw new UsageException($"{where}: {Shown(f[1])} needs a place (screen X Y, world X Y or object NAME)");
            }
            else
            {
                switch (f[2].ToLowerInvariant())
                {
                    case "screen" or "world" when f.Length == 5:
                        if (!float.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.TryParse(f[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                            || !float.IsFinite(x) || !float.IsFinite(y))
                            throw new UsageException($"{where}: \"{Shown(f[3])} {Shown(f[4])}\" is not a pair of numbers");
                        place = f[2].Equals("screen", StringComparison.OrdinalIgnoreCase) ? ScriptPlace.Screen : ScriptPlace.World;
                        point = new Vector2(x, y);
                        break;
                    case "object" when f.Length == 4:
                        place = ScriptPlace.Object;
                        obj = f[3];
                        break;
                    default:
                        throw new UsageException($"{where}: the place must be screen X Y, world X Y or object NAME");
                }
            }
            events.Add(new ScriptEvent(t, action, place, point, obj, n + 1));
        }
        // By time; events at the same time keep their order in the file (their line numbers). A
        // plain sort rather than a query: this runs before the window opens, where every method
        // compiled on the way counts.
        events.Sort(static (a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Line.CompareTo(b.Line));
        keys.Sort(static (a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Line.CompareTo(b.Line));
        return new InputScript(events, keys);
    }
}

/// <summary>What a path given on the command line names, links followed, before it is opened.</summary>
internal static class ScriptFileKind
{
    public enum Kind { Missing, File, Pipe, Folder, Device, Socket, Unknown }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatX(int dirFd, string path, int flags, uint mask, byte[] buffer);

    public static Kind Of(string path)
    {
        if (Directory.Exists(path)) return Kind.Folder;
        if (!OperatingSystem.IsLinux()) return File.Exists(path) ? Kind.File : Kind.Missing;
        try
        {
            // Only the type is asked for: statx never opens the file, so a FIFO or a device is not
            // touched here.
            var buf = new byte[256];
            const int AtFdCwd = -100;
            const uint StatxType = 1;
            if (StatX(AtFdCwd, path, 0, StatxType, buf) != 0) return File.Exists(path) ? Kind.Unknown : Kind.Missing;
            return (BitConverter.ToUInt16(buf, 28) & 0xF000) switch
            {
                0x8000 => Kind.File,
                0x1000 => Kind.Pipe,
                0x4000 => Kind.Folder,
                0x2000 or 0x6000 => Kind.Device,
                0xC000 => Kind.Socket,
                _ => Kind.Unknown,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Kind.Unknown; }
    }
}
