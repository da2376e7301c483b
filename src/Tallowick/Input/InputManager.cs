using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Rules.Model;
using Tallowick.Shell;

namespace Tallowick.Input;

/// <summary>
/// The play scene's input object: turns the pointer into chains, moves and button presses, and
/// keeps the score, the bank tally and the game's flow (see the other parts of this class); its
/// two screens are shown by <see cref="Tallowick.Presentation.PlayScreens"/>.
/// </summary>
public partial class InputManager : Component
{
    /// <summary>The object of an engine, or null while there is none.</summary>
    public static InputManager? Of(Engine engine) => InputState.Of(engine).Input;

    // The running game's play state (its gates among it) and the input's own values, taken when the object wakes.
    private PlayState _play = null!;
    private InputState _inputs = null!;
    private ReplayWatch _watch = null!;

    public GameObject? SoundOnBtn;
    public GameObject? SoundOffBtn;
    public TextLabel? ScoreText;
    public TextLabel? BankText;
    // The game-over title and panels, the board and the header belong to the two screens, which
    // move them: these read them there (see the flow's part of this class).
    public TextLabel? ScoreText2 => Screens?.ScoreText2;
    public TextLabel? BestScore;
    public TextLabel? GOTitle => Screens?.GOTitle;
    public TextLabel? BestText;
    public ParticleEmitter? ScoreBlaster;
    public Color[] GOverWindowTxtColor => Screens?.GOverWindowTxtColor ?? Array.Empty<Color>();
    public GameObject? Playground => Screens?.Playground;
    public GameObject? HeaderRef => Screens?.HeaderRef;
    public GameObject? BestScoreRef => Screens?.BestScoreRef;
    public bool buttonsAreActive;
    public bool noMovesLeft;
    public bool changeModeHelp;
    public Material[] ButtonIcons = Array.Empty<Material>();
    /// <summary>What the header's "Hint" button asks for (set by the scene).</summary>
    public Action? AskHint;
    public int _score;
    public RayHit buttonHit;
    public Cells? cell;
    public Cells? lineCell;
    public string btnName = "";
    public List<Cells> Chain = new();
    public bool currentCCell;
    public bool ModeChangeClicked;
    public int ChainTotal;
    public List<QueueScore> QueuedScore = new();
    public int nxtMode;

    protected override void OnCloned()
    {
        Chain = new List<Cells>();
        QueuedScore = new List<QueueScore>();
        _keptPath = new List<Cells>();
        _onMute = null;
    }

    protected override void Awake()
    {
        _play = PlayState.Of(Engine);
        _inputs = InputState.Of(Engine);
        _inputs.Input = this;
        _watch = ReplayWatch.Of(Engine);
        // The routine of tallies, made with the scene so that play finds it ready.
        _tally ??= new StepRoutine(AnimateBank);
        _onCountUp ??= ShowCountUp;
        _inputs.Cam = GameObject.Find("GamePlayCam")?.GetComponent<Camera>();
        if (_inputs.Cam is null) Log.Error("the play scene has no camera named \"GamePlayCam\"; the pointer cannot pick anything");
        buttonsAreActive = true;
        Chain = new List<Cells>(BoardRules.Count);
        // Room for the tallies a quick player queues, so that queueing one allocates nothing.
        QueuedScore = new List<QueueScore>(16);
        UpdateGamePlayeBestScore(0);
    }

    protected override void Start() => UpdateButtons();

    private Action<bool>? _onMute;

