using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Rules.Model;
using Tallowick.Solver;

namespace Tallowick;

/// <summary>
/// Asks the solver for a move on a worker thread below the frames' priority, one search at a time,
/// and hands the answer back to the frame that finds it ready: nothing on the main thread ever
/// waits for a search. The position
/// is a copy and the solver draws from a chance of its own, so asking changes nothing in the game.
/// Every advisor of a running game is cancelled when the game ends (its engine is disposed), and the
/// owner cancels it on a scene change.
/// </summary>
public sealed class MoveAdvisor
{
    private readonly MoveSolver _solver;
    private CancellationTokenSource? _cancel;
    private Task<SolverResult>? _search;

    public MoveAdvisor(SolverSettings? settings = null, GameSession? session = null)
    {
        _solver = new MoveSolver(settings);
        session?.Get<Searches>().Add(this);
    }

    /// <summary>The position of the search under way or last finished.</summary>
    public SolverPosition Asked { get; private set; }

    /// <summary>A search runs.</summary>
    public bool Thinking => _search is { IsCompleted: false };

    /// <summary>A search was asked and its answer not taken yet.</summary>
    public bool Busy => _search is not null;

    /// <summary>Whether the search under way has been told to stop.</summary>
    public bool CancelRequested => _cancel?.IsCancellationRequested ?? false;

    /// <summary>Starts a search on a copy of <paramref name="position"/>; false while one is still out.</summary>
    public bool Ask(in SolverPosition position, SolverBudget budget)
    {
        if (_search is not null) return false;
        var copy = position;
        Asked = copy;
        return Run((solver, token) => solver.Solve(copy, budget, token));
    }

    /// <summary>
    /// Starts a longer piece of the solver's work on the worker (a game's review: a search on each of
    /// its positions), with this advisor's solver and cancellation; false while a search is still out.
    /// Its answer is taken as a search's is.
    /// </summary>
    public bool Run(Func<MoveSolver, CancellationToken, SolverResult> work)
    {
        if (_search is not null) return false;
        var cancel = _cancel = new CancellationTokenSource();
        var token = cancel.Token;
        var solver = _solver;
        _search = LowPriorityWork.Run(() => work(solver, token));
        return true;
    }

    /// <summary>The answer, once the search has ended; a fault of the worker itself comes back as a faulted result.</summary>
    public bool TryTake(out SolverResult result)
    {
        result = default;
        if (_search is not { IsCompleted: true } search) return false;
        result = search.IsCompletedSuccessfully
            ? search.Result
            : new SolverResult(SolverStatus.Faulted, SolverMove.None, 0, 0, 0, search.Exception?.GetBaseException() ?? new TaskCanceledException());
        _search = null;
        _cancel?.Dispose();
        _cancel = null;
        return true;
    }

    /// <summary>Tells the search under way to stop at once; its answer (cancelled) is still taken, or dropped with the owner.</summary>
    public void Cancel()
    {
        try { _cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>The advisors of one running game, all cancelled when it ends.</summary>
    private sealed class Searches : IDisposable
    {
        private readonly List<WeakReference<MoveAdvisor>> _all = new();

        public void Add(MoveAdvisor a)
        {
            lock (_all)
            {
                _all.RemoveAll(w => !w.TryGetTarget(out _));
                _all.Add(new WeakReference<MoveAdvisor>(a));
            }
        }

        public void Dispose()
        {
            lock (_all)
            {
                foreach (var w in _all) if (w.TryGetTarget(out var a)) a.Cancel();
                _all.Clear();
            }
        }
    }
}

/// <summary>
/// The one place that reads the position of the game in play for the solver: the play state's
/// values and what each tile drew last, its target, level-ups, tiles joined towards the next one,
/// and the move counter that forces a 16.
/// </summary>
public static class PlayPosition
{
    /// <summary>The board's position, or false while it has no full set of tiles.</summary>
    public static bool TryRead(PlayGround board, out SolverPosition position)
    {
        position = default;
        if (board.allCells.Count != BoardRules.Count) return false;
        var model = board.Model;
        position = SolverPosition.From(model, model.LastDrawn);
        return true;
    }
}
