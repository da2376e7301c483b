namespace Tallowick.Rules;

/// <summary>
/// What the board shows of its bank caption, its target and the progress towards the next
/// level-up. The board says when; the look and the animations are the display's (Presentation).
/// </summary>
public interface IBankDisplay
{
    /// <summary>The caption as a game begins: "BANK " and the target, at its starting size, the bank back in line.</summary>
    void SetStartLabel();

    /// <summary>The caption names the target that can be banked.</summary>
    void ShowBankCaption();

    /// <summary>"No Moves Left": the bank widened in front of the tiles beside it, its bursts stopped.</summary>
    void SetNoMovesLabel();

    /// <summary>The progress bar stands at <paramref name="fill"/> (0 to 1) at once.</summary>
    void SetProgress(float fill);

    /// <summary>The progress bar fills to <paramref name="fill"/>.</summary>
    void ShowProgress(float fill);

    /// <summary>The target rose to <paramref name="target"/>: the bank, the header, the caption, the bar and the level-up sign show it.</summary>
    void ShowLevelUp(int target);
}
