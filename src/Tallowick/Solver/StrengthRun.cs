using System.Globalization;
using Tallowick.Rules.Model;

namespace Tallowick.Solver;

/// <summary>A seeded chance with the meaning of a range the game gives it: an integer in [min, max).</summary>
public sealed class SeededChance(int seed) : IChance
{
    private readonly Random _random = new(seed);
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}

/// <summary>Someone who picks a move on a position.</summary>
public interface IStrengthPlayer
{
    SolverMove Choose(in SolverPosition position);
}

/// <summary>Any move the game accepts, each as likely as the next.</summary>
public sealed class RandomPlayer(int seed) : IStrengthPlayer
{
    private readonly Random _random = new(seed);
    private readonly MoveGenerator _generator = new();
    private readonly SolverMove[] _moves = new SolverMove[MoveGenerator.MaxMoves];

    public SolverMove Choose(in SolverPosition position)
    {
        var n = _generator.Generate(position, _moves, 0);
        return n == 0 ? SolverMove.None : _moves[_random.Next(n)];
    }
}

/// <summary>The move the idle hint shows.</summary>
public sealed class HintPlayer : IStrengthPlayer
{
    public SolverMove Choose(in SolverPosition position) => position.HintMove();
}

/// <summary>The solver at a fixed budget of positions per move; a fault falls back to the hint's move.</summary>
public sealed class SolverPlayer(MoveSolver solver, long nodes) : IStrengthPlayer
{
    public SolverMove Choose(in SolverPosition position)
    {
        var r = solver.Solve(position, SolverBudget.OfNodes(nodes));
        return r.Status == SolverStatus.Faulted ? position.HintMove() : r.Move;
    }
}

/// <summary>The end of one game: its score and how many moves it took.</summary>
public readonly record struct GameOutcome(int Score, int Moves);

/// <summary>
/// Games on the bare rules model, dealt from a seed, played by a player until no move is left or
/// the move cap is reached; and the table of how well each player does per mode.
/// </summary>
public static class StrengthRun
{
    public const int DefaultMoveCap = 5000;

    public static readonly (string Name, int Target)[] Modes = { ("Easy", 20), ("Moderate", 30), ("Difficult", 40) };

    /// <summary>One game at <paramref name="target"/> dealt from <paramref name="seed"/>.</summary>
    public static GameOutcome Play(int target, int seed, IStrengthPlayer player, int moveCap = DefaultMoveCap)
    {
        var board = new BoardModel(new SeededChance(seed), target);
        board.Deal();
        // What each tile drew last: its value after the deal, then each refill's new value.
        Span<int> lastDrawn = stackalloc int[BoardRules.Count];
        board.Values.CopyTo(lastDrawn);
        Span<int> chain = stackalloc int[SolverMove.MaxLength];
        var moves = 0;
        while (moves < moveCap)
        {
            var position = SolverPosition.From(board, lastDrawn);
            var move = player.Choose(position);
            if (move.IsNone) break;
            var length = move.CopyTo(chain);
            var result = board.Move(chain[..length]);
            if (result.Kind == MoveKind.None) throw new InvalidOperationException($"the board refused the move {move}");
            moves++;
            var refilled = length >= 3 ? length - 1 : 1;
            for (var k = 0; k < refilled; k++) lastDrawn[chain[k]] = board.Values[chain[k]];
            if (result.GameOver) break;
        }
        return new GameOutcome(board.Values[BoardRules.BankIndex], moves);
    }

    /// <summary>A player as the table names it: "random", "hint", or a solver at a budget of positions.</summary>
    public readonly record struct Entrant(string Name, long Nodes)
    {
        public IStrengthPlayer Make(int seed, Func<MoveSolver> solver) => Name switch
        {
            "random" => new RandomPlayer(seed),
            "hint" => new HintPlayer(),
            _ => new SolverPlayer(solver(), Nodes),
        };
    }

    /// <summary>
    /// <paramref name="games"/> games per mode and entrant on seeds 1 to games, on every core, and
    /// one line per mode and entrant: "MODE PLAYER mean MEAN median MEDIAN moves MOVES".
    /// </summary>
    public static List<string> Table(int games, IReadOnlyList<Entrant> entrants, int moveCap = DefaultMoveCap, int? threads = null,
        Action<int, int, int, GameOutcome>? eachGame = null, Func<MoveSolver>? newSolver = null)
    {
        var outcomes = new GameOutcome[Modes.Length, entrants.Count, games];
        // Seed by seed, the slow players first within a seed, so the games finished at any moment
        // cover the first seeds for every player.
        var jobs = new List<(int Mode, int Entrant, int Game)>();
        for (var g = 0; g < games; g++)
            for (var e = entrants.Count - 1; e >= 0; e--)
                for (var m = 0; m < Modes.Length; m++) jobs.Add((m, e, g));
        using var solvers = new ThreadLocal<MoveSolver>(newSolver ?? (() => new MoveSolver()));
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads ?? Environment.ProcessorCount };
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(jobs, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering), options, job =>
        {
            var seed = job.Game + 1;
            var player = entrants[job.Entrant].Make(seed, () => solvers.Value!);
            var outcome = Play(Modes[job.Mode].Target, seed, player, moveCap);
            outcomes[job.Mode, job.Entrant, job.Game] = outcome;
            eachGame?.Invoke(job.Mode, job.Entrant, seed, outcome);
        });

        var lines = new List<string>();
        for (var m = 0; m < Modes.Length; m++)
            for (var e = 0; e < entrants.Count; e++)
            {
                var scores = new long[games];
                double moves = 0;
                for (var g = 0; g < games; g++) { scores[g] = outcomes[m, e, g].Score; moves += outcomes[m, e, g].Moves; }
                lines.Add(Line(Modes[m].Name, entrants[e].Name, scores, moves / games));
            }
        return lines;
    }

    /// <summary>"MODE PLAYER mean MEAN median MEDIAN moves MOVES": the mean and the mean length with one decimal, the median the middle score (of an even count, the lower middle one).</summary>
    public static string Line(string mode, string player, long[] scores, double meanMoves)
    {
        var sorted = (long[])scores.Clone();
        Array.Sort(sorted);
        var mean = sorted.Length == 0 ? 0 : sorted.Average(s => (double)s);
        var median = sorted.Length == 0 ? 0 : sorted[(sorted.Length - 1) / 2];
        return string.Create(CultureInfo.InvariantCulture, $"{mode} {player} mean {mean:0.0} median {median} moves {meanMoves:0.0}");
    }
}
