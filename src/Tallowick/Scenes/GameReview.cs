using System.Globalization;
using System.Numerics;
using Tallowick.Achievements;
using Tallowick.Input;
using Tallowick.Platform;
using Tallowick.Presentation;
using Tallowick.Rules;
using Tallowick.Solver;
using Tallowick.Tutorial;

namespace Tallowick.Scenes;

/// <summary>
/// The game-over screen's review of the game just played. "Review" judges every move of the game's
/// log with the solver, on the worker the hint uses and on a fixed number of positions a move, so
/// that a game always gets the same review, while a bar shows how far it has got; then it lists the
/// three moves that cost the most (the worth of the solver's best move there less that of the move
/// played). "Show" on one of them puts the board as it stood before that move on the tiles and
/// traces, with the hand and the blink, the move played and then the better one, over and over.
/// The review only reads the game: the board, the progress and the records stay as they were, and
/// "Back" returns to the game-over screen as it was. Leaving the screen stops the judging at once;
/// a solver that fails is written to the log and the review says it could not judge the game.
/// </summary>
public sealed partial class GameReview : Component
{
    public const string OpenButton = "ReviewBtn";
    public const string BackButton = "ReviewBackBtn";
    public const string ShowButton = "ReviewShowBtn";   // followed by the row, 0 to 2
    public const string Caption = "Review";
    public const int Listed = 3;

    public const string Title = "Costliest moves";
    public const string NoneCostly = "Every move was as good as the best.";
    public const string CouldNotJudge = "Could not judge this game.";
    public const string NoMoves = "No moves were played.";

    /// <summary>
    /// Positions searched on each move of the game, at most: about 5 ms of one core, so a game of a
    /// few hundred moves is judged in a second or two and a usual one in well under a second.
    /// </summary>
    public long NodesPerMove = 50_000;

    /// <summary>
    /// Positions searched for a whole game, at most: a longer game gets fewer a move, down to
    /// <see cref="LeastNodesPerMove"/>, so that it too is judged within a few seconds. Both depend on
    /// the game alone, so the same game always gets the same review.
    /// </summary>
    public long NodesPerGame = 12_000_000;

    public const long LeastNodesPerMove = 20_000;

    /// <summary>Positions searched on each move of a game of <paramref name="moves"/> moves.</summary>
    public long NodesFor(int moves) =>
        Math.Min(NodesPerMove, Math.Max(LeastNodesPerMove, NodesPerGame / Math.Max(1, moves)));

    /// <summary>The solver's tuning (none: the solver's own). Setting it makes a new solver; judging under way is cancelled.</summary>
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

    // ---- set in the scene -------------------------------------------------------------------
    public PlayGround? Board;
    public BoardHints? Hints;
    public Camera? Cam;
    /// <summary>What the review sheet takes the place of while it is up (the final score and its buttons).</summary>
    public GameObject? Screen;
    public GameObject? Sheet;
    /// <summary>The "Review" button itself (hidden in the tutorial).</summary>
    public GameObject? ReviewButton;
    public TextLabel? Heading;
    public FillImage? Progress;
    public GameObject[] Rows = Array.Empty<GameObject>();
    public TextLabel[] RowTexts = Array.Empty<TextLabel>();
    public TextLabel[] RowCosts = Array.Empty<TextLabel>();
    /// <summary>Each row's "Show" face, and its colours: lit while that row's move is on show.</summary>
    public Material[] ShowFaces = Array.Empty<Material>();
    public Color FaceOff, FaceOn;

    /// <summary>The review of an engine's play screen, if it is up.</summary>
    public static GameReview? Of(Engine engine) => engine.Session.Get<Holder>().Review;

    private sealed class Holder { public GameReview? Review; }

    // What the review reads of its engine's game: the play state, the input's screens, the achievements.
    private PlayState? _play;
    private InputState? _inputs;
    private AchievementsState? _achievements;
    private PlayState Play => _play ??= PlayState.Of(Engine);
    private InputState Inputs => _inputs ??= InputState.Of(Engine);
    private AchievementsState Achievements => _achievements ??= AchievementsState.Of(Engine);
    private Holder Mine => Engine.Session.Get<Holder>();

    private MoveAdvisor? _advisor;
    private GameJudging? _judging;
    private Tallowick.Rules.Model.LoggedStart _judgedStart;
    private int _judgedCount = -1;
    private bool _done, _failed, _closeNext;
    private int _shownJudged = -1;
    private float _rowSize;
    private const int RowChars = 26;
    private CostlyMove[] _costly = Array.Empty<CostlyMove>();

