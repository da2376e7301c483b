using Tallowick.Rules.Model;

namespace Tallowick.Solver;

/// <summary>
/// What a position is worth where the search stops looking: the score in the bank, plus what the
/// bankable tiles would bring now (value times their band's multiplier), plus a smaller share for
/// tiles still growing towards the target, plus a little for every pair of equal neighbours (the
/// moves that keep a game going). A position with no move is worth its score and nothing more.
/// </summary>
public class LeafEvaluation
{
    /// <summary>Share of a bankable tile's deposit counted as already won.</summary>
    public double Bankable = 1.0;

    /// <summary>Weight of a growing tile: value squared over the target (a tile of half the target counts a fortieth of the target).</summary>
    public double Growing = 0.1;

    /// <summary>Worth of each pair of equal neighbours, in units of the target.</summary>
    public double Pairs = 2.0;

    /// <summary>Worth of the first pair in units of the target: one way to move on weighs more than the next.</summary>
    public double FirstPair = 10.0;

    /// <summary>Progress towards the next level-up lowers the multipliers to come: its cost per joined tile, in units of the target.</summary>
    public double Progress = 0.0;

    public static LeafEvaluation Default { get; } = new();

    /// <summary>The worth of <paramref name="p"/>, on the scale of the score.</summary>
    public virtual double Evaluate(in SolverPosition p) => Worth(p, out _);

    /// <summary>The worth as <see cref="Evaluate"/> gives it by default, and whether the position has a move at all.</summary>
    internal double Worth(in SolverPosition p, out bool hasMove)
    {
        var t = p.Target;
        double score = p.Score;
        double tiles = 0;
        var pairs = 0;
        var bankable = false;
        for (var i = 0; i < BoardRules.Count; i++)
        {
            if (i == SolverPosition.Bank) continue;
            var v = p.Values[i];
            if (v >= t)
            {
                bankable = true;
                tiles += Bankable * ((double)v * TileRules.MultiplierFor(v, t));
            }
            else tiles += Growing * ((double)v * v / t);
            if (i % 3 < 2 && i + 1 != SolverPosition.Bank && p.Values[i + 1] == v) pairs++;
            if (i < 18 && i + 3 != SolverPosition.Bank && p.Values[i + 3] == v) pairs++;
        }
        hasMove = pairs > 0 || bankable;
        if (!hasMove) return score;
        var mobility = pairs == 0 ? 0 : FirstPair + Pairs * (pairs - 1);
        return score + tiles + t * (mobility - Progress * p.TotalCell);
    }
}
