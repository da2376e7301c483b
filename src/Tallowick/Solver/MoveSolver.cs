using System.Diagnostics;
using Tallowick.Rules.Model;

namespace Tallowick.Solver;

/// <summary>How a search ended.</summary>
public enum SolverStatus
{
    /// <summary>A move was chosen.</summary>
    Found = 0,
    /// <summary>The position has no move: the game is over.</summary>
    NoMove = 1,
    /// <summary>The caller cancelled; the move is the best one known by then (or the hint's move).</summary>
    Cancelled = 2,
    /// <summary>The search failed; <see cref="SolverResult.Fault"/> says why and no move is given.</summary>
    Faulted = 3,
}

/// <summary>
/// How long one decision may search: a number of positions (the same answer every time, for tests
/// and tables) and a time, whichever runs out first. Zero of either gives the first legal move.
/// </summary>
public readonly record struct SolverBudget(long Nodes, TimeSpan Time)
{
    public static SolverBudget OfNodes(long nodes) => new(nodes, TimeSpan.MaxValue);
    public static SolverBudget OfTime(TimeSpan time) => new(long.MaxValue, time);
    public static SolverBudget OfMilliseconds(double ms) => OfTime(TimeSpan.FromMilliseconds(ms));
    public bool IsZero => Nodes <= 0 || Time <= TimeSpan.Zero;
}

/// <summary>What a search found: the move, its expected worth, the depth completed and the positions searched.</summary>
public readonly record struct SolverResult(SolverStatus Status, SolverMove Move, double Expected, int Depth, long Nodes, Exception? Fault)
{
    public bool HasMove => !Move.IsNone;
}

/// <summary>
/// A move played, judged: the search's own answer on its position (its best move and worth), what
/// the move played is worth beside it, and what it cost, the best worth less its own (0 at best).
/// </summary>
public readonly record struct MoveJudgement(SolverResult Best, double Played, double Cost);

/// <summary>Tuning of the search.</summary>
public sealed class SolverSettings
{
    /// <summary>The deepest the search goes, in moves.</summary>
    public int MaxDepth { get; init; } = 10;

    /// <summary>A line whose chance falls below this is judged by the leaf evaluation.</summary>
    public double ProbabilityCut { get; init; } = 0.001;

    /// <summary>Refills with at most this many outcomes are searched outcome by outcome; more are sampled.</summary>
    public int ExactOutcomes { get; init; } = 24;

    /// <summary>Outcomes sampled where there are too many to search each.</summary>
    public int Samples { get; init; } = 8;

    /// <summary>The transposition table holds 2^TableBits positions.</summary>
    public int TableBits { get; init; } = 17;

    public LeafEvaluation Evaluation { get; init; } = LeafEvaluation.Default;
}

/// <summary>
/// Chooses the move with the best expected outcome on a position: the player's moves are max nodes,
/// the refills of the emptied tiles chance nodes with the probabilities the game draws them with
/// (each outcome where few, a sample where many), searched one move deeper at a time while the
/// budget lasts, with a transposition table and a cut-off for unlikely lines. It searches copies
/// of the position with a chance of its own, so asking changes nothing and draws nothing from the
/// game. One solver serves one thread at a time; every table is made at construction, so a search
/// allocates nothing. A cancelled token stops it within a few dozen positions.
/// </summary>
public sealed class MoveSolver
{
    private struct Entry
    {
        public ulong Key;
        public float Value;
        public short Depth;
        public ushort Generation;
    }

    private const int CheckEvery = 64;

