namespace Tallowick.Platform;

/// <summary>
/// The settings' background writer. At the end of a frame with changes a snapshot of the values
/// is handed over; the writer's thread writes it to a temporary file beside its target, flushes
/// it to the disk and renames it over the old file. The newest snapshot wins. A write that fails
/// is said each time writes start failing and tried again a little later; a write that gets
/// through again takes the notice back. It also keeps count of the game's settled states that
/// are not on the disk yet, and why.
/// </summary>
internal sealed class SettingsWriter
{
    private static readonly SettingsNotice WriteFailedNotice = new(SettingsNoticeKind.WriteFailed);

    private readonly object _gate = new();
    private readonly string? _folder;
    private readonly Logger _log;
    private readonly SettingsNotices _notices;
    private readonly List<(string Name, byte[] Json)> _otherParts;
    private readonly Stack<SettingsSnapshot> _freeSnapshots = new(3);
    private SettingsSnapshot? _pending;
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
    private Thread? _thread;
    private long _writesDone;

    /// <param name="otherParts">The file's parts the store does not know, written back with every snapshot.</param>
    public SettingsWriter(string? folder, Logger log, SettingsNotices notices, List<(string Name, byte[] Json)> otherParts)
    {
        _folder = folder;
        _log = log;
        _notices = notices;
        _otherParts = otherParts;
    }

    /// <summary>Where writes go: the settings file, or the target of a link to one.</summary>
    public string Target { get; set; } = "";

    /// <summary>Makes the snapshots used over and over (one being written, one waiting, one being filled).</summary>
    public void MakeRoom()
    {
        for (var i = 0; i < 3; i++) _freeSnapshots.Push(new SettingsSnapshot(_otherParts));
    }

    public bool Failing { get { lock (_gate) return _lastAttemptFailed; } }

    public long WritesDone => Interlocked.Read(ref _writesDone);

    public int UnsavedSettled { get { lock (_gate) return _settledMarked - _settledWritten; } }

    public string? WhyUnsaved { get { lock (_gate) return _lastError; } }

    public void MarkSettled()
    {
        lock (_gate) _settledMarked++;
    }

    /// <summary>Nothing can be written this run: the first reason why is the one kept.</summary>
    public void CannotSave(string why)
    {
        lock (_gate) _lastError ??= why;
    }

    /// <summary>Hands the values over to be written; the snapshot made of them (read only, and only until the next hand-over).</summary>
    public SettingsSnapshot Hand(Dictionary<string, int> ints, Dictionary<string, TextSlot> texts)
    {
        SettingsSnapshot? snapshot;
        int settled;
        lock (_gate)
        {
            settled = _settledMarked;
            _freeSnapshots.TryPop(out snapshot);
        }
        snapshot ??= new SettingsSnapshot(_otherParts);
        snapshot.Fill(ints, texts);
        snapshot.Settled = settled;
        lock (_gate)
        {
            if (_pending is not null) _freeSnapshots.Push(_pending); // the newest snapshot wins
            _pending = snapshot;
            StartUnderGate();
            Monitor.PulseAll(_gate);
        }
        return snapshot;
    }

    /// <summary>Starts the writer's thread, if it has not started yet; it writes nothing until a snapshot comes.</summary>
    public void StartThread()
    {
        lock (_gate) StartUnderGate();
    }

    private void StartUnderGate()
    {
        if (_thread is not null) return;
        _thread = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
        _thread.Start();
    }

    /// <summary>
    /// Waits until the newest snapshot is on the disk, or until one more try at a failing write
    /// has failed, or the time is up.
    /// </summary>
    public void Flush(TimeSpan? timeout)
    {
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

    /// <summary>Ends the writer's thread (after <see cref="Flush"/>).</summary>
    public void Stop()
    {
        lock (_gate) { _disposed = true; Monitor.PulseAll(_gate); }
    }

    private void WriterLoop()
    {
        while (true)
        {
            SettingsSnapshot snap;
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
                    if (_lastAttemptFailed) _log.Info($"settings reached {_folder} again");
                    _lastAttemptFailed = false;
                    _retryAt = DateTime.MinValue;
                    // The next failure is a new one, and is said again; the notice of this one goes.
                    _failureSaid = false;
                    _lastError = null;
                    _notices.Remove(WriteFailedNotice);
                }
                else
                {
                    // A newer snapshot, if one came, replaces this one.
                    if (_pending is null) _pending = snap;
                    else _freeSnapshots.Push(snap);
                    _lastAttemptFailed = true;
                    _retryAt = DateTime.UtcNow + SettingsStore.RetryDelay;
                    _lastError = $"cannot write settings to {_folder} ({error})";
                    if (!_failureSaid)
                    {
                        _failureSaid = true;
                        _log.Error($"cannot write settings to {_folder} ({error}); progress is kept in memory and the write will be tried again");
                        _notices.Tell(WriteFailedNotice);
                    }
                }
                Monitor.PulseAll(_gate);
            }
        }
    }

    // Monitor.Wait with a TimeSpan that may be larger than Wait accepts.
    private void Wait(TimeSpan t) => Monitor.Wait(_gate, t > TimeSpan.FromMinutes(1) ? TimeSpan.FromMinutes(1) : t);

    /// <summary>Writes one snapshot; the error's message, or null when it reached the disk.</summary>
    private string? Write(SettingsSnapshot snap)
    {
        var path = Target;
        var tmp = path + SettingsStore.TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // A new file of our own: whatever has the temporary name (a link included) goes first,
            // and creating it anew never follows a link. The rename replaces a name, never writes
            // through one.
            if (FileFacts.Of(tmp).Kind is PathKind.Regular or PathKind.Link) File.Delete(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                snap.WriteTo(fs);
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
}
