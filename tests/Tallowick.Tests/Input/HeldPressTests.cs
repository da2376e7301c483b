using Tallowick.Platform;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Input;

/// <summary>
/// A press made while the input is closed: kept whole and played when a move's wait ends, or
/// refused whole during a deal, the pause panel or a game over; never played in part.
/// </summary>
public class HeldPressTests
{
    // Tiles 0, 1 and 2 (the top row) hold 4, clear of the pause panel's buttons; 15 and 18 a pair of 8s.
    private static int[] Board() => Boards.With((0, 4), (1, 4), (2, 4), (15, 8), (18, 8));

    private static HeadlessGame Game()
    {
        var game = HeadlessGame.StartInPlay(seed: 5, settings: s => { s.SetInt("FTUT", 1); s.SetInt("DoubleClickHelper", 3); });
        game.SetValues(Board());
        return game;
    }

    /// <summary>The 8s merge; the release frame has run and the input is closed behind it.</summary>
    private static void MergeTheEights(HeadlessGame game)
    {
        game.Drag(15, 18);
        Assert.False(game.InputOpen);
    }

    private static float Face(HeadlessGame game, int tile) => game.Tile(tile).Look().whiteBg!.Material!.Color.R;

    [Theory]
    // How the 4-4-4 drag is made, begun 0.45 s after the merge's release, while the input is closed:
    [InlineData("pointer, over both tiles and up before the input opens")]
    [InlineData("pointer, the last tile and the release after it opens")]
    [InlineData("keyboard, over both tiles and up before the input opens")]
    [InlineData("keyboard, the last tile and the release after it opens")]
    public void A_drag_begun_during_a_moves_wait_is_played_whole_when_the_input_opens(string how)
    {
        using var game = Game();
        var keyboard = how.StartsWith("keyboard", StringComparison.Ordinal);
        var lateEnd = how.Contains("after it opens", StringComparison.Ordinal);
        var host = game.Host;
        MergeTheEights(game);
        game.Advance(0.43);
        if (keyboard) host.PressKey(Key.Down); // the board's cursor comes up on tile 0
        else game.Step();

        if (keyboard) host.PressKey(Key.Enter); else host.PressOn(Boards.Name(0));
        game.Step();
        if (keyboard) host.PressKey(Key.Right); else host.MoveTo(Boards.Name(1));
        Assert.False(game.InputOpen);
        Assert.Empty(game.Input.Chain);
        if (lateEnd) Assert.True(game.WaitForInput());
        if (keyboard) host.PressKey(Key.Right); else host.MoveTo(Boards.Name(2));
        game.Step(2);
        if (keyboard) host.PressKey(Key.Enter); else host.Release();

        Assert.True(game.Host.RunUntil(() => game.Tile(2).CellVal != 4, 2), "the kept drag was never played");
        Assert.Equal(12, game.Tile(2).CellVal);
        Assert.Equal(16, game.Tile(18).CellVal);
        Assert.True(game.WaitForInput());
        Assert.Empty(game.Input.Chain);
        Assert.False(game.Input.HasKeptPress);
    }

    /// <summary>Nothing can move but the 8s of tiles 0 and 1; merged into tile 0 they leave no move (16s apart, the rest 2s and 4s).</summary>
    private static int[] LastMove()
    {
        int[] vals = { 2, 4, 16 };
        var b = new int[21];
        for (var i = 0; i < 21; i++) b[i] = vals[(i / 3 + i % 3) % 3];
        b[0] = 8; b[1] = 8; b[10] = 0;
        return b;
    }

    [Theory]
    [InlineData("deal")]
    [InlineData("pause")]
    [InlineData("game over")]
    [InlineData("a move's wait that ends the game")]
    public void A_drag_begun_during_a_deal_the_pause_or_a_game_over_does_nothing_at_all(string during)
    {
        using var game = Game();
        var host = game.Host;
        var plays = game.Settings.GetInt("PlayCount");
        switch (during)
        {
            case "deal":
                game.Input.ModeChangeConfirmation(20); // the same board, dealt again
                Assert.True(InputManager.IsResetting);
                game.Step(10);
                break;
            case "pause":
                host.PressKey(Key.Escape);
                break;
            case "game over":
                game.SetValues(LastMove());
                game.Drag(1, 0);
                Assert.True(game.Host.RunUntil(() => game.Input.noMovesLeft, 2));
                game.Step(10);
                break;
            case "a move's wait that ends the game":
                game.SetValues(LastMove());
                game.Drag(1, 0);
                game.Step(5);
                break;
        }
        host.PressOn(Boards.Name(0));
        // A press on a tile says that it was refused (under the pause panel, which has it, nothing shows).
        if (during is "deal" or "game over") Assert.True(Face(game, 0) < 0.6f, "the refused tile did not dim");
        game.Step();
        host.MoveTo(Boards.Name(1));
        if (during == "pause") host.PressKey(Key.Escape); // back to the board, the pointer still down
        Assert.True(game.Host.RunUntil(() => !InputManager.IsResetting && !InputManager.PleaseWait && game.Input.buttonsAreActive, 5));
        game.Step(2);
        var over = during.Contains("game", StringComparison.Ordinal);
        Assert.Equal(over, game.Input.noMovesLeft);
        if (!over) Assert.Equal(Board(), game.Values());
        var values = game.Values();

        // The rest of the drag, once the input is open: on along the chain, and up on "Play again"
        // after a game over; neither the chain nor the button sees any of it.
        host.MoveTo(Boards.Name(2));
        game.Step(2);
        if (over) { game.Step(30); host.MoveTo("RestartBtn2"); }
        host.Release();
        game.Step(40);

        Assert.Empty(game.Input.Chain);
        Assert.False(game.Tile(1).Look().Glow!.ActiveSelf);
        Assert.Equal(plays, game.Settings.GetInt("PlayCount"));
        Assert.Equal(over, game.Input.noMovesLeft);
        Assert.Equal(values, game.Values());
        Assert.Equal(1f, Face(game, 0));

        // The next press is an ordinary one.
        if (over) return;
        game.Drag(0, 1, 2);
        Assert.True(game.WaitForInput());
        Assert.Equal(12, game.Tile(2).CellVal);
    }
}
