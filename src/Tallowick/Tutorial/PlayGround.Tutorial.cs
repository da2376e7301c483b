using System.Globalization;
using System.Numerics;
using Tallowick.Platform;

namespace Tallowick;

// The scripted first game: five steps on a fixed board, each allowing exactly one move.
public partial class PlayGround
{
    private static readonly int[] TutorialBoard = { 2, 2, 8, 2, 4, 8, 2, 4, 4, 4, 2, 4, 8, 2, 8, 4, 2, 4, 4, 8, 2 };

    private void BuildTutorial()
    {
        TUTORIAL = (int[])TutorialBoard.Clone();
        var t = Cells.TargetValue;
        // A target other than 20, 30 or 40 (after level-ups) uses the closest script at or below it.
        var script = t >= 40 ? 40 : t >= 30 ? 30 : 20;
        GlowPairs = new List<List<int>>
        {
            new() { 1, 0, 3, 6 },
            new() { 4, 7 },
            new() { 11, 8 },
            script switch { 40 => new() { 6, 7, 8, 5, 2 }, 30 => new() { 6, 7, 8, 5 }, _ => new() { 6, 7, 8 } },
            script switch { 40 => new() { 2, 10 }, 30 => new() { 5, 10 }, _ => new() { 8, 10 } },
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
        if (HeaderRef is not null) Engine.Tweens.MoveYTo(HeaderRef, 10f, PanelTime, Ease.InOutQuad);
        if (TutorialRef is not null) Engine.Tweens.MoveYTo(TutorialRef, 0f, PanelTime, Ease.InOutQuad);
    }

    public void ShowNextTutStep(bool incr)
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
        if (incr) TutStep++;
        if (TutStep >= GlowPairs.Count)
        {
            GD.tutorialMode = false;
            Prefs.SetInt(PrefKeys.TutCount, 1);
            Prefs.SetInt(PrefKeys.DoubleClickHelper, 0);
            Prefs.SetInt(PrefKeys.TutStep, TutStep);
            ResetHandPointer();
            GD.CountPlay();
            Restart(2);
            if (TutorialMsgTxt is not null) TutorialMsgTxt.Text = "Lets play Bank " + Cells.TargetValue.ToString(CultureInfo.InvariantCulture);
            return;
        }
        if (TutStep < 0) return;
        if (TutorialMsgTxt is not null) TutorialMsgTxt.Text = TutorialMsg[TutStep];
        GlowTutPairs();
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
