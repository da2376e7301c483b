namespace Tallowick.Rules.Model;

/// <summary>Progress towards the next target after a chain of joined tiles.</summary>
/// <param name="Total">The joined tiles counted so far (0 again after a level-up).</param>
/// <param name="Need">How many joined tiles this level needs.</param>
/// <param name="LevelledUp">The target rises by one.</param>
public readonly record struct LevelProgress(int Total, int Need, bool LevelledUp);

/// <summary>The rules of the whole 7 x 3 board: its shape, the move search, bankable counts, level progress and join codes.</summary>
public static class BoardRules
{
    public const int Rows = 7;
    public const int Cols = 3;
    public const int Count = Rows * Cols;

    /// <summary>The bank's place in tile order (row 3, column 1).</summary>
    public const int BankIndex = 10;

    /// <summary>Tile order is row-major: index = 3 × row + column.</summary>
    public static int IndexOf(int row, int col) => row * Cols + col;

    /// <summary>The neighbour of a tile on one side (L, R, T or B), or -1 at the board's edge.</summary>
    public static int NeighbourOf(int index, Partner side)
    {
        int row = index / Cols, col = index % Cols;
        switch (side)
        {
            case Partner.L: col--; break;
            case Partner.R: col++; break;
            case Partner.T: row--; break;
            case Partner.B: row++; break;
            default: return -1;
        }
        return row < 0 || row >= Rows || col < 0 || col >= Cols ? -1 : IndexOf(row, col);
    }

    /// <summary>
    /// The tile the move search asks at its <paramref name="step"/>-th question: it walks the board
    /// from both ends towards the bank, 0, n−1, 1, n−2, ... (20 questions, the bank never asked).
    /// </summary>
    public static int SearchIndex(int step, int count) => step % 2 == 0 ? step / 2 : count - 1 - step / 2;

    /// <summary>How many questions the move search asks before it calls the game over.</summary>
    public const int SearchSteps = 20;

    /// <summary>How many tiles, the bank left out, have reached the target.</summary>
    public static int CountBankable(ReadOnlySpan<int> values, int target)
    {
        var n = 0;
        for (var i = 0; i < values.Length; i++)
            if (i != BankIndex && values[i] >= target) n++;
        return n;
    }

    /// <summary>How many joined tiles a level needs: ten plus the level-ups reached, from 10 to 20.</summary>
    public static int LevelNeed(int levels) => Math.Clamp(levels + 10, 10, MaxLevelNeed);

    /// <summary>The most joined tiles any level needs.</summary>
    public const int MaxLevelNeed = 20;

    /// <summary>
    /// Progress read back for a mode with <paramref name="levels"/> level-ups: kept when a chain
    /// could have left it there (0 up to one short of the level's need), else 0.
    /// </summary>
    public static int KeptProgress(int stored, int levels) => stored >= 0 && stored < LevelNeed(levels) ? stored : 0;

    /// <summary>
    /// Adds a released chain of <paramref name="count"/> tiles to the progress <paramref name="total"/>
    /// of a mode with <paramref name="levels"/> level-ups. A single tile counts for nothing.
    /// </summary>
    public static LevelProgress AddJoined(int total, int count, int levels)
    {
        var need = LevelNeed(levels);
        if (count < 2) return new LevelProgress(total, need, false);
        total += count;
        return total < need ? new LevelProgress(total, need, false) : new LevelProgress(total, need, true);
    }

    /// <summary>
    /// The code a chain's join earns: its length followed by the digits of its first value (a chain
    /// of 3 twos gives 32), or 0 when that is no number of 32 bits.
    /// </summary>
    public static int JoinCode(int count, int firstValue)
    {
        if (count < 0 || firstValue < 0) return 0;
        long scale = 10;
        while (scale <= firstValue) scale *= 10;
        var code = count * scale + firstValue;
        return code > int.MaxValue ? 0 : (int)code;
    }

    /// <summary>The moves a game took, from the counter kept with its saved board.</summary>
    public static int MovesThisGame(int movesForGameOver, int movesAtGameStart) => movesForGameOver - movesAtGameStart;
}
