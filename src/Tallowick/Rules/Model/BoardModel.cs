namespace Tallowick.Rules.Model;

/// <summary>What a released selection did.</summary>
public enum MoveKind
{
    /// <summary>Nothing: the tiles did not match, or a single tile was below the target.</summary>
    None = 0,
    /// <summary>Two equal tiles: the first merged into the second.</summary>
    Pair = 1,
    /// <summary>A single tile at or above the target went into the bank.</summary>
    Deposit = 2,
    /// <summary>Three or more tiles joined into the last one.</summary>
    Chain = 3,
}

/// <summary>The outcome of one move, as result values.</summary>
public readonly record struct MoveResult(
    MoveKind Kind,
    int Into,
    int Value,
    DepositResult Deposit,
    int JoinCode,
    bool LevelledUp,
    int Bankable,
    bool GameOver);

/// <summary>
/// A board of 7 x 3 values and the counters that go with it, played by the same rules as the tiles
/// on screen, in the same order, with no engine behind it: usable from a tool, a test or a benchmark.
/// Dealing and moving allocate nothing.
/// </summary>
public sealed class BoardModel
{
    private static readonly int[] CellVals = { 2, 4, 8, 16 };

    private readonly IChance _chance;
    private readonly int[] _values = new int[BoardRules.Count];
    private readonly int[] _oldValues = new int[BoardRules.Count];

    public BoardModel(IChance chance, int target = 20)
    {
        _chance = chance;
        Target = target;
    }

    /// <summary>The values in tile order; the bank (index 10) holds the score.</summary>
    public ReadOnlySpan<int> Values => _values;

    public RuleEvents<int> Events { get; } = new();

    /// <summary>The current target value.</summary>
    public int Target { get; set; }

    /// <summary>Level-ups reached.</summary>
    public int Levels { get; set; }

    /// <summary>Joined tiles towards the next level-up.</summary>
    public int TotalCell { get; set; }

    /// <summary>Moves since the deal or the last forced 16.</summary>
    public int MovesCount;

    /// <summary>Moves counted with the saved board; with <see cref="MovesAtGameStart"/>, the moves of this game.</summary>
    public int MovesForGameOver;

    public int MovesAtGameStart;

    /// <summary>Tiles at or above the target at the last count.</summary>
    public int Bankable { get; private set; }

    public static CellTypes TypeOf(int index) => TileRules.TypeAt(index / BoardRules.Cols, index % BoardRules.Cols);

    /// <summary>
    /// Puts values on the board as they stand, the bank's included (no deposit, nothing scored).
    /// <paramref name="lastDrawn"/> is what each tile drew last, which its next draw avoids (by default its value).
    /// </summary>
    public void SetValues(ReadOnlySpan<int> values, ReadOnlySpan<int> lastDrawn = default)
    {
        values.CopyTo(_values);
        (lastDrawn.IsEmpty ? values : lastDrawn).CopyTo(_oldValues);
    }

    /// <summary>A new game: every tile but the bank gets a fresh value, dealt from both ends inwards; the bank starts at 0.</summary>
    public void Deal()
    {
        Events.RaiseDealing();
        Events.RaiseBegan();
        MovesAtGameStart = MovesForGameOver;
        for (var i = 0; i < 10; i++)
        {
            NewValue(i);
            NewValue(BoardRules.Count - 1 - i);
        }
        SetValue(BoardRules.BankIndex, 0);
        FindMove();
        MovesCount = 0;
    }

    /// <summary>Where the tile's move would go.</summary>
    public Partner PartnerOf(int index) =>
        TileRules.PartnerOf(TypeOf(index), _values[index], Target,
            ValueOf(index, Partner.L), ValueOf(index, Partner.R), ValueOf(index, Partner.T), ValueOf(index, Partner.B));

    private int? ValueOf(int index, Partner side)
    {
        var n = BoardRules.NeighbourOf(index, side);
        return n < 0 ? null : _values[n];
    }

    /// <summary>The first tile the move search finds that can move, or -1 when none can.</summary>
    public int FindMove()
    {
        for (var s = 0; s < BoardRules.SearchSteps; s++)
        {
            var i = BoardRules.SearchIndex(s, BoardRules.Count);
            if (PartnerOf(i) != Partner.None) return i;
        }
        return -1;
    }

