using System.Globalization;
using Tallowick.Platform;

namespace Tallowick.Rules;

// The board's help for the player (hints, help panel, tutorial) lives in the hint and tutorial
// objects the scene hands it; these are their members by their established names. Their routines
// run on the board under these names.
public partial class PlayGround
{
    /// <summary>The play input the board and its tiles open and close (set by the scene).</summary>
    public IPlayInput? Input { get; set; }

    /// <summary>The idle and double-tap hints and the challenge help panel (set by the scene).</summary>
    public IBoardHints? Hints { get; set; }

    /// <summary>The scripted first game (set by the scene).</summary>
    public ITutorialScript? Script { get; set; }

    /// <summary>The tutorial's "Skip" button, shown only while the tutorial runs.</summary>
    public GameObject? SkipBtn;

    /// <summary>
    /// The target the script is written for: the base target of the mode being played (20, 30 or
    /// 40), whatever the real game of that mode has levelled up to. The tutorial plays at it.
    /// </summary>
    public static int TutorialTargetFor(GameMode mode)
    {
        var t = GD.TargetFor(mode);
        return t >= 40 ? 40 : t >= 30 ? 30 : 20;
    }

    /// <summary>While the tutorial runs the board and the rules use the script's own target.</summary>
    private void PlayAtTutorialTarget() => UseTarget(TutorialTargetFor(Play.Mode));

    /// <summary>The board and the rules play at <paramref name="target"/>, and the header shows it.</summary>
    public void UseTarget(int target)
    {
        Model.PlayAt(target, Model.Levels);
        tTarget?.SetFigure(target);
    }

    private static IEnumerator<float> Nothing() { yield break; }

    // ---- hints --------------------------------------------------------------------------------
    public void ResetHelpTimer() => Hints?.ResetHelpTimer();
    public float HelpTimer(int step) => Hints?.HelpTimer(step) ?? -1f;
    public void ShowDoubleClickHelp(GameObject t) => Hints?.ShowDoubleClickHelp(t);
    public float DoubleClickHelpForExt(int step) => Hints?.DoubleClickHelpForExt(step) ?? -1f;
    public void HideDoubleClickHelp() => Hints?.HideDoubleClickHelp();
    public void StartDoubleClickHand() => Hints?.StartDoubleClickHand();
    public float AnimateDoubleClickHand(int step) => Hints?.AnimateDoubleClickHand(step) ?? -1f;
    public IEnumerator<float> CloseChalangeHelp() => Hints?.CloseChalangeHelp() ?? Nothing();
    public IEnumerator<float> WaitForChallengeHelp() => Hints?.WaitForChallengeHelp() ?? Nothing();

    // ---- tutorial -----------------------------------------------------------------------------
    private void BuildTutorial() => Script?.BuildTutorial();
    public void ShowTutorial() => Script?.ShowTutorial();
    public void ShowNextTutStep(bool incr) => Script?.ShowNextTutStep(incr);
    public void SkipTutorial() => Script?.SkipTutorial();
    public void PutInTutorialOrder(List<Cells> chain) => Script?.PutInTutorialOrder(chain);
    public void GlowTutPairs() => Script?.GlowTutPairs();
    public int GetGlowPairCount() => Script?.GetGlowPairCount() ?? 0;
    public float AnimateHand(int step) => Script?.AnimateHand(step) ?? -1f;
    public void ResetHandPointer() => Script?.ResetHandPointer();
}

/// <summary>Help for a player who hesitates, as the board asks for it.</summary>
public interface IBoardHints
{
    void ResetHelpTimer();
    float HelpTimer(int step);
    void ShowDoubleClickHelp(GameObject t);
    float DoubleClickHelpForExt(int step);
    void HideDoubleClickHelp();
    void StartDoubleClickHand();
    float AnimateDoubleClickHand(int step);
    IEnumerator<float> CloseChalangeHelp();
    IEnumerator<float> WaitForChallengeHelp();
}

/// <summary>The scripted first game, as the board asks for it.</summary>
public interface ITutorialScript
{
    void BuildTutorial();
    void ShowTutorial();
    void ShowNextTutStep(bool incr);
    void SkipTutorial();
    void PutInTutorialOrder(List<Cells> chain);
    void GlowTutPairs();
    int GetGlowPairCount();
    float AnimateHand(int step);
    void ResetHandPointer();
}
