/*
 * Subscribes to one BoardModel at a time and raises its events again on the PlayGround's own
 * RuleEvents. The model names a tile by index, so reports about a tile go through Tile, which
 * turns the index into a Cells or drops the report; the others pass straight on. Attach hooks the
 * events and makes the relay the model's View, through which values reach the tiles; Detach undoes
 * both.
 */
using Tallowick.Rules.Model;

namespace Tallowick.Rules;

/// <summary>
/// Carries what the play state reports to the board on screen: each report to the board's own
/// events with the tile named by its object, and each value set to that tile's look. Made with the
/// board; the handlers are made once, so reporting allocates nothing.
/// </summary>
internal sealed class BoardRelay : ITileValueView
{
    private readonly PlayGround _board;
    private readonly RuleEvents<Cells> _to;
    private BoardModel? _model;

    /// <summary>
    /// Held in fields because Detach must remove the very delegates Attach added: a lambda written
    /// again at the removal would be another delegate and leave the first subscribed.
    /// </summary>
    private readonly Action _dealing, _began;
    private readonly Action<DepositResult> _depositing, _deposited;
    private readonly Action<int> _reached, _mergedCount, _joined, _bankable, _levelledUp, _gameOver;
    private readonly Action<int, int> _merged;

    public BoardRelay(PlayGround board)
    {
        _board = board;
        _to = board.Events;
        _dealing = _to.RaiseDealing;
        _began = _to.RaiseBegan;
        _depositing = _to.RaiseDepositing;
        _deposited = _to.RaiseDeposited;
        // The tile is looked up at each report, not here, so cells that join allCells after
        // construction are found too.
        _reached = i => { if (Tile(i) is { } c) _to.RaiseReachedTarget(c); };
        _merged = (i, v) => { if (Tile(i) is { } c) _to.RaiseMerged(c, v); };
        _mergedCount = _to.RaiseMergedCount;
        _joined = _to.RaiseJoined;
        _bankable = _to.RaiseBankableCounted;
        _levelledUp = _to.RaiseLevelledUp;
        _gameOver = _to.RaiseGameOver;
    }

    /// <summary>
    /// As uint a negative index becomes huge (-1 is 4294967295), so one comparison refuses both
    /// ends of the range.
    /// </summary>
    private Cells? Tile(int index) => (uint)index < (uint)_board.allCells.Count ? _board.allCells[index] : null;

    public void Attach(BoardModel model)
    {
        // Without this, attaching the same model again would deliver each report twice.
        Detach();
        _model = model;
        var e = model.Events;
        e.Dealing += _dealing;
        e.Began += _began;
        e.Depositing += _depositing;
        e.Deposited += _deposited;
        e.ReachedTarget += _reached;
        e.Merged += _merged;
        e.MergedCount += _mergedCount;
        e.Joined += _joined;
        e.BankableCounted += _bankable;
        e.LevelledUp += _levelledUp;
        e.GameOver += _gameOver;
        model.View = this;
    }

    public void Detach()
    {
        if (_model is not { } model) return;
        var e = model.Events;
        e.Dealing -= _dealing;
        e.Began -= _began;
        e.Depositing -= _depositing;
        e.Deposited -= _deposited;
        e.ReachedTarget -= _reached;
        e.Merged -= _merged;
        e.MergedCount -= _mergedCount;
        e.Joined -= _joined;
        e.BankableCounted -= _bankable;
        e.LevelledUp -= _levelledUp;
        e.GameOver -= _gameOver;
        // If another view has taken over the model since Attach, it stays.
        if (ReferenceEquals(model.View, this)) model.View = null;
        _model = null;
    }

    void ITileValueView.ValueSet(int index, int change, int intensity) => Tile(index)?.ValueSet(change, intensity);

    void ITileValueView.ValueShown(int index, int value, int target) => Tile(index)?.ValueShown(value, target);
}
