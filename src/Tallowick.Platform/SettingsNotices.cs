namespace Tallowick.Platform;

/// <summary>
/// What the player should be told about the stored settings (a damaged file set aside, progress
/// that cannot be saved, writes that fail): each problem once, until it is dismissed or goes
/// away. Safe from any thread: the writer tells and takes back its own.
/// </summary>
internal sealed class SettingsNotices
{
    private readonly object _gate = new();
    private readonly List<SettingsNotice> _notices = new();
    private int _changed;

    /// <summary>Problems not yet dismissed, oldest first.</summary>
    public IReadOnlyList<SettingsNotice> All { get { lock (_gate) return _notices.ToArray(); } }

    /// <summary>Goes up by one whenever <see cref="All"/> changes.</summary>
    public int Changed => Volatile.Read(ref _changed);

    public void Tell(SettingsNotice notice)
    {
        lock (_gate)
        {
            if (_notices.Contains(notice)) return;
            _notices.Add(notice);
            Interlocked.Increment(ref _changed);
        }
    }

    /// <summary>Takes a notice back (read by the player, or no longer true).</summary>
    public void Remove(SettingsNotice notice)
    {
        lock (_gate) if (_notices.Remove(notice)) Interlocked.Increment(ref _changed);
    }
}
