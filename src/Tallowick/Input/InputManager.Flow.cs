using Tallowick.Platform;
using Tallowick.Presentation;
using Tallowick.Rules;
using Tallowick.Shell;

namespace Tallowick.Input;

// The two screens of the play scene (play and game over, shown by its screens), the restart
// operation, mode changes, and the two game-wide events (game-wide: each running game has its own handlers).
public partial class InputManager : IScreenInput
{
    /// <summary>
    /// A sound button was released. The sound manager flips the stored choice here; whatever
    /// follows the choice listens to the play state's mute, so no handler's order matters.
    /// </summary>
    public static void RaiseToggleGameSound(PlayState play) => play.ToggleSoundHandlers.Raise();

    /// <summary>The pointer is held and chains may be built (every frame it stays so): the move hints stop.</summary>
    public static void RaiseStopPairAnimation(PlayState play) => play.StopPairHandlers.Raise();

    /// <summary>The play scene's two screens, which show the flow below (set by the scene).</summary>
    public PlayScreens? Screens;

    public void BringCameraToGamePlay() => Screens?.BringCameraToGamePlay();
    public void BringCameraToGameOver() => Screens?.BringCameraToGameOver();
    public float OnCompleteGameOverAnim(int step) => Screens?.OnCompleteGameOverAnim(step) ?? -1f;
    public void ShowGameOverScreen() => Screens?.ShowGameOverScreen();
    public float _ShowGameOverScreen(int step) => Screens?._ShowGameOverScreen(step) ?? -1f;

    // The screens' way back to the input's gate, which all input objects of a game share.
    bool IScreenInput.PleaseWait { get => _play.PleaseWait; set => _play.PleaseWait = value; }

    /// <summary>The restart operation: exactly what "Play again" does.</summary>
    public void BtnRestartGame() => RestartGame(0.55f);

    public void ModeChangeConfirmation(int mode)
    {
        MyDebug.Log("In ModeChangeconfirmation Code:" + mode);
        ModeChangeClicked = true;
        nxtMode = mode;
        DropQueuedTallies();
        UpdateMode();
    }

    public void UpdateMode()
    {
        Log.Debug("In Update mode::");
        if (nxtMode == 0) return;
        var board = _play.Board;
        board?.OffButton();
        float delay;
        if (noMovesLeft) delay = 0.5f;
        else
        {
            board?.SaveBankData();
            delay = 0f;
        }
        board?.HideDoubleClickHelp();
        // The play state holds the one target, which the board and the tiles both read.
        Cells.UpdateTargetValue(_play, nxtMode);
        board?.tTarget?.SetFigure(_play.Model.Target);
        if (!_play.TutorialMode) GD.StorePlayedMode(Prefs, _play.Mode);
        board?.Restart(delay);
        nxtMode = 0;
        // Each request keeps bursts quiet for its own full 2 s: an earlier request's call must not
        // end the quiet of a later one.
        CancelInvoke(nameof(ModeChangeOff));
        Invoke(nameof(ModeChangeOff), 2f, ModeChangeOff);
    }

    public void ModeChangeOff() => ModeChangeClicked = false;

    public void SetButtonBgColor()
    {
        if (BankText is null) return;
        foreach (var m in ButtonIcons) m.Color = BankText.Color;
    }
}
