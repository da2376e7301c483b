using System.Numerics;
using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Shell;

namespace Tallowick.Input;

// The two screens of the play scene (play and game over), the restart operation, mode changes,
// and the two game-wide events (game-wide: each running game has its own handlers).
public partial class InputManager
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

    private const float ScreenMove = 0.5f;

    private void MoveY(GameObject? go, float y)
    {
        if (go is not null) Engine.Tweens.MoveYTo(go, y, ScreenMove, Ease.InOutQuad);
    }

    public void BringCameraToGamePlay()
    {
        PlayGround.INST?.CurrentMode?.GameObject.SetActive(true);
        UpdateGamePlayeBestScore(0);
        if (Cam is not null) MoveY(Cam.GameObject, 0f);
        MoveY(GOTitle?.GameObject, 12f);
        MoveY(ScoreText2?.GameObject, -12f);
        MoveY(Playground, 1.4f);
        MoveY(BestScoreRef, 6f);
        if (Playground is not null) Engine.Tweens.ScaleTo(Playground, Vector3.One, ScreenMove, Ease.InOutQuad);
        if (!GD.tutorialMode) MoveY(HeaderRef, 0f);
    }

    public void BringCameraToGameOver()
    {
        MoveY(GOTitle?.GameObject, 6f);
        MoveY(ScoreText2?.GameObject, -3.7f);
        MoveY(BestScoreRef, 5f);
        if (Playground is not null)
            Engine.Tweens.ScaleTo(Playground, Vector3.One * 0.7f, ScreenMove, Ease.InOutQuad,
                onComplete: _onGameOverAnim ??= OnGameOverAnimDone);
        if (!GD.tutorialMode) MoveY(HeaderRef, 12f);
    }

    // The game over's routines and the call that starts one are kept: a game over allocates nothing.
    private Action? _onGameOverAnim;
    private StepRoutine? _gameOverAnimDone, _gameOverScreen;

    private void OnGameOverAnimDone()
    {
        if (IsActiveAndEnabled) StartRoutine(nameof(OnCompleteGameOverAnim), _gameOverAnimDone ??= new StepRoutine(OnCompleteGameOverAnim));
    }

    /// <summary>A moment after the board has shrunk, the input waits no longer: steps of a reusable routine.</summary>
    public float OnCompleteGameOverAnim(int step)
    {
        if (step == 0) return 0.25f;
        if (step == 1) PleaseWait = false;
        return -1f;
    }

    public void ShowGameOverScreen()
    {
        PlayGround.INST?.CurrentMode?.GameObject.SetActive(false);
        Prefs.SetInt(PrefKeys.GamePlayed, Prefs.GetInt(PrefKeys.GamePlayed, 0) + 1);
        UpdateGamePlayeBestScore(0);
        StartRoutine(nameof(_ShowGameOverScreen), _gameOverScreen ??= new StepRoutine(_ShowGameOverScreen));
    }

    /// <summary>The game over screen comes in, then shows the score and opens its buttons: steps of a reusable routine.</summary>
    public float _ShowGameOverScreen(int step)
    {
        switch (step)
        {
            case 0:
                BringCameraToGameOver();
                return 0.6f;
            case 1:
                // The final score, with no burst: the emitter sits on the shrunk board, over "No Moves Left".
                animateScore(_score);
                ActivateButtons();
                return -1f;
            default:
                return -1f;
        }
    }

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
        Cells.UpdateTargetValue(nxtMode);
        if (board is not null)
        {
            // The board's own copy follows the chosen mode too; otherwise the first tap on a
            // single tile (which copies the board's value back) would quietly undo the change and
            // file this game's board under the previous mode, over the game saved there.
            board.TargetValue = Cells.TargetValue;
            board.tTarget?.SetFigure(Cells.TargetValue);
        }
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
