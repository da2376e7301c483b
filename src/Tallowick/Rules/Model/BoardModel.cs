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

/// <summary>What a tile's look is told when the board gives the tile a value.</summary>
public interface ITileValueView
{
    /// <summary>
    /// Tile <paramref name="index"/> holds its new value: <paramref name="change"/> is what it
    /// changed by (for a deposit, what the bank gained), <paramref name="intensity"/> the deposit's
    /// multiplier (0 when the value was no deposit).
    /// </summary>
    void ValueSet(int index, int change, int intensity);

    /// <summary>After its reports: tile <paramref name="index"/> was asked to hold <paramref name="value"/> at target <paramref name="target"/>.</summary>
    void ValueShown(int index, int value, int target);
}

/// <summary>What a move's plan found, before anything moved.</summary>
/// <param name="Kind">Pair, deposit, chain, or nothing.</param>
/// <param name="Into">The tile that will take the value (the bank for a deposit), or -1.</param>
/// <param name="Total">For a chain: the sum of all its tiles but the last.</param>
/// <param name="JoinCode">For a chain: its join code (its length, then its first value's digits).</param>
public readonly record struct MovePlan(MoveKind Kind, int Into, int Total, int JoinCode);

/// <summary>
/// The play state of one board of 7 x 3 values: the values, the target, the level count and the
/// progress towards the next level-up, the move counters and the bankable count, and the log of the
/// game's moves. It is the one place a move is resolved. A move goes in the steps the game shows
/// one after the other (<see cref="CountJoined"/> at the release, then <see cref="Plan"/>,
/// <see cref="Land"/>, <see cref="Refill"/>, the move search and <see cref="Settle"/>); the game on
/// screen waits between them, a tool or a test takes them at once with <see cref="Move"/>. No engine
/// stands behind it. Dealing and moving allocate nothing.
/// </summary>
public sealed class BoardModel
{
    private static readonly int[] CellVals = { 2, 4, 8, 16 };

    private readonly IChance _chance;
    private readonly int[] _values = new int[BoardRules.Count];
    private readonly int[] _oldValues = new int[BoardRules.Count];

    // The move under way, between its plan and its settling.
    private readonly int[] _chain = new int[BoardRules.Count];
    private int _chainLength;
    private MovePlan _plan;
    private bool _releaseLevelledUp, _planLevelledUp;
    private int _moveGain;
    private int _movesCount;

    public BoardModel(IChance chance, int target = 20)
    {
        _chance = chance;
        Target = target;
    }

    /// <summary>The values in tile order; the bank (index 10) holds the score.</summary>
    public ReadOnlySpan<int> Values => _values;

    /// <summary>What each tile drew last, in tile order: its next draw avoids it.</summary>
    public ReadOnlySpan<int> LastDrawn => _oldValues;

    public RuleEvents<int> Events { get; } = new();

    /// <summary>The look of the tiles on screen, told of every value set; none on a bare board.</summary>
    public ITileValueView? View { get; set; }

    /// <summary>The moves of the game on the board, as they were resolved.</summary>
    public MoveLog Log { get; } = new();

    /// <summary>The current target value.</summary>
    public int Target { get; set; }

    /// <summary>Level-ups reached.</summary>
    public int Levels { get; set; }

    /// <summary>Joined tiles towards the next level-up.</summary>
    public int TotalCell { get; set; }

    /// <summary>Moves since the deal or the last forced 16.</summary>
    public int MovesCount { get => _movesCount; set => _movesCount = value; }

    /// <summary>Moves counted with the saved board; with <see cref="MovesAtGameStart"/>, the moves of this game.</summary>
    public int MovesForGameOver { get; set; }

    /// <summary>What <see cref="MovesForGameOver"/> stood at when the game on the board began.</summary>
    public int MovesAtGameStart { get; set; }

    /// <summary>Tiles at or above the target at the last count.</summary>
    public int Bankable { get; private set; }

    /// <summary>The plan of the move under way (or of the last one).</summary>
    public MovePlan Planned => _plan;

    public static CellTypes TypeOf(int index) => Types[index];

