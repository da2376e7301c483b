namespace Tallowick.Presentation;

/// <summary>
/// What the play scene's screens ask of the input while they change: the score it holds, its
/// score labels, its buttons and its wait. The input object answers under these names.
/// </summary>
public interface IScreenInput
{
    /// <summary>The score of the game being played.</summary>
    int Score { get; }

    /// <summary>Tiles are sliding, or the game is ending: no input at all.</summary>
    bool PleaseWait { get; set; }

    /// <summary>The best-score labels show the best of the mode played, or <paramref name="score"/> if higher.</summary>
    void UpdateGamePlayeBestScore(int score);

    /// <summary>The score label shows <paramref name="val"/>, with no burst.</summary>
    void animateScore(int val);

    /// <summary>Releases reach the buttons again.</summary>
    void ActivateButtons();
}
