namespace Tallowick.Platform;

/// <summary>
/// One stored text, kept as characters so that it can be written from characters without a
/// text being made (a saved board, after every move). A reserved key holds nothing yet and
/// counts as absent.
/// </summary>
internal sealed class TextSlot(int room)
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

    // A slot's first room: a saved board fits.
    public const int Room = 128;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, in the slot it has or a new one.</summary>
    public static void Put(Dictionary<string, TextSlot> texts, string key, ReadOnlySpan<char> value, string? asText)
    {
        if (!texts.TryGetValue(key, out var slot)) texts[key] = slot = new TextSlot(Math.Max(Room, value.Length));
        slot.Set(value, asText);
    }
}
