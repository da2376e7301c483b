using System.Globalization;
using System.Text;

namespace Tallowick.Rules.Model;

/// <summary>The board as it is stored: 21 decimal values joined by commas, in tile order with the bank at index 10.</summary>
public static class SavedBoardText
{
    /// <summary>Writes <paramref name="values"/> into <paramref name="text"/> (emptied first).</summary>
    public static void Write(ReadOnlySpan<int> values, StringBuilder text)
    {
        text.Clear();
        for (var i = 0; i < values.Length; i++)
        {
            if (i > 0) text.Append(',');
            // Formatted into characters first: no text is made for a value.
            Span<char> digits = stackalloc char[11];
            values[i].TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
            text.Append(digits[..n]);
        }
    }

    /// <summary>
    /// Reads a stored board into 21 slots. Missing pieces (a short or damaged text) and pieces that
    /// are not decimal integers read as 0, which deals a fresh value there; pieces after the 21st
    /// are ignored. A number outside what a tile (or the bank) can hold is brought to the nearest
    /// value it can hold. Answers how many were brought into range.
    /// </summary>
    public static int Read(string? text, Span<int> slots) => Read(text.AsSpan(), slots);

    /// <summary>The same from characters; reading makes no text.</summary>
    public static int Read(ReadOnlySpan<char> text, Span<int> slots)
    {
        slots.Clear();
        if (text.IsEmpty) return 0;
        // Where each of the first 21 pieces starts and how long it is (-1: no such piece).
        Span<int> starts = stackalloc int[BoardRules.Count];
        Span<int> lengths = stackalloc int[BoardRules.Count];
        lengths.Fill(-1);
        var at = 0;
        for (var i = 0; i < BoardRules.Count; i++)
        {
            var comma = text[at..].IndexOf(',');
            starts[i] = at;
            lengths[i] = comma < 0 ? text.Length - at : comma;
            if (comma < 0) break;
            at += comma + 1;
        }
        var clamped = 0;
        for (var i = 0; i < 10; i++)
        {
            slots[i] = Piece(text, starts, lengths, i, ref clamped);
            slots[20 - i] = Piece(text, starts, lengths, 20 - i, ref clamped);
        }
        slots[BoardRules.BankIndex] = Piece(text, starts, lengths, BoardRules.BankIndex, ref clamped);
        return clamped;
    }

    private static int Piece(ReadOnlySpan<char> text, ReadOnlySpan<int> starts, ReadOnlySpan<int> lengths, int i, ref int clamped)
    {
        if (lengths[i] < 0 || !int.TryParse(text.Slice(starts[i], lengths[i]), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return 0;
        if (v == 0) return 0;
        var (min, max) = i == BoardRules.BankIndex ? (0, TileRules.MaxBank) : (1, TileRules.MaxTile);
        if (v >= min && v <= max) return v;
        clamped++;
        return v < min ? min : max;
    }
}
