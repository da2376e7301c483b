using Tallowick.Solver;

namespace Tallowick.Tests.Solver;

/// <summary>The solver's choices: always a move the game takes, the obvious best where there is one, and its faults reported, not thrown.</summary>
public class MoveSolverTests
{
    private sealed class CountingChance : IChance
    {
        public int Calls;
        private readonly Random _random = new(3);
        public int Range(int min, int max) { Calls++; return _random.Next(min, max); }
    }

    [Fact]
    public void On_ten_thousand_random_positions_the_chosen_move_is_one_the_model_takes_and_asking_changes_nothing()
    {
        var rng = new Random(77);
        var values = new int[21];
        var lastDrawn = new int[21];
        var solver = new MoveSolver();
        var chain = new int[SolverMove.MaxLength];
        int found = 0, none = 0;
        for (var i = 0; i < 10_000; i++)
        {
            var p = SolverPositionTests.RandomPosition(rng, values, lastDrawn);
            var chance = new CountingChance();
            var model = new BoardModel(chance, p.Target);
            model.SetValues(values, lastDrawn);
            model.Levels = p.Levels;
            model.TotalCell = p.TotalCell;
            model.MovesCount = p.MovesCount;

            var result = solver.Solve(SolverPosition.From(model, lastDrawn), SolverBudget.OfNodes(1500));

            // Asking draws nothing from the game's chance and leaves its board as it was.
            Assert.Equal(0, chance.Calls);
            Assert.Equal(values, model.Values.ToArray());
            if (model.FindMove() < 0)
            {
                Assert.Equal(SolverStatus.NoMove, result.Status);
                none++;
                continue;
            }
            Assert.Equal(SolverStatus.Found, result.Status);
            found++;
            var length = result.Move.CopyTo(chain);
            Assert.True(p.Accepts(result.Move), $"not a move the game takes: {result.Move}");
            Assert.NotEqual(MoveKind.None, model.Move(chain.AsSpan(0, length)).Kind);
        }
        Assert.True(found > 5000, $"{found} moves, {none} positions with none");
    }

    /// <summary>A board where nothing moves, and where each value differs from the ones around it.</summary>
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

    [Fact]
    public void It_banks_a_tile_before_a_pair_whose_level_up_would_halve_the_deposit()
    {
        // 40 at target 20 banks at x2 (80); the pair of 8s brings the level-up (8 + 2 joined of 10), and
        // at 21 the same 40 banks at x1.
        var v = StuckBoard();
        v[0] = 40;
        v[18] = 8; v[19] = 8; // (6,0) and (6,1): a pair
        var p = SolverPosition.From(v, default, 20, 0, 8, 0);
        var result = new MoveSolver().Solve(p, SolverBudget.OfNodes(200_000));
        Assert.Equal(SolverStatus.Found, result.Status);
        Assert.Equal(new[] { 0 }, result.Move.ToArray());
    }

    [Fact]
    public void It_joins_a_chain_of_four_where_that_scores_more_than_a_pair_of_the_same_value()
    {
        // Four 12s down the left column: joined they make 48, a x2 deposit at target 20; a pair makes 24.
        var v = StuckBoard();
        v[0] = 12; v[3] = 12; v[6] = 12; v[9] = 12;
        var p = SolverPosition.From(v, default, 20, 0, 0, 0);
        var result = new MoveSolver().Solve(p, SolverBudget.OfNodes(200_000));
        Assert.Equal(SolverStatus.Found, result.Status);
        Assert.Equal(4, result.Move.Length);
        Assert.True(p.Accepts(result.Move));
    }

    private sealed class Spoiler : LeafEvaluation
    {
        public Action<int>? OnCall;
        public int Calls;
        public override double Evaluate(in SolverPosition p)
        {
            OnCall?.Invoke(++Calls);
            return base.Evaluate(p);
        }
    }

    private static SolverPosition Opening(int seed)
    {
        var board = new BoardModel(new SeededChance(seed));
        board.Deal();
        return SolverPosition.From(board);
    }

