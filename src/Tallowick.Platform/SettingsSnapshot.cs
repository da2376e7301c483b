using System.Text.Json;

namespace Tallowick.Platform;

/// <summary>
/// The values as they stood at the end of a frame, for the writer. Three are made once and used
/// over and over (one being written, one waiting, one being filled), so a frame that changes a
/// setting allocates nothing.
/// </summary>
internal sealed class SettingsSnapshot(List<(string Name, byte[] Json)> others)
{
    public readonly Dictionary<string, int> Ints = new(SettingsStore.KeyRoom, StringComparer.Ordinal);
    public readonly List<(string Name, byte[] Json)> Others = others;
    // How many settled states of the game this snapshot holds.
    public int Settled;

    // The texts side by side in one run of characters: a text written from characters (a saved
    // board) is copied in as it stands, with no text made for it.
    public string[] TextKeys = new string[SettingsStore.KeyRoom];
    public int[] TextStarts = new int[SettingsStore.KeyRoom], TextLengths = new int[SettingsStore.KeyRoom];
    public char[] Chars = new char[SettingsStore.KeyRoom * 32];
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

    /// <summary>Writes the snapshot to <paramref name="to"/> as JSON as it goes, so that a save costs no copy of the file in memory.</summary>
    public void WriteTo(Stream to)
    {
        using var w = new Utf8JsonWriter(to, new JsonWriterOptions { Indented = true });
        void Pass() { if (w.BytesPending > 1 << 16) w.Flush(); }
        w.WriteStartObject();
        w.WriteStartObject("ints");
        var keys = Ints.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        foreach (var k in keys) { w.WriteNumber(k, Ints[k]); Pass(); }
        w.WriteEndObject();
        w.WriteStartObject("texts");
        var order = new int[TextCount];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => string.CompareOrdinal(TextKeys[a], TextKeys[b]));
        foreach (var i in order) { w.WriteString(TextKeys[i], TextAt(i)); Pass(); }
        w.WriteEndObject();
        foreach (var (name, json) in Others)
        {
            w.WritePropertyName(name);
            w.WriteRawValue(json, skipInputValidation: true);
            Pass();
        }
        w.WriteEndObject();
        w.Flush();
    }
}
