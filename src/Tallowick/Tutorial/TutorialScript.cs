using System.Globalization;
using System.Numerics;
using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Tutorial;

/// <summary>
/// The scripted first game: five steps on a fixed board, each allowing exactly one move. Its
/// routines run on the board, under the names of the board's members that forward here.
/// </summary>
public sealed class TutorialScript : ITutorialScript
{
    private const float PanelTime = 0.5f;

    public PlayGround Board { get; }
    private readonly BoardHints _hints;
    // The play state of the board's engine.
    private readonly PlayState _play;

    public TutorialScript(PlayGround board, BoardHints hints)
    {
        Board = board;
        _play = PlayState.Of(board.Engine);
        _hints = hints;
        _hand = new StepRoutine(AnimateHand);
    }

    private static readonly int[] TutorialBoard = { 2, 2, 8, 2, 4, 8, 2, 4, 4, 4, 2, 4, 8, 2, 8, 4, 2, 4, 4, 8, 2 };

    /// <summary>The target the real game of the mode being played goes on at.</summary>
    private int RealGameTarget() => GD.CurrentTarget(_play.Prefs, _play.Mode);

    public void BuildTutorial()
    {
        Board.TUTORIAL = (int[])TutorialBoard.Clone();
        var t = PlayGround.TutorialTargetFor(_play.Mode);
        Board.GlowPairs = new List<List<int>>
        {
            new() { 1, 0, 3, 6 },
            new() { 4, 7 },
            new() { 11, 8 },
            t switch { 40 => new() { 6, 7, 8, 5, 2 }, 30 => new() { 6, 7, 8, 5 }, _ => new() { 6, 7, 8 } },
            t switch { 40 => new() { 2, 10 }, 30 => new() { 5, 10 }, _ => new() { 8, 10 } },
        };
        string V(int i) => Board.TUTORIAL[i].ToString(CultureInfo.InvariantCulture);
        string Count(int step) => Board.GlowPairs[step].Count switch
        {
            2 => "two", 3 => "three", 4 => "four", 5 => "five",
            var n => n.ToString(CultureInfo.InvariantCulture),
        };
        // The first three steps leave the value the first one made on the start of the fourth step's chain.
        var first = Board.GlowPairs[0];
        var made = Board.TUTORIAL[first[0]] * first.Count;
        var total = (made * Board.GlowPairs[3].Count).ToString(CultureInfo.InvariantCulture);
        Board.TutorialMsg = new List<string>
        {
            "You can merge equal numbers.\nDrag across the " + Count(0) + " " + V(Board.GlowPairs[0][0]) + "s at the top left.",
            "Now connect the " + Count(1) + " " + V(Board.GlowPairs[1][0]) + "s\nin the middle.",
            "Next, connect the " + Count(2) + " " + V(Board.GlowPairs[2][0]) + "s\non the right.",
            "Join the " + Count(3) + " " + made.ToString(CultureInfo.InvariantCulture) + "s in one chain\nto make " + total + " and reach the target.",
            "Now tap the " + total + " to bank it:\ntiles of " + t.ToString(CultureInfo.InvariantCulture) + " or more can be banked.",
        };
        ShowTutorial();
    }

    public void ShowTutorial()
    {
        _play.Prefs.SetInt(PrefKeys.TutCount, GD.TUTORIALLIMIT);
        Board.SkipBtn?.SetActive(true);
        if (Board.HeaderRef is not null) Board.Engine.Tweens.MoveYTo(Board.HeaderRef, 10f, PanelTime, Ease.InOutQuad);
        if (Board.TutorialRef is not null) Board.Engine.Tweens.MoveYTo(Board.TutorialRef, 0f, PanelTime, Ease.InOutQuad);
    }

    public void ShowNextTutStep(bool incr)
    {
        ClearTutorialMarks();
        if (incr) Board.TutStep++;
        if (Board.TutStep >= Board.GlowPairs.Count)
        {
            EndTutorial();
            return;
        }
        if (Board.TutStep < 0) return;
        if (Board.TutorialMsgTxt is not null) Board.TutorialMsgTxt.Text = Board.TutorialMsg[Board.TutStep];
        GlowTutPairs();
    }

    /// <summary>
    /// "Skip" (and Esc): ends the tutorial from whatever step it is in, exactly as its last step
    /// does. A chain being held is let go; the deal that follows gathers its tiles.
    /// </summary>
    public void SkipTutorial()
    {
        if (!_play.TutorialMode || Board.TutStep < 0 || Board.TutStep >= Board.GlowPairs.Count) return;
        Board.Input?.DropChain();
        _play.StopPairHandlers.Raise();
        Board.HideDoubleClickHelp();
        ClearTutorialMarks();
        Board.TutStep = Board.GlowPairs.Count;
        EndTutorial();
    }

