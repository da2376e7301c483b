using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Tallowick.Platform;

/// <summary>
/// Reads the settings file one value at a time into the store's values, so that a damaged value, a
/// damaged part or a file that breaks off costs only what is damaged: every value read before and
/// beside it is kept, and after a stray byte the reader picks up again at the next key it can read.
/// </summary>
internal sealed class SettingsFileParser(Dictionary<string, int> ints, Dictionary<string, TextSlot> texts, List<(string Name, byte[] Json)> otherParts)
{
    private readonly Dictionary<string, int> _ints = ints;
    private readonly Dictionary<string, TextSlot> _texts = texts;
    private readonly List<(string Name, byte[] Json)> _otherParts = otherParts;

    // Deeper nesting than this is read as a break in the file; the reader keeps no stack of its own,
    // so the limit only bounds memory.
    private const int MaxDepth = 1 << 20;

    // No escape is longer than six bytes: a key or text longer than this holds too many characters.
    private const long MaxRawValue = 6L * SettingsStore.MaxKeptValue;

    /// <summary>Where the reader is in the file, for picking up after a break.</summary>
    private sealed class ReadPlace
    {
        /// <summary>The position in the file of the reader's first byte after its made-up opening.</summary>
        public long Origin;
        public int PrefixLength;
        /// <summary>"ints" or "texts" while inside that part, else null.</summary>
        public string? Section;
        /// <summary>The name of the part read last, for a break just after it.</summary>
        public string? LastPart;
        public bool RootEnded;
        /// <summary>How much is kept so far; past <see cref="SettingsStore.MaxKeptTotal"/>, <see cref="Over"/>.</summary>
        public long Kept;
        public bool Over;
        /// <summary>The values not kept because the file holds too much.</summary>
        public int Dropped;
        /// <summary>What was kept past the first half: dropped again when the file turns out too large.</summary>
        public readonly List<(char Kind, string Key)> PastHalf = new();

        /// <summary>Whether a value of <paramref name="size"/> may be kept; counts it if so.</summary>
        public bool Keeps(long size, char kind, string key)
        {
            if (!Over && Kept + size > SettingsStore.MaxKeptTotal) Over = true;
            if (Over) { Dropped++; return false; }
            if (Kept + size > SettingsStore.MaxKeptTotal / 2) PastHalf.Add((kind, key));
            Kept += size;
            return true;
        }
        public long Absolute(long readerPosition) => Origin + readerPosition - PrefixLength;
    }

