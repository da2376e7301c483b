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
        if (Play.TutorialMode) return;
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
        if (Input is not null && Play.IsAnimatingBank) isWaitingForBankAniToFinish = true;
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
                ClearBankData(Play, 0);
                Input?.MarkNoMovesLeft();
                Model.ReportGameOver();
                Input?.ColourGameOverTitle((int)Play.Mode);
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

    /// <summary>The bank's caption reads "No Moves Left", in front of the tiles, and the board stands still.</summary>
    public void SetNoMovesLabel() => Display?.SetNoMovesLabel();

    /// <summary>How far in front of the tiles the bank comes while "No Moves Left" shows (depth; smaller is nearer).</summary>
    public float NoMovesBankDepth = 0.4f;

    /// <summary>Counts the tiles at or above the target, the bank left out (the play state's count).</summary>
    public void CountBankableTiles() => Model.CountBankable();

    /// <summary>
    /// The mode dealt takes up its own progress towards the next level-up where its last stored
    /// board left it (each mode has its own; a relaunch finds it again).
    /// </summary>
    private void RestoreTargetProgress()
    {
        Model.TakeUpProgress(GD.TargetProgress(Prefs, Play.Mode));
        Display?.SetProgress(TotalCell / (float)BoardRules.LevelNeed(Model.Levels));
    }

    /// <summary>Joined tiles fill the target progress; enough of them raise the target by one.</summary>
    public void UpdateTargetProgress(int count)
    {
        // The tutorial's scripted chains never level up: its last step banks a total made for the
        // target it was built for, and a higher target would leave that tile unbankable.
        if (count < 2 || Play.TutorialMode) return;
        var mode = Play.Mode;
        var progress = Model.CountJoined(count);
        Display?.ShowProgress(progress.Total / (float)progress.Need);
        if (!progress.LevelledUp) return;

        // The new target shows at once, but is stored only with the first board saved under it:
        // stored alone, a relaunch would look for a board that is not there yet.
        _levelUpToStore = (mode, Model.Levels, Model.Target);
        Display?.ShowLevelUp(Model.Target);
    }
}