    // The move on show: its row, which of its two moves the hand traces, and where the hand is in it.
    private int _showing = -1;
    private bool _better;
    private int _step;
    private SolverMove _traced;
    private StepRoutine? _trace, _blink;
    // What the bank said before a move was put on show ("No Moves Left"), to say again after it.
    private string? _bankText;

    public bool IsOpen => Sheet?.ActiveSelf ?? false;

    /// <summary>The review has judged the whole game (or failed to).</summary>
    public bool Finished => _done || _failed;

    public bool Failed => _failed;

    /// <summary>The moves listed, most costly first.</summary>
    public IReadOnlyList<CostlyMove> Costly => _costly;

    /// <summary>The row whose "Show" is on, or -1.</summary>
    public int Showing => _showing;

    /// <summary>The move the hand traces now (none while nothing shows).</summary>
    public SolverMove Traced => _showing < 0 ? SolverMove.None : _traced;

    /// <summary>The worker's own handle, for whoever has to see the judging end.</summary>
    public MoveAdvisor? Advisor => _advisor;

    /// <summary>The judging of the game under review, while there is one.</summary>
    public GameJudging? Judging => _judging;

    protected override void Awake()
    {
        _play = PlayState.Of(Engine);
        _inputs = InputState.Of(Engine);
        _achievements = AchievementsState.Of(Engine);
        Mine.Review = this;
        _trace = new StepRoutine(Trace);
        _blink = new StepRoutine(Blink);
        _advisor = new MoveAdvisor(_settings, Engine.Session);
    }