    /// <summary>
    /// Plays a released selection, given as tile indices in the order it was dragged (a chain the
    /// selection rules allow: each tile next to the one before and of the same value).
    /// </summary>
    public MoveResult Move(ReadOnlySpan<int> chain)
    {
        if (chain.Length == 0) return default;

        // The release counts the chain towards the next target first.
        var progress = BoardRules.AddJoined(TotalCell, chain.Length, Levels);
        TotalCell = progress.Total;
        if (progress.LevelledUp)
        {
            Target += 1;
            Levels += 1;
            TotalCell = 0;
            Events.RaiseLevelledUp(Target);
        }

        return chain.Length >= 3 ? Join(chain, progress.LevelledUp) : PairOrDeposit(chain, progress.LevelledUp);
    }

    private MoveResult PairOrDeposit(ReadOnlySpan<int> chain, bool levelledUp)
    {
        var first = chain[0];
        int second;
        MoveKind kind;
        if (chain.Length == 2 && _values[first] == _values[chain[1]]) { second = chain[1]; kind = MoveKind.Pair; }
        else if (chain.Length == 1 && TileRules.ReachesTarget(_values[first], Target)) { second = BoardRules.BankIndex; kind = MoveKind.Deposit; }
        else return new MoveResult(MoveKind.None, -1, 0, default, 0, levelledUp, Bankable, false);

        var deposit = SetValue(second, TileRules.JoinedWith(_values[second], _values[first], TypeOf(second)));
        if (kind == MoveKind.Pair)
        {
            Events.RaiseMerged(second, _values[second]);
            Events.RaiseMergedCount(2);
        }
        CountMove();
        CountBankable();
        NewValue(first);
        var over = CheckGameOver();
        return new MoveResult(kind, second, _values[second], deposit, 0, levelledUp, Bankable, over);
    }

    private MoveResult Join(ReadOnlySpan<int> chain, bool levelledUp)
    {
        var n = chain.Length;
        var last = chain[n - 1];
        var total = 0;
        for (var k = 0; k < n - 1; k++) total = TileRules.AddCapped(total, _values[chain[k]], int.MaxValue);
        var deposit = default(DepositResult);
        if (total > 0)
        {
            deposit = SetValue(last, TileRules.JoinedWith(_values[last], total, TypeOf(last)));
            Events.RaiseMerged(last, _values[last]);
            Events.RaiseMergedCount(n);
        }
        var code = BoardRules.JoinCode(n, _values[chain[0]]);
        Events.RaiseJoined(code);
        for (var k = 0; k < n - 1; k++) NewValue(chain[k]);
        var over = CheckGameOver();
        CountMove();
        CountBankable();
        return new MoveResult(MoveKind.Chain, last, _values[last], deposit, code, levelledUp, Bankable, over);
    }

    /// <summary>
    /// Gives a tile a value, as the tile's value setter does: on the bank a value of 1 or more is a
    /// deposit of the difference, multiplied by its band; any other tile at or above the target is reported.
    /// </summary>
    public DepositResult SetValue(int index, int value)
    {
        var type = TypeOf(index);
        var t = Target;
        var deposit = default(DepositResult);
        if (TileRules.IsDeposit(type, value))
        {
            deposit = TileRules.Deposit(_values[index], value, t);
            Events.RaiseDepositing(deposit);
            _values[index] = deposit.NewBank;
            Events.RaiseDeposited(deposit);
        }
        else _values[index] = value;

        if (TileRules.ReachesTarget(value, t) && type != CellTypes.BankCell) Events.RaiseReachedTarget(index);
        return deposit;
    }

    /// <summary>Gives an emptied tile a fresh value.</summary>
    public int NewValue(int index)
    {
        var v = TileRules.DrawNewValue(_chance, CellVals, _oldValues[index], ref MovesCount);
        _oldValues[index] = v;
        SetValue(index, v);
        return v;
    }

    private void CountMove()
    {
        MovesCount += 1;
        MovesForGameOver += 1;
    }

    private void CountBankable()
    {
        Bankable = BoardRules.CountBankable(_values, Target);
        Events.RaiseBankableCounted(Bankable);
    }

    private bool CheckGameOver()
    {
        if (FindMove() >= 0) return false;
        Events.RaiseGameOver(BoardRules.MovesThisGame(MovesForGameOver, MovesAtGameStart));
        return true;
    }
}