    protected override void OnEnable()
    {
        _inputs.Input = this;
        // The header's sound button follows the mute choice, whichever way it was changed.
        _play.Mute.BindValueChanged(_onMute ??= _ => UpdateButtons());
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(_inputs.Input, this)) _inputs.Input = null;
        if (_onMute is not null) _play.Mute.UnbindValueChanged(_onMute);
    }

    protected override void Update()
    {
        // A game watched again takes no press of the player's: its bar plays the moves.
        if (_watch.Active) return;
        // The pause panel, and the question before a new game, have the pointer while they are up.
        var paused = _inputs.Pause is { IsOpen: true } || _inputs.Question is { IsOpen: true };
        if (TakePressBehindGates(paused) || paused) return;
        if (!_play.IsResetting && !_play.PleaseWait) SimpleButtonControl();
    }

    /// <summary>Casts the pick ray through the pointer into <see cref="buttonHit"/>.</summary>
    private bool CastPickRay()
    {
        buttonHit = default;
        if (_inputs.Cam is not { } cam) return false;
        var ray = cam.ScreenPointToRay(Engine.Pointer.ScreenPosition);
        return Physics.Raycast(ray, out buttonHit, Physics.DefaultRayLength);
    }

    public void SimpleButtonControl()
    {
        var pointer = Engine.Pointer;

        if (pointer.Held && !noMovesLeft && !changeModeHelp)
        {
            RaiseStopPairAnimation(_play);
            if (CastPickRay())
            {
                _play.Board?.ResetHelpTimer();
                btnName = buttonHit.GameObject!.Name;
                cell = buttonHit.GameObject.GetComponent<Cells>();
                if (cell is not null) ProcessChain(cell);
            }
        }

        if (pointer.Released && buttonsAreActive)
        {
            if (!changeModeHelp)
            {
                if (Chain.Count > 0)
                {
                    ResolveChain();
                    return;
                }
                cell = null;
            }

            if (!CastPickRay())
            {
                if (_play.TutorialMode) _play.Board?.ShowNextTutStep(false);
                return;
            }

            SoundManager.Of(Engine)?.PlayButtonSound();
            btnName = buttonHit.GameObject!.Name;

            if (changeModeHelp)
            {
                if (btnName == "HelpOKbtn" && _play.Board is { } board)
                    board.StartRoutine(nameof(PlayGround.CloseChalangeHelp), board.CloseChalangeHelp());
                return;
            }

            Dispatch(btnName);
        }
    }

    /// <summary>The chain goes to move resolution, as its release does.</summary>
    private void ResolveChain()
    {
        _play.Board?.UpdateTargetProgress(Chain.Count);
        _play.Board?.PutInTutorialOrder(Chain);
        var first = Chain[0];
        first.chain = Chain;
        first.ProcessTarget(false);
    }

    /// <summary>
    /// The game resumes from its pause: a chain whose pointer came up while the game was paused
    /// (the release went unseen) is resolved now, as that release would have resolved it.
    /// </summary>
    public void PointerLetGoWhilePaused()
    {
        if (Chain.Count == 0 || Engine.Pointer.Held || Engine.Pointer.StandInHeld || _inputs.Keyboard is { Holding: true }) return;
        if (_play.IsResetting || _play.PleaseWait || !buttonsAreActive || changeModeHelp) return;
        ResolveChain();
    }

    private void Dispatch(string name)
    {
        switch (name)
        {
            case "RestartBtn": NewGameAsked(); break;
            case "RestartBtn2": RestartGame(0.55f); break;
            case "SkipBtn": _play.Board?.SkipTutorial(); break;
            case "HintBtn": AskHint?.Invoke(); break;
            case "SoundOnBtn":
            case "SoundOffBtn":
                ToggleSound();
                break;
            // "ShareBtn", "GameCenterBtn", "HighScoreBtn" and anything else: the button sound only.
            default:
                if (GameModes.ByButton(name) is { } mode)
                {
                    MyDebug.Log(ModeClicked[(int)mode.Mode]);
                    ModeChangeConfirmation(mode.Lowest);
                }
                else if (GameModes.ByGameOverButton(name) is { } after)
                {
                    MyDebug.Log(ModeClickedAfterGameOver[(int)after.Mode]);
                    ModeFromGameOver(after.Lowest);
                }
                break;
        }
    }

    // The log lines of the mode buttons: "Mode 20 Clicked!!", and "Mode 20-2 Clicked!!" on the game-over screen.
    private static readonly string[] ModeClicked = GameModes.All.Select(m => "Mode " + m.Lowest + " Clicked!!").ToArray();
    private static readonly string[] ModeClickedAfterGameOver = GameModes.All.Select(m => "Mode " + m.Lowest + "-2 Clicked!!").ToArray();

    /// <summary>Drops the saved board of the current target, zeroes the score and deals a new game.</summary>
    private void RestartGame(float delay)
    {
        PlayGround.ClearBankData(_play, 0);
        noMovesLeft = false;
        DropQueuedTallies();
        _score = 0;
        UpdateGamePlayeBestScore(0);
        // The double-tap hint belongs to the game that ends here.
        _play.Board?.HideDoubleClickHelp();
        _play.Board?.Restart(delay);
        GD.CountPlay(Prefs);
    }

    private void ModeFromGameOver(int mode)
    {
        BringCameraToGamePlay();
        GD.CountPlay(Prefs);
        ModeChangeConfirmation(mode);
        noMovesLeft = false;
    }

    /// <summary>The sound buttons (and the keyboard's M): flip the mute choice for every source, then swap the visible button.</summary>
    public void ToggleSound()
    {
        RaiseToggleGameSound(_play);
        UpdateButtons();
    }

    /// <summary>Esc: what "Skip" does, when the button itself could be pressed.</summary>
    public void Escape()
    {
        if (_play.IsResetting || _play.PleaseWait || !buttonsAreActive || changeModeHelp) return;
        if (_play.TutorialMode) _play.Board?.SkipTutorial();
    }

    public void UpdateButtons()
    {
        var on = Prefs.GetInt(PrefKeys.IsMute, 0) == 0;
        SoundOnBtn?.SetActive(on);
        SoundOffBtn?.SetActive(!(SoundOnBtn?.ActiveSelf ?? on));
    }

    public void ActivateButtons() => buttonsAreActive = true;
    public void DeactivateButtons() => buttonsAreActive = false;
}
