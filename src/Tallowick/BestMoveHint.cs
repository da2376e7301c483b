using System.Numerics;
using Tallowick.Input;
using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Solver;
using Tallowick.Tutorial;

namespace Tallowick;

/// <summary>
/// The best-move hint of the play screen: the header's "Hint" button, the key H (and whatever else
/// calls <see cref="AskForHint"/>) ask the solver for its move on the board as it stands; when the
/// answer is in, the hand shows it with the tiles blinking, the chain traced tile by tile or the tap
/// on a tile to bank. While the solver thinks the button says so. With "Hints: best move" the idle
/// hint asks it too. A touch ends the hint; a solver that fails is written to the log and the hint
/// falls back to the move the board found itself.
/// </summary>
public sealed partial class BestMoveHint : Component
{
    public const string ButtonName = "HintBtn";
    public const string Caption = "Hint";
    public const string ThinkingCaption = "...";

    /// <summary>The hint of an engine's play screen, if it is up.</summary>
    public static BestMoveHint? Of(Engine engine) => engine.Session.Get<Holder>().Hint;

    private sealed class Holder { public BestMoveHint? Hint; }

    // What the hint reads of its engine's game: the mode and gates, and the input's own screens.
    private PlayState? _play;
    private InputState? _inputs;
    private PlayState Play => _play ??= PlayState.Of(Engine);
    private InputState Inputs => _inputs ??= InputState.Of(Engine);
    private Holder Mine => Engine.Session.Get<Holder>();

    public PlayGround? Board;
    public BoardHints? Hints;
    public TextLabel? ButtonCaption;

    /// <summary>How long one hint may search: about 50 ms of one core, and never more than a tenth of a second.</summary>
    public SolverBudget Budget = new(350_000, TimeSpan.FromMilliseconds(100));

    /// <summary>The solver's tuning (none: the solver's own). Setting it makes a new solver; a search under way is cancelled.</summary>
    public SolverSettings? Settings
    {
        get => _settings;
        set
        {
            _settings = value;
            _advisor?.Cancel();
            _advisor = new MoveAdvisor(value, Engine.Session);
        }
    }

    private SolverSettings? _settings;

    private MoveAdvisor? _advisor;
    private bool _wanted;       // the answer out is to be shown (a touch since drops it)
    private bool _fromIdle;     // ... and it was the idle hint that asked
    private SolverMove _shown;
    private StepRoutine? _trace;
    private UpdateType? _onTouch;
    private Action? _onBoardChange;
    private Action<int>? _onGameOver;

    /// <summary>The move the hand shows now (none when no hint shows).</summary>
    public SolverMove Showing => _shown;

    /// <summary>The last answer the solver gave, as it gave it.</summary>
    public SolverResult LastResult { get; private set; }

    /// <summary>The solver thinks about a hint.</summary>
    public bool Thinking => _advisor?.Thinking ?? false;

    /// <summary>The worker's own handle, for whoever has to see a search end.</summary>
    public MoveAdvisor? Advisor => _advisor;

    protected override void Awake()
    {
        _play = PlayState.Of(Engine);
        _inputs = InputState.Of(Engine);
        Mine.Hint = this;
        _trace = new StepRoutine(Trace);
        // The solver's tables are made with the scene, so that the first hint asks at once.
        _advisor = new MoveAdvisor(_settings, Engine.Session);
    }

