namespace Tallowick.Rules.Model;

/// <summary>The three kinds of tile: normal, entry (next to the bank) and the bank itself.</summary>
public enum CellTypes
{
    NormalCell = 0,
    EntryCell = 1,
    BankCell = 2,
}

/// <summary>Where a tile's move goes: to one of its four neighbours, into the bank by itself, or nowhere.</summary>
public enum Partner
{
    None = -1,
    L = 0,
    R = 1,
    T = 2,
    B = 3,
    Self = 4,
}

/// <summary>A source of chance: a random integer in [min, max).</summary>
public interface IChance
{
    int Range(int min, int max);
}

/// <summary>What a deposit into the bank came to.</summary>
/// <param name="Previous">The bank's value before the deposit.</param>
/// <param name="Raw">The deposited amount before the multiplier.</param>
/// <param name="Intensity">The multiplier of its band: 1, 2, 4, 8 or 16.</param>
/// <param name="Gain">What the bank gains: raw times the multiplier, stopping at the largest score.</param>
public readonly record struct DepositResult(int Previous, int Raw, int Intensity, int Gain)
{
    /// <summary>The bank's value after the deposit.</summary>
    public int NewBank => Previous + Gain;
}

/// <summary>The rules of one tile, as plain arithmetic: its kind, its partner, its new values, deposits and bands.</summary>
public static class TileRules
{
    /// <summary>The highest value a tile may hold: merges stop growing there instead of wrapping.</summary>
    public const int MaxTile = 1 << 30;

    /// <summary>The highest value the bank (the score) may hold.</summary>
    public const int MaxBank = int.MaxValue;

    /// <summary>The kind of the tile at a place of the 7 x 3 board: the centre is the bank, the four around it entries.</summary>
    public static CellTypes TypeAt(int row, int col)
    {
        if (row == 3 && col == 1) return CellTypes.BankCell;
        if ((row == 2 && col == 1) || (row == 4 && col == 1) || (row == 3 && col == 0) || (row == 3 && col == 2)) return CellTypes.EntryCell;
        return CellTypes.NormalCell;
    }

    /// <summary>
    /// The partner of a tile's move. An entry tile only ever goes into the bank, once it reaches the
    /// target; the bank never moves; a normal tile merges with the first equal neighbour of L, R, T, B
    /// (an absent one is null), else goes into the bank once it reaches the target.
    /// </summary>
    public static Partner PartnerOf(CellTypes type, int value, int target, int? l, int? r, int? t, int? b)
    {
        switch (type)
        {
            case CellTypes.EntryCell:
                return value >= target ? Partner.Self : Partner.None;
            case CellTypes.BankCell:
                return Partner.None;
            default:
                if (l == value) return Partner.L;
                if (r == value) return Partner.R;
                if (t == value) return Partner.T;
                if (b == value) return Partner.B;
                return value >= target ? Partner.Self : Partner.None;
        }
    }

    /// <summary>
    /// A fresh value for an emptied tile: 2, 4 or 8 from <paramref name="cellVals"/> (never its fourth
    /// entry), drawn again until it differs from <paramref name="oldValue"/>; then a forced 16 when
    /// <paramref name="movesCount"/> is 7 or 8 and a coin says so, or when it is 10 or more, which
    /// starts the count again.
    /// </summary>
    public static int DrawNewValue(IChance chance, ReadOnlySpan<int> cellVals, int oldValue, ref int movesCount)
    {
        int v;
        do v = cellVals[chance.Range(0, 3)];
        while (v == oldValue);

        if (((movesCount == 7 || movesCount == 8) && chance.Range(0, 2) == 1) || movesCount >= 10)
        {
            v = 16;
            movesCount = 0;
        }
        return v;
    }

    /// <summary>a + b without wrapping: at most <paramref name="max"/> (both are never negative in play).</summary>
    public static int AddCapped(int a, int b, int max)
    {
        var sum = (long)a + b;
        return sum > max ? max : sum < int.MinValue ? int.MinValue : (int)sum;
    }

    /// <summary>
    /// The value a move gives a tile holding <paramref name="current"/> when <paramref name="add"/>
    /// joins it: the sum, but never past what a tile (or, for the bank, the score) can hold.
    /// </summary>
    public static int JoinedWith(int current, int add, CellTypes type) =>
        AddCapped(current, add, type == CellTypes.BankCell ? MaxBank : MaxTile);

    /// <summary>Whether setting the bank to <paramref name="value"/> is a deposit (any value of 1 or more).</summary>
    public static bool IsDeposit(CellTypes type, int value) => value >= 1 && type == CellTypes.BankCell;

    /// <summary>
    /// The deposit that setting the bank from <paramref name="previous"/> to <paramref name="value"/>
    /// makes at target <paramref name="target"/>: the difference, times its band's multiplier, with
    /// the score stopping at the largest 32-bit value instead of wrapping round.
    /// </summary>
    public static DepositResult Deposit(int previous, int value, int target)
    {
        var d = value - previous;
        var intensity = MultiplierFor(d, target);
        var gain = (int)Math.Min((long)d * intensity, Math.Max(0L, (long)int.MaxValue - previous));
        return new DepositResult(previous, d, intensity, gain);
    }

    /// <summary>The multiplier of a deposit of <paramref name="delta"/> at target <paramref name="t"/>: 1, 2, 4, 8 or 16.</summary>
    public static int MultiplierFor(int delta, int t)
    {
        if (delta < 2 * t) return 1;
        if (delta < 4 * t) return 2;
        if (delta < 8 * t) return 4;
        if (delta < 16 * t) return 8;
        return 16;
    }

    /// <summary>The badge text of a value at target <paramref name="t"/>: "", "x2", "x4", "x8" or "x16".</summary>
    public static string BadgeFor(int value, int t)
    {
        if (value < 2 * t) return "";
        if (value < 4 * t) return "x2";
        if (value < 8 * t) return "x4";
        if (value < 16 * t) return "x8";
        return "x16";
    }

    /// <summary>Whether a tile of <paramref name="value"/> has reached target <paramref name="t"/> (and so may be banked).</summary>
    public static bool ReachesTarget(int value, int t) => value >= t;
}
