using System.Globalization;
using System.Numerics;
using Tallowick.Platform;
using Tallowick.Rules.Model;

namespace Tallowick.Rules;

// After every deal and move: is a move left (else game over), how many tiles are bankable, and
// the progress towards the next target value.
public partial class PlayGround
{
    public void CheckIfMoveAvailable()
    {
        if (GD.tutorialMode) return;
        cellWithAvailableMoves = null;
        isAnyMoveAvailable = false;
        var n = allCells.Count;
        for (var step = 0; step < BoardRules.SearchSteps; step++)
        {
            var cell = allCells[BoardRules.SearchIndex(step, n)];
            isAnyMoveAvailable = cell.CanMove();
            if (isAnyMoveAvailable)
            {
                cellWithAvailableMoves = cell;
                SaveBankData();
                return;
            }
        }

        Input?.ShutForGameOver();
        if (Input?.IsAnimatingBank == true) isWaitingForBankAniToFinish = true;
        else StartGameOverScreen();
    }

    private StepRoutine? _gameOver;

    private void StartGameOverScreen() => StartRoutine(nameof(ShowGameOverScreen), _gameOver ??= new StepRoutine(ShowGameOverScreen));

    public void ProcessAfterBankAniFinishes()
    {
        if (!isWaitingForBankAniToFinish) return;
        isWaitingForBankAniToFinish = false;
        StartGameOverScreen();
    }

    /// <summary>No moves left: the game ends, and two seconds later the game over screen comes. Steps of a reusable routine.</summary>
    public float ShowGameOverScreen(int step)
    {
        switch (step)
        {
            case 0:
                ClearBankData(0);
                Input?.MarkNoMovesLeft();
                Events.RaiseGameOver(BoardRules.MovesThisGame(Cells.movesForGameOver, movesAtGameStart));
                Input?.ColourGameOverTitle((int)GD.Mode);
                SetNoMovesLabel();
                Events.RaiseNoMovesLeft();
                return 2f;
            case 1:
                Input?.ShowGameOverScreen();
                return -1f;
            default:
                return -1f;
        }
    }

    public void SetNoMovesLabel()
    {
        if (Label is not null)
        {
            Label.Text = "No Moves Left";
            Label.CharacterSize = 0.035f;
        }
        if (BankCellBg is not null) BankCellBg.LocalScale = new Vector3(3f, 1.4f, 1f);
        // Widened, the bank reaches over the tiles beside it: it comes in front of them, its
        // caption in front of it, until the next game puts them back.
        BringBankForward(true);
        // The board stands still for its last look: no burst left flying over the caption.
        MoneyPS?.Stop();
    }

    /// <summary>How far in front of the tiles the bank comes while "No Moves Left" shows (depth; smaller is nearer).</summary>
    public float NoMovesBankDepth = 0.4f;

    private float? _bankBgDepth, _bankTDepth;

    private void BringBankForward(bool forward)
    {
        Place(BankCellBg, ref _bankBgDepth, NoMovesBankDepth);
        Place(BankT, ref _bankTDepth, NoMovesBankDepth - 0.1f);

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

    public void CountBankableTiles()
    {
        bankabletile = BoardRules.CountBankable(Values(), Cells.TargetValue);
        Events.RaiseBankableCounted(bankabletile);
    }

    /// <summary>
    /// The mode dealt takes up its own progress towards the next level-up where its last stored
    /// board left it (each mode has its own; a relaunch finds it again).
    /// </summary>
    private void RestoreTargetProgress()
    {
        TotalCell = GD.TargetProgress(GD.Mode);
        if (ProgressTarget is null) return;
        Engine.Tweens.StopAll(ProgressTarget.GameObject, TweenChannel.Fill);
        ProgressTarget.FillAmount = TotalCell / (float)BoardRules.LevelNeed(GD.LevelsOf(GD.Mode));
    }

    /// <summary>Joined tiles fill the target progress; enough of them raise the target by one.</summary>
    public void UpdateTargetProgress(int count)
    {
        // The tutorial's scripted chains never level up: its last step banks a total made for the
        // target it was built for, and a higher target would leave that tile unbankable.
        if (count < 2 || GD.tutorialMode) return;
        var mode = GD.Mode;
        var level = _levelUpToStore is { } waiting && waiting.Mode == mode ? waiting.Levels : GD.LevelsOf(mode);
        var progress = BoardRules.AddJoined(TotalCell, count, level);
        TotalCell = progress.Total;
        if (ProgressTarget is not null) Engine.Tweens.FillTo(ProgressTarget, TotalCell / (float)progress.Need, 0.7f, Ease.OutQuad);
        if (!progress.LevelledUp) return;

        if (BankT is not null)
        {
            Engine.Tweens.ScaleTo(BankT, Vector3.One * 0.8f, 1f, Ease.OutBack);
            Engine.Tweens.ScaleTo(BankT, Vector3.One * 0.7f, 0.4f, Ease.InOutQuad, delay: 1f);
        }
        Events.RaiseLevelledUp(TargetValue + 1);
        TargetValue += 1;
        Cells.TargetValue = TargetValue;
        // The new target shows at once, but is stored only with the first board saved under it:
        // stored alone, a relaunch would look for a board that is not there yet.
        _levelUpToStore = (mode, level + 1, TargetValue);
        tTarget?.SetFigure(TargetValue);
        // The bank's caption names what can be banked from now on; while a tally counts on it,
        // the tally puts the caption back with the new target when it is done counting.
        if (Label is not null && Label.Shown.StartsWith(BankCaptionPrefix, StringComparison.Ordinal)) ShowBankCaption();
        TotalCell = 0;
        if (ProgressTarget is not null) Engine.Tweens.FillTo(ProgressTarget, 0f, 0.3f, Ease.InOutQuad, delay: 1f);
        if (LevelupT is not null)
        {
            Engine.Tweens.StopAll(LevelupT);
            LevelupT.LocalPosition = Vector3.Zero;
            Engine.Tweens.ScaleTo(LevelupT, Vector3.One * 0.01f, 0.5f, Ease.OutBack);
            Engine.Tweens.MoveYTo(LevelupT, LevelUpTopY, 2f, Ease.OutQuad);
            Engine.Tweens.ScaleTo(LevelupT, Vector3.Zero, 0.4f, Ease.InQuad, delay: 1.7f);
        }
    }
}
