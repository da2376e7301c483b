using Tallowick.Platform;

namespace Tallowick.Rules;

/// <summary>
/// What the board, its tiles and the tutorial ask of the play scene's input: the score it shows,
/// its buttons and its screens (its gates are the play state's). Each call reaches the input object
/// of the moment; where there is none, the calls that need one do nothing.
/// </summary>
public interface IPlayInput
{
    /// <summary>The score the input object holds, or null when there is none.</summary>
    int? Score { get; }

    /// <summary>A move has begun: the buttons close.</summary>
    void CloseButtons();

    /// <summary>A move has ended: the buttons open, and the input too unless the game is over.</summary>
    void ReopenAfterMove();

    /// <summary>No move is left: input, buttons and chains stop.</summary>
    void ShutForGameOver();

    /// <summary>The game-over routine has begun.</summary>
    void MarkNoMovesLeft();

    void ColourGameOverTitle(int mode);
    void ShowGameOverScreen();
    void AnimateScore(int val, int intensity);
    void BringCameraToGamePlay();

    /// <summary>A deal has put <paramref name="score"/> in the bank: the score takes it and the best score is shown.</summary>
    void TakeScore(int score);

    void ColourBankText(Color color);

    /// <summary>Lets go of the chain being held.</summary>
    void DropChain();

    /// <summary>The challenge help panel has gone: the pointer plays again.</summary>
    void EndHelpPanel();
}