    private readonly SolverSettings _settings;
    private readonly LeafEvaluation _evaluation;
    private readonly bool _plainEvaluation;
    private readonly MoveGenerator _generator = new();
    private readonly SolverMove[] _moves;
    private readonly byte[] _refills;
    private readonly SolverMove[] _rootMoves = new SolverMove[MoveGenerator.MaxMoves];
    private readonly double[] _rootValues = new double[MoveGenerator.MaxMoves];
    // The root moves' worth at the last depth searched to the end, for judging a move played.
    private readonly double[] _doneValues = new double[MoveGenerator.MaxMoves];
    private int _rootCount, _doneDepth;
    private readonly Entry[] _table;
    private readonly ulong _tableMask;
    private readonly double _cut;
    private readonly int _exact, _samples;
    private ushort _generation;

    private long _nodes, _nodeLimit, _deadline;
    private bool _stop, _cancelled, _cutByDepth;
    private CancellationToken _cancel;
    private ulong _rng;

    public MoveSolver(SolverSettings? settings = null)
    {
        _settings = settings ?? new SolverSettings();
        _evaluation = _settings.Evaluation;
        _plainEvaluation = _evaluation.GetType() == typeof(LeafEvaluation);
        var plies = _settings.MaxDepth + 2;
        _moves = new SolverMove[plies * MoveGenerator.MaxMoves];
        _refills = new byte[plies * SolverMove.MaxLength];
        _table = new Entry[1 << _settings.TableBits];
        _tableMask = (ulong)_table.Length - 1;
        _cut = _settings.ProbabilityCut;
        _exact = _settings.ExactOutcomes;
        _samples = Math.Max(1, _settings.Samples);
    }

    /// <summary>Positions searched by the last call.</summary>
    public long LastNodes => _nodes;

    public SolverResult Solve(in SolverPosition position, SolverBudget budget, CancellationToken cancel = default)
    {
        _nodes = 0;
        _rootCount = _doneDepth = 0;
        var hint = SolverMove.None;
        try
        {
            hint = position.HintMove();
            if (hint.IsNone) return new SolverResult(SolverStatus.NoMove, SolverMove.None, position.Score, 0, 0, null);
            if (cancel.IsCancellationRequested) return new SolverResult(SolverStatus.Cancelled, hint, 0, 0, 0, null);
            if (budget.IsZero) return new SolverResult(SolverStatus.Found, hint, 0, 0, 0, null);

            var n = _rootCount = _generator.Generate(position, _rootMoves, 0);
            if (n == 1) return new SolverResult(SolverStatus.Found, _rootMoves[0], 0, 0, 0, null);

            _cancel = cancel;
            _stop = _cancelled = false;
            _nodeLimit = budget.Nodes;
            var start = Stopwatch.GetTimestamp();
            _deadline = budget.Time == TimeSpan.MaxValue || budget.Time.TotalSeconds > 1e6
                ? long.MaxValue
                : start + (long)(budget.Time.TotalSeconds * Stopwatch.Frequency);
            if (++_generation == 0) { Array.Clear(_table); _generation = 1; }
            _rng = position.Hash() | 1;

            var best = -1;
            var bestValue = double.NegativeInfinity;
            var depthDone = 0;
            for (var depth = 1; depth <= _settings.MaxDepth; depth++)
            {
                _cutByDepth = false;
                var searched = 0;
                for (var i = 0; i < n; i++)
                {
                    var v = Chance(position, _rootMoves[i], depth, 1.0, 1);
                    if (_stop) break;
                    _rootValues[i] = v;
                    searched++;
                }
                // A deeper look that did not finish is set aside, unless nothing better is known.
                if (_stop && depthDone > 0) break;
                best = -1;
                bestValue = double.NegativeInfinity;
                for (var i = 0; i < searched; i++)
                    if (_rootValues[i] > bestValue) { bestValue = _rootValues[i]; best = i; }
                if (_stop) break;
                depthDone = depth;
                Array.Copy(_rootValues, _doneValues, n);
                _doneDepth = depth;
                if (!_cutByDepth) break; // every line ended before the depth: looking deeper sees nothing new
            }

            var move = best >= 0 ? _rootMoves[best] : hint;
            return new SolverResult(_cancelled ? SolverStatus.Cancelled : SolverStatus.Found, move, bestValue, depthDone, _nodes, null);
        }
        catch (Exception e)
        {
            return new SolverResult(SolverStatus.Faulted, SolverMove.None, 0, 0, _nodes, e);
        }
        finally
        {
            _cancel = default;
        }
    }

