using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Shell;

namespace Tallowick.Input;

/// <summary>
/// The pause panel of the play scene: Esc or the window losing focus opens it, and while it is up
/// the game's time stands still (moves, deals, tallies, hints) and the board takes no input. From
/// it the player resumes, reads how to play, looks at the achievements or the records, switches
/// the sound, or goes back to the mode screen with the game saved as it stands. A game that has
/// ended has nothing to pause or resume: there Esc goes back to the mode screen once the
/// game-over screen is up, and the panel never opens.
/// </summary>
public partial class PauseMenu : Component
{
    public const string ResumeButton = "ResumeBtn";
    public const string HelpButton = "HelpBtn";
    public const string HelpBackButton = "HelpBackBtn";
    public const string SoundButton = "PauseSoundBtn";
    public const string ModeScreenButton = "ModeScreenBtn";

    // ---- set in the scene -------------------------------------------------------------------
    public Camera? Cam;
    /// <summary>Everything the pause shows: the backdrop, the panel and its sheets.</summary>
    public GameObject? Panel;
    /// <summary>The panel with its buttons (hidden while a sheet is up).</summary>
    public GameObject? Menu;
    /// <summary>The how-to-play sheet.</summary>
    public GameObject? HelpSheet;
    public TextLabel? SoundCaption;
    /// <summary>Screen texts that would show through the panel; hidden while it is up.</summary>
    public List<GameObject> HideWhilePaused = new();
    /// <summary>The sheets the panel opens (achievements, records): each sees a press first and answers whether it took it.</summary>
    public List<Func<string, bool>> Sheets = new();
    /// <summary>Closes whichever of those sheets is open; true if one was.</summary>
    public List<Func<bool>> CloseSheets = new();

    private bool _leaving;
    private Action<bool>? _onMute;

    // The play state and the input's values of this object's game, taken when it wakes.
    private PlayState _play = null!;
    private InputState _inputs = null!;

    /// <summary>The object of an engine, or null while there is none.</summary>
    public static PauseMenu? Of(Engine engine) => InputState.Of(engine).Pause;

    public bool IsOpen => Panel?.ActiveSelf ?? false;

    /// <summary>"Mode screen" was chosen: the game goes on until the board settles, then the mode screen opens.</summary>
    public bool IsLeaving => _leaving;

