using System.Globalization;
using System.Numerics;
using Tallowick.Platform;

namespace Tallowick;

// The scripted first game: five steps on a fixed board, each allowing exactly one move.
public partial class PlayGround
{
    private static readonly int[] TutorialBoard = { 2, 2, 8, 2, 4, 8, 2, 4, 4, 4, 2, 4, 8, 2, 8, 4, 2, 4, 4, 8, 2 };

    /// <summary>The tutorial's "Skip" button, shown only while the tutorial runs.</summary>
    public GameObject? SkipBtn;

    /// <summary>
    /// The target the script is written for: the base target of the mode being played (20, 30 or
    /// 40), whatever the real game of that mode has levelled up to. The tutorial plays at it.
    /// </summary>
    public static int TutorialTarget
    {
        get
        {
            var t = GD.TargetFor(GD.Mode);
            return t >= 40 ? 40 : t >= 30 ? 30 : 20;
        }
    }

    /// <summary>The target the real game of the mode being played goes on at.</summary>
    private static int RealGameTarget() => GD.CurrentTarget(GD.Mode);

    /// <summary>While the tutorial runs the board and the rules use the script's own target.</summary>
    private void PlayAtTutorialTarget() => UseTarget(TutorialTarget);

    private void UseTarget(int target)
    {
        TargetValue = target;
        Cells.TargetValue = target;
        if (tTarget is not null) tTarget.Text = target.ToString(CultureInfo.InvariantCulture);
    }

    private void BuildTutorial()
    {
        TUTORIAL = (int[])TutorialBoard.Clone();
        var t = TutorialTarget;
        GlowPairs = new List<List<int>>
        {
            new() { 1, 0, 3, 6 },
            new() { 4, 7 },
            new() { 11, 8 },
            t switch { 40 => new() { 6, 7, 8, 5, 2 }, 30 => new() { 6, 7, 8, 5 }, _ => new() { 6, 7, 8 } },
            t switch { 40 => new() { 2, 10 }, 30 => new() { 5, 10 }, _ => new() { 8, 10 } },
        };
        string V(int i) => TUTORIAL[i].ToString(CultureInfo.InvariantCulture);
        TutorialMsg = new List<string>
        {
            "You can merge same numbers\nTry connecting series of " + V(GlowPairs[0][0]),
            "Now connect " + V(GlowPairs[1][0]) + " and " + V(GlowPairs[1][1]),
            "Try connecting " + V(GlowPairs[2][0]) + " and " + V(GlowPairs[2][1]),
            "Try connecting all the cell\nin series of 8",
            "Double Tap to bank when the\ncount is more than " + t.ToString(CultureInfo.InvariantCulture) + " along.",
        };
        ShowTutorial();
    }

    public void ShowTutorial()
    {
        Prefs.SetInt(PrefKeys.TutCount, GD.TUTORIALLIMIT);
        SkipBtn?.SetActive(true);
        if (HeaderRef is not null) Engine.Tweens.MoveYTo(HeaderRef, 10f, PanelTime, Ease.InOutQuad);
        if (TutorialRef is not null) Engine.Tweens.MoveYTo(TutorialRef, 0f, PanelTime, Ease.InOutQuad);
    }

    public void ShowNextTutStep(bool incr)
    {
        ClearTutorialMarks();
        if (incr) TutStep++;
        if (TutStep >= GlowPairs.Count)
        {
            EndTutorial();
            return;
        }
        if (TutStep < 0) return;
        if (TutorialMsgTxt is not null) TutorialMsgTxt.Text = TutorialMsg[TutStep];
        GlowTutPairs();
    }

    /// <summary>
    /// "Skip" (and Esc): ends the tutorial from whatever step it is in, exactly as its last step
    /// does. A chain being held is let go; the deal that follows gathers its tiles.
    /// </summary>
    public void SkipTutorial()
    {
        if (!GD.tutorialMode || TutStep < 0 || TutStep >= GlowPairs.Count) return;
        InputManager.INST?.Chain.Clear();
        InputManager.RaiseStopPairAnimation();
        HideDoubleClickHelp();
        ClearTutorialMarks();
        TutStep = GlowPairs.Count;
        EndTutorial();
    }

