using Tallowick.Solver;

namespace Tallowick.Tests.Solver;

/// <summary>
/// A move judged beside the solver's best, and a whole game's log judged move by move: what costs
/// nothing, what is listed, in which order, and a log that does not play again.
/// </summary>
public class GameJudgingTests
{
    private static readonly SolverBudget Budget = SolverBudget.OfNodes(20_000);

    private static int[] StuckBoard() => new[]
    {
        2, 4, 2,
        4, 2, 4,
        2, 4, 2,
        4, 0, 4,
        2, 4, 2,
        4, 2, 4,
        2, 4, 2,
    };

    /// <summary>
    /// A 40 to bank and a pair of 8s whose level-up would halve the 40's deposit: banking is best and
    /// costs nothing; the pair costs the best worth less its own, as the same search saw both.
    /// </summary>
    [Fact]
    public void A_move_costs_the_best_worth_less_its_own_and_the_best_move_costs_nothing()
    {
        var v = StuckBoard();
        v[0] = 40;
        v[18] = 8; v[19] = 8;
        var p = SolverPosition.From(v, default, 20, 0, 8, 0);
        var solver = new MoveSolver();
        var best = solver.Solve(p, Budget);
        Assert.Equal(new[] { 0 }, best.Move.ToArray());

        var own = solver.Judge(p, best.Move, Budget);
        Assert.Equal((best.Move, best.Expected, 0.0), (own.Best.Move, own.Played, own.Cost));

        var pair = solver.Judge(p, SolverMove.Of(new[] { 18, 19 }), Budget);
        Assert.Equal(best.Move, pair.Best.Move);
        Assert.True(pair.Cost > 20, $"the pair cost {pair.Cost}");
        Assert.Equal(best.Expected - pair.Played, pair.Cost, 9);
        // Merged the other way, the pair is another move, and costs something too.
        Assert.True(solver.Judge(p, SolverMove.Of(new[] { 19, 18 }), Budget).Cost > 20);
    }

    /// <summary>
    /// On a board of one value the move search lists only its first moves; a long chain past them is
    /// judged by a search of its own, at the depth the search finished, and costs the best worth less its own.
    /// </summary>
    [Fact]
    public void A_move_the_search_did_not_list_is_judged_on_its_own()
    {
        var v = Enumerable.Repeat(4, 21).ToArray();
        v[10] = 0;
        var p = SolverPosition.From(v, default, 20, 0, 0, 0);
        var listed = new SolverMove[MoveGenerator.MaxMoves];
        var n = new MoveGenerator().Generate(p, listed, 0);
        Assert.Equal(MoveGenerator.MaxMoves, n);
        // Snaking down the board and round the bank: far past the first paths the search walks.
        var snake = SolverMove.Of(new[] { 20, 19, 18, 15, 16, 17, 14, 13, 12, 9, 6, 7, 8, 5, 4, 3 });
        Assert.True(p.Accepts(snake));
        Assert.DoesNotContain(listed.Take(n), m => MoveSolver.PlaysAlike(m, snake));

        var solver = new MoveSolver();
        var j = solver.Judge(p, snake, Budget);
        Assert.Equal(SolverStatus.Found, j.Best.Status);
        Assert.False(double.IsNaN(j.Played) || double.IsInfinity(j.Played));
        Assert.NotEqual(0.0, j.Played);
        Assert.Equal(Math.Max(0, j.Best.Expected - j.Played), j.Cost, 9);
    }

    /// <summary>Plays a game on a bare board: the solver's move at <see cref="Budget"/> each time, but at the move numbers given a move of another worth.</summary>
    private static BoardModel Play(int seed, params int[] otherAt)
    {
        var model = new BoardModel(new GameChance(seed));
        model.Deal();
        var solver = new MoveSolver();
        var generator = new MoveGenerator();
        var moves = new SolverMove[MoveGenerator.MaxMoves];
        for (var number = 1; number <= 60 && model.FindMove() >= 0; number++)
        {
            var p = SolverPosition.From(model, model.LastDrawn);
            var m = solver.Solve(p, Budget).Move;
            if (otherAt.Contains(number))
            {
                var n = generator.Generate(p, moves, 0);
                m = Enumerable.Range(0, n).Select(i => moves[i]).First(o => solver.Judge(p, o, Budget).Cost >= 5);
            }
            model.Move(m.ToArray());
        }
        return model;
    }

    private static GameJudging Judged(BoardModel model)
    {
        var judging = GameJudging.Of(model.Log, Budget.Nodes);
        Assert.NotNull(judging);
        Assert.Equal(SolverStatus.Found, judging!.Run(new MoveSolver(), CancellationToken.None).Status);
        Assert.Equal(model.Log.Count, judging.Judged);
        return judging;
    }

    /// <summary>
    /// A game of the solver's own moves has nothing to list; with one move of less worth put in, that
    /// one alone; with four, the three that cost most, most costly first.
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 4 })]
    [InlineData(new[] { 2, 5, 9, 13 })]
    public void The_costliest_are_the_moves_played_below_the_best_most_costly_first(int[] otherAt)
    {
        var model = Play(21, otherAt);
        Assert.True(model.Log.Count > otherAt.DefaultIfEmpty().Max(), $"the game ended after {model.Log.Count} moves");
        var judging = Judged(model);
        var costly = judging.Costliest(3);

        Assert.Equal(Math.Min(3, otherAt.Length), costly.Length);
        Assert.All(costly, c => Assert.Contains(c.Number, otherAt));
        Assert.Equal(costly.OrderByDescending(c => c.Cost).Select(c => c.Number), costly.Select(c => c.Number));
        foreach (var c in costly)
        {
            // The position is the one the game stood in before that move, and the better move is the solver's there.
            Assert.Equal(SolverMove.Of(model.Log.TilesOf(c.Number - 1)), c.Played);
            Assert.Equal(new MoveSolver().Solve(c.Before, Budget).Move, c.Better);
        }
        var others = judging.Judgements.ToArray().Select((j, i) => (j, Number: i + 1)).Where(x => !otherAt.Contains(x.Number));
        Assert.All(others, x => Assert.Equal(0.0, x.j.Cost));
    }

    private sealed class OtherChance : IChance
    {
        private readonly Random _random = new(9);
        public int Range(int min, int max) => _random.Next(min, max);
    }

    [Fact]
    public void A_log_that_does_not_play_again_as_logged_gets_no_review()
    {
        // A board whose draws came from a chance that is not a game's: the log's seed cannot deal them again.
        var model = new BoardModel(new OtherChance());
        model.Deal();
        for (var k = 0; k < 10 && model.FindMove() >= 0; k++)
            model.Move(new MoveSolver().Solve(SolverPosition.From(model, model.LastDrawn), SolverBudget.OfNodes(500)).Move.ToArray());
        Assert.True(model.Log.Count >= 3);
        Assert.Null(GameJudging.Of(model.Log, 1000));
    }
}
