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
            text.Append(values[i].ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Reads a stored board into 21 slots. Missing pieces (a short or damaged text) and pieces that
    /// are not decimal integers read as 0, which deals a fresh value there; pieces after the 21st
    /// are ignored. A number outside what a tile (or the bank) can hold is brought to the nearest
    /// value it can hold. Answers how many were brought into range.
    /// </summary>
    public static int Read(string? text, Span<int> slots)
    {
        slots.Clear();
        if (string.IsNullOrEmpty(text)) return 0;
        var pieces = text.Split(',');
        var clamped = 0;
        for (var i = 0; i < 10; i++)
        {
            slots[i] = Piece(pieces, i, ref clamped);
            slots[20 - i] = Piece(pieces, 20 - i, ref clamped);
        }
        slots[BoardRules.BankIndex] = Piece(pieces, BoardRules.BankIndex, ref clamped);
        return clamped;
    }

    private static int Piece(string[] pieces, int i, ref int clamped)
    {
        if (i >= pieces.Length || !int.TryParse(pieces[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return 0;
        if (v == 0) return 0;
        var (min, max) = i == BoardRules.BankIndex ? (0, TileRules.MaxBank) : (1, TileRules.MaxTile);
        if (v >= min && v <= max) return v;
        clamped++;
        return v < min ? min : max;
    }
}
