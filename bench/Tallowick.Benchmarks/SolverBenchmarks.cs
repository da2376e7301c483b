using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Tallowick.Rules.Model;
using Tallowick.Solver;

namespace Tallowick.Benchmarks;

/// <summary>
/// The solver on one core: one decision per operation at a budget of positions, on positions from
/// the middle of played games, taken in turn. Time per operation over the budget is the time per
/// position searched; the memory column is the bytes one decision allocates once warmed up.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortConfig))]
public class SolverBenchmarks
{
    private sealed class ShortConfig : ManualConfig
    {
        public ShortConfig() => AddJob(Job.ShortRun.WithId("ShortRun"));
    }

    private readonly MoveSolver _solver = new();
    private SolverPosition[] _positions = Array.Empty<SolverPosition>();
    private int _next;

    /// <summary>Positions per decision: the budgets of the strength table's solver10 and solver50.</summary>
    [Params(70_000, 350_000)]
    public int Nodes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var list = new List<SolverPosition>();
        var chain = new int[SolverMove.MaxLength];
        for (var seed = 1; list.Count < 64; seed++)
        {
            var board = new BoardModel(new SeededChance(seed), 20 + 10 * (seed % 3));
            board.Deal();
            var last = board.Values.ToArray();
            var solver = new MoveSolver();
            for (var m = 0; m < 40; m++)
            {
                var p = SolverPosition.From(board, last);
                var move = solver.Solve(p, SolverBudget.OfNodes(5000)).Move;
                if (move.IsNone) break;
                if (m % 8 == 7) list.Add(p);
                var len = move.CopyTo(chain);
                var r = board.Move(chain.AsSpan(0, len));
                for (var k = 0; k < (len >= 3 ? len - 1 : 1); k++) last[chain[k]] = board.Values[chain[k]];
                if (r.GameOver) break;
            }
        }
        _positions = list.ToArray();
    }

    /// <summary>One decision; per position searched, divide by <see cref="Nodes"/> (the search stops at the budget).</summary>
    [Benchmark]
    public long Decision()
    {
        var p = _positions[_next++ % _positions.Length];
        return _solver.Solve(p, SolverBudget.OfNodes(Nodes)).Nodes;
    }
}