    // The kind and the four neighbours (L, R, T, B; -1 past the edge) of every place, worked out
    // once: the move search asks them twenty times a move.
    private static readonly CellTypes[] Types = new CellTypes[BoardRules.Count];
    private static readonly int[] Neighbours = new int[BoardRules.Count * 4];

    static BoardModel()
    {
        for (var i = 0; i < BoardRules.Count; i++)
        {
            Types[i] = TileRules.TypeAt(i / BoardRules.Cols, i % BoardRules.Cols);
            for (var side = 0; side < 4; side++) Neighbours[i * 4 + side] = BoardRules.NeighbourOf(i, (Partner)side);
        }
    }

    /// <summary>
    /// Puts values on the board as they stand, the bank's included (no deposit, nothing scored).
    /// <paramref name="lastDrawn"/> is what each tile drew last, which its next draw avoids (by default its value).
    /// </summary>
    public void SetValues(ReadOnlySpan<int> values, ReadOnlySpan<int> lastDrawn = default)
    {
        values.CopyTo(_values);
        (lastDrawn.IsEmpty ? values : lastDrawn).CopyTo(_oldValues);
    }

    /// <summary>A board of new tiles: every value 0, nothing drawn last.</summary>
    public void ClearBoard()
    {
        Array.Clear(_values);
        Array.Clear(_oldValues);
    }

    /// <summary>The board plays at <paramref name="target"/> with <paramref name="levels"/> level-ups reached (a mode chosen, the tutorial's target).</summary>
    public void PlayAt(int target, int levels)
    {
        Target = target;
        Levels = levels;
    }

    /// <summary>Stands the board where a logged game began, its chance (when it is a game's own) included.</summary>
    public void StandAtStart(MoveLog log)
    {
        var s = log.Start;
        SetValues(log.StartValues, log.StartLastDrawn);
        Target = s.Target;
        Levels = s.Levels;
        TotalCell = s.TotalCell;
        _movesCount = s.MovesCount;
        MovesForGameOver = s.MovesForGameOver;
        MovesAtGameStart = s.MovesAtGameStart;
        if (_chance is GameChance game) game.Resume(s.Seed, s.Draws);
        BeginLog(s.Continued);
    }

    // ---- dealing ----------------------------------------------------------------------------

    /// <summary>A new game: every tile but the bank gets a fresh value, dealt from both ends inwards; the bank starts at 0.</summary>
    public void Deal()
    {
        BeginDeal(false, MovesForGameOver, MovesForGameOver);
        for (var i = 0; i < 10; i++)
        {
            NewValue(i);
            NewValue(BoardRules.Count - 1 - i);
        }
        SetValue(BoardRules.BankIndex, 0);
        FindMove();
        EndDeal(false);
    }

    /// <summary>
    /// A deal begins: a game continued from its saved board, or a fresh one, with the move counter
    /// kept with the board and the count it stood at when the game began.
    /// </summary>
    public void BeginDeal(bool continued, int movesForGameOver, int movesAtGameStart)
    {
        Events.RaiseDealing();
        MovesForGameOver = movesForGameOver;
        MovesAtGameStart = movesAtGameStart;
        if (!continued) Events.RaiseBegan();
    }

    /// <summary>The dealt mode takes up its progress towards the next level-up where it stood.</summary>
    public void TakeUpProgress(int totalCell) => TotalCell = totalCell;

    /// <summary>A dealt tile takes a value it had (a saved board, the tutorial's script), through the same setter as any value, scoring nothing.</summary>
    public void Place(int index, int value)
    {
        _values[index] = value;
        _oldValues[index] = value;
        SetValue(index, value);
    }

    /// <summary>The deal is on the board: the move count starts again and the game's log begins.</summary>
    public void EndDeal(bool continued)
    {
        _movesCount = 0;
        BeginLog(continued);
    }

    private void BeginLog(bool continued)
    {
        var seed = 0;
        var draws = 0;
        if (_chance is GameChance game) (seed, draws) = (game.StartSeed, game.Draws);
        Log.Begin(new LoggedStart(continued, seed, draws, Target, Levels, TotalCell, _movesCount, MovesForGameOver, MovesAtGameStart), _values, _oldValues);
    }

