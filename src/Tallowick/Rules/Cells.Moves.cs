using System.Globalization;
using System.Numerics;
using Tallowick.Platform;
using Tallowick.Rules.Model;

namespace Tallowick.Rules;

// The timing of a released selection on screen: a pair, a chain, a deposit into the bank, or
// nothing. The play state resolves it step by step; these routines fly the tiles and wait between.
public partial class Cells
{
    public Vector3 ctpos;

    private const float FlyTime = 0.2f;
    private const float FlyDepth = 5f;

    /// <summary>Resolves the selection held in <see cref="chain"/> (this tile is its first entry). The argument plays no part: one tile alone is always a deposit request.</summary>
    public void ProcessTarget(bool isDoubleClick)
    {
        var board = Play.Board;
        if (board?.HandPointer is { } hand)
        {
            Engine.Tweens.StopAll(hand);
            hand.Position = new Vector3(0, 25, 0);
        }

        if (chain.Count >= 3)
        {
            StartRoutine(nameof(_processChainTargets), _chainMove ??= new StepRoutine(_processChainTargets));
            return;
        }

        StartRoutine(nameof(_processTarget), _pairMove ??= new StepRoutine(_processTarget));
        foreach (var c in chain) c?.HideInstantGlow();
    }

    // A move's routines are kept and started again from their first step, so a move allocates
    // nothing. What a step leaves for the next is kept in the fields below.
    private StepRoutine? _pairMove, _chainMove;
    private int _movePhase;
    private PlayGround? _moveBoard;
    private IPlayInput? _moveInput;
    private Cells? _moveSecond, _moveLast;
    private bool _moveIncr, _movePlanned;
    private int _moveCount;

    /// <summary>
    /// The start both kinds of move share: this move's board and input, the buttons closed. False
    /// when the tutorial asks for another move: the tiles are put back and the move ends.
    /// </summary>
    private bool StartMove(out PlayGround? board, out IPlayInput? input)
    {
        _moveBoard = board = Play.Board;
        _moveInput = input = board?.Input;
        input?.CloseButtons();
        _moveIncr = true;
        if (!Play.TutorialMode || board is null || board.GetGlowPairCount() == chain.Count) return true;
        _moveIncr = false;
        foreach (var c in chain) { c.HideInstantGlow(); c.RevertScale(); c.ResetPos(false); c.ScaleUp(false); }
        return false;
    }

    /// <summary>The tiles of <see cref="chain"/> as the play state plans them: their places in tile order.</summary>
    private MovePlan PlanChain()
    {
        Span<int> tiles = stackalloc int[chain.Count];
        for (var k = 0; k < tiles.Length; k++) tiles[k] = chain[k]._index;
        return Model.Plan(tiles);
    }

    /// <summary>
    /// A pair, or one tile into the bank: steps of a reusable routine. The play state resolves the
    /// move (plan, land, refill); the steps fly the tiles and wait between.
    /// </summary>
    private float _processTarget(int step)
    {
        if (step == 0) _movePhase = 0;
        var board = _moveBoard;
        var input = _moveInput;
        switch (_movePhase)
        {
            case 0:
                {
                    if (!StartMove(out board, out input)) return PairClosing();

                    var plan = PlanChain();
                    checkingForNormalCell = plan.Kind == MoveKind.Pair;
                    checkingForEntryCell = plan.Kind == MoveKind.Deposit;
                    if (checkingForEntryCell && BCell is not null)
                    {
                        if (board?.MoneyPS is { } money)
                        {
                            money.Position = Position;
                            money.Play();
                        }
                        chain.Add(BCell);
                    }

                    var second = chain.Count >= 2 ? chain[1] : null;
                    _moveSecond = second;
                    if (second is not null && (checkingForNormalCell || checkingForEntryCell))
                    {
                        if (input is not null) Play.PleaseWait = true;
                        var pick = GetComponent<PickShape>();
                        if (pick is not null) pick.Enabled = false;
                        var to = second.Position;
                        Engine.Tweens.MoveTo(GameObject, new Vector3(to.X, to.Y, FlyDepth), FlyTime, Ease.InOutQuad);
                        _movePhase = 1;
                        return 0.21f;
                    }
                    foreach (var c in chain) { c?.HideInstantGlow(); c?.ScaleUp(true); }
                    return PairClosing();
                }
            case 1:
                StopBouncing();
                Model.Land();
                _movePhase = 2;
                return 0.1f;
            case 2:
                Model.Refill();
                var pickAgain = GetComponent<PickShape>();
                if (pickAgain is not null) pickAgain.Enabled = true;
                RevertScale();
                foreach (var c in chain) { c.HideInstantGlow(); c.ResetPos(false); c.ScaleUp(false); }
                _movePhase = 3;
                return 0.1f;
            case 3:
                board?.CheckIfMoveAvailable();
                Model.Settle();
                return PairClosing();
            case 4:
                EndMove();
                input?.ReopenAfterMove();
                return -1f;
            default:
                return -1f;
        }
    }

