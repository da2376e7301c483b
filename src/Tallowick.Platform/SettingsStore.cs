using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tallowick.Platform;

/// <summary>
/// The player's stored settings: integers and texts under text keys, kept apart by type.
/// Reads and writes are in memory and immediate; at the end of a frame with changes a snapshot goes
/// to a background writer, which writes a temporary file beside the real one, flushes it to the
/// disk and renames it over the old file. The newest snapshot wins.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private bool _dirty;

    private readonly object _gate = new();
    private (Dictionary<string, int> Ints, Dictionary<string, string> Texts)? _pending;
    private bool _writing;
    private bool _disposed;
    private Thread? _writer;
    private bool _unwritable;
    private long _writesDone;

    /// <summary>The folder of the settings file, or null for settings that live only in memory.</summary>
    public string? Folder { get; }
    public string? FilePath => Folder is null ? null : Path.Combine(Folder, FileName);

    /// <summary>True once the folder or file turned out not to be writable; values stay in memory.</summary>
    public bool Unwritable => _unwritable;

    /// <summary>How many snapshots have reached the disk.</summary>
    public long WritesDone => Interlocked.Read(ref _writesDone);

    public SettingsStore(string? folder, Logger log)
    {
        _log = log;
        Folder = folder;
        if (folder is not null) Load();
    }

    /// <summary>The folder the game uses by default: $XDG_DATA_HOME/tallowick, else ~/.local/share/tallowick.</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tallowick");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", "tallowick");
    }

    // ---- reads and writes ----------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _texts.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasInt(string key) => _ints.ContainsKey(key);
    public bool HasString(string key) => _texts.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_texts.TryGetValue(key, out var old) && old == value) return;
        _texts[key] = value;
        _dirty = true;
    }

    public bool IsDirty => _dirty;

    /// <summary>
    /// Raised on the main thread each time a snapshot goes to the writer, with that snapshot (read
    /// only: the writer reads it too). What changed within one frame arrives together.
    /// </summary>
    public event Action<IReadOnlyDictionary<string, int>, IReadOnlyDictionary<string, string>>? SnapshotHanded;

    // ---- loading ---------------------------------------------------------------

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return; // first run
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, $"could not be read ({e.Message})");
            return;
        }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
            if (root["ints"] is JsonObject ints)
                foreach (var (k, v) in ints)
                    if (v is JsonValue jv && jv.TryGetValue<int>(out var i)) _ints[k] = i;
                    else throw new JsonException($"\"{k}\" is not a 32-bit integer");
            if (root["texts"] is JsonObject texts)
                foreach (var (k, v) in texts)
                    if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) _texts[k] = s;
                    else throw new JsonException($"\"{k}\" is not a text");
        }
        catch (JsonException e)
        {
            _ints.Clear();
            _texts.Clear();
            SetAside(path, $"is corrupt ({e.Message})");
        }
    }

    private void SetAside(string path, string why)
    {
        var stamp = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");
        var aside = stamp;
        // A copy set aside earlier in the same second keeps its name; this one takes the next free one.
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = stamp + "-" + n;
        try
        {
            File.Move(path, aside, overwrite: false);
            _log.Warning($"settings file {path} {why}; moved it aside to {aside} and started from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never overwrite what we could not keep: stay in memory for this run.
            _unwritable = true;
            _log.Warning($"settings file {path} {why} and could not be moved aside ({e.Message}); starting from defaults and keeping progress in memory only");
        }
    }

    // ---- saving ------------------------------------------------------------------

    /// <summary>End of a frame: hand the changes, if any, to the writer. Cheap when nothing changed.</summary>
    public void EndFrame()
    {
        if (!_dirty) return;
        _dirty = false;
        if (Folder is null || _unwritable) return;
        var snapshot = (new Dictionary<string, int>(_ints, StringComparer.Ordinal), new Dictionary<string, string>(_texts, StringComparer.Ordinal));
        lock (_gate)
        {
            _pending = snapshot;
            if (_writer is null)
            {
                _writer = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
                _writer.Start();
            }
            Monitor.PulseAll(_gate);
        }
        SnapshotHanded?.Invoke(snapshot.Item1, snapshot.Item2);
    }

    /// <summary>Hands over any changes and waits until the newest snapshot is on the disk.</summary>
    public void Flush(TimeSpan? timeout = null)
    {
        EndFrame();
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        lock (_gate)
        {
            while ((_pending is not null || _writing) && DateTime.UtcNow < deadline)
                Monitor.Wait(_gate, 50);
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            (Dictionary<string, int> Ints, Dictionary<string, string> Texts) snap;
            lock (_gate)
            {
                while (_pending is null && !_disposed) Monitor.Wait(_gate);
                if (_pending is null) return;
                snap = _pending.Value;
                _pending = null;
                _writing = true;
            }
            try { Write(snap.Ints, snap.Texts); }
            finally
            {
                lock (_gate) { _writing = false; Monitor.PulseAll(_gate); }
            }
        }
    }

    private void Write(Dictionary<string, int> ints, Dictionary<string, string> texts)
    {
        var path = FilePath!;
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder!);
            var root = new JsonObject
            {
                ["ints"] = new JsonObject(ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
                ["texts"] = new JsonObject(texts.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
            };
            var bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            Interlocked.Increment(ref _writesDone);
        }
        catch (Exception e)
        {
            if (!_unwritable)
            {
                _unwritable = true;
                _log.Error($"cannot write settings to {Folder} ({e.Message}); progress is kept in memory for this run only");
            }
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
        }
    }

    public void Dispose()
    {
        Flush();
        lock (_gate) { _disposed = true; Monitor.PulseAll(_gate); }
    }
}

/// <summary>The running engine's stored settings.</summary>
public static class Prefs
{
    private static SettingsStore Store => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Settings;
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasInt(string key) => Store.HasInt(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
}