    /// <summary>
    /// Reads the file's bytes into the values; returns what was wrong with them (empty when nothing
    /// was). <paramref name="leftOut"/> gets the values and parts too large to keep.
    /// </summary>
    public List<string> Parse(byte[] bytes, List<string> leftOut)
    {
        var problems = new List<string>();
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        var options = new JsonReaderOptions { MaxDepth = MaxDepth };
        var reader = new Utf8JsonReader(bytes.AsSpan(start), options);
        var place = new ReadPlace { Origin = start };
        var seenInts = new HashSet<string>(StringComparer.Ordinal);
        var seenTexts = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            if (!reader.Read()) { problems.Add("the file is empty"); return problems; }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add($"the file holds {Describe(ref reader)} where the settings object belongs");
                return problems;
            }
        }
        catch (JsonException)
        {
            problems.Add($"the file breaks off or is broken at byte {start + reader.BytesConsumed}; nothing after that could be read");
            return problems;
        }
        while (true)
        {
            try
            {
                ReadParts(ref reader, bytes, place, seenInts, seenTexts, problems, leftOut);
                break;
            }
            catch (JsonException)
            {
                var at = place.Absolute(reader.BytesConsumed);
                // A stray closing brace may have ended the settings object early: what follows is
                // read as more of it.
                if (NextKey(bytes, at, place.RootEnded ? null : place.Section, place.RootEnded ? null : place.LastPart) is not var (key, section))
                {
                    problems.Add($"the file breaks off or is broken at byte {at}; nothing after that could be read");
                    break;
                }
                problems.Add($"the file is broken at byte {at}; reading went on at the next key, at byte {key}");
                reader = ReaderFrom(bytes, key, section, options, place);
                reader.Read(); // the made-up opening
            }
        }
        if (place.Over)
        {
            foreach (var (kind, key) in place.PastHalf)
                if (kind == 'i') _ints.Remove(key);
                else if (kind == 't') _texts.Remove(key);
                else _otherParts.RemoveAll(p => p.Name == key);
            leftOut.Add($"{place.Dropped + place.PastHalf.Count} values past the first {Size(SettingsStore.MaxKeptTotal / 2)} of keys and values (the file holds more than {Size(SettingsStore.MaxKeptTotal)} of them)");
        }
        return problems;
    }

    private void ReadParts(ref Utf8JsonReader reader, byte[] bytes, ReadPlace place, HashSet<string> seenInts, HashSet<string> seenTexts, List<string> problems, List<string> leftOut)
    {
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var nameLength = RawLength(ref reader);
            var part = "";
            var named = nameLength <= MaxRawValue && TryName(ref reader, out part);
            place.LastPart = part;
            reader.Read();
            if (nameLength > MaxRawValue || part.Length > SettingsStore.MaxKeptValue)
            {
                leftOut.Add($"a part named by a key of {Size(nameLength)}");
                reader.Skip();
                continue;
            }
            if (!named)
            {
                problems.Add("a part whose name is not valid text could not be read");
                reader.Skip();
                continue;
            }
            if (part is "ints" or "texts")
            {
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    problems.Add($"{SettingsStore.Quote(part)} holds {Describe(ref reader)} and could not be read");
                    reader.Skip();
                    continue;
                }
                place.Section = part;
                if (part == "ints") ReadSection(ref reader, true, seenInts, place, problems, leftOut);
                else ReadSection(ref reader, false, seenTexts, place, problems, leftOut);
                place.Section = null;
            }
            else
            {
                // A part of a later version: kept as it is and written back with the rest, unless
                // it is too large to keep.
                var from = place.Absolute(reader.TokenStartIndex);
                reader.Skip();
                var to = place.Absolute(reader.BytesConsumed);
                _otherParts.RemoveAll(p => p.Name == part);
                if (to - from > SettingsStore.MaxKeptValue) leftOut.Add($"the part {SettingsStore.Quote(part)} ({Size(to - from)})");
                else if (place.Keeps(part.Length + to - from, 'p', part)) _otherParts.Add((part, bytes[(int)from..(int)to]));
            }
        }
        place.RootEnded = true;
        while (reader.Read()) { } // anything after the settings object is a break too
    }

    private void ReadSection(ref Utf8JsonReader reader, bool ints, HashSet<string> seen, ReadPlace place, List<string> problems, List<string> leftOut)
    {
        // The reader hands out a number only once a delimiter has followed it, so a file that breaks
        // off inside a number never gives a shorter one.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (place.Over)
            {
                // Past what the store keeps: the rest is only counted.
                reader.Read();
                reader.Skip();
                place.Dropped++;
                continue;
            }
            var keyLength = RawLength(ref reader);
            var name = "";
            var named = keyLength <= MaxRawValue && TryName(ref reader, out name);
            reader.Read();
            if (keyLength > MaxRawValue || name.Length > SettingsStore.MaxKeptValue)
            {
                leftOut.Add($"a key of {Size(keyLength)} among the {(ints ? "ints" : "texts")}");
                reader.Skip();
                continue;
            }
            if (!named)
            {
                problems.Add($"a key among the {(ints ? "ints" : "texts")} is not valid text; its value was dropped");
                reader.Skip();
                continue;
            }
            if (!seen.Add(name)) problems.Add($"{SettingsStore.Quote(name)} appears more than once; the last readable value is kept");
            if (ints)
            {
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number))
                {
                    if (place.Keeps(name.Length + 4, 'i', name)) _ints[name] = number;
                }
                else problems.Add($"{SettingsStore.Quote(name)} is {Describe(ref reader)}, not a 32-bit integer, and was dropped");
            }
            else if (reader.TokenType == JsonTokenType.String && RawLength(ref reader) > MaxRawValue)
                leftOut.Add($"the text {SettingsStore.Quote(name)} ({Size(RawLength(ref reader))})");
            else if (reader.TokenType == JsonTokenType.String && TryText(ref reader, out var text))
            {
                if (text.Length > SettingsStore.MaxKeptValue) leftOut.Add($"the text {SettingsStore.Quote(name)} ({Size(RawLength(ref reader))})");
                else if (place.Keeps(name.Length + text.Length, 't', name)) TextSlot.Put(_texts, name, text, text);
            }
            else problems.Add($"{SettingsStore.Quote(name)} is {Describe(ref reader)}, not a text, and was dropped");
            reader.Skip();
        }
    }

    /// <summary>
    /// Where reading can go on after a break at <paramref name="from"/>: the next key that reads on
    /// well, as a key of the part the break was in (<paramref name="section"/>, null for the settings
    /// object itself), of the part named just before it (<paramref name="lastPart"/>), or of the
    /// settings object. Null when there is none.
    /// </summary>
    private static (long Key, string? Section)? NextKey(byte[] bytes, long from, string? section, string? lastPart)
    {
        // In order of preference, for keys that read on equally well.
        var places = new List<string?> { section };
        if (section is null && lastPart is "ints" or "texts") places.Add(lastPart);
        if (section is not null) places.Add(null);
        for (var i = (int)from; i < bytes.Length; i++)
        {
            if (bytes[i] != '"' || (i > 0 && bytes[i - 1] == '\\')) continue;
            var end = StringEnd(bytes, i);
            if (end < 0) return null; // the file breaks off inside a text
            var colon = end + 1;
            while (colon < bytes.Length && bytes[colon] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') colon++;
            if (colon >= bytes.Length || bytes[colon] != ':') continue;
            // The one that reads on further is taken: a key inside a nested value reads on only
            // until its value ends, and one read at the wrong level breaks where the level shows.
            (Reach Reach, string? Section)? best = null;
            foreach (var place in places)
                if (ReadsOn(bytes, i, place) is var reach && (best is null || reach.Beats(best.Value.Reach))) best = (reach, place);
            if (best!.Value.Reach.Clean || best.Value.Reach.Tokens >= EnoughTokens) return (i, best.Value.Section);
        }
        return null;
    }

    // A key that reads on for this many tokens without a break is taken to be where reading goes on.
    private const int EnoughTokens = 32;
    // Reading on from a key stops counting here: that far is as good as the end.
    private const int FarEnough = 1 << 20;

    private readonly record struct Reach(bool Clean, int Tokens)
    {
        public bool Beats(Reach other) => Clean != other.Clean ? Clean : Tokens > other.Tokens;
    }

    /// <summary>How far the file reads from the key at <paramref name="at"/> as a key of <paramref name="section"/> (null: of the settings object).</summary>
    private static Reach ReadsOn(byte[] bytes, int at, string? section)
    {
        var reader = ReaderFrom(bytes, at, section, new JsonReaderOptions { MaxDepth = MaxDepth }, new ReadPlace());
        var tokens = 0;
        try
        {
            while (tokens < FarEnough)
            {
                if (!reader.Read()) return new Reach(true, tokens);
                tokens++;
            }
            return new Reach(true, tokens);
        }
        catch (JsonException) { return new Reach(false, tokens); }
    }

    /// <summary>The position of the quote that closes the text opened at <paramref name="open"/>, or -1.</summary>
    private static int StringEnd(byte[] bytes, int open)
    {
        for (var i = open + 1; i < bytes.Length; i++)
        {
            if (bytes[i] == '\\') i++;
            else if (bytes[i] == '"') return i;
        }
        return -1;
    }

    private static readonly byte[] RootOpening = "{"u8.ToArray();
    private static readonly byte[] IntsOpening = "{\"ints\":{"u8.ToArray();
    private static readonly byte[] TextsOpening = "{\"texts\":{"u8.ToArray();

    /// <summary>A reader of the file from <paramref name="at"/> on, behind a made-up opening of the settings object (and of <paramref name="section"/>).</summary>
    private static Utf8JsonReader ReaderFrom(byte[] bytes, long at, string? section, JsonReaderOptions options, ReadPlace place)
    {
        var opening = section switch { null => RootOpening, "ints" => IntsOpening, _ => TextsOpening };
        var first = new Segment(opening, 0);
        var last = first.Then(new ReadOnlyMemory<byte>(bytes, (int)at, bytes.Length - (int)at));
        place.Origin = at;
        place.PrefixLength = opening.Length;
        place.Section = null;
        place.RootEnded = false;
        return new Utf8JsonReader(new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length), options);
    }

    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory, long runningIndex) { Memory = memory; RunningIndex = runningIndex; }
        public Segment Then(ReadOnlyMemory<byte> memory) { var next = new Segment(memory, RunningIndex + Memory.Length); Next = next; return next; }
    }

    /// <summary>The length in the file of the key or text under the reader, escapes included.</summary>
    private static long RawLength(ref Utf8JsonReader reader) => reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;

    internal static string Size(long bytes) =>
        bytes >= 1_000_000 ? FormattableString.Invariant($"{bytes / 1e6:0.#} MB")
        : bytes >= 1000 ? FormattableString.Invariant($"{bytes / 1e3:0.#} kB") : $"{bytes} bytes";

    private static bool TryName(ref Utf8JsonReader reader, out string name)
    {
        try { name = reader.GetString()!; return true; }
        catch (InvalidOperationException) { name = ""; return false; } // broken UTF-8 or a lone surrogate
    }

    private static bool TryText(ref Utf8JsonReader reader, out string text)
    {
        try { text = reader.GetString()!; return true; }
        catch (InvalidOperationException) { text = ""; return false; }
    }

    /// <summary>A short account of the value under the reader, for log lines.</summary>
    private static string Describe(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject: return "an object";
            case JsonTokenType.StartArray: return "a list";
            case JsonTokenType.True: return "true";
            case JsonTokenType.False: return "false";
            case JsonTokenType.Null: return "null";
            case JsonTokenType.String:
                if (RawLength(ref reader) > 1000) return $"a text of {Size(RawLength(ref reader))}";
                return TryText(ref reader, out var s) ? "the text " + SettingsStore.Quote(s.Length > 20 ? s[..20] : s) : "a text that is not valid UTF-8";
            case JsonTokenType.Number:
                var shown = (int)Math.Min(RawLength(ref reader), 25);
                var raw = Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.Slice(0, shown).ToArray() : reader.ValueSpan[..shown]);
                return "the number " + (raw.Length > 24 ? raw[..24] + "…" : raw);
            default: return "something unreadable";
        }
    }
}
