using Tallowick.Rules;
using Tallowick.Rules.Model;

namespace Tallowick.Records;

/// <summary>What play reports, kept in the engine's history of games (the tutorial's play is not kept).</summary>
public static class HistoryListeners
{
    public static void ListenTo(RuleEvents<Cells> events)
    {
        var dealing = false;
        var fresh = false;
        var tiles = new int[BoardRules.Count];
        var values = new int[BoardRules.Count];

        events.Dealing += () => { dealing = true; fresh = false; };
        events.Began += () => fresh = true;
        events.Releasing += chain =>
        {
            if (GD.tutorialMode || HistoryState.Current is not { } history) return;
            var n = Math.Min(chain.Count, tiles.Length);
            for (var i = 0; i < n; i++) tiles[i] = chain[i].row * BoardRules.Cols + chain[i].col;
            history.Moved((int)GD.Mode, tiles.AsSpan(0, n));
        };
        events.Storing += bank =>
        {
            if (GD.tutorialMode || HistoryState.Current is not { } history || PlayGround.INST is not { allCells.Count: BoardRules.Count } board) return;
            var mode = (int)GD.Mode;
            if (dealing)
            {
                // The first store after a deal is its end: the board as dealt.
                dealing = false;
                for (var i = 0; i < values.Length; i++) values[i] = board.allCells[i].CellVal;
                var chance = board.GameChance;
                history.Dealt(mode, fresh, values, chance.StartSeed, chance.Draws, Cells.TargetValue, GD.LevelsOf(GD.Mode), board.TotalCell);
                return;
            }
            history.Stored(mode, board.allCells[BoardRules.BankIndex].CellVal);
        };
        events.GameOver += _ =>
        {
            if (GD.tutorialMode || HistoryState.Current is not { } history || PlayGround.INST is not { allCells.Count: BoardRules.Count } board) return;
            history.Ended((int)GD.Mode, board.allCells[BoardRules.BankIndex].CellVal);
        };
    }
}
