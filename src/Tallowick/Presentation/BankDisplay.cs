using System.Numerics;
using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Presentation;

/// <summary>
/// The board's bank caption, target figure, progress bar and level-up sign: what they show and
/// how they move. It sits beside the board and draws on the board's scene objects.
/// </summary>
public sealed class BankDisplay : Component, IBankDisplay
{
    private PlayGround? _board;
    private PlayGround? Board => _board ??= GetComponent<PlayGround>();

    private float? _bankBgDepth, _bankTDepth;

    public void SetStartLabel()
    {
        ShowBankCaption();
        if (Board is not { } b) return;
        if (b.Label is not null) b.Label.CharacterSize = 0.04f;
        if (b.BankCellBg is not null) b.BankCellBg.LocalScale = new Vector3(2.3f, 1.4f, 1f);
        BringBankForward(b, false);
    }

    public void ShowBankCaption()
    {
        // As a figure: a level-up shows the new target without making a text.
        Board?.Label?.SetFigure(PlayGround.BankCaptionPrefix, Cells.TargetValue);
    }

    public void SetNoMovesLabel()
    {
        if (Board is not { } b) return;
        if (b.Label is not null)
        {
            b.Label.Text = "No Moves Left";
            b.Label.CharacterSize = 0.035f;
        }
        if (b.BankCellBg is not null) b.BankCellBg.LocalScale = new Vector3(3f, 1.4f, 1f);
        // Widened, the bank reaches over the tiles beside it: it comes in front of them, its
        // caption in front of it, until the next game puts them back.
        BringBankForward(b, true);
        // The board stands still for its last look: no burst left flying over the caption.
        b.MoneyPS?.Stop();
    }

    private void BringBankForward(PlayGround b, bool forward)
    {
        Place(b.BankCellBg, ref _bankBgDepth, b.NoMovesBankDepth);
        Place(b.BankT, ref _bankTDepth, b.NoMovesBankDepth - 0.1f);

        void Place(GameObject? go, ref float? playDepth, float front)
        {
            if (go is null) return;
            var p = go.LocalPosition;
            if (forward)
            {
                playDepth ??= p.Z;
                go.LocalPosition = p with { Z = front };
            }
            else if (playDepth is { } z)
            {
                go.LocalPosition = p with { Z = z };
                playDepth = null;
            }
        }
    }

    public void SetProgress(float fill)
    {
        if (Board?.ProgressTarget is not { } bar) return;
        Engine.Tweens.StopAll(bar.GameObject, TweenChannel.Fill);
        bar.FillAmount = fill;
    }

    public void ShowProgress(float fill)
    {
        if (Board?.ProgressTarget is { } bar) Engine.Tweens.FillTo(bar, fill, 0.7f, Ease.OutQuad);
    }

    public void ShowLevelUp(int target)
    {
        if (Board is not { } b) return;
        if (b.BankT is not null)
        {
            Engine.Tweens.ScaleTo(b.BankT, Vector3.One * 0.8f, 1f, Ease.OutBack);
            Engine.Tweens.ScaleTo(b.BankT, Vector3.One * 0.7f, 0.4f, Ease.InOutQuad, delay: 1f);
        }
        b.tTarget?.SetFigure(target);
        // The bank's caption names what can be banked from now on; while a tally counts on it,
        // the tally puts the caption back with the new target when it is done counting.
        if (b.Label is not null && b.Label.Shown.StartsWith(PlayGround.BankCaptionPrefix, StringComparison.Ordinal)) ShowBankCaption();
        if (b.ProgressTarget is not null) Engine.Tweens.FillTo(b.ProgressTarget, 0f, 0.3f, Ease.InOutQuad, delay: 1f);
        if (b.LevelupT is { } sign)
        {
            Engine.Tweens.StopAll(sign);
            sign.LocalPosition = Vector3.Zero;
            Engine.Tweens.ScaleTo(sign, Vector3.One * 0.01f, 0.5f, Ease.OutBack);
            Engine.Tweens.MoveYTo(sign, b.LevelUpTopY, 2f, Ease.OutQuad);
            Engine.Tweens.ScaleTo(sign, Vector3.Zero, 0.4f, Ease.InQuad, delay: 1.7f);
        }
    }
}