    [Fact]
    public void No_move_a_zero_budget_a_cancel_and_a_fault_each_come_back_as_a_result()
    {
        var solver = new MoveSolver();

        var stuck = SolverPosition.From(StuckBoard(), default, 20, 0, 0, 0);
        var none = solver.Solve(stuck, SolverBudget.OfNodes(1000));
        Assert.Equal(SolverStatus.NoMove, none.Status);
        Assert.True(none.Move.IsNone);

        // No budget: the first move the game's own search finds, the one its hint shows.
        var p = Opening(4);
        Assert.Equal(p.HintMove(), solver.Solve(p, SolverBudget.OfNodes(0)).Move);
        Assert.Equal(p.HintMove(), solver.Solve(p, SolverBudget.OfTime(TimeSpan.Zero)).Move);

        // Cancelled before it starts, and cancelled in the middle: it stops within a few dozen positions.
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        var early = solver.Solve(p, SolverBudget.OfNodes(1_000_000), cancelled.Token);
        Assert.Equal(SolverStatus.Cancelled, early.Status);
        Assert.Equal(0, early.Nodes);

        using var source = new CancellationTokenSource();
        var spoiler = new Spoiler();
        long nodesAtCancel = 0;
        var watched = new MoveSolver(new SolverSettings { Evaluation = spoiler });
        spoiler.OnCall = n => { if (n == 500) { source.Cancel(); nodesAtCancel = watched.LastNodes; } };
        var stopped = watched.Solve(p, SolverBudget.OfNodes(100_000_000), source.Token);
        Assert.Equal(SolverStatus.Cancelled, stopped.Status);
        Assert.True(stopped.HasMove && p.Accepts(stopped.Move));
        Assert.InRange(stopped.Nodes - nodesAtCancel, 0, 64);

        // A fault inside the search is handed back, with no move, for the caller to fall back on its own.
        var broken = new Spoiler { OnCall = n => { if (n == 50) throw new InvalidOperationException("leaf"); } };
        var faulted = new MoveSolver(new SolverSettings { Evaluation = broken }).Solve(p, SolverBudget.OfNodes(100_000));
        Assert.Equal(SolverStatus.Faulted, faulted.Status);
        Assert.Equal("leaf", faulted.Fault?.Message);
        Assert.True(faulted.Move.IsNone);

        // The same budget on the same position gives the same move.
        Assert.Equal(solver.Solve(p, SolverBudget.OfNodes(50_000)).Move, new MoveSolver().Solve(p, SolverBudget.OfNodes(50_000)).Move);
    }

    [Fact]
    public void A_search_allocates_nothing_once_warmed_up()
    {
        var solver = new MoveSolver();
        var positions = Enumerable.Range(1, 20).Select(Opening).ToArray();
        foreach (var p in positions) solver.Solve(p, SolverBudget.OfNodes(20_000));
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var p in positions) solver.Solve(p, SolverBudget.OfNodes(20_000));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>The strength table, small: its twelve lines in order and form, the solver ahead of the hint.</summary>
public class StrengthRunTests
{
    [Fact]
    public void A_small_strength_run_prints_one_line_per_mode_and_player_in_order()
    {
        var entrants = new StrengthRun.Entrant[] { new("random", 0), new("hint", 0), new("solver10", 2000), new("solver50", 6000) };
        var lines = StrengthRun.Table(3, entrants, moveCap: 400);
        var expected = new[] { "Easy", "Moderate", "Difficult" }.SelectMany(m => entrants.Select(e => $"{m} {e.Name}")).ToList();
        Assert.Equal(expected, lines.Select(l => string.Join(' ', l.Split(' ').Take(2))));
        Assert.All(lines, l => Assert.Matches(@"^\w+ \w+ mean \d+\.\d median \d+ moves \d+\.\d$", l));
        double Mean(string l) => double.Parse(l.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
        for (var m = 0; m < 3; m++) Assert.True(Mean(lines[4 * m + 3]) > Mean(lines[4 * m + 1]), string.Join("\n", lines));
        // Seeded: the same games again give the same table.
        Assert.Equal(lines, StrengthRun.Table(3, entrants, moveCap: 400, threads: 2));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("many")]
    [InlineData("1000001")]
    public void A_bad_number_of_games_is_one_line(string games)
    {
        var e = Assert.Throws<Tallowick.Desktop.UsageException>(() => Tallowick.Desktop.CommandLine.Parse(new[] { "--headless", "--strength", games }));
        Assert.Contains("--strength wants a number of games", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Throws<Tallowick.Desktop.UsageException>(() => Tallowick.Desktop.CommandLine.Parse(new[] { "--strength", "5" }));
        Assert.Equal(5, Tallowick.Desktop.CommandLine.Parse(new[] { "--headless", "--strength", "5" }).StrengthGames);
    }
}
