using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Input;

/// <summary>The play input as the board asks for it: the gates of its play state and the input object of the moment.</summary>
public sealed partial class InputGateway : IPlayInput
{
    private readonly PlayState _play;
    private readonly InputState _inputs;

    /// <summary>The gateway of one engine's game.</summary>
    public InputGateway(Engine engine)
    {
        _play = PlayState.Of(engine);
        _inputs = InputState.Of(engine);
    }

    public int? Score => _inputs.Input?._score;

    public void CloseButtons()
    {
        if (_inputs.Input is { } input) input.buttonsAreActive = false;
    }

    public void ReopenAfterMove()
    {
        if (_inputs.Input is { } input)
        {
            input.buttonsAreActive = true;
            if (!input.noMovesLeft) _play.PleaseWait = false;
        }
        else _play.PleaseWait = false;
    }

    public void ShutForGameOver()
    {
        _play.PleaseWait = true;
        if (_inputs.Input is { } input)
        {
            input.buttonsAreActive = false;
            input.noMovesLeft = true;
        }
    }

    public void MarkNoMovesLeft()
    {
        if (_inputs.Input is not { } input) return;
        input.noMovesLeft = true;
        // The last tally's burst would still be flying over the board's "No Moves Left".
        input.ScoreBlaster?.Stop();
    }

    public void ColourGameOverTitle(int mode) => _inputs.Input?.Screens?.ColourGameOverTitle(mode);

    public void ShowGameOverScreen() => _inputs.Input?.ShowGameOverScreen();
    public void AnimateScore(int val, int intensity) => _inputs.Input?.AnimateScore(val, intensity);
    public void BringCameraToGamePlay() => _inputs.Input?.BringCameraToGamePlay();

    public void TakeScore(int score)
    {
        if (_inputs.Input is not { } input) return;
        input._score = score;
        input.UpdateGamePlayeBestScore(0);
    }

    public void ColourBankText(Color color)
    {
        if (_inputs.Input?.BankText is { } text) text.Color = color;
    }

    public void DropChain() => _inputs.Input?.Chain.Clear();

    public void EndHelpPanel()
    {
        if (_inputs.Input is { } input) input.changeModeHelp = false;
    }
}
