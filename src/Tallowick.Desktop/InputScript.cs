using System.Globalization;
using System.Numerics;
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
    };

    public static InputScript Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot read the script {path} ({e.Message})");
        }
        return Parse(lines, path);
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
                throw new UsageException($"{where}: \"{f[0]}\" is not a time in seconds");
            if (f.Length < 2) throw new UsageException($"{where}: an action (down, move, up or key) is missing");
            if (f[1].Equals("key", StringComparison.OrdinalIgnoreCase))
            {
                if (f.Length != 3) throw new UsageException($"{where}: key needs one key name ({string.Join(", ", KeyNames.Keys)}, shift+ before one)");
                var keyName = f[2];
                var shift = keyName.StartsWith("shift+", StringComparison.OrdinalIgnoreCase);
                if (shift) keyName = keyName["shift+".Length..];
                if (!KeyNames.TryGetValue(keyName, out var key)) throw new UsageException($"{where}: \"{f[2]}\" is not a key the game reads");
                keys.Add(new ScriptKey(t, key, shift, n + 1));
                continue;
            }
            var action = f[1].ToLowerInvariant() switch
            {
                "down" => ScriptAction.Down,
                "move" => ScriptAction.Move,
                "up" => ScriptAction.Up,
                _ => throw new UsageException($"{where}: \"{f[1]}\" is not down, move, up or key"),
            };
            var place = ScriptPlace.Here;
            var point = Vector2.Zero;
            string? obj = null;
            if (f.Length == 2)
            {
                if (action != ScriptAction.Up) throw new UsageException($"{where}: {f[1]} needs a place (screen X Y, world X Y or object NAME)");
            }
            else
            {
                switch (f[2].ToLowerInvariant())
                {
                    case "screen" or "world" when f.Length == 5:
                        if (!float.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.TryParse(f[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                            || !float.IsFinite(x) || !float.IsFinite(y))
                            throw new UsageException($"{where}: \"{f[3]} {f[4]}\" is not a pair of numbers");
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
