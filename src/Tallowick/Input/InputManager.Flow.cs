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
    /// Raised once each time a sound button is released. The sound manager flips the stored choice
    /// here; whatever follows the choice listens to <see cref="GD.Mute"/>, so no handler's order matters.
    /// </summary>
    public static event UpdateType? ToggleGameSoundEvent
    {
        add => GameSignals.ToggleGameSound += value;
        remove => GameSignals.ToggleGameSound -= value;
    }

    /// <summary>Raised on every frame in which the pointer is held and chains may be built.</summary>
    public static event UpdateType? StopPairAnimationEvent
    {
        add => GameSignals.StopPairAnimation += value;
        remove => GameSignals.StopPairAnimation -= value;
    }

    public static void RaiseToggleGameSound() => GameSignals.RaiseToggleGameSound();
    public static void RaiseStopPairAnimation() => GameSignals.RaiseStopPairAnimation();

    /// <summary>The play scene's two screens, which show the flow below (set by the scene).</summary>
    public PlayScreens? Screens;

    public void BringCameraToGamePlay() => Screens?.BringCameraToGamePlay();
    public void BringCameraToGameOver() => Screens?.BringCameraToGameOver();
    public float OnCompleteGameOverAnim(int step) => Screens?.OnCompleteGameOverAnim(step) ?? -1f;
    public void ShowGameOverScreen() => Screens?.ShowGameOverScreen();
    public float _ShowGameOverScreen(int step) => Screens?._ShowGameOverScreen(step) ?? -1f;

    // The screens' way back to the input's gate, which all input objects of a game share.
    bool IScreenInput.PleaseWait { get => PleaseWait; set => PleaseWait = value; }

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
        var board = PlayGround.INST;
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
        Cells.UpdateTargetValue(nxtMode);
        board?.tTarget?.SetFigure(Cells.TargetValue);
        if (!GD.tutorialMode) GD.StorePlayedMode(GD.Mode);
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
