using System.Runtime.CompilerServices;
using Tallowick.Rules.Model;

namespace Tallowick.Solver;

/// <summary>The 21 values of a board, in tile order.</summary>
[InlineArray(BoardRules.Count)]
public struct TileValues { private int _element; }

/// <summary>What each tile drew last, as far as its next draw cares: 2, 4 or 8, else 0 (nothing to avoid).</summary>
[InlineArray(BoardRules.Count)]
public struct LastDraws { private byte _element; }

/// <summary>The tiles of a move in the order they are dragged.</summary>
[InlineArray(SolverMove.MaxLength)]
public struct PathTiles { private byte _element; }

/// <summary>
/// One move as the pointer makes it: a tap on a bankable tile, a pair, or a chain of three or more
/// equal tiles, each next to the one before. Length 0 is no move.
/// </summary>
public struct SolverMove : IEquatable<SolverMove>
{
    /// <summary>A chain never holds more than the 20 tiles that can be picked.</summary>
    public const int MaxLength = 20;

    internal PathTiles Tiles;
    public int Length;

    public static SolverMove None => default;

    public readonly bool IsNone => Length == 0;

    public readonly int this[int index] => Tiles[index];

    public readonly MoveKind Kind => Length switch { 0 => MoveKind.None, 1 => MoveKind.Deposit, 2 => MoveKind.Pair, _ => MoveKind.Chain };

    public static SolverMove Of(ReadOnlySpan<int> tiles)
    {
        var m = new SolverMove { Length = Math.Min(tiles.Length, MaxLength) };
        for (var i = 0; i < m.Length; i++) m.Tiles[i] = (byte)tiles[i];
        return m;
    }

    /// <summary>Writes the tiles into <paramref name="chain"/> and answers how many.</summary>
    public readonly int CopyTo(Span<int> chain)
    {
        for (var i = 0; i < Length; i++) chain[i] = Tiles[i];
        return Length;
    }

    public readonly int[] ToArray()
    {
        var a = new int[Length];
        CopyTo(a);
        return a;
    }

    public readonly bool Equals(SolverMove other)
    {
        if (Length != other.Length) return false;
        for (var i = 0; i < Length; i++) if (Tiles[i] != other.Tiles[i]) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is SolverMove m && Equals(m);

    public override readonly int GetHashCode()
    {
        var h = Length;
        for (var i = 0; i < Length; i++) h = h * 31 + Tiles[i];
        return h;
    }

    public override readonly string ToString() => Length == 0 ? "none" : string.Join("-", ToArray());
}

/// <summary>
/// A board as the solver searches it: values, what each tile drew last, target, level progress and
/// the move counter that forces a 16. A plain value: copying it copies the position. It plays moves
/// exactly as <see cref="BoardModel"/> does (same values, counters and draws from the same chance),
/// and with no listeners and no allocation.
/// </summary>
public struct SolverPosition
{
    internal TileValues Values;
    internal LastDraws Drawn;

    /// <summary>The current target value.</summary>
    public int Target;

    /// <summary>Level-ups reached.</summary>
    public int Levels;

    /// <summary>Joined tiles towards the next level-up.</summary>
    public int TotalCell;

    /// <summary>Moves since the deal or the last forced 16.</summary>
    public int MovesCount;

    public const int Bank = BoardRules.BankIndex;

    public readonly int this[int index] => Values[index];

    /// <summary>The score: the bank's value.</summary>
    public readonly int Score => Values[Bank];

    public readonly int LastDrawn(int index) => Drawn[index];

    /// <summary>
    /// A position from its parts. <paramref name="lastDrawn"/> is what each tile drew last (its next
    /// draw avoids it); empty means each tile's own value, as right after a deal.
    /// </summary>
    public static SolverPosition From(ReadOnlySpan<int> values, ReadOnlySpan<int> lastDrawn, int target, int levels, int totalCell, int movesCount)
    {
        var p = new SolverPosition { Target = target, Levels = levels, TotalCell = totalCell, MovesCount = movesCount };
        var last = lastDrawn.IsEmpty ? values : lastDrawn;
        for (var i = 0; i < BoardRules.Count; i++)
        {
            p.Values[i] = values[i];
            p.Drawn[i] = DrawCode(last[i]);
        }
        return p;
    }

