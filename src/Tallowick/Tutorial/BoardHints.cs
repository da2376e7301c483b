using System.Numerics;
using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Tutorial;

/// <summary>
/// Help for a player who hesitates: the idle move hint, the double-tap hint on a bankable tile,
/// the challenge help panel, and the tutorial's double-tap hand. Its routines run on the board,
/// under the names of the board's members that forward here.
/// </summary>
public sealed class BoardHints : IBoardHints
{
    public PlayGround Board { get; }

    // The play state of the board's engine.
    private readonly PlayState _play;

    public BoardHints(PlayGround board)
    {
        Board = board;
        _play = PlayState.Of(board.Engine);
        // Made with the scene, so that the first hint of play finds them ready.
        _helpTimer = new StepRoutine(HelpTimer);
        _doubleClickHelp = new StepRoutine(DoubleClickHelpForExt);
        _doubleClickHand = new StepRoutine(AnimateDoubleClickHand);
    }

    private StepRoutine? _helpTimer;
    private bool _idleHintShown;

    /// <summary>
    /// With "Hints: best move" the idle hint asks this for the solver's move instead (set by the
    /// scene): true when a move will show.
    /// </summary>
    public Func<bool>? BestMove { get; set; }

    public void ResetHelpTimer()
    {
        if (_play.TutorialMode) return;
        EndIdleHint();
        Board.StartRoutine(nameof(PlayGround.HelpTimer), _helpTimer ??= new StepRoutine(HelpTimer));
    }

    /// <summary>The idle hint: at once the very first time on this machine, else after 5 s. Steps of a reusable routine.</summary>
    public float HelpTimer(int step)
    {
        switch (step)
        {
            case 0:
                if (_play.Prefs.GetInt(PrefKeys.FTUT, 0) == 0 && ShowIdleHint()) _play.Prefs.SetInt(PrefKeys.FTUT, 1);
                return 5f;
            case 1:
                ShowIdleHint();
                return -1f;
            default:
                return -1f;
        }
    }

    /// <summary>
    /// Points the hand at the move the last check found. Any touch since then has emptied the tile's
    /// partner, so the tile is asked again: the hand swings to the partner and the partner blinks.
    /// </summary>
    private bool ShowIdleHint()
    {
        if (GD.BestMoveHintsIn(_play.Prefs) && BestMove is { } best && Board.isAnyMoveAvailable) return best();
        return ShowFirstMove();
    }

    /// <summary>The hint as the board finds it: the first tile that can move, swinging to its partner.</summary>
    public bool ShowFirstMove()
    {
        if (!Board.isAnyMoveAvailable || Board.cellWithAvailableMoves is not { } cell || !cell.CanMove()) return false;
        cell.AnimateAlongPair(true);
        _idleHintShown = true;
        return true;
    }

    /// <summary>A touch takes the idle hint's hand off the board, unless another hint has taken the hand over since.</summary>
    private void EndIdleHint()
    {
        if (!_idleHintShown) return;
        _idleHintShown = false;
        if (Board.HandPointer is not null && Board.Engine.Tweens.IsTweening(Board.HandPointer, TweenChannel.Position)) Board.ResetHandPointer();
    }

    private StepRoutine? _doubleClickHelp;
    private StepRoutine? _doubleClickHand;

    public void ShowDoubleClickHelp(GameObject t)
    {
        Board.ext = t;
        Board.StartRoutine(nameof(PlayGround.DoubleClickHelpForExt), _doubleClickHelp ??= new StepRoutine(DoubleClickHelpForExt));
    }

    /// <summary>
    /// The double-tap hint, over and over: the sign beside the tile, the hand on it, two presses.
    /// Each round starts the next at once, as a fresh start of the routine would.
    /// </summary>
    public float DoubleClickHelpForExt(int step)
    {
        switch (step % 7)
        {
            case 0:
                if (Board.ttdGO is not null && Board.ext is not null)
                {
                    var x = Board.ext.Position.X;
                    var side = x > 0 ? -0.5f : x < 0 ? 0.5f : 0f;
                    Board.ttdGO.LocalPosition = new Vector3(side, -1.8f, -1.5f);
                    Board.ttdGO.SetActive(true);
                }
                JumpHandTo(Board.ext);
                return 0.7f;
            // The hand presses twice: it swells just before each of its two settles back to size.
            case 1: return 0.21f;
            case 2: ScaleHand(1.2f, 0.1f); return 0.1f;
            case 3: ScaleHand(1f, 0.1f); return 0.1f;
            case 4: ScaleHand(1.2f, 0.1f); return 0.1f;
            case 5: ScaleHand(1f, 0.1f); return 0.1f;
            default: return 0.7f;
        }
    }

