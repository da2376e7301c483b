/*
 * Times how long a restart keeps the board closed, measured on the engine's clock. Each test lays
 * out a known board, starts a new deal and runs frames until InputManager.IsResetting clears. A
 * direct Board.Restart(0) must take 1.4 s and the button on the game over screen 1.95 s, each with
 * at most two frames to spare.
 */
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Rules;

public class RestartTimingTests
{
    private const double Frame = 1 / 60.0;

    [Fact]
    public void A_restart_shuts_the_pointer_out_until_the_deal_has_ended()
    {
        using var game = HeadlessGame.StartInPlay(seed: 31);
        game.SetValues(Boards.NoMovesWith((0, 8), (1, 8), (20, 24)));
        var moves = Cells.movesForGameOver;

        game.Board.Restart(0);
        var asked = game.Engine.Time;
        Assert.True(InputManager.IsResetting);

        // Presses during the gather and the deal do nothing.
        game.Advance(0.3);
        // Tiles 0 and 1 were set to an equal pair, so an open board could join them; an empty
        // chain and an unchanged move count show the drag was ignored.
        game.Drag(0, 1);
        game.Advance(0.6);
        game.Drag(0, 1);
        Assert.Empty(game.Input.Chain);
        Assert.Equal(moves, Cells.movesForGameOver);

        // Stops one frame short of 1.4 s, with 1e-6 for rounding in the summed frame times, so a
        // deal that ends early fails on the next line.
        game.Host.RunUntil(() => game.Engine.Time >= asked + 1.4 - Frame - 1e-6, 3);
        Assert.True(InputManager.IsResetting);
        Assert.True(game.Host.RunUntil(() => !InputManager.IsResetting, 1));
        Assert.InRange(game.Engine.Time - asked, 1.4 - 1e-6, 1.4 + 2 * Frame);
        Assert.True(game.InputOpen);
    }

    [Fact]
    public void Play_again_after_game_over_deals_after_its_delay()
    {
        using var game = HeadlessGame.StartInPlay(seed: 31);
        game.SetValues(Boards.NoMovesWith((0, 8), (1, 8)));
        game.Drag(0, 1);
        Assert.True(game.WaitForGameOverScreen());

        game.Tap("RestartBtn2");
        var asked = game.Engine.Time;
        Assert.True(InputManager.IsResetting);
        Assert.True(game.Host.RunUntil(() => !InputManager.IsResetting, 4));
        Assert.InRange(game.Engine.Time - asked, 1.95 - 1e-6, 1.95 + 2 * Frame);
        Assert.True(game.InputOpen);
        Assert.False(game.Input.noMovesLeft);
        Assert.Equal("BANK 20", game.Board.Label!.Text);
        Assert.Equal(0, game.Board.BankCell.CellVal);
    }
}