    protected override void OnEnable()
    {
        Mine.Hint = this;
        Play.StopPairHandlers.Add(_onTouch ??= OnTouch);
        if (Board is not null)
        {
            Board.Events.Gathering += _onBoardChange ??= EndHint;
            Board.Events.Dealing += _onBoardChange;
            Board.Events.GameOver += _onGameOver ??= _ => EndHint();
        }
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(Mine.Hint, this)) Mine.Hint = null;
        if (_onTouch is not null) Play.StopPairHandlers.Remove(_onTouch);
        if (Board is not null && _onBoardChange is not null)
        {
            Board.Events.Gathering -= _onBoardChange;
            Board.Events.Dealing -= _onBoardChange;
            if (_onGameOver is not null) Board.Events.GameOver -= _onGameOver;
        }
        // Leaving the screen (a scene change, the game's end) stops a search at once.
        _advisor?.Cancel();
        _wanted = false;
    }

    protected override void OnDestroy() => _advisor?.Cancel();

    protected override void Update()
    {
        if (Engine.Keys.Take(Key.H)) AskForHint();
        if (_advisor is null || !_advisor.TryTake(out var result)) return;
        ShowCaption(Caption);
        LastResult = result;
        if (!_wanted) return;
        _wanted = false;
        Answer(result);
    }

    /// <summary>
    /// Asks for a hint: the solver's move on the board as it stands. Nothing happens while the board
    /// takes no move (a deal, a move under way, the pause panel, the tutorial, the game over) or while
    /// a search is out already. True when a search was started.
    /// </summary>
    public bool AskForHint() => Ask(fromIdle: false);

    /// <summary>The idle hint's way in, when the player chose "Hints: best move": true when a move will show.</summary>
    public bool AskForIdleHint() => Board is { isAnyMoveAvailable: true } && Ask(fromIdle: true);

    private bool Ask(bool fromIdle)
    {
        if (Board is null || !BoardTakesMoves()) return false;
        if (_advisor is null || !PlayPosition.TryRead(Board, out var position)) return false;
        if (!_advisor.Ask(position, Budget)) return false;
        _wanted = true;
        _fromIdle = fromIdle;
        ShowCaption(ThinkingCaption);
        return true;
    }

    private bool BoardTakesMoves()
    {
        var play = Play;
        if (play.TutorialMode || play.IsResetting || play.PleaseWait) return false;
        var inputs = Inputs;
        if (inputs.Input is not { } input || input.noMovesLeft || !input.buttonsAreActive || input.changeModeHelp) return false;
        return inputs.Pause is not { IsOpen: true } && inputs.Question is not { IsOpen: true };
    }

    private void Answer(in SolverResult result)
    {
        if (result.Status == SolverStatus.Faulted)
        {
            var e = result.Fault;
            Log.Warning("hint: the solver failed (" + (e is null ? "no reason given" : e.GetType().Name + ": " + e.Message) + "); the hint shows the first move the board finds");
            if (BoardTakesMoves()) Hints?.ShowFirstMove();
            return;
        }
        if (!result.HasMove || Board is null || !BoardTakesMoves()) return;
        // The board moved on while the solver thought: that answer is for a board that is gone.
        if (!PlayPosition.TryRead(Board, out var now) || now.Hash() != _advisor!.Asked.Hash() || !now.Accepts(result.Move)) return;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"hint: {result.Move} (depth {result.Depth}, {result.Nodes:N0} positions)"));
        Show(result.Move);
    }

    private void Show(in SolverMove move)
    {
        if (Board is null || _trace is null) return;
        EndHint();
        _shown = move;
        Board.ttdGO?.SetActive(false);
        Board.StopRoutine(nameof(PlayGround.DoubleClickHelpForExt));
        // Asked for, the hint stays until the next touch; the idle one's own timer goes on.
        if (!_fromIdle) Board.StopRoutine(nameof(PlayGround.HelpTimer));
        for (var k = 0; k < move.Length; k++) Board.allCells[move[k]].AnimateAlongPair(false);
        StartRoutine(nameof(Trace), _trace);
    }

    /// <summary>
    /// The hand over the move, round and round: on a chain it starts on the first tile and glides to
    /// each next one, pausing on the last; on a tile to bank it presses twice and waits.
    /// </summary>
    public float Trace(int step)
    {
        var hand = Board?.HandPointer;
        var n = _shown.Length;
        if (hand is null || Hints is null || n == 0) return -1f;
        if (n == 1)
        {
            switch (step % 6)
            {
                case 0: Hints.JumpHandTo(Board!.allCells[_shown[0]].GameObject); return 0.5f;
                case 1: Hints.ScaleHand(1.2f, 0.1f); return 0.1f;
                case 2: Hints.ScaleHand(1f, 0.1f); return 0.1f;
                case 3: Hints.ScaleHand(1.2f, 0.1f); return 0.1f;
                case 4: Hints.ScaleHand(1f, 0.1f); return 0.1f;
                default: return 0.8f;
            }
        }
        var k = step % (n + 1);
        if (k == 0)
        {
            Hints.JumpHandTo(Board!.allCells[_shown[0]].GameObject);
            return 0.6f;
        }
        if (k < n)
        {
            var p = Board!.allCells[_shown[k]].Position;
            Engine.Tweens.MoveTo(hand, new Vector3(p.X, p.Y, hand.Position.Z), 0.4f, Ease.OutExpo);
            return 0.55f;
        }
        return 0.8f;
    }

    /// <summary>A touch ends the hint on show, and a hint still being thought about will not show.</summary>
    private void OnTouch()
    {
        if (_wanted) { _wanted = false; _advisor?.Cancel(); }
        EndHint();
    }

    private void EndHint()
    {
        if (_shown.IsNone) return;
        _shown = default;
        StopRoutine(nameof(Trace));
        Hints?.JumpHandTo(new Vector2(-10f, -10f));
        if (Board?.HandPointer is { } hand)
        {
            Engine.Tweens.StopAll(hand, TweenChannel.Scale);
            hand.LocalScale = Vector3.One;
        }
        // The double-tap hint the best move took the hand from has it back until the next deposit.
        if (Board?.ext is { } bankable && bankable.ActiveInHierarchy) Board.ShowDoubleClickHelp(bankable);
    }

    private void ShowCaption(string text)
    {
        if (ButtonCaption is not null && ButtonCaption.Text != text) ButtonCaption.Text = text;
    }
}