    /// <summary>Ends the double-tap hint; only a hint that was showing counts towards its limit.</summary>
    public void HideDoubleClickHelp()
    {
        Board.ttdGO?.SetActive(false);
        if (Board.ext is not null) _play.Prefs.SetInt(PrefKeys.DoubleClickHelper, _play.Prefs.GetInt(PrefKeys.DoubleClickHelper, 0) + 1);
        Board.ext = null;
        Board.StopRoutine(nameof(PlayGround.DoubleClickHelpForExt));
        Board.ResetHandPointer();
    }

    /// <summary>Starts the tutorial's double-tap hand afresh.</summary>
    public void StartDoubleClickHand()
    {
        Board.StartRoutine(nameof(PlayGround.AnimateDoubleClickHand), _doubleClickHand ??= new StepRoutine(AnimateDoubleClickHand));
    }

    /// <summary>The tutorial's double tap, over and over, on the first tile of the current step.</summary>
    public float AnimateDoubleClickHand(int step)
    {
        switch (step % 6)
        {
            case 0:
                if (Board.TutStep >= Board.GlowPairs.Count || Board.TutStep < 0) return -1f;
                var first = Board.GlowPairs[Board.TutStep].Count > 0 ? Board.GlowPairs[Board.TutStep][0] : 0;
                JumpHandTo(Board.allCells[first].GameObject);
                return 0.7f;
            case 1: ScaleHand(1.2f, 0.3f); return 0.31f;
            case 2: ScaleHand(1f, 0.1f); return 0.1f;
            case 3: ScaleHand(1.2f, 0.1f); return 0.1f;
            case 4: ScaleHand(1f, 0.1f); return 0.1f;
            default: return 0.7f; // then the next round starts at once
        }
    }

    public IEnumerator<float> CloseChalangeHelp()
    {
        if (Board.ChalangeModeHelp is not null)
        {
            var p = Board.ChalangeModeHelp.LocalPosition;
            Board.Engine.Tweens.MoveLocalTo(Board.ChalangeModeHelp, new Vector3(p.X, 11f, p.Z), 0.5f, Ease.OutExpo);
        }
        yield return 0.54f;
        Board.Input?.EndHelpPanel();
    }

    public IEnumerator<float> WaitForChallengeHelp()
    {
        Board.ResetHandPointer();
        if (Board.ChalangeModeHelp is not null)
        {
            var p = Board.ChalangeModeHelp.LocalPosition;
            Board.Engine.Tweens.MoveLocalTo(Board.ChalangeModeHelp, new Vector3(p.X, -1f, p.Z), 0.5f, Ease.OutExpo);
        }
        JumpHandTo(new Vector2(-2.6f, 5f));
        yield return 2f;
        JumpHandTo(new Vector2(2.6f, 5f));
        yield return 2f;
        Board.ResetHandPointer();
    }

    internal void JumpHandTo(GameObject? target)
    {
        if (target is null) return;
        var p = target.Position;
        JumpHandTo(new Vector2(p.X, p.Y));
    }

    internal void JumpHandTo(Vector2 xy)
    {
        if (Board.HandPointer is null) return;
        Board.Engine.Tweens.StopAll(Board.HandPointer, TweenChannel.Position);
        var z = Board.HandPointer.Position.Z;
        Board.HandPointer.Position = new Vector3(xy.X, xy.Y, z);
    }

    internal void ScaleHand(float s, float time)
    {
        if (Board.HandPointer is not null) Board.Engine.Tweens.ScaleTo(Board.HandPointer, Vector3.One * s, time, Ease.OutExpo);
    }
}