    /// <summary>
    /// Judges a move played on <paramref name="position"/>: the solver's best move there and what
    /// the move played is worth beside it, both as the same search saw them (the last depth it
    /// finished). A move that plays out as the best one costs nothing; a position with a single
    /// move costs nothing either. A move the search did not list is searched on its own, at that
    /// depth, for at most the same budget again.
    /// </summary>
    public MoveJudgement Judge(in SolverPosition position, in SolverMove played, SolverBudget budget, CancellationToken cancel = default)
    {
        var best = Solve(position, budget, cancel);
        if (best.Status != SolverStatus.Found) return new MoveJudgement(best, 0, 0);
        try
        {
            if (_rootCount <= 1 || _doneDepth == 0 || PlaysAlike(best.Move, played)) return new MoveJudgement(best, best.Expected, 0);
            for (var i = 0; i < _rootCount; i++)
                if (PlaysAlike(_rootMoves[i], played))
                    return new MoveJudgement(best, _doneValues[i], Math.Max(0, best.Expected - _doneValues[i]));

            _cancel = cancel;
            _stop = _cancelled = false;
            _nodeLimit = budget.Nodes > long.MaxValue - _nodes ? long.MaxValue : _nodes + budget.Nodes;
            var v = Chance(position, played, _doneDepth, 1.0, 1);
            if (_stop) return new MoveJudgement(best with { Status = _cancelled ? SolverStatus.Cancelled : SolverStatus.Found }, best.Expected, 0);
            return new MoveJudgement(best, v, Math.Max(0, best.Expected - v));
        }
        catch (Exception e)
        {
            return new MoveJudgement(new SolverResult(SolverStatus.Faulted, SolverMove.None, 0, 0, _nodes, e), 0, 0);
        }
        finally
        {
            _cancel = default;
        }
    }

    /// <summary>Two moves that empty the same tiles, start on the same tile and end on the same one play out alike.</summary>
    public static bool PlaysAlike(in SolverMove a, in SolverMove b)
    {
        if (a.Length != b.Length || a.Length == 0) return false;
        if (a[0] != b[0] || a[a.Length - 1] != b[b.Length - 1]) return false;
        int ma = 0, mb = 0;
        for (var k = 0; k < a.Length; k++) { ma |= 1 << a[k]; mb |= 1 << b[k]; }
        return ma == mb;
    }

    private bool CheckStop()
    {
        if (_cancel.IsCancellationRequested) { _cancelled = true; _stop = true; }
        else if (_nodes >= _nodeLimit || Stopwatch.GetTimestamp() >= _deadline) _stop = true;
        return _stop;
    }

    private double MaxNode(in SolverPosition p, int depth, double prob, int ply)
    {
        if (++_nodes % CheckEvery == 0 || _nodes >= _nodeLimit)
        {
            if (CheckStop()) return 0;
        }
        else if (_stop) return 0;

        if (depth <= 0 || prob < _cut)
        {
            // The default evaluation sees whether a move is left on its way, saving a second look.
            double worth;
            if (_plainEvaluation)
            {
                worth = _evaluation.Worth(p, out var hasMove);
                if (!hasMove) return p.Score;
            }
            else
            {
                if (!p.HasMove()) return p.Score;
                worth = _evaluation.Evaluate(p);
            }
            if (depth <= 0) _cutByDepth = true;
            return worth;
        }
        if (!p.HasMove()) return p.Score;

        var key = p.Hash();
        ref var entry = ref _table[(int)(key & _tableMask)];
        if (entry.Key == key && entry.Generation == _generation && entry.Depth >= depth) return entry.Value;

        var offset = ply * MoveGenerator.MaxMoves;
        var n = _generator.Generate(p, _moves, offset);
        var best = double.NegativeInfinity;
        for (var i = 0; i < n; i++)
        {
            var v = Chance(p, _moves[offset + i], depth, prob, ply);
            if (_stop) return 0;
            if (v > best) best = v;
        }

        entry.Key = key;
        entry.Value = (float)best;
        entry.Depth = (short)depth;
        entry.Generation = _generation;
        return best;
    }