    /// <summary>Every tile but the bank loses its glow, its pick shape and its tutorial marks.</summary>
    private void ClearTutorialMarks()
    {
        for (var i = 0; i < allCells.Count; i++)
        {
            if (i == 10) continue;
            var c = allCells[i];
            c.HideInstantGlow();
            var pick = c.GetComponent<PickShape>();
            if (pick is not null) pick.Enabled = false;
            c.IsForTutorial = false;
            c.TutorialNeighbour = null;
        }
    }

    /// <summary>
    /// The tutorial's end: its own markers are stored, the real game's target comes back and a
    /// normal game is dealt two seconds later (the saved board of that target, if there is one).
    /// </summary>
    private void EndTutorial()
    {
        GD.tutorialMode = false;
        SkipBtn?.SetActive(false);
        Prefs.SetInt(PrefKeys.TutCount, 1);
        Prefs.SetInt(PrefKeys.DoubleClickHelper, 0);
        Prefs.SetInt(PrefKeys.TutStep, TutStep);
        ResetHandPointer();
        GD.CountPlay();
        UseTarget(RealGameTarget());
        Restart(2);
        if (TutorialMsgTxt is not null) TutorialMsgTxt.Text = "Lets play Bank " + Cells.TargetValue.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A chain dragged backwards over the step's tiles counts as the step: it is turned round so
    /// that it resolves in the script's order and the merged value lands where the next steps
    /// expect it.
    /// </summary>
    public void PutInTutorialOrder(List<Cells> chain)
    {
        if (!GD.tutorialMode || TutStep < 0 || TutStep >= GlowPairs.Count) return;
        var list = GlowPairs[TutStep];
        if (chain.Count < 2 || chain.Count != list.Count) return;
        for (var k = 0; k < list.Count; k++)
            if (!ReferenceEquals(chain[chain.Count - 1 - k], allCells[list[k]])) return;
        chain.Reverse();
    }

    public void GlowTutPairs()
    {
        var list = GlowPairs[TutStep];
        foreach (var index in list)
        {
            var c = allCells[index];
            c.AnimateAlongPair(true);
            var pick = c.GetComponent<PickShape>();
            if (pick is not null) pick.Enabled = true;
        }
        if (list.Count > 1)
        {
            for (var k = 0; k < list.Count; k++)
            {
                var c = allCells[list[k]];
                c.IsForTutorial = true;
                c.TutorialNeighbour = k < list.Count - 1 ? allCells[list[k + 1]] : null;
            }
        }
        StopRoutine(nameof(AnimateHand));
        if (TutStep >= GlowPairs.Count - 1)
        {
            StartDoubleClickHand();
        }
        else StartRoutine(nameof(AnimateHand), _hand ??= new StepRoutine(AnimateHand));
    }

    public int GetGlowPairCount()
    {
        if (TutStep < 0 || TutStep >= GlowPairs.Count) return 0;
        var n = GlowPairs[TutStep].Count;
        return TutStep == GlowPairs.Count - 1 ? n - 1 : n;
    }

    private StepRoutine? _hand;
    private int _handIndex;

    /// <summary>
    /// Walks the hand over the current step's tiles: on the first, then gliding to each next one,
    /// a pause, and round again (reading the step afresh each round).
    /// </summary>
    public float AnimateHand(int step)
    {
        if (TutStep < 0 || TutStep >= GlowPairs.Count || HandPointer is null) return -1f;
        var list = GlowPairs[TutStep];
        var n = list.Count;
        if (n < 2) return -1f;
        if (step == 0 || _handIndex < 0)
        {
            JumpHandTo(allCells[list[0]].GameObject);
            _handIndex = 0;
            return 0.7f;
        }
        if (_handIndex < n - 1)
        {
            _handIndex++;
            var p = allCells[list[_handIndex]].Position;
            Engine.Tweens.MoveTo(HandPointer, new Vector3(p.X, p.Y, HandPointer.Position.Z), 0.5f, Ease.OutExpo);
            if (_handIndex == n - 1) _handIndex = n; // the closing pause comes next
            return 0.7f;
        }
        if (_handIndex == n) { _handIndex = -1; return 0.7f; }
        return 0.7f;
    }

    public void ResetHandPointer()
    {
        StopRoutine(nameof(AnimateHand));
        JumpHandTo(new Vector2(-10f, -10f));
    }
}
