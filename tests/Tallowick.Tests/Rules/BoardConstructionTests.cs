/*
 * Checks how the play scene builds its board of 21 tiles in 7 rows of 3, and what a first start, a
 * stored target and a restart make of it. Each test starts its own headless game with a fixed seed
 * and reads the board, the rules in Cells and the settings side by side, since the target has to
 * agree in all of them.
 */
using System.Numerics;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Rules;

public class BoardConstructionTests
{
    [Fact]
    public void First_start_builds_21_named_linked_tiles_at_their_homes()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3);
        var cells = game.Board.allCells;
        Assert.Equal(21, cells.Count);

        for (var i = 0; i < 21; i++)
        {
            // The list runs row by row, so i = 3r + c: index 10 is row 3, column 1, named C_3_1.
            int r = i / 3, c = i % 3;
            var cell = cells[i];
            Assert.Equal($"C_{r}_{c}", cell.GameObject.Name);
            Assert.Same(cell, game.Tile($"C_{r}_{c}"));
            Assert.Equal((r, c), (cell.row, cell.col));

            // The entry tiles are the four orthogonal neighbours of the bank at 10: 7 above, 9
            // left, 11 right and 13 below.
            var expected = i == 10 ? CellTypes.BankCell
                : i is 7 or 9 or 11 or 13 ? CellTypes.EntryCell
                : CellTypes.NormalCell;
            Assert.Equal(expected, cell.Type);

            // Home from the layout; the bank's depth is its own.
            Assert.Equal(-2.25f + 2.25f * c, cell.opos.X, 4);
            // Rows go downwards in steps of 1.55. For the bank, row 3 gives 4.75 - 4.65 = 0.1, the
            // height expected of HidePos below.
            Assert.Equal(4.75f - 1.55f * r, cell.opos.Y, 4);
            if (i != 10) Assert.Equal(0f, cell.opos.Z);

            // Links are the orthogonal neighbours in the grid, none past an edge.
            Assert.Same(c > 0 ? cells[i - 1] : null, cell.L);
            Assert.Same(c < 2 ? cells[i + 1] : null, cell.R);
            Assert.Same(r > 0 ? cells[i - 3] : null, cell.T);
            Assert.Same(r < 6 ? cells[i + 3] : null, cell.B);
            Assert.Same(cells[10], cell.BCell);

            // Dealt: every tile is home again, a positive value on every tile but the bank.
            if (i != 10)
            {
                // The deal moves the tiles, so the position is compared within a small distance
                // and not exactly.
                Assert.True(Vector3.Distance(cell.opos, cell.Position) < 1e-4f, $"tile {i} at {cell.Position}, home {cell.opos}");
                Assert.Contains(cell.CellVal, Boards.Fresh);
            }
        }

        // The spots the layout names outright.
        Assert.Null(cells[0].L); Assert.Null(cells[0].T);
        Assert.Same(cells[1], cells[0].R); Assert.Same(cells[3], cells[0].B);
        Assert.Null(cells[20].R); Assert.Null(cells[20].B);
        Assert.Same(cells[10], cells[10].BCell);
        Assert.Equal(0f, Cells.HidePos.X, 4);
        Assert.Equal(0.1f, Cells.HidePos.Y, 4);
        Assert.Equal(0f, Cells.HidePos.Z);
        Assert.Equal(cells[10].opos.X, Cells.HidePos.X, 5);
        Assert.Equal(cells[10].opos.Y, Cells.HidePos.Y, 5);
    }

    [Fact]
    public void First_start_on_a_fresh_install_shows_target_20_and_counts_one_game()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3);
        Assert.Equal("BANK 20", game.Board.Label!.Text);
        Assert.Equal("20", game.Board.tTarget!.Text);
        Assert.Equal(20, game.Board.TargetValue);
        Assert.Equal(20, Cells.TargetValue);
        Assert.Equal(GameMode.Mode20, GD.Mode);
        // The default is 0, so a 1 shows that the start was counted and stored.
        Assert.Equal(1, game.Settings.GetInt("PlayCount", 0));
    }

    [Fact]
    public void Stored_target_23_sets_caption_and_rules_of_its_mode()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, mode: 20, settings: s => s.SetInt("Target", 23));
        Assert.Equal("BANK 23", game.Board.Label!.Text);
        Assert.Equal("23", game.Board.tTarget!.Text);
        Assert.Equal(23, Cells.TargetValue);
        // The mode stays Mode20 although the target is 23: the target rises within a mode and does
        // not select another.
        Assert.Equal(GameMode.Mode20, GD.Mode);

        // 22 stays put; 23 goes to the bank.
        game.SetValues(Boards.NoMovesWith((0, 22), (20, 23)));
        // Only tile 20 can move: 22 is below the target and no tile has an equal neighbour.
        Assert.Same(game.Tile(20), game.Board.cellWithAvailableMoves);
        game.Tap(0);
        Assert.True(game.WaitForInput());
        Assert.Equal(0, game.Tile(10).CellVal);
        game.Tap(20);
        // The deposit takes time to arrive, so the test waits for the bank to fill before reading
        // the exact value.
        Assert.True(game.Host.RunUntil(() => game.Tile(10).CellVal > 0, 2));
        Assert.Equal(23, game.Tile(10).CellVal);
        // The board is saved under the target's number, not the mode's.
        Assert.NotEqual("", game.Settings.GetString("Mode23", ""));
    }

    [Fact]
    public void Later_restarts_reuse_the_tiles()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3);
        // A copy is taken, because the list itself would show any later change on both sides of
        // the comparison.
        var before = game.Board.allCells.ToArray();
        game.Board.Restart(0);
        Assert.True(game.WaitForInput());
        game.Board.Restart(0.55f);
        Assert.True(game.WaitForInput());
        Assert.Equal(before, game.Board.allCells);
        // Counting the children catches tiles the list no longer holds: a second set built beside
        // the first would give 42.
        Assert.Equal(21, game.Board.GameObject.Children.Count(ch => ch.Name.StartsWith("C_", StringComparison.Ordinal)));
    }
}
