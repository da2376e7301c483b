/*
 * Checks what the pointer can still do while the game's input is closed or partly closed: during a
 * deal, at game over, with the buttons switched off, and while a chain is held. Each test lays a
 * known board, brings the game into that state, acts through Host or the Drag and Tap helpers, and
 * compares the result with counts of plays and button sounds taken beforehand. Extra frames run
 * before some of the comparisons, so that an effect that comes late would show too.
 */
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Input;

public class InputGateTests
{
    /// <summary>
    /// The count kept in the settings goes up by one when "RestartBtn" starts a new game, so an
    /// unchanged count proves that no restart got through.
    /// </summary>
    private static int PlayCount(HeadlessGame g) => g.Settings.GetInt("PlayCount");

    /// <summary>Closes the frame gate the way the game does: a deal, or a pair sliding together.</summary>
    private static void CloseGate(HeadlessGame game, string how)
    {
        // A word other than these two matches no case and leaves the gate open.
        switch (how)
        {
            case "dealing":
                game.Input.BtnRestartGame();
                Assert.True(game.Host.RunUntil(() => InputManager.IsResetting, 1));
                break;
            case "sliding":
                game.Drag(15, 18); // 8 and 8 in column 0
                Assert.True(game.Host.RunUntil(() => InputManager.PleaseWait, 1));
                break;
        }
    }

    // (A press while tiles slide is kept and played when they have landed: HeldPressTests.)
    [Theory]
    [InlineData("dealing")]
    public void While_the_board_deals_the_pointer_does_nothing_and_a_release_is_lost(string how)
    {
        using var game = HeadlessGame.StartInPlay(seed: 5);
        game.SetValues(Boards.With((0, 4), (3, 4), (15, 8), (18, 8), (1, 16)));
        CloseGate(game, how);
        // Taken after the gate has closed, so the restart that closed it is not counted against
        // the pointer.
        var plays = PlayCount(game);
        var buttons = game.Sound.ButtonSound!.PlayCount;
        var host = game.Host;

        host.PressOn(Boards.Name(0));
        host.MoveTo(Boards.Name(3));
        // While a move slides, the chain is the one handed over; nothing new joins it.
        Assert.DoesNotContain(game.Tile(0), game.Input.Chain);
        Assert.DoesNotContain(game.Tile(3), game.Input.Chain);
        // Shows that the presses above really fell within the deal and not after it.
        Assert.True(InputManager.IsResetting || InputManager.PleaseWait);
        host.MoveTo("RestartBtn");
        host.Release();

        Assert.True(game.WaitForInput());
        game.Step(30);
        // The deal has replaced the board laid above, so the test can only take the new one and
        // check that it stays as it is.
        var values = game.Values();
        Assert.Empty(game.Input.Chain);
        Assert.Equal(plays, PlayCount(game));
        Assert.Equal(buttons, game.Sound.ButtonSound!.PlayCount);
        Assert.False(InputManager.IsResetting);
        game.Step(60);
        Assert.Equal(values, game.Values());
    }

    [Fact]
    public void During_game_over_no_chain_is_built_but_releases_reach_tiles_and_buttons()
    {
        using var game = HeadlessGame.StartInPlay(seed: 5);
        game.SetValues(Boards.NoMoves());
        Assert.True(game.Input.noMovesLeft);
        Assert.True(game.Host.RunUntil(() => !InputManager.PleaseWait, 4));
        var host = game.Host;

        var buttons = game.Sound.ButtonSound!.PlayCount;
        host.PressOn(Boards.Name(0));
        host.MoveTo(Boards.Name(1));
        Assert.Empty(game.Input.Chain);
        host.Release();
        // The release over a tile is answered with one button sound, though no chain was built and
        // no value changes.
        Assert.Equal(buttons + 1, game.Sound.ButtonSound!.PlayCount);
        Assert.Equal(Boards.NoMoves(), game.Values());

        var plays = PlayCount(game);
        game.Tap("RestartBtn");
        Assert.False(game.Input.noMovesLeft);
        Assert.Equal(plays + 1, PlayCount(game));
        Assert.True(game.WaitForInput());
        Assert.NotEqual(Boards.NoMoves(), game.Values());
        // The board is back at full size after the game-over screen, to three decimals.
        Assert.Equal(1f, game.Input.Playground!.LocalScale.X, 3);
    }

    [Fact]
    public void With_buttons_inactive_releases_are_ignored()
    {
        using var game = HeadlessGame.StartInPlay(seed: 5);
        game.SetValues(Boards.ColumnOfFours());
        game.Input.DeactivateButtons();
        var plays = PlayCount(game);
        var buttons = game.Sound.ButtonSound!.PlayCount;

        game.Tap("RestartBtn");
        // With the buttons active this drag would merge two 4s, and the tap before it would start
        // a new game.
        game.Drag(0, 3);
        game.Step(60);
        Assert.Equal(plays, PlayCount(game));
        Assert.Equal(buttons, game.Sound.ButtonSound!.PlayCount);
        Assert.Equal(Boards.ColumnOfFours(), game.Values());
        Assert.False(InputManager.IsResetting || InputManager.PleaseWait);
    }

    [Fact]
    public void A_release_over_a_button_while_a_chain_is_held_resolves_the_chain_and_ignores_the_button()
    {
        using var game = HeadlessGame.StartInPlay(seed: 5);
        game.SetValues(Boards.ColumnOfFours());
        var plays = PlayCount(game);
        var buttons = game.Sound.ButtonSound!.PlayCount;

        game.Drag(Boards.Name(0), Boards.Name(3), "RestartBtn");
        Assert.True(game.WaitForInput());
        // The chain ends on the last tile it passed, not where the pointer came up: 4 and 4 make 8
        // on tile 3.
        Assert.Equal(8, game.Tile(3).CellVal);
        Assert.Equal(plays, PlayCount(game));
        Assert.Equal(buttons, game.Sound.ButtonSound!.PlayCount);

        // A lone tile is a chain too: a tap on one below the target changes nothing and plays no button sound.
        var values = game.Values();
        // Tile 6 was not part of the chain and still holds its 4.
        game.Tap(6);
        Assert.True(game.WaitForInput());
        Assert.Equal(values, game.Values());
        Assert.Equal(buttons, game.Sound.ButtonSound!.PlayCount);
    }
}
