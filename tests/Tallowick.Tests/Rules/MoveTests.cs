/*
 * Plays single moves on prepared boards and checks what each leaves behind: the tiles, the bank,
 * the move counters, the pause in input and the tutorial step. Each test starts a headless game
 * with the same seed, lays out a board with SetValues, drags or taps, and waits until input opens
 * again before reading the result. Values that exist only during the move are read between the
 * release and that wait. The counters on Cells are static, so most checks compare with a value
 * taken just before the move.
 */
using System.Numerics;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Rules;

public class MoveTests
{
    private const double Frame = 1 / 60.0;
    /// <summary>
    /// Slack for rounding when frame times are summed, far below the length of a frame.
    /// </summary>
    private const double Eps = 1e-6;

    /// <summary>
    /// The position may be off by rounding, but the scale must match exactly, so a tile still
    /// swelling or shrinking fails.
    /// </summary>
    private static void AssertHome(Cells c)
    {
        Assert.True(Vector3.Distance(c.opos, c.Position) < 1e-4f, $"{c.GameObject.Name} at {c.Position}, home {c.opos}");
        Assert.Equal(c.Look().oscale, c.GameObject.LocalScale);
    }

    // The move, and how long input stays paused after its release.
    public static TheoryData<string, int[], int[], double> Timed => new()
    {
        { "pair", Boards.NoMovesWith((0, 8), (1, 8), (20, 24)), new[] { 0, 1 }, 0.51 },
        { "deposit", Boards.NoMovesWith((0, 50), (20, 24)), new[] { 0 }, 0.51 },
        { "chain", Boards.NoMovesWith((0, 4), (1, 4), (2, 4), (20, 24)), new[] { 0, 1, 2 }, 0.62 },
    };

    [Theory]
    [MemberData(nameof(Timed))]
    public void A_move_pauses_input_until_its_tiles_have_settled(string kind, int[] board, int[] path, double pause)
    {
        // The label only tells the rows apart in the test output.
        _ = kind;
        using var game = HeadlessGame.StartInPlay(seed: 13);
        game.SetValues(board);
        game.Drag(path);
        var released = game.Engine.Time;
        Assert.True(InputManager.PleaseWait);
        Assert.False(game.Input.buttonsAreActive);

        // Stops about one frame before the pause should end. For 0.51 s at 60 frames a second that
        // is frame 30, at 0.500 s, where input must still be shut; frame 31, at 0.517 s, lies
        // inside the range checked below.
        game.Host.RunUntil(() => game.Engine.Time >= released + pause - Frame - Eps, 2);
        Assert.True(InputManager.PleaseWait, $"open {game.Engine.Time - released:0.000} s after the release");
        Assert.False(game.Input.buttonsAreActive);

        Assert.True(game.Host.RunUntil(() => !InputManager.PleaseWait, 2));
        Assert.InRange(game.Engine.Time - released, pause - Eps, pause + Frame + Eps);
        Assert.True(game.Input.buttonsAreActive);
        Assert.Empty(game.Input.Chain);
        foreach (var i in path) AssertHome(game.Tile(i));
    }

    [Fact]
    public void A_pair_of_8s_makes_16_and_redraws_the_first_tile()
    {
        using var game = HeadlessGame.StartInPlay(seed: 13);
        // The 24 is above the target of 20 and can be banked, so a move remains whatever the
        // refill draws and the game cannot end during the test.
        game.SetValues(Boards.NoMovesWith((0, 8), (1, 8), (20, 24)));
        // SetValues also sets the value a tile last drew. The refill check below depends on it:
        // with 8 ruled out, 2 and 4 remain.
        Assert.Equal(8, game.Tile(0).oldValue);
        int moves = Cells.movesCount, total = Cells.movesForGameOver;

        game.Drag(0, 1);
        Assert.True(game.WaitForInput());
        Assert.Equal(16, game.Tile(1).CellVal);
        Assert.Contains(game.Tile(0).CellVal, new[] { 2, 4 }); // fresh, and not the 8 it last drew
        Assert.Equal(moves + 1, Cells.movesCount);
        Assert.Equal(total + 1, Cells.movesForGameOver);
        // From tile 2 on, the board must equal one laid out without the pair, so the move touched
        // only tiles 0 and 1.
        Assert.Equal(Boards.NoMovesWith((20, 24))[2..], game.Values()[2..]);
    }

    [Fact]
    public void A_chain_of_five_4s_makes_20_and_counts_as_one_move()
    {
        using var game = HeadlessGame.StartInPlay(seed: 13);
        // The path turns back and ends on tile 4, which shows that the sum, 5 x 4 = 20, lands
        // where the drag ends and not on the highest index.
        game.SetValues(Boards.NoMovesWith((0, 4), (1, 4), (2, 4), (5, 4), (4, 4)));
        int moves = Cells.movesCount, total = Cells.movesForGameOver;

        game.Drag(0, 1, 2, 5, 4);
        Assert.True(game.WaitForInput());
        var last = game.Tile(4);
        Assert.Equal(20, last.CellVal);
        Assert.True(last.Look().Border!.GameObject.ActiveSelf);
        foreach (var i in new[] { 0, 1, 2, 5 })
        {
            Assert.Contains(game.Tile(i).CellVal, new[] { 2, 8 });
            AssertHome(game.Tile(i));
        }
        Assert.Equal("54", game.Tile(0).joinStatus);
        Assert.Equal(54, game.Tile(0).joinFinalValue);
        Assert.Equal(moves + 1, Cells.movesCount);
        Assert.Equal(total + 1, Cells.movesForGameOver);
        Assert.True(game.Board.isAnyMoveAvailable); // the 20 itself can be banked
    }

