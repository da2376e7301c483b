using System.Globalization;
using System.Numerics;
using Tallowick.Platform;
using Tallowick.Rules.Model;

namespace Tallowick.Rules;

// Resolving a released selection: a pair, a chain, a deposit into the bank, or nothing.
public partial class Cells
{
    public Vector3 ctpos;

    private const float FlyTime = 0.2f;
    private const float FlyDepth = 5f;

    /// <summary>Resolves the selection held in <see cref="chain"/> (this tile is its first entry). The argument plays no part: one tile alone is always a deposit request.</summary>
    public void ProcessTarget(bool isDoubleClick)
    {
        var board = PlayGround.INST;
        if (board?.HandPointer is { } hand)
        {
            Engine.Tweens.StopAll(hand);
            hand.Position = new Vector3(0, 25, 0);
        }

        if (chain.Count >= 3)
        {
            StartRoutine(nameof(_processChainTargets), _processChainTargets());
            return;
        }

        StartRoutine(nameof(_processTarget), _processTarget());
        foreach (var c in chain) c?.HideInstantGlow();
    }

    private IEnumerator<float> _processTarget()
    {
        var board = PlayGround.INST;
        var input = board?.Input;
        input?.CloseButtons();
        var incr = true;

        if (GD.tutorialMode && board is not null && board.GetGlowPairCount() != chain.Count)
        {
            incr = false;
            foreach (var c in chain) { c.HideInstantGlow(); c.RevertScale(); c.ResetPos(false); c.ScaleUp(false); }
        }
        else
        {
            var second = chain.Count >= 2 ? chain[1] : null;
            checkingForNormalCell = chain.Count >= 2 && second is not null && CanMerge(this, second);
            if (chain.Count == 1)
            {
                checkingForEntryCell = CanSubmitToBank();
                if (checkingForEntryCell && BCell is not null)
                {
                    if (board?.MoneyPS is { } money)
                    {
                        money.Position = Position;
                        money.Play();
                    }
                    chain.Add(BCell);
                }
            }
            else checkingForEntryCell = false;

            second = chain.Count >= 2 ? chain[1] : null;
            if (second is not null && (checkingForNormalCell || (checkingForEntryCell && second.Type == CellTypes.BankCell)))
            {
                input?.PleaseWait = true;
                var pick = GetComponent<PickShape>();
                if (pick is not null) pick.Enabled = false;
                var to = second.Position;
                Engine.Tweens.MoveTo(GameObject, new Vector3(to.X, to.Y, FlyDepth), FlyTime, Ease.InOutQuad);
                yield return 0.21f;

                StopBouncing();
                second.CellVal = second.JoinedWith(CellVal);
                if (checkingForNormalCell)
                {
                    board?.Events.RaiseMerged(second, second.CellVal);
                    board?.Events.RaiseMergedCount(2);
                }
                yield return 0.1f;

                movesCount += 1;
                movesForGameOver += 1;
                board?.CountBankableTiles();
                GetNewValue(0);
                RevertScale();
                foreach (var c in chain) { c.HideInstantGlow(); c.ResetPos(false); c.ScaleUp(false); }
                yield return 0.1f;

                board?.CheckIfMoveAvailable();
            }
            else
            {
                foreach (var c in chain) { c?.HideInstantGlow(); c?.ScaleUp(true); }
            }
        }

        // closing step
        if (GD.tutorialMode) board?.ShowNextTutStep(incr && chain.Count > 1);
        else ThirdMoveRule();
        chain.Clear();
        yield return 0.1f;

        input?.ReopenAfterMove();
    }

    private IEnumerator<float> _processChainTargets()
    {
        var board = PlayGround.INST;
        var input = board?.Input;
        input?.CloseButtons();
        var incr = true;
        var n = chain.Count;

        if (GD.tutorialMode && board is not null && board.GetGlowPairCount() != n)
        {
            incr = false;
            foreach (var c in chain) { c.HideInstantGlow(); c.RevertScale(); c.ResetPos(false); c.ScaleUp(false); }
        }
        else
        {
            var last = chain[n - 1];
            ctpos = last.Position;
            total = 0;
            foreach (var c in chain)
            {
                c.HideInstantGlow();
                if (ReferenceEquals(c, last)) continue;
                input?.PleaseWait = true;
                Engine.Tweens.MoveTo(c.GameObject, new Vector3(ctpos.X, ctpos.Y, FlyDepth), FlyTime, Ease.InOutQuad);
                total = TileRules.AddCapped(total, c.CellVal, int.MaxValue);
            }
            yield return 0.21f;

            if (total > 0)
            {
                last.CellVal = last.JoinedWith(total);
                board?.Events.RaiseMerged(last, last.CellVal);
                board?.Events.RaiseMergedCount(n);
            }
            yield return 0.1f;

            joinStatus = n.ToString(CultureInfo.InvariantCulture) + chain[0].CellVal.ToString(CultureInfo.InvariantCulture);
            joinFinalValue = BoardRules.JoinCode(n, chain[0].CellVal);
            board?.Events.RaiseJoined(joinFinalValue);
            foreach (var c in chain)
            {
                if (!ReferenceEquals(c, last))
                {
                    c.HideInstantGlow(); c.GetNewValue(0); c.RevertScale(); c.ResetPos(false); c.ScaleUp(false);
                }
                else if (c.CellVal < TargetValue)
                {
                    c.HideInstantGlow(); c.ScaleUp(true);
                }
            }
            yield return 0.1f;

            board?.CheckIfMoveAvailable();
        }

        // counting step
        chain.Clear();
        movesCount += 1;
        movesForGameOver += 1;
        board?.CountBankableTiles();
        yield return 0.21f;

        input?.ReopenAfterMove();
        if (GD.tutorialMode) board?.ShowNextTutStep(incr);
        else ThirdMoveRule();
    }

    /// <summary>On the third move of a deal, early in a player's life, marks the tutorial as passed.</summary>
    private void ThirdMoveRule()
    {
        if (movesCount != 3) return;
        var step = Prefs.GetInt(PrefKeys.TutStep, 0);
        if (step <= 5 && (Prefs.GetInt(PrefKeys.PlayCount, 0) == GD.NumofGamesPlayed || step == 5))
            Prefs.SetInt(PrefKeys.TutStep, 6);
    }
}
