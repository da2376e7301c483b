using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Input;

/// <summary>The play input as the board asks for it: the shared gates of <see cref="InputManager"/> and its object of the moment.</summary>
public sealed class InputGateway : IPlayInput
{
    public int? Score => InputManager.INST?._score;

    public void CloseButtons()
    {
        if (InputManager.INST is { } input) input.buttonsAreActive = false;
    }

    public void ReopenAfterMove()
    {
        if (InputManager.INST is { } input)
        {
            input.buttonsAreActive = true;
            if (!input.noMovesLeft) InputManager.PleaseWait = false;
        }
        else InputManager.PleaseWait = false;
    }

    public void ShutForGameOver()
    {
        InputManager.PleaseWait = true;
        if (InputManager.INST is { } input)
        {
            input.buttonsAreActive = false;
            input.noMovesLeft = true;
        }
    }

    public void MarkNoMovesLeft()
    {
        if (InputManager.INST is not { } input) return;
        input.noMovesLeft = true;
        // The last tally's burst would still be flying over the board's "No Moves Left".
        input.ScoreBlaster?.Stop();
    }

    public void ColourGameOverTitle(int mode) => InputManager.INST?.Screens?.ColourGameOverTitle(mode);

    public void ShowGameOverScreen() => InputManager.INST?.ShowGameOverScreen();
    public void AnimateScore(int val, int intensity) => InputManager.INST?.AnimateScore(val, intensity);
    public void BringCameraToGamePlay() => InputManager.INST?.BringCameraToGamePlay();

    public void TakeScore(int score)
    {
        if (InputManager.INST is not { } input) return;
        input._score = score;
        input.UpdateGamePlayeBestScore(0);
    }

    public void ColourBankText(Color color)
    {
        if (InputManager.INST?.BankText is { } text) text.Color = color;
    }

    public void DropChain() => InputManager.INST?.Chain.Clear();

    public void EndHelpPanel()
    {
        if (InputManager.INST is { } input) input.changeModeHelp = false;
    }
}
