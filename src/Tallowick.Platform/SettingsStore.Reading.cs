using System.Text;
using System.Text.Json;

namespace Tallowick.Platform;

// Reading the settings file one value at a time, so that a damaged value, a damaged part or a file
// that breaks off costs only what is damaged: every value read before and beside it is kept.
public sealed partial class SettingsStore
{
    // Deeper nesting than this is read as a break in the file; the reader keeps no stack of its own,
    // so the limit only bounds memory.
    private const int MaxDepth = 1 << 20;

    /// <summary>Reads the file's bytes into the store; returns what was wrong with them (empty when nothing was).</summary>
    private List<string> Parse(byte[] bytes)
    {
        var problems = new List<string>();
        var json = bytes.AsSpan();
        var start = json.StartsWith("\uFEFF"u8) ? 3 : 0;
        json = json[start..];
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth });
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
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var named = TryName(ref reader, out var part);
                reader.Read();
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
                        problems.Add($"{Quote(part)} holds {Describe(ref reader)} and could not be read");
                        reader.Skip();
                        continue;
                    }
                    if (part == "ints") ReadSection(ref reader, true, seenInts, problems);
                    else ReadSection(ref reader, false, seenTexts, problems);
                }
                else
                {
                    // A part of a later version: kept as it is and written back with the rest.
                    var from = (int)reader.TokenStartIndex;
                    reader.Skip();
                    var raw = json[from..(int)reader.BytesConsumed].ToArray();
                    _otherParts.RemoveAll(p => p.Name == part);
                    _otherParts.Add((part, raw));
                }
            }
            while (reader.Read()) { } // anything after the settings object is a break too
        }
        catch (JsonException)
        {
            problems.Add($"the file breaks off or is broken at byte {start + reader.BytesConsumed}; nothing after that could be read");
        }
        return problems;
    }

    private void ReadSection(ref Utf8JsonReader reader, bool ints, HashSet<string> seen, List<string> problems)
    {
        // The reader hands out a number only once a delimiter has followed it, so a file that breaks
        // off inside a number never gives a shorter one.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var named = TryName(ref reader, out var name);
            reader.Read();
            if (!named)
            {
                problems.Add($"a key among the {(ints ? "ints" : "texts")} is not valid text; its value was dropped");
                reader.Skip();
                continue;
            }
            if (!seen.Add(name)) problems.Add($"{Quote(name)} appears more than once; the last readable value is kept");
            if (ints)
            {
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number)) _ints[name] = number;
                else problems.Add($"{Quote(name)} is {Describe(ref reader)}, not a 32-bit integer, and was dropped");
            }
            else
            {
                if (reader.TokenType == JsonTokenType.String && TryText(ref reader, out var text)) PutText(name, text, text);
                else problems.Add($"{Quote(name)} is {Describe(ref reader)}, not a text, and was dropped");
            }
            reader.Skip();
        }
    }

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
                return TryText(ref reader, out var s) ? "the text " + Quote(s.Length > 20 ? s[..20] : s) : "a text that is not valid UTF-8";
            case JsonTokenType.Number:
                var raw = reader.HasValueSequence ? "" : Encoding.UTF8.GetString(reader.ValueSpan);
                return "the number " + (raw.Length > 24 ? raw[..24] + "…" : raw);
            default: return "something unreadable";
        }
    }
}
