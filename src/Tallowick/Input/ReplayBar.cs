using System.Globalization;
using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Rules.Model;

namespace Tallowick.Input;

/// <summary>
/// The bar under a game watched again, and what plays its moves: the board takes no press of the
/// player's, the moves are played as the player's were, one after the other once the board is
/// ready, with a short wait between them. Space (or the middle button) pauses and plays on, the
/// speed button goes x1, x2, x4, the arrows (or their buttons) step a move forward or back (back is
/// the game played again from its start to the move before), Esc (or "Close") ends it.
/// </summary>
public class ReplayBar : Component
{
    public const string BackButton = "ReplayBackBtn", PlayButton = "ReplayPlayBtn", NextButton = "ReplayNextBtn",
        SpeedButton = "ReplaySpeedBtn", CloseButton = "ReplayCloseBtn";

    /// <summary>The header's caption while a game is watched.</summary>
    public const string Caption = "REPLAY";

    /// <summary>The wait between two moves at x1, in the scene's time (the speed shortens it with everything else).</summary>
    public const float MoveWait = 0.6f;

    private static readonly int[] Speeds = { 1, 2, 4 };

    // ---- set in the scene -------------------------------------------------------------------
    public Camera? Cam;
    public TextLabel? PlayCaption, SpeedCaption, Progress;

    // Kept with the game watched, so a step back (a new scene) plays on as it was.
    private ReplayWatch Watch => Engine.Session.Get<ReplayWatch>();
    public bool Playing { get => Watch.Playing; private set => Watch.Playing = value; }
    private int _speed { get => Watch.SpeedIndex; set => Watch.SpeedIndex = value; }
    public int Speed => Speeds[_speed];

    private bool _stepOnce;
    private double _readyAt = double.MaxValue;
    private readonly List<Cells> _tiles = new(BoardRules.Count);
    private int _shownPosition = -1, _shownSpeed = -1;
    private bool _shownPlaying;

    // The play state and the input's values of this object's game, taken when it wakes.
    private PlayState _play = null!;
    private InputState _inputs = null!;

    protected override void Awake()
    {
        _play = PlayState.Of(Engine);
        _inputs = InputState.Of(Engine);
        // A step back can come in the middle of the last scene's move or game over: this scene's
        // board starts with nothing waiting.
        _play.PleaseWait = false;
        _play.IsAnimatingBank = false;
    }

    protected override void Start() => ShowState();

    protected override void Update()
    {
        var watch = Engine.Session.Get<ReplayWatch>();
        if (watch.Record is not { } record) return;
        var keys = Engine.Keys;
        if (keys.Take(Key.Escape)) { Press(CloseButton); return; }
        if (keys.Take(Key.Space)) Press(PlayButton);
        if (keys.Take(Key.Right)) Press(NextButton);
        if (keys.Take(Key.Left)) Press(BackButton);
        var pointer = Engine.Pointer;
        if (pointer.Released && Cam is not null
            && Physics.Raycast(Cam.ScreenPointToRay(pointer.ScreenPosition), out var hit, Physics.DefaultRayLength)
            && hit.GameObject is { } go)
        {
            if (go.Name.StartsWith("Replay", StringComparison.Ordinal))
            {
                Shell.SoundManager.Of(Engine)?.PlayButtonSound();
                Press(go.Name);
            }
            // The header's sound button is the one of the header's that stays while a game is watched.
            else if (go.Name is "SoundOnBtn" or "SoundOffBtn")
            {
                Shell.SoundManager.Of(Engine)?.PlayButtonSound();
                _inputs.Input?.ToggleSound();
            }
        }
        if (!watch.Active) return;

        if (_play.Board is { } board && board.CurrentMode is { } caption && caption.Text != Caption) caption.Text = Caption;
        PlayOn(watch, record);
        ShowState();
    }

