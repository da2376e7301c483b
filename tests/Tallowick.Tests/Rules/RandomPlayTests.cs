/*
 * LegalMoves scans the live board and returns paths of tile indexes, one index for a deposit and
 * two for a pair. The test picks one at random, drags it, waits for input and compares the game's
 * counters, bank, flags and saved board with what that path should have caused. When a game ends
 * it checks the stored totals and restarts on the same HeadlessGame, so totals build up from game
 * to game. Other test classes take the first path LegalMoves returns, so its order matters to them
 * too.
 */
using System.Diagnostics;
using Tallowick.Tests.Support;
using Xunit.Abstractions;

namespace Tallowick.Tests.Rules;

/// <summary>
/// A seeded bot plays whole games through the pointer: pairs of equal neighbours (never the bank)
/// or taps on bankable tiles, chosen at random, until no move is left. It checks the rules' own
/// bookkeeping after every move and reports how fast the headless game runs.
/// </summary>
public class RandomPlayTests
{
    /// <summary>Games per run; raise it for a longer soak.</summary>
    public const int Games = 3;
    /// <summary>
    /// Ends a game that never runs out of moves; the noMovesLeft check after the loop then fails
    /// instead of the test hanging.
    /// </summary>
    private const int MaxMovesPerGame = 5000;

    private readonly ITestOutputHelper _out;
    public RandomPlayTests(ITestOutputHelper output) { _out = output; }

    internal static List<int[]> LegalMoves(HeadlessGame game)
    {
        var moves = new List<int[]>();
        var cells = game.Board.allCells;
        for (var i = 0; i < 21; i++)
        {
            // Tile 10 is the bank. It is skipped as a start here and as a neighbour below, since a
            // bank of 8 beside an 8 would otherwise pass for a pair.
            if (i == 10) continue;
            var c = cells[i];
            if (c.CellVal >= game.Board.TargetValue) moves.Add(new[] { i });
            foreach (var n in new[] { c.R, c.B })
            {
                if (n is null || n.Type == CellTypes.BankCell || n.CellVal != c.CellVal) continue;
                var j = cells.IndexOf(n);
                // Both directions are separate moves: the sum stays on the tile where the drag
                // ends and the other is refilled.
                moves.Add(new[] { i, j });
                moves.Add(new[] { j, i });
            }
        }
        return moves;
    }

    [Fact]
    public void A_random_player_finishes_games_and_the_books_balance()
    {
        // The bot's choices have their own fixed seed beside the game's, so a failing game can be
        // played again.
        var rng = new Random(4242);
        using var game = HeadlessGame.StartInPlay(seed: 4242);
        long totalFrames = 0;
        var totalMoves = 0;
        var watch = Stopwatch.StartNew();
        var startFrame = game.Engine.FrameCount;

        for (var g = 0; g < Games; g++)
        {
            var gameStart = game.Engine.FrameCount;
            var moves = 0;
            while (!game.Input.noMovesLeft && moves < MaxMovesPerGame)
            {
                var legal = LegalMoves(game);
                // The board's own flag must agree with this independent scan, whether it says yes
                // or no.
                Assert.Equal(game.Board.isAnyMoveAvailable, legal.Count > 0);
                Assert.NotEmpty(legal);

                var path = legal[rng.Next(legal.Count)];
                var bankBefore = game.Board.BankCell.CellVal;
                var counted = Cells.movesForGameOver;
                game.Drag(path);
                Assert.True(game.WaitForInput(), $"input stayed shut after move {moves} of game {g}");
                moves++;

                Assert.Equal(counted + 1, Cells.movesForGameOver);
                var values = game.Values();
                // The bank is left out because it may hold 0; the other tiles must be refilled by
                // the time input opens.
                Assert.All(values.Where((_, i) => i != 10), v => Assert.True(v > 0));
                Assert.Equal(game.Board.BankCell.CellVal, game.Input._score);
                // A path of one tile is a deposit and must raise the bank; a pair must leave it
                // alone.
                if (path.Length == 1) Assert.True(game.Board.BankCell.CellVal > bankBefore);
                else Assert.Equal(bankBefore, game.Board.BankCell.CellVal);
                // The key is built anew after each move because it contains the target, which can
                // rise during a game.
                if (!game.Input.noMovesLeft) Assert.Equal(Boards.Text(values), game.Settings.GetString(PrefKeys.SavedBoard(GD.Mode, Cells.TargetValue), ""));
            }
            Assert.True(game.Input.noMovesLeft, $"game {g} still going after {moves} moves");
            Assert.True(game.WaitForGameOverScreen());
            Assert.Equal("", game.Settings.GetString(PrefKeys.SavedBoard(GD.Mode, Cells.TargetValue), "x"));
            Assert.Equal(g + 1, game.Settings.GetInt("GamePlayed", 0));
            // At least, not equal: an earlier game of this run may have scored higher.
            Assert.True(game.Settings.GetInt("BestScore", 0) >= game.Input._score);

            var frames = game.Engine.FrameCount - gameStart;
            _out.WriteLine($"game {g + 1}: {moves} moves, {frames} frames ({frames / 60.0:0.0} s of game time), score {game.Input._score}, target {Cells.TargetValue}");
            totalFrames += frames;
            totalMoves += moves;

            game.Tap("RestartBtn2");
            Assert.True(game.WaitForInput());
            // If the flag stayed set, the next round would skip its loop and pass the check after
            // it with no moves played.
            Assert.False(game.Input.noMovesLeft);
        }

        watch.Stop();
        // Unlike totalFrames, this includes the restarts between games, and so matches what the
        // stopwatch measured.
        var allFrames = game.Engine.FrameCount - startFrame;
        _out.WriteLine($"{Games} games, {totalMoves} moves, {totalFrames / (double)Games:0} frames per game on average");
        _out.WriteLine($"{allFrames} frames in {watch.Elapsed.TotalSeconds:0.000} s: {allFrames / watch.Elapsed.TotalSeconds:0} headless frames per second");

        // For the report: what an idle frame of play allocates (hints and bounces running).
        game.SetValues(Boards.NoMovesWith((0, 8), (1, 8), (20, 24)));
        // Ten seconds of play go by before the first reading, so the cost of setting the board is
        // not counted. The figure covers this thread only and is printed, not checked.
        game.Advance(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(600);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;
        _out.WriteLine($"idle play: {perFrame:0.0} bytes allocated per frame over 600 frames");
    }
}