    /// <summary>
    /// The last two rows also show that the bank starts at 0. What reaches it is not always the
    /// face value: a 20 adds 20, but a 50 adds 100.
    /// </summary>
    [Theory]
    [InlineData(50, 100)]
    [InlineData(20, 20)]
    [InlineData(18, 0)]
    [InlineData(12, 0)]
    public void A_single_tap_banks_a_tile_at_the_target_and_leaves_one_below_it(int value, int bankAfter)
    {
        using var game = HeadlessGame.StartInPlay(seed: 13);
        var board = Boards.NoMovesWith((4, value), (20, 24));
        game.SetValues(board);
        int moves = Cells.movesCount, total = Cells.movesForGameOver;
        var money = game.Board.MoneyPS!;
        var bursts = money.PlayCount;

        game.Tap(4);
        // This and the chain's length are read before the wait, because both are cleared once the
        // move ends.
        var paused = InputManager.PleaseWait;
        var heldAtOnce = game.Input.Chain.Count;
        Assert.True(game.WaitForInput());
        Assert.Empty(game.Input.Chain);
        game.Advance(0.2); // the swell of the touched tile settles
        Assert.Equal(bankAfter, game.Board.BankCell.CellVal);
        Assert.Equal(bankAfter, game.Input._score);
        AssertHome(game.Tile(4));

        if (bankAfter > 0)
        {
            Assert.True(paused);
            // The banked value is not one a refill draws, so none of the three is ruled out here.
            Assert.Contains(game.Tile(4).CellVal, new[] { 2, 4, 8 });
            Assert.Equal(moves + 1, Cells.movesCount);
            Assert.Equal(total + 1, Cells.movesForGameOver);
            Assert.Equal(bursts + 1, money.PlayCount);
            Assert.Equal(2, heldAtOnce); // the tile and the bank, until the move ends
        }
        else
        {
            Assert.False(paused); // nothing flies, so the pointer is never paused
            Assert.Equal(0, heldAtOnce);
            Assert.Equal(board, game.Values());
            Assert.Equal(moves, Cells.movesCount);
            Assert.Equal(total, Cells.movesForGameOver);
            Assert.Equal(bursts, money.PlayCount);
        }
    }

    /// <summary>
    /// The two kinds of move count at different times. A pair raises the count before its refill is
    /// drawn, so it draws at 10, gets the 16 and resets the count to 0. A chain draws first and
    /// counts afterwards, so it ends at 10 with ordinary refills.
    /// </summary>
    [Fact]
    public void At_nine_moves_a_pair_forces_a_16_and_a_chain_does_not()
    {
        using var game = HeadlessGame.StartInPlay(seed: 13);

        game.SetValues(Boards.NoMovesWith((0, 8), (1, 8), (20, 24)));
        Cells.movesCount = 9;
        game.Drag(0, 1);
        Assert.True(game.WaitForInput());
        Assert.Equal(16, game.Tile(0).CellVal); // drawn after the count reached 10
        Assert.Equal(0, Cells.movesCount);

        game.SetValues(Boards.NoMovesWith((0, 4), (1, 4), (2, 4), (20, 24)));
        Cells.movesCount = 9;
        game.Drag(0, 1, 2);
        Assert.True(game.WaitForInput());
        Assert.Contains(game.Tile(0).CellVal, new[] { 2, 8 }); // drawn at 9: never forced
        Assert.Contains(game.Tile(1).CellVal, new[] { 2, 8 });
        Assert.Equal(10, Cells.movesCount);
    }

    /// <summary>
    /// The step becomes 6 when the game is early enough or the step is already 5, and a later step
    /// such as 7 is not lowered.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 6)]  // the second game begun
    [InlineData(2, 0, 0)]  // the third: too late
    [InlineData(4, 5, 6)]  // the tutorial's last step reached
    [InlineData(1, 7, 7)]  // already past it
    public void The_third_move_of_an_early_game_marks_the_tutorial_passed(int playCountBefore, int tutStep, int expected)
    {
        using var game = HeadlessGame.StartInPlay(seed: 13, settings: s => { s.SetInt("PlayCount", playCountBefore); s.SetInt("TutStep", tutStep); });
        for (var move = 1; move <= 3; move++)
        {
            // Checked ahead of each move, so a step written by the first or second move fails
            // here.
            Assert.Equal(tutStep, game.Settings.GetInt("TutStep", 0));
            // A fresh pair is laid out each round; the move count carries on through it, as the
            // check at the end of the loop shows.
            game.SetValues(Boards.NoMovesWith((0, 8), (1, 8), (20, 24)));
            game.Drag(0, 1);
            Assert.True(game.WaitForInput());
            Assert.Equal(move, Cells.movesCount);
        }
        Assert.Equal(expected, game.Settings.GetInt("TutStep", 0));
    }
}
