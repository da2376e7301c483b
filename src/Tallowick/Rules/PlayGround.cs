using System.Globalization;
using System.Numerics;
using Tallowick.Platform;
using Tallowick.Rules.Model;

namespace Tallowick.Rules;

/// <summary>
/// The board: owns the 21 tiles, lays them out in 7 rows by 3 columns, links neighbours and starts
/// every game. Evaluation and the saved board are further parts of this class; its hints and
/// tutorial are objects of their own that it forwards to (PlayGround.Help).
/// </summary>
public partial class PlayGround : Component
{
    /// <summary>Non-bank tiles at or above the target, as of the last count.</summary>
    public int bankabletile => Model.Bankable;
    public const float InterSpaceY = 1.55f;
    public const float InterSpaceX = 2.25f;
    public int[] TUTORIAL = Array.Empty<int>();
    public List<List<int>> GlowPairs = new();
    public List<string> TutorialMsg = new();
    public int TutStep;
    public Camera? mainCam;
    public List<Color> BGColor = new();
    public TextLabel? TutorialMsgTxt;
    public GameObject? Mode20;
    public GameObject? Mode30;
    public GameObject? Mode40;
    public TextLabel? CurrentMode;
    /// <summary>What the mode caption reads in each mode, by mode index.</summary>
    public List<string> ModeCaptions = new();
    public GameObject? CellTemplate;
    public GameObject? BankCellBg;
    public GameObject? HandPointer;
    public GameObject? HandImg;
    public GameObject? ttdGO;
    public GameObject? HeaderRef;
    public GameObject? TutorialRef;
    public GameObject? ScoreRef;
    public GameObject? ChalangeModeHelp;
    public List<Material> BankCellMat = new();
    public TextLabel? Label;
    public float topStartYPos = 4.75f;
    public float topStartXPos = -2.25f;
    public List<Cells> allCells = new();
    public GameObject? cellT;
    public bool isAnyMoveAvailable;
    public Cells? cellWithAvailableMoves;
    public GameObject? ChallengeHelpObj;
    public List<Picture> Notes = new();
    public List<Color> NoteValuecolors = new();
    public bool isModeData;
    public bool isWaitingForBankAniToFinish;
    public GameObject? ext;
    public FillImage? ProgressTarget;
    /// <summary>Tiles joined towards the next level-up.</summary>
    public int TotalCell => Model.TotalCell;
    public ScreenText? tTarget;
    public ParticleEmitter? MoneyPS;
    /// <summary>The target value the board plays at: the play state's (setting it is choosing a target, as the mode buttons do).</summary>
    public int TargetValue { get => Model.Target; set => Model.PlayAt(value, Model.Levels); }
    /// <summary>The moves-to-game-over counter as it stood when the game on the board began.</summary>
    public int movesAtGameStart => Model.MovesAtGameStart;
    public GameObject? BankT;
    public GameObject? LevelupT;
    /// <summary>The world height the level-up sign rises to while it shows (set in the scene).</summary>
    public float LevelUpTopY = 3.5f;

    private const float PanelTime = 0.5f;

    /// <summary>The bank tile, at list index 10.</summary>
    public Cells BankCell => allCells[10];

    /// <summary>What the rules report during play on this board, its tiles named; the scene adds the listeners.</summary>
    public RuleEvents<Cells> Events { get; } = new();

    /// <summary>The play state of this board's engine (taken when it wakes, or on first use if that comes first).</summary>
    private PlayState Play => _play ??= PlayState.Of(Engine);
    private PlayState? _play;

    /// <summary>The rules' model of this board: its values, target, level, progress, counters and move log.</summary>
    public BoardModel Model => _model ??= Play.Model;
    private BoardModel? _model;
    private BoardRelay? _relay;

    /// <summary>The tiles' values as they stand, in tile order (the bank at index 10).</summary>
    public ReadOnlySpan<int> Values() => Model.Values[..Math.Min(allCells.Count, BoardRules.Count)];

    protected override void OnCloned()
    {
        allCells = new List<Cells>();
        GlowPairs = new List<List<int>>();
        TutorialMsg = new List<string>();
    }