    protected override void OnEnable() => Mine.Review = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(Mine.Review, this)) Mine.Review = null;
        // Leaving the screen (a scene change, the game's end) stops the judging at once.
        _advisor?.Cancel();
        if (IsOpen) HoldAnnouncements(false);
    }

    protected override void OnDestroy() => _advisor?.Cancel();

    protected override void Update()
    {
        // The tutorial's game has nothing to review.
        var tutorial = Play.TutorialMode;
        if (ReviewButton is { } button && button.ActiveSelf == tutorial) button.SetActive(!tutorial);
        if (_closeNext) { _closeNext = false; Close(); }
        TakeAnswer();
        if (IsOpen) ShowProgress();
        // Esc (and the pad's B) closes the review, as it closes the other sheets, before the pause sees it;
        // so does the pad's Start, which goes where Esc goes once a game has ended.
        if (IsOpen && OnGameOverScreen() && (Engine.Keys.Take(Key.Escape) | Engine.Keys.Take(Key.Pause))) _closeNext = true;
        if (Engine.Pointer.Released && OnGameOverScreen() && Cam is not null
            && Physics.Raycast(Cam.ScreenPointToRay(Engine.Pointer.ScreenPosition), out var hit, Physics.DefaultRayLength))
            Press(hit.GameObject!.Name);
    }

    /// <summary>The game-over screen is up and takes presses (the play screen's input does the button sound).</summary>
    private bool OnGameOverScreen() =>
        Inputs.Input is { noMovesLeft: true, buttonsAreActive: true } && !Play.PleaseWait && !Play.IsResetting
        && Inputs.Pause is not { IsOpen: true } && !Play.TutorialMode;

    /// <summary>A release on a named object of the game-over screen.</summary>
    public void Press(string name)
    {
        if (name == OpenButton) { Open(); return; }
        if (!IsOpen) return;
        // Back closes the sheet a frame later, so that this release cannot reach a button the sheet uncovers.
        if (name == BackButton) { _closeNext = true; return; }
        if (name.StartsWith(ShowButton, StringComparison.Ordinal) && int.TryParse(name.AsSpan(ShowButton.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var row))
            Show(row);
    }

    /// <summary>Opens the review of the game just played and starts judging it (a game judged already shows its list again at once).</summary>
    public void Open()
    {
        if (IsOpen || Board is null) return;
        var log = Play.Model.Log;
        if (_judgedCount != log.Count || !_judgedStart.Equals(log.Start) || (_judging is null && !_failed))
        {
            _judgedCount = log.Count;
            _judgedStart = log.Start;
            _done = _failed = false;
            _costly = Array.Empty<CostlyMove>();
            _judging = GameJudging.Of(log, NodesFor(log.Count));
            if (_judging is null) Fail("review: the game's log does not play again as it was logged; the review says it could not judge the game");
        }
        _shownJudged = -1;
        Screen?.SetActive(false);
        Sheet?.SetActive(true);
        // An achievement's strip slides in over the foot of the screen, where Back is: none shows while the sheet is up.
        HoldAnnouncements(true);
        ShowProgress();
        Judge();
    }

    /// <summary>Closes the review: the judging stops, the board shows its own tiles again and the game-over screen comes back as it was.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        _advisor?.Cancel();
        EndShow();
        Sheet?.SetActive(false);
        Screen?.SetActive(true);
        HoldAnnouncements(false);
    }

    private void HoldAnnouncements(bool held)
    {
        if (Achievements.Manager is { } a) a.Held = held;
    }

    private void Judge()
    {
        if (_judging is null || Finished || _advisor is null || _advisor.Busy) return;
        var judging = _judging;
        _advisor.Run(judging.Run);
    }

    private void TakeAnswer()
    {
        if (_advisor is null || !_advisor.TryTake(out var result)) return;
        switch (result.Status)
        {
            case SolverStatus.Found:
                _done = true;
                _costly = _judging!.Costliest(Listed);
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"review: {_judging.Count} moves judged ({result.Nodes:N0} positions), {_costly.Length} listed"));
                break;
            case SolverStatus.Faulted:
                var e = result.Fault;
                Fail("review: the solver failed (" + (e is null ? "no reason given" : e.GetType().Name + ": " + e.Message) + "); the review says it could not judge the game");
                break;
            default:
                // Cancelled by a close: judged moves are kept, and opening again goes on from there.
                if (IsOpen) Judge();
                break;
        }
        _shownJudged = -1;
    }

    private void Fail(string logLine)
    {
        _failed = true;
        _costly = Array.Empty<CostlyMove>();
        Log.Warning(logLine);
    }

    // ---- the sheet ---------------------------------------------------------------------------------

    private void ShowProgress()
    {
        var judged = _judging?.Judged ?? 0;
        var key = Finished ? -2 - _costly.Length : judged;
        if (key == _shownJudged) return;
        _shownJudged = key;
        if (Progress is not null)
        {
            Progress.GameObject.SetActive(!Finished);
            Progress.FillAmount = _judging is { Count: > 0 } j ? (float)judged / j.Count : 0f;
        }
        string heading;
        if (_failed) heading = CouldNotJudge;
        else if (!_done) heading = string.Create(CultureInfo.InvariantCulture, $"Judging move {Math.Min(judged + 1, _judging!.Count)} of {_judging.Count}");
        else heading = _costly.Length > 0 ? Title : _judging is { Count: 0 } ? NoMoves : NoneCostly;
        SetText(Heading, heading);
        for (var k = 0; k < Rows.Length; k++)
        {
            var listed = _done && k < _costly.Length;
            Rows[k].SetActive(listed);
            if (!listed) continue;
            var c = _costly[k];
            var text = string.Create(CultureInfo.InvariantCulture, $"Move {c.Number}: {Describe(c.Played, c.Before)}");
            SetText(RowTexts[k], text);
            // A long line ("Move 412: chain of seventeen 1,024s") gets smaller letters, so it keeps clear of the cost.
            if (_rowSize == 0) _rowSize = RowTexts[k].CharacterSize;
            RowTexts[k].CharacterSize = text.Length <= RowChars ? _rowSize : _rowSize * RowChars / text.Length;
            SetText(RowCosts[k], "-" + Math.Round(c.Cost, MidpointRounding.AwayFromZero).ToString("N0", CultureInfo.InvariantCulture));
        }
    }

    private static readonly string[] Counts =
    {
        "", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve",
        "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen", "twenty",
    };

    /// <summary>A move in a few words: "pair of 8s", "chain of four 8s", "bank the 40".</summary>
    public static string Describe(in SolverMove m, in SolverPosition before)
    {
        if (m.IsNone) return "no move";
        var v = before[m[0]].ToString("N0", CultureInfo.InvariantCulture);
        return m.Length switch
        {
            1 => "bank the " + v,
            2 => "pair of " + v + "s",
            _ => "chain of " + (m.Length < Counts.Length ? Counts[m.Length] : m.Length.ToString(CultureInfo.InvariantCulture)) + " " + v + "s",
        };
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null && label.Text != text) label.Text = text;
    }

    // ---- a move on show ----------------------------------------------------------------------------

    /// <summary>Row <paramref name="row"/>'s move: the board before it, the move played traced, then the better one.</summary>
    public void Show(int row)
    {
        if (!IsOpen || (uint)row >= (uint)_costly.Length || Board is null || _trace is null) return;
        EndShow();
        _showing = row;
        _better = false;
        _step = 0;
        _traced = _costly[row].Played;
        Paint(_costly[row].Before);
        LightShowButton(row);
        Board.ttdGO?.SetActive(false);
        StartRoutine(nameof(Trace), _trace);
    }

    private void LightShowButton(int row)
    {
        for (var k = 0; k < ShowFaces.Length; k++) ShowFaces[k].Color = k == row ? FaceOn : FaceOff;
    }

    /// <summary>The tiles show the values of <paramref name="p"/>, and the bank its caption then, with that position's target.</summary>
    private void Paint(in SolverPosition p)
    {
        if (Board is null) return;
        if (Board.Label is { } bank)
        {
            _bankText ??= bank.Text;
            bank.SetFigure(PlayGround.BankCaptionPrefix, p.Target);
        }
        for (var i = 0; i < Board.allCells.Count; i++)
        {
            if (i == SolverPosition.Bank || Board.allCells[i].GetComponent<TileVisuals>() is not { } look) continue;
            var v = p[i];
            var face = TileVisuals.FaceIndex(v);
            look.Label?.SetFigure(v);
            if (look.whiteBg?.Material is { } m && face < look.Notes.Count) m.MainPicture = look.Notes[face];
            if (look.Label is not null && face < look.NoteValuecolors.Count) look.Label.tColor = look.NoteValuecolors[face];
            look.ShowBands(v, p.Target);
        }
    }

    /// <summary>The move on show ends: the hand goes, the blink stops and the tiles show their own values again.</summary>
    private void EndShow()
    {
        if (_showing < 0) return;
        _showing = -1;
        LightShowButton(-1);
        StopRoutine(nameof(Trace));
        StopRoutine(nameof(Blink));
        Glow(_traced, false);
        _traced = SolverMove.None;
        Hints?.JumpHandTo(new Vector2(-10f, -10f));
        if (Board?.HandPointer is { } hand)
        {
            Engine.Tweens.StopAll(hand, TweenChannel.Scale);
            hand.LocalScale = Vector3.One;
        }
        if (Board is null) return;
        if (_bankText is not null && Board.Label is { } bank) bank.Text = _bankText;
        _bankText = null;
        for (var i = 0; i < Board.allCells.Count; i++)
        {
            if (i == SolverPosition.Bank || Board.allCells[i].GetComponent<TileVisuals>() is not { } look) continue;
            look.ShowValue();
            look.ShowBands(Board.allCells[i].CellVal, Play.Model.Target);
        }
    }

    /// <summary>
    /// The hand over the move on show, then over the other one, and again: on a chain it starts on
    /// the first tile and glides to each next one, pausing on the last; on a tile to bank it presses
    /// twice. The heading says which move it is. Steps of a reusable routine.
    /// </summary>
    public float Trace(int step)
    {
        if (_showing < 0 || Board is null || Hints is null) return -1f;
        var c = _costly[_showing];
        var n = _traced.Length;
        if (_step == 0)
        {
            SetText(Heading, string.Create(CultureInfo.InvariantCulture,
                $"Move {c.Number}, {(_better ? "better" : "played")}: {Describe(_traced, c.Before)}"));
            Hints.JumpHandTo(Board.allCells[_traced[0]].GameObject);
            StopRoutine(nameof(Blink));
            StartRoutine(nameof(Blink), _blink!);
            _step = 1;
            return n == 1 ? 0.5f : 0.6f;
        }
        if (n == 1 && _step <= 4)
        {
            Hints.ScaleHand(_step % 2 == 1 ? 1.2f : 1f, 0.1f);
            _step++;
            return 0.1f;
        }
        if (n > 1 && _step < n)
        {
            var hand = Board.HandPointer!;
            var p = Board.allCells[_traced[_step]].Position;
            Engine.Tweens.MoveTo(hand, new Vector3(p.X, p.Y, hand.Position.Z), 0.4f, Ease.OutExpo);
            _step++;
            return 0.55f;
        }
        // The end of this move: a pause, then the other one.
        if (_step < 100) { _step = 100; return 0.9f; }
        Glow(_traced, false);
        _better = !_better;
        _traced = _better ? c.Better : c.Played;
        _step = 0;
        return 0.01f;
    }

    /// <summary>The blink of the traced move's tiles, as the move hint blinks: lit a fifth of a second, dark a fifth. Steps of a reusable routine.</summary>
    public float Blink(int step)
    {
        if (_showing < 0) return -1f;
        Glow(_traced, step % 2 == 0);
        return 0.2f;
    }

    private void Glow(in SolverMove move, bool on)
    {
        if (Board is null) return;
        for (var k = 0; k < move.Length; k++)
            if (Board.allCells[move[k]].GetComponent<TileVisuals>() is { Glow: { } glow }) glow.SetActive(on);
    }
}