    private double Chance(in SolverPosition p, in SolverMove m, int depth, double prob, int ply)
    {
        var q = p;
        var refills = _refills.AsSpan(ply * SolverMove.MaxLength, SolverMove.MaxLength);
        var k = q.Resolve(m, refills, out var countAfter);

        // How many outcomes the refills have at most.
        long outcomes = 1;
        var c = q.MovesCount;
        for (var j = 0; j < k && outcomes <= _exact; j++)
        {
            var b = q.Drawn[refills[j]] == 0 ? 3 : 2;
            if (c >= 10) { b = 1; c = 0; }
            else if (c is 7 or 8) b++;
            outcomes *= b;
        }
        if (outcomes <= _exact) return Enumerate(ref q, refills, 0, k, countAfter, 1.0, depth, prob, ply);

        var sum = 0.0;
        var w = 1.0 / _samples;
        for (var s = 0; s < _samples; s++)
        {
            var r = q;
            for (var j = 0; j < k; j++) SampleDraw(ref r, refills[j]);
            if (countAfter) r.MovesCount += 1;
            sum += MaxNode(r, depth - 1, prob * w, ply + 1);
            if (_stop) return 0;
        }
        return sum * w;
    }

    private double Enumerate(ref SolverPosition q, Span<byte> refills, int j, int k, bool countAfter, double w, int depth, double prob, int ply)
    {
        if (j == k)
        {
            var r = q;
            if (countAfter) r.MovesCount += 1;
            return w * MaxNode(r, depth - 1, prob * w, ply + 1);
        }
        var tile = refills[j];
        var old = q.Drawn[tile];
        var c = q.MovesCount;
        if (c >= 10)
        {
            q.SetDrawn(tile, 16);
            q.MovesCount = 0;
            var forced = Enumerate(ref q, refills, j + 1, k, countAfter, w, depth, prob, ply);
            q.MovesCount = c;
            return forced;
        }
        var coin = c is 7 or 8;
        var each = w * (coin ? 0.5 : 1.0) / (old == 0 ? 3 : 2);
        var sum = 0.0;
        for (var v = 2; v <= 8; v <<= 1)
        {
            if (v == old) continue;
            q.SetDrawn(tile, v);
            sum += Enumerate(ref q, refills, j + 1, k, countAfter, each, depth, prob, ply);
            if (_stop) return 0;
        }
        if (coin)
        {
            q.SetDrawn(tile, 16);
            q.MovesCount = 0;
            sum += Enumerate(ref q, refills, j + 1, k, countAfter, w * 0.5, depth, prob, ply);
            q.MovesCount = c;
        }
        return sum;
    }

    private void SampleDraw(ref SolverPosition r, int tile)
    {
        var c = r.MovesCount;
        if (c >= 10 || (c is 7 or 8 && (Next() & 1) == 1))
        {
            r.SetDrawn(tile, 16);
            r.MovesCount = 0;
            return;
        }
        var old = r.Drawn[tile];
        int v;
        do v = 2 << (int)(Next() % 3);
        while (v == old);
        r.SetDrawn(tile, v);
    }

    private ulong Next()
    {
        var x = _rng;
        x ^= x >> 12;
        x ^= x << 25;
        x ^= x >> 27;
        _rng = x;
        return (x * 0x2545F4914F6CDD1DUL) >> 11;
    }
}