    /// <summary>The position of a model board, given what its tiles drew last (empty: their values).</summary>
    public static SolverPosition From(BoardModel board, ReadOnlySpan<int> lastDrawn = default) =>
        From(board.Values, lastDrawn, board.Target, board.Levels, board.TotalCell, board.MovesCount);

    private static byte DrawCode(int v) => v is 2 or 4 or 8 ? (byte)v : (byte)0;

    // Neighbours in the order L, R, T, B; -1 at the edge.
    internal static readonly sbyte[] Neighbours = BuildNeighbours();

    private static sbyte[] BuildNeighbours()
    {
        var n = new sbyte[BoardRules.Count * 4];
        for (var i = 0; i < BoardRules.Count; i++)
            for (var s = 0; s < 4; s++) n[i * 4 + s] = (sbyte)BoardRules.NeighbourOf(i, (Partner)s);
        return n;
    }

    internal static readonly CellTypes[] Types = BuildTypes();

    private static CellTypes[] BuildTypes()
    {
        var t = new CellTypes[BoardRules.Count];
        for (var i = 0; i < t.Length; i++) t[i] = BoardModel.TypeOf(i);
        return t;
    }

    /// <summary>Whether any tile can move: an equal pair of neighbours (the bank left out), or a tile at or above the target.</summary>
    public readonly bool HasMove()
    {
        var t = Target;
        for (var i = 0; i < BoardRules.Count; i++)
        {
            if (i == Bank) continue;
            var v = Values[i];
            if (v >= t) return true;
            // Right and below are enough to see every pair once.
            if (i % 3 < 2 && i + 1 != Bank && Values[i + 1] == v) return true;
            if (i < 18 && i + 3 != Bank && Values[i + 3] == v) return true;
        }
        return false;
    }

    /// <summary>
    /// The move the game's idle hint shows: the first tile its move search finds (from both ends of
    /// the board inwards) dragged onto the partner that tile names, or tapped into the bank.
    /// </summary>
    public readonly SolverMove HintMove()
    {
        for (var s = 0; s < BoardRules.SearchSteps; s++)
        {
            var i = BoardRules.SearchIndex(s, BoardRules.Count);
            var partner = PartnerOf(i);
            if (partner == Partner.None) continue;
            var m = new SolverMove { Length = 1 };
            m.Tiles[0] = (byte)i;
            if (partner != Partner.Self) { m.Tiles[1] = (byte)Neighbours[i * 4 + (int)partner]; m.Length = 2; }
            return m;
        }
        return default;
    }

    private readonly Partner PartnerOf(int i)
    {
        var v = Values[i];
        switch (Types[i])
        {
            case CellTypes.BankCell: return Partner.None;
            case CellTypes.EntryCell: return v >= Target ? Partner.Self : Partner.None;
        }
        for (var s = 0; s < 4; s++)
        {
            var n = Neighbours[i * 4 + s];
            if (n >= 0 && Values[n] == v) return (Partner)s;
        }
        return v >= Target ? Partner.Self : Partner.None;
    }

    /// <summary>Whether the game takes this move here: a tap on a tile at or above the target, or a path of equal neighbours without the bank or a repeat.</summary>
    public readonly bool Accepts(in SolverMove m)
    {
        if (m.Length < 1 || m.Length > SolverMove.MaxLength) return false;
        var first = m[0];
        if (first < 0 || first >= BoardRules.Count || first == Bank) return false;
        if (m.Length == 1) return Values[first] >= Target;
        var seen = 1 << first;
        for (var k = 1; k < m.Length; k++)
        {
            int a = m[k - 1], b = m[k];
            if (b < 0 || b >= BoardRules.Count || b == Bank || (seen & (1 << b)) != 0 || Values[b] != Values[a]) return false;
            if (!IsNeighbour(a, b)) return false;
            seen |= 1 << b;
        }
        return true;
    }

