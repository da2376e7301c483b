using Tallowick.Platform;
using Tallowick.Presentation;
using Tallowick.Rules;
using Tallowick.Rules.Model;
using Tallowick.Solver;

namespace Tallowick;

/// <summary>
/// The mode screen's demo: after half a minute with no touch and no key, a game plays itself over
/// the menu on a board of its own, the solver choosing each move at a short budget and the game's
/// own rules and draws playing it. Any press or key ends it at once, and that input goes no further
/// (the menu under it never sees it), as does the window being minimised or left. The demo's game
/// lives in memory only: it stores nothing.
/// </summary>
public sealed class ModeScreenDemo : Component
{
    public const float IdleSeconds = 30f;
    public const string CaptionText = "Demo - press any key";

    /// <summary>The demo's own board and caption, hidden until it plays (set by the scene).</summary>
    public GameObject? Root;

    /// <summary>The mode screen's menu (set by the scene): the half minute counts only while it shows, never under a sheet that hides it.</summary>
    public GameObject? Menu;

    /// <summary>The mode screen's notice of trouble with the saved progress (set by the scene): no demo hides it while it asks to be read.</summary>
    public Shell.SettingsNoticeBoard? Notice;

    /// <summary>Each tile's face and number, in tile order (set by the scene).</summary>
    public Surface[] Faces = Array.Empty<Surface>();
    public TextLabel[] Numbers = Array.Empty<TextLabel>();

    /// <summary>The ring that marks each tile of the move about to be played (set by the scene).</summary>
    public GameObject[] Marks = Array.Empty<GameObject>();

    /// <summary>The face pictures by face index, and the number colours on them (set by the scene).</summary>
    public IReadOnlyList<Picture> FacePictures = Array.Empty<Picture>();
    public IReadOnlyList<Color> NumberColors = Array.Empty<Color>();

    /// <summary>Number sizes for up to two, three, and four or more digits (set by the scene).</summary>
    public float[] NumberSizes = { 0.14f, 0.115f, 0.09f };

    /// <summary>The bank's size (set by the scene). Every size grows for large text, as the board's numbers do.</summary>
    public float BankNumberSize = 0.07f;

    /// <summary>How long the solver thinks about each move: about 10 ms of one core.</summary>
    public SolverBudget Budget = new(70_000, TimeSpan.FromMilliseconds(20));

    /// <summary>Seconds the marked move shows before it is played, and the pause after it.</summary>
    public float MarkSeconds = 0.5f, RestSeconds = 0.3f, GameOverSeconds = 2.5f;

    private enum Phase { Idle, Think, Mark, Rest, Over }

    private Phase _phase;
    private float _untouched, _wait;
    private System.Numerics.Vector2 _pointerWas;
    private bool _pointerSeen, _swallowing, _faultTold;
    private BoardModel? _model;
    private MoveAdvisor? _advisor;
    private SolverMove _next;
    private int _games;
    private readonly int[] _chain = new int[SolverMove.MaxLength];
    private readonly int[] _shownValues = new int[BoardRules.Count];
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>The demo plays.</summary>
    public bool Playing => _phase != Phase.Idle;

    /// <summary>Moves the demo has played since it began.</summary>
    public int MovesPlayed { get; private set; }

    /// <summary>The demo's board, while it plays.</summary>
    public BoardModel? Board => Playing ? _model : null;

    /// <summary>Whether the demo of the running game's mode screen plays (the sound key leaves its key to it then).</summary>
    public static bool PlaysIn(Engine engine) => engine.Session.Get<Holder>().Demo is { Playing: true };

    private sealed class Holder { public ModeScreenDemo? Demo; }

    /// <summary>The player's choices (large text sizes the demo's numbers as the board's).</summary>
    private PlayerChoices? _choices;
    private PlayerChoices Choices => _choices ??= PlayerChoices.Of(Engine);

    protected override void Awake()
    {
        _choices = PlayerChoices.Of(Engine);
        Engine.Session.Get<Holder>().Demo = this;
        Root?.SetActive(false);
    }

    protected override void OnDisable()
    {
        var holder = Engine.Session.Get<Holder>();
        if (ReferenceEquals(holder.Demo, this)) holder.Demo = null;
        _advisor?.Cancel();
    }

