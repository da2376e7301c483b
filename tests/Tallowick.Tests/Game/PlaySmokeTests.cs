/*
 * Starts a seeded game without a window, checks the first deal and the stored settings, then
 * merges one pair on a known board.
 */
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Game;

public class PlaySmokeTests
{
    [Fact]
    public void First_start_deals_a_board_and_a_pair_merges()
    {
        using var game = HeadlessGame.StartInPlay(seed: 7);
        Assert.Equal(21, game.Board.allCells.Count);
        Assert.Equal("BANK 20", game.Board.Label!.Text);
        Assert.Equal(1, game.Settings.GetInt("PlayCount"));
        Assert.NotEqual("", game.Settings.GetString("Mode20"));

        // One value per cell; the first two are the pair, and 8 onto 8 gives 16 where the drag
        // ends.
        game.SetValues(8, 8, 2, 4, 2, 4, 2, 4, 2, 4, 0, 2, 4, 2, 4, 2, 4, 2, 4, 2, 4);
        game.Drag(0, 1);
        Assert.True(game.WaitForInput());
        Assert.Equal(16, game.Tile(1).CellVal);
    }
}