    private static bool IsNeighbour(int a, int b)
    {
        for (var s = 0; s < 4; s++) if (Neighbours[a * 4 + s] == b) return true;
        return false;
    }

    /// <summary>
    /// Plays a move the game accepts, drawing the emptied tiles' new values from <paramref name="chance"/>
    /// exactly as the model does. Answers what kind of move it was.
    /// </summary>
    public MoveKind Play(in SolverMove m, IChance chance)
    {
        Span<byte> refills = stackalloc byte[SolverMove.MaxLength];
        var k = Resolve(m, refills, out var countAfter);
        for (var i = 0; i < k; i++) Values[refills[i]] = Draw(refills[i], chance);
        if (countAfter) MovesCount += 1;
        return m.Kind;
    }

    /// <summary>
    /// Everything a move does before the emptied tiles are refilled: the level progress of the
    /// release, the merge or the deposit, and (for a pair or a deposit) the move count, which their
    /// draws already see. Writes the tiles to refill, in the order they draw, and answers how many;
    /// <paramref name="countAfterDraws"/> says the move still has to be counted once they have drawn
    /// (a chain). A refilled tile's last draw is set by whoever draws it.
    /// </summary>
    internal int Resolve(in SolverMove m, Span<byte> refills, out bool countAfterDraws)
    {
        var n = m.Length;
        var progress = BoardRules.AddJoined(TotalCell, n, Levels);
        TotalCell = progress.Total;
        if (progress.LevelledUp)
        {
            Target += 1;
            Levels += 1;
            TotalCell = 0;
        }

        if (n >= 3)
        {
            var last = m[n - 1];
            var total = 0;
            for (var k = 0; k < n - 1; k++)
            {
                total = TileRules.AddCapped(total, Values[m[k]], int.MaxValue);
                refills[k] = (byte)m[k];
            }
            Values[last] = TileRules.JoinedWith(Values[last], total, Types[last]);
            countAfterDraws = true;
            return n - 1;
        }

        var first = m[0];
        if (n == 2)
        {
            var second = m[1];
            Values[second] = TileRules.JoinedWith(Values[second], Values[first], Types[second]);
        }
        else
        {
            var value = TileRules.JoinedWith(Values[Bank], Values[first], CellTypes.BankCell);
            if (TileRules.IsDeposit(CellTypes.BankCell, value)) Values[Bank] = TileRules.Deposit(Values[Bank], value, Target).NewBank;
        }
        MovesCount += 1;
        refills[0] = (byte)first;
        countAfterDraws = false;
        return 1;
    }

    /// <summary>A fresh value for an emptied tile, drawn as the model draws it: 2, 4 or 8 but not its last draw, and the forced 16.</summary>
    internal int Draw(int tile, IChance chance)
    {
        int v;
        var old = Drawn[tile];
        do v = 2 << chance.Range(0, 3);
        while (v == old);
        if (((MovesCount == 7 || MovesCount == 8) && chance.Range(0, 2) == 1) || MovesCount >= 10)
        {
            v = 16;
            MovesCount = 0;
        }
        Drawn[tile] = DrawCode(v);
        return v;
    }

    /// <summary>Sets a refilled tile as a draw would have: its value and its last draw.</summary>
    internal void SetDrawn(int tile, int value)
    {
        Values[tile] = value;
        Drawn[tile] = DrawCode(value);
    }

    /// <summary>A 64-bit digest of everything that decides the rest of the game from here.</summary>
    public readonly ulong Hash()
    {
        var h = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)Target;
        for (var i = 0; i < BoardRules.Count; i++)
            h = (h ^ (((ulong)(uint)Values[i] << 3) | (uint)(Drawn[i] >> 1))) * 0xBF58476D1CE4E5B9UL;
        h = (h ^ ((ulong)(uint)Levels << 40 | (ulong)(uint)TotalCell << 20 | (uint)MovesCount)) * 0x94D049BB133111EBUL;
        return h ^ (h >> 31);
    }
}
