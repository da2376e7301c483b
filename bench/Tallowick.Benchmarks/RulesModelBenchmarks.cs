using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Tallowick.Rules.Model;

namespace Tallowick.Benchmarks;

/// <summary>
/// The plain rules model on its own: on freshly dealt random boards, the move search finds a move,
/// the move is played (a merge or a deposit, with its new value, counts and the search for the
/// next move), and a game over deals anew. BenchmarkDotNet reports the time and bytes of one move.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortConfig))]
public class RulesModelBenchmarks
{
    private const int MovesPerOp = 1000;
    private BoardModel _board = null!;
    private readonly int[] _chain = new int[2];

    private sealed class ShortConfig : ManualConfig
    {
        public ShortConfig() => AddJob(Job.ShortRun.WithId("ShortRun"));
    }

    private sealed class SeededChance : IChance
    {
        private readonly Random _random;
        public SeededChance(int seed) { _random = new Random(seed); }
        public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
    }

    [GlobalSetup]
    public void Setup()
    {
        _board = new BoardModel(new SeededChance(1));
        NewGame();
    }

    private void NewGame()
    {
        _board.Target = 20;
        _board.Levels = 0;
        _board.TotalCell = 0;
        _board.Deal();
    }

    /// <summary>A thousand moves per operation; the figures are those of one move.</summary>
    [Benchmark(OperationsPerInvoke = MovesPerOp)]
    public int MergeAndEvaluate()
    {
        var sum = 0;
        for (var n = 0; n < MovesPerOp; n++)
        {
            var i = _board.FindMove();
            while (i < 0) { NewGame(); i = _board.FindMove(); }
            var partner = _board.PartnerOf(i);
            _chain[0] = i;
            var length = 1;
            if (partner != Partner.Self) _chain[length++] = BoardRules.NeighbourOf(i, partner);
            var result = _board.Move(_chain.AsSpan(0, length));
            sum += result.Value;
            if (result.GameOver) NewGame();
        }
        return sum;
    }
}
