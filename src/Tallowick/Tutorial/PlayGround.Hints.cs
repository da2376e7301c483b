/*
 * Runs the timed hints that move, press and park one shared hand pointer. Each routine yields the
 * seconds to wait before its next step and is started under its method name, so a stop or restart
 * by that name reaches the running one. The two double-tap loops queue a fresh copy of themselves
 * after each round.
 */
using System.Numerics;
using Tallowick.Platform;

namespace Tallowick;

// Help for a player who hesitates: the idle move hint, the double-tap hint on a bankable tile,
// the challenge help panel, and the tutorial's double-tap hand.
public partial class PlayGround
{
    public void ResetHelpTimer()
    {
        if (GD.tutorialMode) return;
        StopRoutine(nameof(HelpTimer));
        StartRoutine(nameof(HelpTimer), HelpTimer());
    }

    public IEnumerator<float> HelpTimer()
    {
        // FTUT is stored once the hint has shown, so later runs skip straight to the five-second
        // wait.
        if (Prefs.GetInt(PrefKeys.FTUT, 0) == 0 && isAnyMoveAvailable && cellWithAvailableMoves is not null)
        {
            cellWithAvailableMoves.AnimateAlongPair(true);
            Prefs.SetInt(PrefKeys.FTUT, 1);
        }
        yield return 5f;
        // The move is tested again because the board can change during the wait.
        if (isAnyMoveAvailable && cellWithAvailableMoves is not null) cellWithAvailableMoves.AnimateAlongPair(true);
    }

    public void ShowDoubleClickHelp(GameObject t)
    {
        // Set before the start, since the routine reads ext for both the sign and the hand.
        ext = t;
        StopRoutine(nameof(DoubleClickHelpForExt));
        StartRoutine(nameof(DoubleClickHelpForExt), DoubleClickHelpForExt());
    }

    public IEnumerator<float> DoubleClickHelpForExt()
    {
        if (ttdGO is not null && ext is not null)
        {
            var x = ext.Position.X;
            // The sign leans towards the centre: a tile at x = 1.5 gives -0.5, one at x = -1.5
            // gives 0.5, and x = 0 gives 0.
            var side = x > 0 ? -0.5f : x < 0 ? 0.5f : 0f;
            ttdGO.LocalPosition = new Vector3(side, -1.8f, -1.5f);
            ttdGO.SetActive(true);
        }
        JumpHandTo(ext);
        yield return 0.7f;
        // The hand presses twice: it swells just before each of its two settles back to size.
        yield return 0.21f;
        ScaleHand(1.2f, 0.1f);
        yield return 0.1f;
        ScaleHand(1f, 0.1f);
        yield return 0.1f;
        ScaleHand(1.2f, 0.1f);
        yield return 0.1f;
        ScaleHand(1f, 0.1f);
        yield return 0.1f;
        yield return 0.7f;
        // A round lasts 2.01 s; the loop has no exit of its own and runs until HideDoubleClickHelp
        // stops it by name.
        StartRoutine(nameof(DoubleClickHelpForExt), DoubleClickHelpForExt());
    }

    public void HideDoubleClickHelp()
    {
        ttdGO?.SetActive(false);
        Prefs.SetInt(PrefKeys.DoubleClickHelper, Prefs.GetInt(PrefKeys.DoubleClickHelper, 0) + 1);
        ext = null;
        StopRoutine(nameof(DoubleClickHelpForExt));
        // Parks the hand only after the loop is stopped, or a later round would bring it back.
        ResetHandPointer();
    }

    public IEnumerator<float> AnimateDoubleClickHand()
    {
        // Checked at the start of each round, so the loop ends itself once TutStep moves past the
        // last step.
        if (TutStep >= GlowPairs.Count || TutStep < 0)
        {
            StopRoutine(nameof(AnimateDoubleClickHand));
            yield break;
        }
        // With target 20 the last step is { 8, 10 }, so the hand presses tile 8; an empty step
        // falls back to tile 0.
        var first = GlowPairs[TutStep].Count > 0 ? GlowPairs[TutStep][0] : 0;
        JumpHandTo(allCells[first].GameObject);
        yield return 0.7f;
        ScaleHand(1.2f, 0.3f);
        yield return 0.31f;
        ScaleHand(1f, 0.1f);
        yield return 0.1f;
        ScaleHand(1.2f, 0.1f);
        yield return 0.1f;
        ScaleHand(1f, 0.1f);
        yield return 0.1f;
        yield return 0.7f;
        StartRoutine(nameof(AnimateDoubleClickHand), AnimateDoubleClickHand());
    }

    public IEnumerator<float> CloseChalangeHelp()
    {
        if (ChalangeModeHelp is not null)
        {
            var p = ChalangeModeHelp.LocalPosition;
            Engine.Tweens.MoveLocalTo(ChalangeModeHelp, new Vector3(p.X, 11f, p.Z), 0.5f, Ease.OutExpo);
        }
        // Slightly longer than the 0.5 s slide, so the flag drops after the panel has left.
        yield return 0.54f;
        if (InputManager.INST is not null) InputManager.INST.changeModeHelp = false;
    }

    public IEnumerator<float> WaitForChallengeHelp()
    {
        ResetHandPointer();
        if (ChalangeModeHelp is not null)
        {
            var p = ChalangeModeHelp.LocalPosition;
            Engine.Tweens.MoveLocalTo(ChalangeModeHelp, new Vector3(p.X, -1f, p.Z), 0.5f, Ease.OutExpo);
        }
        JumpHandTo(new Vector2(-2.6f, 5f));
        yield return 2f;
        JumpHandTo(new Vector2(2.6f, 5f));
        yield return 2f;
        ResetHandPointer();
    }

    private void JumpHandTo(GameObject? target)
    {
        if (target is null) return;
        var p = target.Position;
        JumpHandTo(new Vector2(p.X, p.Y));
    }

    private void JumpHandTo(Vector2 xy)
    {
        if (HandPointer is null) return;
        // A glide still running would go on moving the hand away from the new spot.
        Engine.Tweens.StopAll(HandPointer, TweenChannel.Position);
        var z = HandPointer.Position.Z;
        HandPointer.Position = new Vector3(xy.X, xy.Y, z);
    }

    private void ScaleHand(float s, float time)
    {
        if (HandPointer is not null) Engine.Tweens.ScaleTo(HandPointer, Vector3.One * s, time, Ease.OutExpo);
    }
}