    protected override void Awake()
    {
        _play = PlayState.Of(Engine);
        _inputs = InputState.Of(Engine);
        _inputs.Pause = this;
        Panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_inputs.Pause, this)) _inputs.Pause = null;
    }

    // The sound caption follows the mute choice however it changes (M, the header's button, this
    // panel's), so the panel never offers the opposite of what it says.
    protected override void OnEnable() => _play.Mute.BindValueChanged(_onMute ??= _ => ShowSoundChoice());

    protected override void OnDisable()
    {
        if (_onMute is not null) _play.Mute.UnbindValueChanged(_onMute);
    }

    /// <summary>The window lost focus (or the app was sent away): the game pauses.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Open();
    }

    /// <summary>Opens the panel and stops the game's time; not during the tutorial, which has its own way out, nor once the game has ended.</summary>
    public void Open()
    {
        if (IsOpen || _play.TutorialMode || GameEnded || Panel is null) return;
        Panel.SetActive(true);
        Menu?.SetActive(true);
        HelpSheet?.SetActive(false);
        foreach (var go in HideWhilePaused) go.SetActive(false);
        ShowSoundChoice();
        Engine.GameTimePaused = true;
    }

    public void Resume()
    {
        if (!IsOpen || _leaving) return;
        CloseAnySheet();
        Panel?.SetActive(false);
        foreach (var go in HideWhilePaused) go.SetActive(true);
        Engine.GameTimePaused = false;
        _inputs.Input?.PointerLetGoWhilePaused();
    }

    /// <summary>Esc: out of a sheet, else out of the pause; in the tutorial its "Skip"; at game over back to the mode screen; otherwise into the pause.</summary>
    public void Escape()
    {
        if (IsOpen)
        {
            if (!CloseAnySheet()) Resume();
            return;
        }
        if (_play.TutorialMode) _inputs.Input?.Escape();
        else if (GameEnded) LeaveEndedGame();
        else Open();
    }

    /// <summary>No tile can move any more: from the "No Moves Left" caption on, through the game-over screen.</summary>
    private bool GameEnded => !_play.TutorialMode && _inputs.Input is { noMovesLeft: true };

    /// <summary>The game-over screen is left for the mode screen, but only once it takes presses: until then the game's end is still being told.</summary>
    private void LeaveEndedGame()
    {
        if (BoardSettled()) LeaveForModeScreen();
    }

    private bool CloseAnySheet()
    {
        var closed = false;
        if (HelpSheet is { ActiveSelf: true })
        {
            HelpSheet.SetActive(false);
            closed = true;
        }
        foreach (var close in CloseSheets) closed |= close();
        Menu?.SetActive(true);
        return closed;
    }

    protected override void Update()
    {
        if (Engine.Keys.Take(Key.Escape)) Escape();
        // The gamepad's Start: into the pause, and out of it again from wherever in the panel; at
        // game over it goes where Esc goes.
        if (Engine.Keys.Take(Key.Pause))
        {
            if (IsOpen) Resume();
            else if (GameEnded) LeaveEndedGame();
            else Open();
        }
        if (!IsOpen) return;
        if (_leaving)
        {
            if (BoardSettled()) LeaveForModeScreen();
            return;
        }
        var pointer = Engine.Pointer;
        if (!pointer.Released || Cam is null) return;
        if (!Physics.Raycast(Cam.ScreenPointToRay(pointer.ScreenPosition), out var hit, Physics.DefaultRayLength)) return;
        SoundManager.Of(Engine)?.PlayButtonSound();
        Press(hit.GameObject!.Name);
    }

    /// <summary>A release on a named object of the panel (or of a sheet it opened).</summary>
    public void Press(string name)
    {
        if (!IsOpen || _leaving) return;
        // A sheet hides the menu while it is open and brings it back when it closes.
        foreach (var sheet in Sheets)
            if (sheet(name)) return;
        switch (name)
        {
            case ResumeButton: Resume(); break;
            case HelpButton:
                Menu?.SetActive(false);
                HelpSheet?.SetActive(true);
                break;
            case HelpBackButton: CloseAnySheet(); break;
            case SoundButton:
                if (_inputs.Input is { } input) input.ToggleSound();
                else InputManager.RaiseToggleGameSound(_play);
                ShowSoundChoice();
                break;
            case ModeScreenButton:
                // The game's time runs again so that a move, deal or tally under way can end; the
                // panel stays up and the board takes no input meanwhile.
                _leaving = true;
                Engine.GameTimePaused = false;
                if (BoardSettled()) LeaveForModeScreen();
                break;
        }
    }

    private void ShowSoundChoice()
    {
        if (SoundCaption is not null) SoundCaption.Text = GD.IsMuteIn(Prefs) ? "Sound: off" : "Sound: on";
    }

    /// <summary>No move, deal or tally is running, and the input would take the next touch.</summary>
    private bool BoardSettled() =>
        !_play.IsResetting && !_play.PleaseWait && !_play.IsAnimatingBank &&
        _inputs.Input is not { buttonsAreActive: false };

    private void LeaveForModeScreen()
    {
        _leaving = false;
        var input = _inputs.Input;
        // The board is stored after every move; stored once more it is exactly what is on the
        // screen. A finished game left its board empty, and stays so.
        if (input is { noMovesLeft: false } && _play.Board is { allCells.Count: > 0 } board) board.SaveBankData();
        _play.ComingBackToSavedGame = true;
        Engine.LoadScene("ModeSelection");
    }
}
