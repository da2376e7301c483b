namespace Tallowick.Platform;

// Held: values for a while only. A game watched again plays on the settings as a game does, and
// what it stores is put back as it was once it ends, so the file never sees it.
public sealed partial class SettingsStore
{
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
            if (!_texts.TryGetValue(k, out var slot) || !slot.Holds(v)) TextSlot.Put(_texts, k, v, v);
        _dirty = _heldDirty;
    }
}