    // ---- questions --------------------------------------------------------------------------

    /// <summary>Where the tile's move would go.</summary>
    public Partner PartnerOf(int index) =>
        TileRules.PartnerOf(TypeOf(index), _values[index], Target,
            ValueOf(index, Partner.L), ValueOf(index, Partner.R), ValueOf(index, Partner.T), ValueOf(index, Partner.B));

    private int? ValueOf(int index, Partner side)
    {
        var n = Neighbours[index * 4 + (int)side];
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

    /// <summary>The moves of the game on the board so far.</summary>
    public int MovesThisGame => BoardRules.MovesThisGame(MovesForGameOver, MovesAtGameStart);

    // ---- a move, at once ----------------------------------------------------------------------

    /// <summary>
    /// Plays a released selection, given as tile indices in the order it was dragged (a chain the
    /// selection rules allow: each tile next to the one before and of the same value), all its
    /// steps at once; a move that leaves none reports the game over.
    /// </summary>
    public MoveResult Move(ReadOnlySpan<int> chain)
    {
        if (chain.Length == 0) return default;
        var levelledUp = CountJoined(chain.Length).LevelledUp;
        var plan = Plan(chain);
        if (plan.Kind == MoveKind.None) return new MoveResult(MoveKind.None, -1, 0, default, 0, levelledUp, Bankable, false);
        var deposit = Land();
        Refill();
        var over = FindMove() < 0;
        if (over) ReportGameOver();
        Settle();
        return new MoveResult(plan.Kind, plan.Into, _values[plan.Into], deposit, plan.JoinCode, levelledUp, Bankable, over);
    }

    // ---- a move, step by step ----------------------------------------------------------------

    /// <summary>
    /// The release counts a chain of <paramref name="count"/> tiles towards the next level-up (a
    /// single tile counts for nothing); enough of them raise the target by one.
    /// </summary>
    public LevelProgress CountJoined(int count)
    {
        var progress = BoardRules.AddJoined(TotalCell, count, Levels);
        TotalCell = progress.Total;
        _releaseLevelledUp = progress.LevelledUp;
        if (progress.LevelledUp)
        {
            Target += 1;
            Levels += 1;
            TotalCell = 0;
            Events.RaiseLevelledUp(Target);
        }
        return progress;
    }

    /// <summary>
    /// What a released selection will do: two equal tiles are a pair, one tile at or above the
    /// target goes into the bank, three or more tiles are a chain; anything else does nothing.
    /// Nothing moves yet.
    /// </summary>
    public MovePlan Plan(ReadOnlySpan<int> chain)
    {
        var n = chain.Length;
        _plan = default;
        _chainLength = 0;
        _moveGain = 0;
        var levelledUp = _releaseLevelledUp;
        _releaseLevelledUp = false;
        if (n == 0 || n > _chain.Length) return _plan = new MovePlan(MoveKind.None, -1, 0, 0);

        if (n >= 3)
        {
            var total = 0;
            for (var k = 0; k < n - 1; k++) total = TileRules.AddCapped(total, _values[chain[k]], int.MaxValue);
            _plan = new MovePlan(MoveKind.Chain, chain[n - 1], total, BoardRules.JoinCode(n, _values[chain[0]]));
        }
        else if (n == 2 && _values[chain[0]] == _values[chain[1]]) _plan = new MovePlan(MoveKind.Pair, chain[1], 0, 0);
        else if (n == 1 && TileRules.ReachesTarget(_values[chain[0]], Target)) _plan = new MovePlan(MoveKind.Deposit, BoardRules.BankIndex, 0, 0);
        else return _plan = new MovePlan(MoveKind.None, -1, 0, 0);

        chain.CopyTo(_chain);
        _chainLength = n;
        _planLevelledUp = levelledUp;
        Log.Open(chain);
        return _plan;
    }

    /// <summary>The flown tiles land: the receiving tile takes their value (into the bank, a deposit).</summary>
    public DepositResult Land()
    {
        var into = _plan.Into;
        var deposit = default(DepositResult);
        switch (_plan.Kind)
        {
            case MoveKind.Pair:
            case MoveKind.Deposit:
                deposit = SetValue(into, TileRules.JoinedWith(_values[into], _values[_chain[0]], TypeOf(into)));
                if (_plan.Kind == MoveKind.Pair)
                {
                    Events.RaiseMerged(into, _values[into]);
                    Events.RaiseMergedCount(2);
                }
                break;
            case MoveKind.Chain:
                if (_plan.Total > 0)
                {
                    deposit = SetValue(into, TileRules.JoinedWith(_values[into], _plan.Total, TypeOf(into)));
                    Events.RaiseMerged(into, _values[into]);
                    Events.RaiseMergedCount(_chainLength);
                }
                break;
        }
        _moveGain = deposit.Gain;
        return deposit;
    }

    /// <summary>
    /// The emptied tiles get new values. A pair or a deposit counts the move and the bankable
    /// tiles first, then refills its first tile; a chain reports its join, then refills every tile
    /// but its last (it counts when it settles).
    /// </summary>
    public void Refill()
    {
        switch (_plan.Kind)
        {
            case MoveKind.Pair:
            case MoveKind.Deposit:
                CountMove();
                CountBankable();
                NewValue(_chain[0]);
                break;
            case MoveKind.Chain:
                Events.RaiseJoined(_plan.JoinCode);
                for (var k = 0; k < _chainLength - 1; k++) NewValue(_chain[k]);
                break;
        }
    }

    /// <summary>
    /// After the move search: a chain counts its move and the bankable tiles now (after all its new
    /// values were drawn); the move joins the log.
    /// </summary>
    public void Settle()
    {
        if (_plan.Kind == MoveKind.Chain)
        {
            CountMove();
            CountBankable();
        }
        if (_plan.Kind != MoveKind.None)
            Log.Close(_plan.Kind, _plan.Into, _values[_plan.Into], _moveGain, _planLevelledUp, Target);
        _plan = default;
        _chainLength = 0;
    }

    /// <summary>A chain that was not played still counts as a move (the tutorial refusing a chain of the wrong length).</summary>
    public void CountUnplayedChain()
    {
        CountMove();
        CountBankable();
    }

    /// <summary>No tile can move: the game is over after <see cref="MovesThisGame"/> moves.</summary>
    public void ReportGameOver() => Events.RaiseGameOver(MovesThisGame);

    // ---- values ---------------------------------------------------------------------------

    /// <summary>
    /// Gives a tile a value, as the tile's value setter does: on the bank a value of 1 or more is a
    /// deposit of the difference, multiplied by its band; any other tile at or above the target is reported.
    /// </summary>
    public DepositResult SetValue(int index, int value)
    {
        var type = TypeOf(index);
        var t = Target;
        var deposit = default(DepositResult);
        var change = value - _values[index];
        var intensity = 0;
        if (TileRules.IsDeposit(type, value))
        {
            deposit = TileRules.Deposit(_values[index], value, t);
            change = deposit.Gain;
            intensity = deposit.Intensity;
            Events.RaiseDepositing(deposit);
            _values[index] = deposit.NewBank;
            Events.RaiseDeposited(deposit);
        }
        else _values[index] = value;

        View?.ValueSet(index, change, intensity);
        if (TileRules.ReachesTarget(value, t) && type != CellTypes.BankCell) Events.RaiseReachedTarget(index);
        View?.ValueShown(index, value, t);
        return deposit;
    }

    /// <summary>Gives an emptied tile a fresh value: 2, 4 or 8 (never the one it drew last), now and then a forced 16.</summary>
    public int NewValue(int index)
    {
        var v = TileRules.DrawNewValue(_chance, CellVals, _oldValues[index], ref _movesCount);
        _oldValues[index] = v;
        _values[index] = v;
        Log.Drew(v);
        SetValue(index, v);
        return v;
    }

    private void CountMove()
    {
        _movesCount += 1;
        MovesForGameOver += 1;
    }

    /// <summary>Counts the tiles, the bank left out, at or above the target.</summary>
    public void CountBankable()
    {
        Bankable = BoardRules.CountBankable(_values, Target);
        Events.RaiseBankableCounted(Bankable);
    }
}
