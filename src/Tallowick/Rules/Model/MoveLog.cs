namespace Tallowick.Rules.Model;

/// <summary>
/// One move of a game as the board resolved it. The tiles it was made of and the values its refills
/// drew are kept by the <see cref="MoveLog"/> it belongs to (<see cref="MoveLog.TilesOf"/>,
/// <see cref="MoveLog.DrawnBy"/>).
/// </summary>
/// <param name="Kind">A pair, a deposit into the bank or a chain (a move that changed nothing is not logged).</param>
/// <param name="Into">The tile that took the value: the pair's second tile, the chain's last, the bank for a deposit.</param>
/// <param name="Value">That tile's value after the move (for a deposit, the bank's).</param>
/// <param name="Gain">What the bank gained (a deposit, or a join that reached the bank), else 0.</param>
/// <param name="LevelledUp">The release raised the target by one.</param>
/// <param name="Target">The target the move was resolved at, after a level-up of its own release.</param>
public readonly record struct LoggedMove(
    MoveKind Kind,
    int Into,
    int Value,
    int Gain,
    bool LevelledUp,
    int Target,
    int TileStart,
    int TileCount,
    int DrawStart,
    int DrawCount);

/// <summary>
/// Where a logged game began: the board, the counters and the chance as they stood once its deal
/// was on the board (for a game continued from its saved board, as it was read back).
/// </summary>
public readonly record struct LoggedStart(
    bool Continued,
    int Seed,
    int Draws,
    int Target,
    int Levels,
    int TotalCell,
    int MovesCount,
    int MovesForGameOver,
    int MovesAtGameStart);

/// <summary>
/// The moves of the game on the board, in the order the board resolved them: each chain or pair as
/// its tiles in drag order, each deposit as its one tile, with the new values its refills drew.
/// With <see cref="Start"/>, <see cref="StartValues"/> and <see cref="StartLastDrawn"/> it is
/// enough to stand a bare <see cref="BoardModel"/> where the game began
/// (<see cref="BoardModel.StandAtStart"/>) and play the game again move by move. A new deal
/// begins a new log. Logging a move allocates nothing once the log has grown to the game's length.
/// </summary>
public sealed class MoveLog
{
    private LoggedMove[] _moves = new LoggedMove[256];
    private int[] _tiles = new int[1024];
    private int[] _drawn = new int[1024];
    private readonly int[] _startValues = new int[BoardRules.Count];
    private readonly int[] _startLastDrawn = new int[BoardRules.Count];
    private int _tileCount, _drawCount;
    private int _openTiles = -1, _openDraws;

    /// <summary>Moves logged since the game began.</summary>
    public int Count { get; private set; }

    /// <summary>Whether a game has begun on this log (a deal, or a board read back).</summary>
    public bool HasStart { get; private set; }

    public LoggedStart Start { get; private set; }

    /// <summary>The values the game began with, in tile order, the bank's included.</summary>
    public ReadOnlySpan<int> StartValues => _startValues;

    /// <summary>What each tile had drawn last when the game began (its next draw avoids it).</summary>
    public ReadOnlySpan<int> StartLastDrawn => _startLastDrawn;

    public LoggedMove this[int index] =>
        (uint)index < (uint)Count ? _moves[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The tiles of a move, in the order they were dragged (a deposit: the one tile banked).</summary>
    public ReadOnlySpan<int> TilesOf(int index)
    {
        var m = this[index];
        return _tiles.AsSpan(m.TileStart, m.TileCount);
    }

    /// <summary>The new values a move's refills drew, in the order they were drawn.</summary>
    public ReadOnlySpan<int> DrawnBy(int index)
    {
        var m = this[index];
        return _drawn.AsSpan(m.DrawStart, m.DrawCount);
    }

    internal void Begin(in LoggedStart start, ReadOnlySpan<int> values, ReadOnlySpan<int> lastDrawn)
    {
        Count = 0;
        _tileCount = _drawCount = 0;
        _openTiles = -1;
        values.CopyTo(_startValues);
        lastDrawn.CopyTo(_startLastDrawn);
        Start = start;
        HasStart = true;
    }

    /// <summary>A move is under way: its tiles are kept, its refills are noted as they draw.</summary>
    internal void Open(ReadOnlySpan<int> tiles)
    {
        Grow(ref _tiles, _tileCount + tiles.Length);
        tiles.CopyTo(_tiles.AsSpan(_tileCount));
        _openTiles = _tileCount;
        _openDraws = _drawCount;
        _tileCount += tiles.Length;
    }

    internal void Drew(int value)
    {
        if (_openTiles < 0) return;
        Grow(ref _drawn, _drawCount + 1);
        _drawn[_drawCount++] = value;
    }

    /// <summary>The move under way is over: it joins the log.</summary>
    internal void Close(MoveKind kind, int into, int value, int gain, bool levelledUp, int target)
    {
        if (_openTiles < 0) return;
        if (Count == _moves.Length) Array.Resize(ref _moves, _moves.Length * 2);
        _moves[Count++] = new LoggedMove(kind, into, value, gain, levelledUp, target,
            _openTiles, _tileCount - _openTiles, _openDraws, _drawCount - _openDraws);
        _openTiles = -1;
    }

    private static void Grow(ref int[] array, int needed)
    {
        if (needed > array.Length) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
