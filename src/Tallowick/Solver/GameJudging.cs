using Tallowick.Rules.Model;

namespace Tallowick.Solver;

/// <summary>A move of a finished game that cost points: its number in the game (from 1), where it was played, what was played, the better move and the cost.</summary>
public readonly record struct CostlyMove(int Number, SolverPosition Before, SolverMove Played, SolverMove Better, double Cost);

/// <summary>
/// The review of one finished game: every move of its log judged by the solver on the position it
/// was played on. The positions come from playing the log again on a bare board stood where the
/// game began, so the game itself is only read. <see cref="Run"/> judges them one after the other
/// on whatever thread calls it (a worker), each on a fixed number of positions, so the same game
/// gets the same review every time; <see cref="Judged"/> may be read meanwhile from any thread.
/// </summary>
public sealed class GameJudging
{
    /// <summary>A move whose cost rounds to less than a point played as well as the best one.</summary>
    public const double LeastCost = 0.5;

    private readonly SolverPosition[] _before;
    private readonly SolverMove[] _played;
    private readonly MoveJudgement[] _judged;
    private readonly SolverBudget _budget;
    private int _done;

    private GameJudging(SolverPosition[] before, SolverMove[] played, SolverBudget budget)
    {
        _before = before;
        _played = played;
        _judged = new MoveJudgement[before.Length];
        _budget = budget;
    }

    /// <summary>
    /// The review of the game in <paramref name="log"/>, each move judged on at most
    /// <paramref name="nodesPerMove"/> positions; null when the log does not play again as it was
    /// logged (a game whose start was not kept, or a log that went astray).
    /// </summary>
    public static GameJudging? Of(MoveLog log, long nodesPerMove)
    {
        if (!log.HasStart) return null;
        var board = new BoardModel(new GameChance(0));
        board.StandAtStart(log);
        var before = new SolverPosition[log.Count];
        var played = new SolverMove[log.Count];
        for (var i = 0; i < log.Count; i++)
        {
            before[i] = SolverPosition.From(board, board.LastDrawn);
            var tiles = log.TilesOf(i);
            played[i] = SolverMove.Of(tiles);
            var logged = log[i];
            var again = board.Move(tiles);
            if (again.Kind != logged.Kind || again.Into != logged.Into || again.Value != logged.Value
                || !board.Log.DrawnBy(i).SequenceEqual(log.DrawnBy(i)))
                return null;
        }
        return new GameJudging(before, played, SolverBudget.OfNodes(nodesPerMove));
    }

    /// <summary>Moves in the game.</summary>
    public int Count => _before.Length;

    /// <summary>Moves judged so far.</summary>
    public int Judged => Volatile.Read(ref _done);

    /// <summary>The position move <paramref name="index"/> (from 0) was played on, and the move.</summary>
    public SolverPosition Before(int index) => _before[index];
    public SolverMove Played(int index) => _played[index];

    /// <summary>The judgements made so far, in the order of the game.</summary>
    public ReadOnlySpan<MoveJudgement> Judgements => _judged.AsSpan(0, Judged);

    /// <summary>
    /// Judges every move with <paramref name="solver"/>: found when all are judged, cancelled at the
    /// first search that saw the token, faulted with the solver's fault at the first that failed.
    /// </summary>
    public SolverResult Run(MoveSolver solver, CancellationToken cancel)
    {
        long nodes = 0;
        for (var i = Judged; i < _before.Length; i++)
        {
            if (cancel.IsCancellationRequested) return new SolverResult(SolverStatus.Cancelled, SolverMove.None, 0, 0, nodes, null);
            var j = solver.Judge(_before[i], _played[i], _budget, cancel);
            nodes += j.Best.Nodes;
            switch (j.Best.Status)
            {
                case SolverStatus.Faulted: return j.Best with { Nodes = nodes };
                case SolverStatus.Cancelled: return new SolverResult(SolverStatus.Cancelled, SolverMove.None, 0, 0, nodes, null);
            }
            _judged[i] = j;
            Volatile.Write(ref _done, i + 1);
        }
        return new SolverResult(SolverStatus.Found, SolverMove.None, 0, 0, nodes, null);
    }

    /// <summary>
    /// The moves judged that cost the most, most costly first (of equal costs the earlier move
    /// first), at most <paramref name="count"/>; a move that played as well as the best one is none of them.
    /// </summary>
    public CostlyMove[] Costliest(int count)
    {
        var judged = Judgements;
        var costly = new List<CostlyMove>();
        for (var i = 0; i < judged.Length; i++)
        {
            var j = judged[i];
            if (j.Cost < LeastCost || !j.Best.HasMove) continue;
            costly.Add(new CostlyMove(i + 1, _before[i], _played[i], j.Best.Move, j.Cost));
        }
        costly.Sort((a, b) => a.Cost != b.Cost ? b.Cost.CompareTo(a.Cost) : a.Number.CompareTo(b.Number));
        if (costly.Count > count) costly.RemoveRange(count, costly.Count - count);
        return costly.ToArray();
    }
}