    /// <summary>The window minimised or left: the demo stops, and waits its half minute again once the player is back.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        if (Playing) End();
        _untouched = 0;
    }

    protected override void Update()
    {
        var pointer = Engine.Pointer;
        var keys = Engine.Keys;

        // The press that ended the demo is taken down to its release.
        if (_swallowing)
        {
            if (!pointer.Held) _swallowing = false;
            pointer.Take();
            TakeKeys(keys);
            _untouched = 0;
            return;
        }

        var moved = _pointerSeen && pointer.ScreenPosition != _pointerWas;
        _pointerWas = pointer.ScreenPosition;
        _pointerSeen = true;
        var touched = keys.Any || pointer.Held || pointer.Released || moved;

        if (Playing)
        {
            if (touched)
            {
                End();
                TakeKeys(keys);
                _swallowing = pointer.Held;
                pointer.Take();
                return;
            }
            Play(Engine.DeltaTime);
            return;
        }

        // A window the player has left (minimised, or another window in front) is not left alone for
        // the demo, nor is a sheet or a notice over the menu.
        if (touched || Engine.IsPaused || Menu is { ActiveInHierarchy: false } || Notice is { Showing: not null }) { _untouched = 0; return; }
        _untouched += Engine.DeltaTime;
        if (_untouched >= IdleSeconds) Begin();
    }

    private static void TakeKeys(KeyboardState keys)
    {
        foreach (var k in AllKeys) keys.Take(k);
    }

    private void Begin()
    {
        // A seed of its own from the run's seed, so a run deals the same demos; nothing is drawn from the game's chance.
        var seed = GameChance.SeedFor(Engine.Seed ^ 0x44656D6F, ++_games);
        _model = new BoardModel(new GameChance(seed), GD.TargetFor(GameMode.Mode20));
        _model.Deal();
        _advisor ??= new MoveAdvisor(null, Engine.Session);
        MovesPlayed = 0;
        Array.Fill(_shownValues, -1);
        ShowBoard();
        ShowMarks(false);
        Root?.SetActive(true);
        _phase = Phase.Think;
    }

    private void End()
    {
        _phase = Phase.Idle;
        _untouched = 0;
        _advisor?.Cancel();
        Root?.SetActive(false);
    }

    private void Play(float dt)
    {
        var model = _model!;
        switch (_phase)
        {
            case Phase.Think:
                if (_advisor!.TryTake(out var result))
                {
                    var move = result.Status == SolverStatus.Faulted ? _advisor.Asked.HintMove() : result.Move;
                    if (result.Status == SolverStatus.Faulted && !_faultTold)
                    {
                        _faultTold = true;
                        Log.Warning("demo: the solver failed (" + result.Fault?.GetType().Name + ": " + result.Fault?.Message + "); the demo plays the first move the board finds");
                    }
                    if (move.IsNone) { _phase = Phase.Over; _wait = GameOverSeconds; return; }
                    _next = move;
                    ShowMarks(true);
                    _phase = Phase.Mark;
                    _wait = MarkSeconds;
                }
                else if (!_advisor.Busy)
                {
                    var position = SolverPosition.From(model, model.LastDrawn);
                    if (!position.HasMove()) { _phase = Phase.Over; _wait = GameOverSeconds; return; }
                    _advisor.Ask(position, Budget);
                }
                return;
            case Phase.Mark:
                if ((_wait -= dt) > 0) return;
                ShowMarks(false);
                var n = _next.CopyTo(_chain);
                var played = model.Move(_chain.AsSpan(0, n));
                MovesPlayed++;
                ShowBoard();
                _phase = played.GameOver ? Phase.Over : Phase.Rest;
                _wait = played.GameOver ? GameOverSeconds : RestSeconds;
                return;
            case Phase.Rest:
                if ((_wait -= dt) > 0) return;
                _phase = Phase.Think;
                return;
            case Phase.Over:
                if ((_wait -= dt) > 0) return;
                Begin();
                return;
        }
    }

    private void ShowMarks(bool on)
    {
        for (var i = 0; i < Marks.Length; i++) Marks[i].SetActive(false);
        if (!on) return;
        for (var k = 0; k < _next.Length; k++)
            if (_next[k] < Marks.Length) Marks[_next[k]].SetActive(true);
    }

    /// <summary>Each tile shows its value, its face picked by value as on the real board; only changed tiles are touched.</summary>
    private void ShowBoard()
    {
        var values = _model!.Values;
        for (var i = 0; i < values.Length && i < Numbers.Length; i++)
        {
            var v = values[i];
            if (_shownValues[i] == v) continue;
            _shownValues[i] = v;
            var label = Numbers[i];
            if (i == BoardRules.BankIndex)
            {
                label.Text = "BANK\n" + v.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
                label.CharacterSize = BankNumberSize * Choices.TextScale;
                continue;
            }
            var text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.Text = text;
            label.CharacterSize = NumberSizes[Math.Min(Math.Max(text.Length - 2, 0), NumberSizes.Length - 1)] * Choices.TextScale;
            var face = TileVisuals.FaceIndex(v);
            if (face < NumberColors.Count) label.Color = NumberColors[face];
            if (face < FacePictures.Count && i < Faces.Length && Faces[i].Material is { } m) m.MainPicture = FacePictures[face];
        }
    }
}