    // The closing step of a pair: the tutorial's next step or the third-move rule, then a short
    // wait before the input opens again.
    private float PairClosing()
    {
        if (Play.TutorialMode) _moveBoard?.ShowNextTutStep(_moveIncr && chain.Count > 1);
        else ThirdMoveRule();
        chain.Clear();
        _movePhase = 4;
        return 0.1f;
    }

    // What a finished move held on to goes, so a tile keeps no board of a scene gone.
    private void EndMove()
    {
        _moveBoard = null;
        _moveInput = null;
        _moveSecond = null;
        _moveLast = null;
    }

    /// <summary>A chain of three or more: steps of a reusable routine, waiting between the play state's steps.</summary>
    private float _processChainTargets(int step)
    {
        if (step == 0) _movePhase = 0;
        var board = _moveBoard;
        var input = _moveInput;
        switch (_movePhase)
        {
            case 0:
                {
                    var n = _moveCount = chain.Count;
                    _movePlanned = false;
                    if (!StartMove(out board, out input)) return ChainCounting();

                    var plan = PlanChain();
                    _movePlanned = plan.Kind == MoveKind.Chain;
                    var last = chain[n - 1];
                    _moveLast = last;
                    ctpos = last.Position;
                    total = plan.Total;
                    foreach (var c in chain)
                    {
                        c.HideInstantGlow();
                        if (ReferenceEquals(c, last)) continue;
                        if (input is not null) Play.PleaseWait = true;
                        Engine.Tweens.MoveTo(c.GameObject, new Vector3(ctpos.X, ctpos.Y, FlyDepth), FlyTime, Ease.InOutQuad);
                    }
                    _movePhase = 1;
                    return 0.21f;
                }
            case 1:
                Model.Land();
                _movePhase = 2;
                return 0.1f;
            case 2:
                {
                    var last = _moveLast!;
                    (_joinLength, _joinFirst) = (_moveCount, chain[0].CellVal);
                    joinFinalValue = Model.Planned.JoinCode;
                    Model.Refill();
                    foreach (var c in chain)
                    {
                        if (!ReferenceEquals(c, last))
                        {
                            c.HideInstantGlow();
                            var pick = c.GetComponent<PickShape>();
                            if (pick is not null) pick.Enabled = true;
                            c.RevertScale(); c.ResetPos(false); c.ScaleUp(false);
                        }
                        else if (c.CellVal < Model.Target)
                        {
                            c.HideInstantGlow(); c.ScaleUp(true);
                        }
                    }
                    _movePhase = 3;
                    return 0.1f;
                }
            case 3:
                board?.CheckIfMoveAvailable();
                return ChainCounting();
            case 4:
                {
                    // Taken before the input opens: opening it may start the next move on this tile.
                    var incr = _moveIncr;
                    EndMove();
                    input?.ReopenAfterMove();
                    if (Play.TutorialMode) board?.ShowNextTutStep(incr);
                    else ThirdMoveRule();
                    return -1f;
                }
            default:
                return -1f;
        }
    }

    // The counting step of a chain: the move is counted (a chain the tutorial refused too), then a
    // wait before the input opens again.
    private float ChainCounting()
    {
        chain.Clear();
        if (_movePlanned) Model.Settle();
        else Model.CountUnplayedChain();
        _movePlanned = false;
        _movePhase = 4;
        return 0.21f;
    }

    /// <summary>On the third move of a deal, early in a player's life, marks the tutorial as passed.</summary>
    private void ThirdMoveRule()
    {
        if (Model.MovesCount != 3) return;
        var step = Prefs.GetInt(PrefKeys.TutStep, 0);
        if (step <= 5 && (Prefs.GetInt(PrefKeys.PlayCount, 0) == GD.NumofGamesPlayed || step == 5))
            Prefs.SetInt(PrefKeys.TutStep, 6);
    }
}
