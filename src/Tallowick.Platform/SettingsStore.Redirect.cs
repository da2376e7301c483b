namespace Tallowick.Platform;

// Redirected: another game's keys for a while. A game that keeps its own keys under names of its
// own (the daily board) has every key read or written go through its map while it plays.
public sealed partial class SettingsStore
{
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
}