    /// <summary>Every tile but the bank loses its glow, its pick shape and its tutorial marks.</summary>
    private void ClearTutorialMarks()
    {
        for (var i = 0; i < Board.allCells.Count; i++)
        {
            if (i == 10) continue;
            var c = Board.allCells[i];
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
        _play.TutorialMode = false;
        Board.SkipBtn?.SetActive(false);
        _play.Prefs.SetInt(PrefKeys.TutCount, 1);
        _play.Prefs.SetInt(PrefKeys.DoubleClickHelper, 0);
        _play.Prefs.SetInt(PrefKeys.TutStep, Board.TutStep);
        ResetHandPointer();
        GD.CountPlay(_play.Prefs);
        Board.UseTarget(RealGameTarget());
        Board.Restart(2);
        if (Board.TutorialMsgTxt is not null) Board.TutorialMsgTxt.Text = "Let's play! Bank tiles of " + _play.Model.Target.ToString(CultureInfo.InvariantCulture) + " or more.";
    }

    /// <summary>
    /// A chain dragged backwards over the step's tiles counts as the step: it is turned round so
    /// that it resolves in the script's order and the merged value lands where the next steps
    /// expect it.
    /// </summary>
    public void PutInTutorialOrder(List<Cells> chain)
    {
        if (!_play.TutorialMode || Board.TutStep < 0 || Board.TutStep >= Board.GlowPairs.Count) return;
        var list = Board.GlowPairs[Board.TutStep];
        if (chain.Count < 2 || chain.Count != list.Count) return;
        for (var k = 0; k < list.Count; k++)
            if (!ReferenceEquals(chain[chain.Count - 1 - k], Board.allCells[list[k]])) return;
        chain.Reverse();
    }

    public void GlowTutPairs()
    {
        var list = Board.GlowPairs[Board.TutStep];
        foreach (var index in list)
        {
            var c = Board.allCells[index];
            c.AnimateAlongPair(true);
            var pick = c.GetComponent<PickShape>();
            if (pick is not null) pick.Enabled = true;
        }
        if (list.Count > 1)
        {
            for (var k = 0; k < list.Count; k++)
            {
                var c = Board.allCells[list[k]];
                c.IsForTutorial = true;
                c.TutorialNeighbour = k < list.Count - 1 ? Board.allCells[list[k + 1]] : null;
            }
        }
        Board.StopRoutine(nameof(PlayGround.AnimateHand));
        if (Board.TutStep >= Board.GlowPairs.Count - 1)
        {
            Board.StartDoubleClickHand();
        }
        else Board.StartRoutine(nameof(PlayGround.AnimateHand), _hand ??= new StepRoutine(AnimateHand));
    }

    public int GetGlowPairCount()
    {
        if (Board.TutStep < 0 || Board.TutStep >= Board.GlowPairs.Count) return 0;
        var n = Board.GlowPairs[Board.TutStep].Count;
        return Board.TutStep == Board.GlowPairs.Count - 1 ? n - 1 : n;
    }

    private StepRoutine? _hand;
    private int _handIndex;

    /// <summary>
    /// Walks the hand over the current step's tiles: on the first, then gliding to each next one,
    /// a pause, and round again (reading the step afresh each round).
    /// </summary>
    public float AnimateHand(int step)
    {
        if (Board.TutStep < 0 || Board.TutStep >= Board.GlowPairs.Count || Board.HandPointer is null) return -1f;
        var list = Board.GlowPairs[Board.TutStep];
        var n = list.Count;
        if (n < 2) return -1f;
        if (step == 0 || _handIndex < 0)
        {
            _hints.JumpHandTo(Board.allCells[list[0]].GameObject);
            _handIndex = 0;
            return 0.7f;
        }
        if (_handIndex < n - 1)
        {
            _handIndex++;
            var p = Board.allCells[list[_handIndex]].Position;
            Board.Engine.Tweens.MoveTo(Board.HandPointer, new Vector3(p.X, p.Y, Board.HandPointer.Position.Z), 0.5f, Ease.OutExpo);
            if (_handIndex == n - 1) _handIndex = n; // the closing pause comes next
            return 0.7f;
        }
        if (_handIndex == n) { _handIndex = -1; return 0.7f; }
        return 0.7f;
    }

    public void ResetHandPointer()
    {
        Board.StopRoutine(nameof(PlayGround.AnimateHand));
        _hints.JumpHandTo(new Vector2(-10f, -10f));
    }
}
