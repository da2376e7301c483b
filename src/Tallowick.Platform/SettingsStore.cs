using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tallowick.Platform;

/// <summary>
/// The player's stored settings: integers and texts under text keys, kept apart by type.
/// Reads and writes are in memory and immediate; at the end of a frame with changes a snapshot goes
/// to a background writer, which writes a temporary file beside the real one (beside its target
/// when the file is a link to a settings file), flushes it to the disk and renames it over the old
/// file. The newest snapshot wins. A write that fails is said each time writes start failing and
/// tried again a little later; a write that gets through again takes the notice back. Nothing is
/// ever written through a link to a file that is not a settings file, nor over a read-only one.
/// </summary>
public sealed partial class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";
    public const string TempSuffix = ".tmp";

    /// <summary>How long the writer waits before it tries a failed write again.</summary>
    public static TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(5);

    // Room for every key a long game stores, so that a key first stored during play does not grow them.
    private const int KeyRoom = 256;
    private readonly Dictionary<string, int> _ints = new(KeyRoom, StringComparer.Ordinal);
    private readonly Dictionary<string, TextSlot> _texts = new(KeyRoom, StringComparer.Ordinal);
    // Top-level parts of the file this store does not know, kept as read and written back unchanged.
    private readonly List<(string Name, byte[] Json)> _otherParts = new();
    private readonly Logger _log;
    private bool _dirty;

    private readonly object _gate = new();
    private Snapshot? _pending;
    private bool _writing;
    private bool _disposed;
    private bool _attemptNow;
    private DateTime _retryAt = DateTime.MinValue;
    private long _attempts;
    private bool _lastAttemptFailed;
    private bool _failureSaid;
    private string? _lastError;
    // Settled states of the game (moves, deals) marked this run, and how many of them the newest
    // snapshot on the disk holds.
    private int _settledMarked;
    private int _settledWritten;
    // The file as read was damaged and its copy is safe: the repaired values go back once.
    private bool _repairDue;
    // Where writes go: the settings file, or the target of a link to one.
    private string? _target;
    private Thread? _writer;
    private volatile bool _unwritable;
    private long _writesDone;
    private readonly List<SettingsNotice> _notices = new();

    /// <summary>
    /// The values as they stood at the end of a frame, for the writer. Three are made once and used
    /// over and over (one being written, one waiting, one being filled), so a frame that changes a
    /// setting allocates nothing.
    /// </summary>
    private sealed class Snapshot(List<(string Name, byte[] Json)> others)
    {
        public readonly Dictionary<string, int> Ints = new(KeyRoom, StringComparer.Ordinal);
        public readonly List<(string Name, byte[] Json)> Others = others;
        // How many settled states of the game this snapshot holds.
        public int Settled;

        // The texts side by side in one run of characters: a text written from characters (a saved
        // board) is copied in as it stands, with no text made for it.
        public string[] TextKeys = new string[KeyRoom];
        public int[] TextStarts = new int[KeyRoom], TextLengths = new int[KeyRoom];
        public char[] Chars = new char[KeyRoom * 32];
        public int TextCount;

        public ReadOnlySpan<char> TextAt(int i) => Chars.AsSpan(TextStarts[i], TextLengths[i]);

        public void Fill(Dictionary<string, int> ints, Dictionary<string, TextSlot> texts)
        {
            Ints.Clear();
            foreach (var (k, v) in ints) Ints.Add(k, v);
            TextCount = 0;
            var used = 0;
            foreach (var (k, slot) in texts)
            {
                if (!slot.Present) continue;
                if (TextCount == TextKeys.Length)
                {
                    Array.Resize(ref TextKeys, TextCount * 2);
                    Array.Resize(ref TextStarts, TextCount * 2);
                    Array.Resize(ref TextLengths, TextCount * 2);
                }
                if (used + slot.Length > Chars.Length) Array.Resize(ref Chars, Math.Max(Chars.Length * 2, used + slot.Length));
                slot.Shown.CopyTo(Chars.AsSpan(used));
                TextKeys[TextCount] = k;
                TextStarts[TextCount] = used;
                TextLengths[TextCount] = slot.Length;
                used += slot.Length;
                TextCount++;
            }
        }

        /// <summary>The texts as a table of their own, for a listener.</summary>
        public Dictionary<string, string> CopyTexts()
        {
            var texts = new Dictionary<string, string>(TextCount, StringComparer.Ordinal);
            for (var i = 0; i < TextCount; i++) texts[TextKeys[i]] = new string(TextAt(i));
            return texts;
        }
    }

    /// <summary>
    /// One stored text, kept as characters so that it can be written from characters without a
    /// text being made (a saved board, after every move). A reserved key holds nothing yet and
    /// counts as absent.
    /// </summary>
    private sealed class TextSlot(int room)
    {
        private char[] _chars = new char[room];
        public int Length;
        public bool Present;
        // The text itself, when it was given as one or has been read as one.
        private string? _text;

        public ReadOnlySpan<char> Shown => _chars.AsSpan(0, Length);

        public string Text => _text ??= new string(Shown);

        public bool Holds(ReadOnlySpan<char> value) => Present && Shown.SequenceEqual(value);

        public void Set(ReadOnlySpan<char> value, string? asText)
        {
            if (value.Length > _chars.Length) _chars = new char[Math.Max(value.Length, _chars.Length * 2)];
            value.CopyTo(_chars);
            Length = value.Length;
            _text = asText;
            Present = true;
        }
    }

    // A text slot's first room: a saved board fits.
    private const int TextRoom = 128;

    private void PutText(string key, ReadOnlySpan<char> value, string? asText) => PutText(_texts, key, value, asText);

    private static void PutText(Dictionary<string, TextSlot> texts, string key, ReadOnlySpan<char> value, string? asText)
    {
        if (!texts.TryGetValue(key, out var slot)) texts[key] = slot = new TextSlot(Math.Max(TextRoom, value.Length));
        slot.Set(value, asText);
    }

    private readonly Stack<Snapshot> _freeSnapshots = new(3);

    /// <summary>The folder of the settings file, or null for settings that live only in memory.</summary>
    public string? Folder { get; }
    public string? FilePath => Folder is null ? null : Path.Combine(Folder, _fileName);

    private readonly string _fileName;

    /// <summary>True when nothing can be written this run (found at start); values stay in memory.</summary>
    public bool Unwritable => _unwritable;

    /// <summary>True while the newest snapshot has failed to reach the disk and waits for another try.</summary>
    public bool WriteFailing { get { lock (_gate) return _lastAttemptFailed; } }

    /// <summary>How many snapshots have reached the disk.</summary>
    public long WritesDone => Interlocked.Read(ref _writesDone);

    /// <summary>
    /// Settled states of the game marked this run (<see cref="MarkSettled"/>) that are not on the
    /// disk: all of them in a run that cannot save, those after the newest write while writes fail.
    /// </summary>
    public int UnsavedSettled { get { lock (_gate) return _settledMarked - _settledWritten; } }

    /// <summary>Why the newest settled states are not on the disk, for the line said at the quit.</summary>
    public string? WhyUnsaved { get { lock (_gate) return _lastError; } }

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
        if (folder is null) return;
        Open(noSaving is null);
        if (noSaving is not null && noSavingSaid)
        {
            _unwritable = true;
            _repairDue = false;
            lock (_gate) _lastError ??= noSaving;
            _log.Info(noSaving);
        }
        else if (noSaving is not null) CannotSaveAsSaid(noSaving, noSaving, SettingsNotice.AnotherCopy);
        if (!_unwritable)
            for (var i = 0; i < 3; i++) _freeSnapshots.Push(new Snapshot(_otherParts));
    }

    /// <summary>The game has stored a settled state (a move, a deal); it goes out with the next snapshot.</summary>
    public void MarkSettled()
    {
        if (Held) return;
        lock (_gate) _settledMarked++;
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

    // ---- held: values for a while only ------------------------------------------

    private Dictionary<string, int>? _heldInts;
    private Dictionary<string, string>? _heldTexts;
    private bool _heldDirty;

    /// <summary>While on, the values may change in memory, but none goes to the disk, and <see cref="Release"/> puts back what they were.</summary>
    public bool Held => _heldInts is not null;

    /// <summary>
    /// Keeps the values as they stand: from here on, what is stored stays in memory (a game watched
    /// again plays on the settings as a game does) until <see cref="Release"/> puts every value back
    /// as it was, so the file never sees it. Holding again while held changes nothing.
    /// </summary>
    public void Hold()
    {
        if (Held) return;
        _heldInts = new Dictionary<string, int>(_ints, StringComparer.Ordinal);
        _heldTexts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, slot) in _texts) if (slot.Present) _heldTexts[k] = slot.Text;
        _heldDirty = _dirty;
    }

    /// <summary>Puts back every value as it was at <see cref="Hold"/>, with whatever was waiting for the disk then.</summary>
    public void Release()
    {
        if (_heldInts is not { } ints || _heldTexts is not { } texts) return;
        _heldInts = null;
        _heldTexts = null;
        _ints.Clear();
        foreach (var (k, v) in ints) _ints[k] = v;
        foreach (var (k, slot) in _texts)
            if (!texts.ContainsKey(k)) slot.Present = false;
        foreach (var (k, v) in texts)
            if (!_texts.TryGetValue(k, out var slot) || !slot.Holds(v)) PutText(k, v, v);
        _dirty = _heldDirty;
    }

    // ---- redirected: another game's keys for a while -------------------------------

    private Func<string, string?>? _redirect;
    private readonly Dictionary<string, string?> _redirected = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _asideInts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextSlot> _asideTexts = new(StringComparer.Ordinal);

    /// <summary>
    /// While set, every key read or written goes through it: to the key it names instead (a game
    /// that keeps its own keys under names of its own), or, when it names none, to values kept
    /// aside in memory that the file never sees and that go when the redirection ends. Null: keys as they are.
    /// </summary>
    public Func<string, string?>? Redirect
    {
        get => _redirect;
        set
        {
            _redirect = value;
            _redirected.Clear();
            _asideInts.Clear();
            _asideTexts.Clear();
        }
    }

    // The key a key stands for now, or null for one kept aside; worked out once per key.
    private string? Map(string key)
    {
        if (_redirect is null) return key;
        if (!_redirected.TryGetValue(key, out var to)) _redirected[key] = to = _redirect(key);
        return to;
    }

    private Dictionary<string, int> IntsFor(ref string key)
    {
        if (Map(key) is { } k) { key = k; return _ints; }
        return _asideInts;
    }

    private Dictionary<string, TextSlot> TextsFor(ref string key)
    {
        if (Map(key) is { } k) { key = k; return _texts; }
        return _asideTexts;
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
        PutText(texts, key, value, value);
        if (texts == _texts) _dirty = true;
    }

    /// <summary>Stores a text given as characters; makes no text of it (a saved board after each move).</summary>
    public void SetText(string key, ReadOnlySpan<char> value)
    {
        var texts = TextsFor(ref key);
        if (texts.TryGetValue(key, out var old) && old.Holds(value)) return;
        PutText(texts, key, value, null);
        if (texts == _texts) _dirty = true;
    }

    /// <summary>
    /// Makes room for a text under <paramref name="key"/> before it is first stored, so that storing
    /// it later, in play, allocates nothing. The key stays absent until then.
    /// </summary>
    public void Reserve(string key) => Reserve(key, TextRoom);

    /// <summary>The same, with room for <paramref name="room"/> characters (a text that is stored again and again at about that length).</summary>
    public void Reserve(string key, int room)
    {
        if (!_texts.ContainsKey(key)) _texts[key] = new TextSlot(room);
        else if (_texts[key] is { Present: false } free && room > TextRoom) _texts[key] = new TextSlot(room);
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
    public IReadOnlyList<SettingsNotice> Notices { get { lock (_gate) return _notices.ToArray(); } }

    /// <summary>Goes up by one whenever <see cref="Notices"/> changes, so that a screen reads them only then.</summary>
    public int NoticesChanged => Volatile.Read(ref _noticesChanged);
    private int _noticesChanged;

    /// <summary>The player has read this notice; it is not shown again this run.</summary>
    public void Dismiss(SettingsNotice notice)
    {
        lock (_gate) if (_notices.Remove(notice)) Interlocked.Increment(ref _noticesChanged);
    }

    private void Tell(SettingsNotice notice)
    {
        lock (_gate)
        {
            if (_notices.Contains(notice)) return;
            _notices.Add(notice);
            Interlocked.Increment(ref _noticesChanged);
        }
    }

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

    // ---- opening --------------------------------------------------------------------

    private void Open(bool probe)
    {
        var path = FilePath!;
        RemoveStaleTemporary(path + TempSuffix);
        _target = path;
        var facts = FileFacts.Of(path);
        if (facts.Kind == PathKind.Link && !FollowLink(path, ref facts)) return;
        if (_target != path) RemoveStaleTemporary(_target + TempSuffix);

        switch (facts.Kind)
        {
            case PathKind.Missing:
                break; // first run
            case PathKind.Regular:
                if (!Read(path)) return;
                if (facts.ReadOnly)
                {
                    CannotSave($"settings file {_target} is read-only, so it was read and is left as it is", SettingsNotice.ReadOnly);
                    return;
                }
                break;
            default:
                CannotSave($"{path} is not a regular file, so it was not read and is left alone");
                return;
        }
        if (probe && !_unwritable) ProbeWritable(_target);
    }

    /// <summary>
    /// A settings file that is a link: followed when what it names is missing, empty or a JSON
    /// object (a settings file, perhaps a damaged one); anything else is someone else's file and is
    /// left untouched, and the run plays in memory. False when nothing more should happen.
    /// </summary>
    private bool FollowLink(string path, ref FileFacts facts)
    {
        string? target = null;
        try { target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a loop, or a link we may not read */ }
        var there = target is null ? new FileFacts(PathKind.Other, 0, 0, 0) : FileFacts.Of(target);
        if (there.Kind == PathKind.Regular && !LooksLikeSettings(target!))
        {
            CannotSave($"{path} is a link to {target}, which is not a settings file, so it was not read and is left untouched", SettingsNotice.NotOurs);
            return false;
        }
        if (there.Kind is not (PathKind.Regular or PathKind.Missing))
        {
            CannotSave($"{path} is a link to {target ?? "nothing that can be reached"}, which is not a regular file, so it was not read and is left alone");
            return false;
        }
        _target = target!;
        facts = there;
        return true;
    }

    /// <summary>Empty, or beginning as a JSON object does (after a byte order mark and white space).</summary>
    private static bool LooksLikeSettings(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            var buffer = new byte[4096];
            while (true)
            {
                var n = f.Read(buffer);
                if (n == 0) return true;
                var span = buffer.AsSpan(0, n);
                if (f.Position == n && span.StartsWith("\uFEFF"u8)) span = span[3..];
                foreach (var b in span)
                {
                    if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
                    return b == (byte)'{';
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Reads and checks the file; false when nothing more should happen to it this run.</summary>
    private bool Read(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What cannot be read is never replaced.
            CannotSave($"settings file {path} could not be read ({e.Message}); starting from defaults");
            return false;
        }

        var leftOut = new List<string>();
        var problems = Parse(bytes, leftOut);
        if (problems.Count == 0 && leftOut.Count == 0) return true;

        var damaged = problems.Count > 0;
        var stamp = path + (damaged ? ".corrupt-" : ".large-") + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");
        var aside = stamp;
        // A copy set aside earlier in the same second keeps its name (so does anything else there,
        // a dangling link included); this one takes the next free one.
        for (var n = 2; FileFacts.Taken(aside); n++) aside = stamp + "-" + n;
        var kept = $"kept {_ints.Count} numbers and {_texts.Count(p => p.Value.Present)} texts";
        var tooLarge = $"more than the game keeps ({Listed(leftOut)}; a key, text or part over {Size(MaxKeptValue)} is never kept): what is left out is not written back";
        try
        {
            // The bytes as read, in a new file only (never through a link), on the disk before
            // anything replaces the original.
            using (var copy = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                copy.Write(bytes);
                copy.Flush(flushToDisk: true);
            }
            if (damaged)
            {
                _log.Warning($"settings file {path} is damaged: {Listed(problems)}; {kept}, and copied the file to {aside}");
                Tell(new SettingsNotice(SettingsNoticeKind.Damaged, Path.GetFileName(aside)));
            }
            if (leftOut.Count > 0) _log.Warning($"settings file {path} holds {tooLarge}; the file as it was is kept in {aside}");
            _repairDue = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never overwrite what we could not keep: stay in memory for this run.
            if (damaged)
            {
                _log.Warning($"settings file {path} is damaged: {Listed(problems)}; {kept}, but could not copy it aside ({e.Message})");
                Tell(new SettingsNotice(SettingsNoticeKind.Damaged));
                CannotSave($"the damaged settings file {path} is left as it is");
            }
            else CannotSave($"settings file {path} holds {tooLarge} and could not be copied aside ({e.Message}), so it is left as it is");
            return false;
        }
    }

    private void CannotSave(string why, string? toPlayer = null) =>
        CannotSaveAsSaid($"{why}; progress cannot be saved and is kept in memory for this run only", why, toPlayer);

    private void CannotSaveAsSaid(string line, string why, string? toPlayer = null)
    {
        _unwritable = true;
        _repairDue = false;
        lock (_gate) _lastError ??= why;
        _log.Error(line);
        Tell(new SettingsNotice(SettingsNoticeKind.CannotSave, Why: toPlayer));
    }

    private void RemoveStaleTemporary(string tmp)
    {
        try
        {
            if (FileFacts.Of(tmp).Kind is not (PathKind.Regular or PathKind.Link)) return;
            File.Delete(tmp);
            _log.Info($"removed {tmp}, left by a write that did not finish");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the probe below tells */ }
    }

    /// <summary>Whether a write can succeed: the folder exists or can be made, and a file can be made in it.</summary>
    private void ProbeWritable(string target)
    {
        var tmp = target + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using (new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            CannotSave($"cannot write settings to {Path.GetDirectoryName(target)} ({e.Message})");
        }
    }

    // ---- saving ------------------------------------------------------------------

    /// <summary>End of a frame: hand the changes, if any, to the writer. Cheap when nothing changed.</summary>
    public void EndFrame()
    {
        EndingFrame?.Invoke();
        if (!_dirty || Held) return;
        _dirty = false;
        if (Folder is null || _unwritable) return;
        Snapshot? snapshot;
        int settled;
        lock (_gate)
        {
            settled = _settledMarked;
            _freeSnapshots.TryPop(out snapshot);
        }
        snapshot ??= new Snapshot(_otherParts);
        snapshot.Fill(_ints, _texts);
        snapshot.Settled = settled;
        lock (_gate)
        {
            if (_pending is not null) _freeSnapshots.Push(_pending); // the newest snapshot wins
            _pending = snapshot;
            StartWriter();
            Monitor.PulseAll(_gate);
        }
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
        lock (_gate) StartWriter();
    }

    // Under the gate.
    private void StartWriter()
    {
        if (_writer is not null) return;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
        _writer.Start();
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
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        lock (_gate)
        {
            var start = _attempts;
            if (_pending is not null) { _attemptNow = true; Monitor.PulseAll(_gate); }
            while ((_pending is not null || _writing) && DateTime.UtcNow < deadline)
            {
                if (_attempts > start && _lastAttemptFailed && !_writing) break;
                Monitor.Wait(_gate, 50);
            }
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            Snapshot snap;
            lock (_gate)
            {
                while (true)
                {
                    if (_disposed) return;
                    if (_pending is not null)
                    {
                        var wait = _retryAt - DateTime.UtcNow;
                        if (wait <= TimeSpan.Zero || _attemptNow) break;
                        Wait(wait);
                    }
                    else Monitor.Wait(_gate);
                }
                snap = _pending!;
                _pending = null;
                _writing = true;
                _attemptNow = false;
            }
            var error = Write(snap);
            lock (_gate)
            {
                _writing = false;
                _attempts++;
                if (error is null)
                {
                    _settledWritten = Math.Max(_settledWritten, snap.Settled);
                    _freeSnapshots.Push(snap);
                    if (_lastAttemptFailed) _log.Info($"settings reached {Folder} again");
                    _lastAttemptFailed = false;
                    _retryAt = DateTime.MinValue;
                    // The next failure is a new one, and is said again; the notice of this one goes.
                    _failureSaid = false;
                    _lastError = null;
                    if (_notices.Remove(WriteFailedNotice)) Interlocked.Increment(ref _noticesChanged);
                }
                else
                {
                    // A newer snapshot, if one came, replaces this one.
                    if (_pending is null) _pending = snap;
                    else _freeSnapshots.Push(snap);
                    _lastAttemptFailed = true;
                    _retryAt = DateTime.UtcNow + RetryDelay;
                    _lastError = $"cannot write settings to {Folder} ({error})";
                    if (!_failureSaid)
                    {
                        _failureSaid = true;
                        _log.Error($"cannot write settings to {Folder} ({error}); progress is kept in memory and the write will be tried again");
                        Tell(WriteFailedNotice);
                    }
                }
                Monitor.PulseAll(_gate);
            }
        }
    }

    private static readonly SettingsNotice WriteFailedNotice = new(SettingsNoticeKind.WriteFailed);

    // Monitor.Wait with a TimeSpan that may be larger than Wait accepts.
    private void Wait(TimeSpan t) => Monitor.Wait(_gate, t > TimeSpan.FromMinutes(1) ? TimeSpan.FromMinutes(1) : t);

    /// <summary>Writes one snapshot; the error's message, or null when it reached the disk.</summary>
    private string? Write(Snapshot snap)
    {
        var path = _target ?? FilePath!;
        var tmp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // A new file of our own: whatever has the temporary name (a link included) goes first,
            // and creating it anew never follows a link. The rename replaces a name, never writes
            // through one.
            if (FileFacts.Of(tmp).Kind is PathKind.Regular or PathKind.Link) File.Delete(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Serialize(snap, fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            Interlocked.Increment(ref _writesDone);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            try { if (FileFacts.Of(tmp).Kind == PathKind.Regular) File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
            return e.Message;
        }
    }

    /// <summary>Writes one snapshot to <paramref name="to"/> as it goes, so that a save costs no copy of the file in memory.</summary>
    private static void Serialize(Snapshot snap, Stream to)
    {
        using var w = new Utf8JsonWriter(to, new JsonWriterOptions { Indented = true });
        void Pass() { if (w.BytesPending > 1 << 16) w.Flush(); }
        w.WriteStartObject();
        w.WriteStartObject("ints");
        var keys = snap.Ints.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        foreach (var k in keys) { w.WriteNumber(k, snap.Ints[k]); Pass(); }
        w.WriteEndObject();
        w.WriteStartObject("texts");
        var order = new int[snap.TextCount];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => string.CompareOrdinal(snap.TextKeys[a], snap.TextKeys[b]));
        foreach (var i in order) { w.WriteString(snap.TextKeys[i], snap.TextAt(i)); Pass(); }
        w.WriteEndObject();
        foreach (var (name, json) in snap.Others)
        {
            w.WritePropertyName(name);
            w.WriteRawValue(json, skipInputValidation: true);
            Pass();
        }
        w.WriteEndObject();
        w.Flush();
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
    /// <summary>The game has stored a settled state: see <see cref="SettingsStore.MarkSettled"/>.</summary>
    public static void MarkSettled() => Engine.Current?.Settings.MarkSettled();
    private static SettingsStore Store => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Settings;
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasInt(string key) => Store.HasInt(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static ReadOnlySpan<char> GetText(string key) => Store.GetText(key);
    public static void SetText(string key, ReadOnlySpan<char> value) => Store.SetText(key, value);
    public static void Reserve(string key) => Store.Reserve(key);
}