    protected override void Awake()
    {
        _play ??= PlayState.Of(Engine);
        _play.Board = this;
        // The play state reports to this board's listeners and its tiles' looks while it shows.
        _relay = new BoardRelay(this);
        _relay.Attach(Model);
        // The gather, the deal and the game over, made with the scene so that play finds them ready.
        _gather ??= new StepRoutine(ShootIn);
        _deal ??= new StepRoutine(ShootOut);
        _gameOver ??= new StepRoutine(ShowGameOverScreen);
        var play = _play;
        TutStep = play.TutorialMode ? -1 : -2;
        play.HidePos = new Vector3(topStartXPos + 2.25f, topStartYPos - 4.65f, 0f);
        if (play.TutorialMode) BuildTutorial();
        else ShowHeader();
        // The chosen mode plays at its own target and level, however far the other modes have risen.
        Model.PlayAt(GD.CurrentTarget(Prefs, play.Mode), GD.LevelsOf(Prefs, play.Mode));
        // The keys this game will store its board under, made with the scene rather than in play.
        PrefKeys.PrepareBoardKeys(play.Mode, TargetValue, 64);
        for (var t = TargetValue; t < TargetValue + 64; t++) Prefs.Reserve(PrefKeys.SavedBoard(play.Mode, t));
        if (!play.TutorialMode) GD.StorePlayedMode(Prefs, play.Mode);
        tTarget?.SetFigure(TargetValue);
        if (play.TutorialMode) PlayAtTutorialTarget();
    }

    protected override void Start()
    {
        // A game left through the pause and picked up again is no new game.
        var play = Play;
        var continuing = play.ComingBackToSavedGame && !play.TutorialMode
            && Prefs.GetText(PrefKeys.SavedBoard(play.Mode, TargetValue)).Length > 0;
        play.ComingBackToSavedGame = false;
        if (!continuing) GD.CountPlay(Prefs);
        Restart(0);
    }

    protected override void OnDestroy()
    {
        _relay?.Detach();
        _relay = null;
        if (_play is { } play && ReferenceEquals(play.Board, this)) play.Board = null;
    }

    /// <summary>The home position of a tile, in world units.</summary>
    public Vector3 HomeOf(int row, int col) => new(topStartXPos + col * InterSpaceX, topStartYPos - row * InterSpaceY, 0f);

    public void PlaceCells()
    {
        SetResetting(true);
        if (CellTemplate is null) { Log.Error("the board has no tile template"); SetResetting(false); return; }
        // New tiles: nothing on them yet, nothing drawn last.
        Model.ClearBoard();
        for (var r = 0; r < 7; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                cellT = CellTemplate.Clone(GameObject);
                cellT.Position = HomeOf(r, c);
                var cell = cellT.GetComponent<Cells>()!;
                cell.UpdateRowCol(r, c);
                allCells.Add(cell);
            }
        }
        for (var i = 0; i < allCells.Count; i++)
        {
            var cell = allCells[i];
            int r = cell.row, c = cell.col;
            cell.L = FindCell(Cells.CellName(r, c - 1));
            cell.R = FindCell(Cells.CellName(r, c + 1));
            cell.T = FindCell(Cells.CellName(r - 1, c));
            cell.B = FindCell(Cells.CellName(r + 1, c));
            cell.BCell = allCells[10];
        }
        Input?.AnimateScore(0, 1);
        StartDeal();
    }

    // The board is dealing or gathering: the play input takes nothing meanwhile (a board without one leaves the gate alone).
    private void SetResetting(bool on)
    {
        if (Input is not null) Play.IsResetting = on;
    }

    public Cells? FindCell(string cellName) => GameObject.FindChild(cellName)?.GetComponent<Cells>();

    /// <summary>What the board shows of its bank caption, target and progress (a component beside it, set up by the scene).</summary>
    private IBankDisplay? Display => _display ??= GetComponent<IBankDisplay>();
    private IBankDisplay? _display;

    /// <summary>The bank's caption as a game begins: "BANK " and the target, at its starting size.</summary>
    public void SetStartLabel() => Display?.SetStartLabel();

    /// <summary>What the bank's caption reads before the target value that can be banked.</summary>
    public const string BankCaptionPrefix = "BANK ";

    /// <summary>The bank's caption: "BANK " and the target value that can be banked.</summary>
    public void ShowBankCaption() => Display?.ShowBankCaption();

    public void ShowHeader()
    {
        if (HeaderRef is not null) Engine.Tweens.MoveYTo(HeaderRef, 0f, PanelTime, Ease.InOutQuad);
        if (TutorialRef is not null) Engine.Tweens.MoveYTo(TutorialRef, 5f, PanelTime, Ease.InOutQuad);
    }

    public void OffButton()
    {
        Mode20?.SetActive(false);
        Mode30?.SetActive(false);
        Mode40?.SetActive(false);
    }

    public void Restart(float delay)
    {
        StopRoutine(nameof(AnimateHand));
        StopRoutine(nameof(AnimateDoubleClickHand));
        ResetHandPointer();
        SetStartLabel();
        OffButton();
        if (delay <= 0.55f) Input?.BringCameraToGamePlay();
        if (allCells.Count == 0) PlaceCells();
        else StartGather(delay);
    }

    public void RestartWithDelay() => Restart(2);
}
