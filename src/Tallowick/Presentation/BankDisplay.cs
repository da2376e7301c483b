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

    private PlayState? _play;
    private PlayState Play => _play ??= PlayState.Of(Engine);

    private float? _bankBgDepth, _bankTDepth;

    protected override void Awake() => _play = PlayState.Of(Engine);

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
        Board?.Label?.SetFigure(PlayGround.BankCaptionPrefix, Play.Model.Target);
    }

    /// <summary>The character size of "No Moves Left" on the bank.</summary>
    public const float NoMovesCharacterSize = 0.03f;

    public void SetNoMovesLabel()
    {
        if (Board is not { } b) return;
        if (b.Label is not null)
        {
            b.Label.Text = "No Moves Left";
            // A little smaller than "BANK 20", so the longer words stay inside the bank's frame.
            b.Label.CharacterSize = NoMovesCharacterSize;
        }
        // The bank keeps its slot between the tiles either side: wider, it would cover their edges.
        if (b.BankCellBg is not null) b.BankCellBg.LocalScale = new Vector3(2.3f, 1.4f, 1f);
        // It comes in front of the tiles, its caption in front of it, until the next game puts them back.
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
