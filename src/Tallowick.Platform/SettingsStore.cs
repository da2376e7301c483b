namespace Tallowick.Platform;

/// <summary>
/// The player's stored settings: integers and texts under text keys, kept apart by type.
/// Reads and writes are in memory and immediate; at the end of a frame with changes a snapshot goes
/// to the background writer (<see cref="SettingsWriter"/>), which writes a temporary file beside
/// the real one (beside its target when the file is a link to a settings file), flushes it to the
/// disk and renames it over the old file. Opening the file (SettingsStore.Opening.cs) reads what
/// is there and finds out whether it can be written. Nothing is ever written through a link to a
/// file that is not a settings file, nor over a read-only one.
/// </summary>
public sealed partial class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// A key or a text longer than this (in characters), or a part of a later version whose JSON is
    /// longer than this (in bytes), is not kept: the game never writes one near that size, and
    /// keeping it would cost memory at every start and a rewrite at every save. The file as it was
    /// is copied aside first, so nothing is lost.
    /// </summary>
    public const int MaxKeptValue = 1_000_000;

    /// <summary>
    /// A file whose keys and values come to more than this (characters of keys and texts, 4 for a
    /// number, bytes of a part) keeps only the first half of them: the game's own file is about a
    /// kilobyte, and what it writes back after such a file reads back whole next time. Every save
    /// copies what is kept, so this also keeps a save from costing more than a little memory.
    /// </summary>
    public const int MaxKeptTotal = 200_000;

    /// <summary>How long the writer waits before it tries a failed write again.</summary>
    public static TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(5);

    // Room for every key a long game stores, so that a key first stored during play does not grow them.
    internal const int KeyRoom = 256;
    private readonly Dictionary<string, int> _ints = new(KeyRoom, StringComparer.Ordinal);
    private readonly Dictionary<string, TextSlot> _texts = new(KeyRoom, StringComparer.Ordinal);
    // Top-level parts of the file this store does not know, kept as read and written back unchanged.
    private readonly List<(string Name, byte[] Json)> _otherParts = new();
    private readonly Logger _log;
    private readonly SettingsNotices _notices = new();
    private readonly SettingsWriter _writer;
    private bool _dirty;
    // The file as read was damaged and its copy is safe: the repaired values go back once.
    private bool _repairDue;
    // Where writes go: the settings file, or the target of a link to one.
    private string? _target;
    private volatile bool _unwritable;

    /// <summary>The folder of the settings file, or null for settings that live only in memory.</summary>
    public string? Folder { get; }
    public string? FilePath => Folder is null ? null : Path.Combine(Folder, _fileName);

    private readonly string _fileName;

    /// <summary>True when nothing can be written this run (found at start); values stay in memory.</summary>
    public bool Unwritable => _unwritable;

    /// <summary>True while the newest snapshot has failed to reach the disk and waits for another try.</summary>
    public bool WriteFailing => _writer.Failing;

    /// <summary>How many snapshots have reached the disk.</summary>
    public long WritesDone => _writer.WritesDone;

    /// <summary>
    /// Settled states of the game marked this run (<see cref="MarkSettled"/>) that are not on the
    /// disk: all of them in a run that cannot save, those after the newest write while writes fail.
    /// </summary>
    public int UnsavedSettled => _writer.UnsavedSettled;

    /// <summary>Why the newest settled states are not on the disk, for the line said at the quit.</summary>
    public string? WhyUnsaved => _writer.WhyUnsaved;

    /// <param name="noSaving">
    /// Set when the run must not write here (another copy may be saving): the file is read and never
    /// written, and this is the line the log gets.
    /// </param>
    /// <param name="fileName">
    /// The file's name in <paramref name="folder"/>: the settings, or another file of the game's kept
    /// the same way (the games played, beside the settings).
    /// </param>
    /// <param name="noSavingSaid">
    /// With <paramref name="noSaving"/>: the player has been told already (by the settings, which
    /// this file is saved with), so the line goes to the log as information and no notice is raised.
    /// </param>
    public SettingsStore(string? folder, Logger log, string? noSaving = null, string fileName = FileName, bool noSavingSaid = false)
    {
        _log = log;
        Folder = folder;
        _fileName = fileName;
        _writer = new SettingsWriter(folder, log, _notices, _otherParts);
        if (folder is null) return;
        Open(noSaving is null);
        if (noSaving is not null && noSavingSaid)
        {
            _unwritable = true;
            _repairDue = false;
            _writer.CannotSave(noSaving);
            _log.Info(noSaving);
        }
        else if (noSaving is not null) CannotSaveAsSaid(noSaving, noSaving, SettingsNotice.AnotherCopy);
        _writer.Target = _target!;
        if (!_unwritable) _writer.MakeRoom();
    }

    /// <summary>The game has stored a settled state (a move, a deal); it goes out with the next snapshot.</summary>
    public void MarkSettled()
    {
        if (Held) return;
        _writer.MarkSettled();
        // A settled state the values already hold (the saved board dealt again at a start) still
        // goes out with a snapshot, or it would count as not saved at the quit.
        _dirty = true;
    }

    /// <summary>The folder the game uses by default, where this platform keeps a program's data.</summary>
    public static string DefaultFolder() =>
        DefaultFolderFor(HostOsInfo.Current, HostOsInfo.Environment, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// Where <paramref name="os"/> keeps a program's data: $XDG_DATA_HOME/tallowick on Linux (else
    /// ~/.local/share/tallowick), %APPDATA%\Tallowick on Windows, ~/Library/Application
    /// Support/Tallowick on macOS. A variable that holds no absolute path counts as unset.
    /// </summary>
    public static string DefaultFolderFor(HostOs os, Func<string, string?> environment, string? home)
    {
        string? Absolute(string? path) => !string.IsNullOrWhiteSpace(path) && HostOsInfo.IsRooted(os, path) ? path : null;
        var homeVariable = os == HostOs.Windows ? "USERPROFILE" : "HOME";
        var h = Absolute(home) ?? Absolute(environment(homeVariable)) ?? ".";
        switch (os)
        {
            case HostOs.Windows:
                return Absolute(environment("APPDATA")) is { } appData
                    ? HostOsInfo.Join(os, appData, "Tallowick")
                    : HostOsInfo.Join(os, h, "AppData", "Roaming", "Tallowick");
            case HostOs.MacOS:
                return HostOsInfo.Join(os, h, "Library", "Application Support", "Tallowick");
            default:
                return Absolute(environment("XDG_DATA_HOME")) is { } xdg
                    ? HostOsInfo.Join(os, xdg, "tallowick")
                    : HostOsInfo.Join(os, h, ".local", "share", "tallowick");
        }
    }

    // ---- reads and writes ----------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) => IntsFor(ref key).TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => TextsFor(ref key).TryGetValue(key, out var v) && v.Present ? v.Text : defaultValue;

    /// <summary>A stored text as characters (empty when absent); reading it makes no text. Valid until the key is set again.</summary>
    public ReadOnlySpan<char> GetText(string key) => TextsFor(ref key).TryGetValue(key, out var v) && v.Present ? v.Shown : default;

    public bool HasInt(string key) => IntsFor(ref key).ContainsKey(key);
    public bool HasString(string key) => TextsFor(ref key).TryGetValue(key, out var v) && v.Present;

    public IReadOnlyCollection<string> IntKeys => _ints.Keys;
    public IReadOnlyCollection<string> TextKeys => _texts.Where(p => p.Value.Present).Select(p => p.Key).ToList();

    public void SetInt(string key, int value)
    {
        var ints = IntsFor(ref key);
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        if (ints == _ints) _dirty = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        var texts = TextsFor(ref key);
        if (texts.TryGetValue(key, out var old) && old.Holds(value)) return;
        TextSlot.Put(texts, key, value, value);
        if (texts == _texts) _dirty = true;
    }

    /// <summary>Stores a text given as characters; makes no text of it (a saved board after each move).</summary>
    public void SetText(string key, ReadOnlySpan<char> value)
    {
        var texts = TextsFor(ref key);
        if (texts.TryGetValue(key, out var old) && old.Holds(value)) return;
        TextSlot.Put(texts, key, value, null);
        if (texts == _texts) _dirty = true;
    }

    /// <summary>
    /// Makes room for a text under <paramref name="key"/> before it is first stored, so that storing
    /// it later, in play, allocates nothing. The key stays absent until then.
    /// </summary>
    public void Reserve(string key) => Reserve(key, TextSlot.Room);

    /// <summary>The same, with room for <paramref name="room"/> characters (a text that is stored again and again at about that length).</summary>
    public void Reserve(string key, int room)
    {
        if (!_texts.ContainsKey(key)) _texts[key] = new TextSlot(room);
        else if (_texts[key] is { Present: false } free && room > TextSlot.Room) _texts[key] = new TextSlot(room);
    }

    public bool IsDirty => _dirty;

    /// <summary>
    /// Raised at each frame's end before the changes go out: what keeps its values here in step
    /// with the game's own state stores them now, in the same snapshot.
    /// </summary>
    public event Action? EndingFrame;

    /// <summary>
    /// Raised on the main thread each time a snapshot goes to the writer, with that snapshot (read
    /// only: the writer reads it too; and only during the call: it is filled again later). What
    /// changed within one frame arrives together.
    /// </summary>
    public event Action<IReadOnlyDictionary<string, int>, IReadOnlyDictionary<string, string>>? SnapshotHanded;

    // ---- what the player should be told -----------------------------------------------

    /// <summary>Problems not yet dismissed, oldest first. Safe from any thread.</summary>
    public IReadOnlyList<SettingsNotice> Notices => _notices.All;

    /// <summary>Goes up by one whenever <see cref="Notices"/> changes, so that a screen reads them only then.</summary>
    public int NoticesChanged => _notices.Changed;

    /// <summary>The player has read this notice; it is not shown again this run.</summary>
    public void Dismiss(SettingsNotice notice) => _notices.Remove(notice);

    // ---- the game's ranges ----------------------------------------------------------------

    /// <summary>
    /// Brings every stored integer into the range the game gives its key, with one log line for the
    /// values that were outside, and records the layout version. A clamped value is written with
    /// the next change; the log line keeps what the file held.
    /// </summary>
    public void Apply(ISettingsSchema schema)
    {
        var clamped = new List<string>();
        foreach (var key in _ints.Keys.ToArray())
        {
            if (schema.RangeOf(key) is not { } range) continue;
            var v = _ints[key];
            if (range.Contains(v)) continue;
            _ints[key] = range.Clamp(v);
            clamped.Add($"{Quote(key)} {v} -> {_ints[key]}");
        }
        if (clamped.Count > 0)
            _log.Warning($"settings outside their range were brought into it: {Listed(clamped)}");

        var version = GetInt(schema.VersionKey, 0);
        // A damaged file of this layout or an older one, its copy safe: the repaired values are
        // written back at once, so that the next start finds a sound file and says nothing. A newer
        // version's file waits for a change of the player's.
        if (_repairDue && version <= schema.Version) _dirty = true;
        _repairDue = false;
        if (version < schema.Version) SetInt(schema.VersionKey, schema.Version);
        else if (version > schema.Version)
            _log.Warning($"settings were written by a newer version of the game (layout {version}, this one knows {schema.Version}); keys it does not know are kept as they are");
    }

    private static string Listed(List<string> items)
    {
        const int shown = 8;
        return items.Count <= shown ? string.Join("; ", items) : string.Join("; ", items.Take(shown)) + $"; and {items.Count - shown} more";
    }

    /// <summary>A key as a log line shows it: quoted, control characters escaped, long ones cut.</summary>
    internal static string Quote(string key)
    {
        var sb = new System.Text.StringBuilder(key.Length + 2);
        sb.Append('"');
        foreach (var ch in key.Length > 60 ? key[..60] : key)
            if (char.IsControl(ch) || char.IsSurrogate(ch)) sb.Append($"\\u{(int)ch:x4}");
            else sb.Append(ch);
        if (key.Length > 60) sb.Append('…');
        sb.Append('"');
        return sb.ToString();
    }

    // ---- saving ------------------------------------------------------------------

    /// <summary>End of a frame: hand the changes, if any, to the writer. Cheap when nothing changed.</summary>
    public void EndFrame()
    {
        EndingFrame?.Invoke();
        if (!_dirty || Held) return;
        _dirty = false;
        if (Folder is null || _unwritable) return;
        var snapshot = _writer.Hand(_ints, _texts);
        // Only a listener (a test, the crash test's log) has the texts made into a table.
        if (SnapshotHanded is { } handed) handed(snapshot.Ints, snapshot.CopyTexts());
    }

    /// <summary>
    /// Starts the background writer now rather than with the first change (which may come in play,
    /// where starting a thread would cost the frame); nothing is written until something changes.
    /// </summary>
    public void StartWriting()
    {
        if (Folder is null || _unwritable) return;
        _writer.StartThread();
    }

    /// <summary>
    /// Hands over any changes and waits until the newest snapshot is on the disk, or until one more
    /// try at a failing write has failed (the values then stay in memory).
    /// </summary>
    public void Flush(TimeSpan? timeout = null)
    {
        // What was held for a while is not the player's: the values go back first.
        Release();
        EndFrame();
        _writer.Flush(timeout);
    }

    public void Dispose()
    {
        Flush();
        _writer.Stop();
    }
}