    /// <summary>A press on one of the bar's buttons (by the pointer, a key, or the keyboard's ring).</summary>
    public void Press(string name)
    {
        var watch = Engine.Session.Get<ReplayWatch>();
        if (watch.Record is not { } record) return;
        switch (name)
        {
            case CloseButton:
                // The next board, the player's own, starts with nothing of this one waiting.
                _play.PleaseWait = false;
                _play.IsAnimatingBank = false;
                watch.Close(Engine);
                break;
            case PlayButton:
                Playing = !Playing;
                if (Playing && watch.Position >= record.Entries) { Playing = true; watch.StandAt(Engine, 0); }
                break;
            case SpeedButton:
                _speed = (_speed + 1) % Speeds.Length;
                Engine.SceneSpeed = Speeds[_speed];
                break;
            case NextButton:
                Playing = false;
                _stepOnce = true;
                break;
            case BackButton:
                {
                    Playing = false;
                    // The move before the one the board stands after, deals again passed over.
                    var to = watch.Position - 1;
                    var entries = EntryList(record);
                    while (to > 0 && entries[to - 1]) to--;
                    if (watch.Position > 0) watch.StandAt(Engine, Math.Max(0, to));
                    break;
                }
        }
        ShowState();
    }

    // Which entries are deals again.
    private static bool[] EntryList(GameRecord record)
    {
        var list = new bool[record.Entries];
        var i = 0;
        foreach (var tiles in record.GetEntries()) list[i++] = tiles.IsEmpty;
        return list;
    }

    private void PlayOn(ReplayWatch watch, GameRecord record)
    {
        if (_inputs.Input is not { } input || _play.Board is not { allCells.Count: BoardRules.Count } board) return;
        var ready = !_play.IsResetting && !_play.PleaseWait && input.buttonsAreActive && !input.noMovesLeft;
        if (!ready) { _readyAt = double.MaxValue; return; }
        if (watch.DealPending)
        {
            // The deal put the board as stored; the tiles' draw history goes back to where the game stood.
            watch.DealPending = false;
            if (watch.Standing is { } standing) GameReplay.TakeDrawsOf(board.Model, standing);
        }
        if (_readyAt == double.MaxValue) _readyAt = Engine.SceneTime + MoveWait;
        if (!_stepOnce && (!Playing || Engine.SceneTime < _readyAt)) return;
        if (watch.Position >= record.Entries) { _stepOnce = false; return; }

        var at = 0;
        foreach (var tiles in record.GetEntries())
        {
            if (at++ < watch.Position) continue;
            watch.Position++;
            if (tiles.IsEmpty)
            {
                // Dealt again from its saved board: each tile's last draw is its value, the 16's count starts again.
                GameReplay.DealtAgain(board.Model);
                return;
            }
            _tiles.Clear();
            foreach (var t in tiles) _tiles.Add(board.allCells[t]);
            _stepOnce = false;
            _readyAt = double.MaxValue;
            input.PlayMove(_tiles);
            return;
        }
    }

    private void ShowState()
    {
        var watch = Engine.Session.Get<ReplayWatch>();
        if (watch.Record is not { } record) return;
        if (_shownPlaying == Playing && _shownSpeed == _speed && _shownPosition == watch.Position) return;
        _shownPlaying = Playing;
        _shownSpeed = _speed;
        _shownPosition = watch.Position;
        if (PlayCaption is not null) PlayCaption.Text = Playing ? "Pause" : "Play";
        if (SpeedCaption is not null) SpeedCaption.Text = "x" + Speeds[_speed].ToString(CultureInfo.InvariantCulture);
        if (Progress is not null)
        {
            var moves = 0;
            var at = 0;
            foreach (var tiles in record.GetEntries())
                if (at++ < watch.Position && !tiles.IsEmpty) moves++;
            Progress.Text = "Move " + moves.ToString(CultureInfo.InvariantCulture) + " of " + record.Moves.ToString(CultureInfo.InvariantCulture);
        }
    }
}
