using Tallowick.Solver;

namespace Tallowick.Tests.Solver;

/// <summary>
/// The solver's own board plays exactly as the rules model: a million random moves on random
/// positions, each played on both with the same draws, end in the same values, target, level
/// progress, move count, game over and hint.
/// </summary>
public class SolverPositionTests
{
    /// <summary>A random position, with the odd tile of a merged value, tiles at or above the target, a large bank and every move count.</summary>
    internal static SolverPosition RandomPosition(Random rng, int[] values, int[] lastDrawn)
    {
        var target = rng.Next(4) switch { 0 => 20, 1 => 30, 2 => 40, _ => rng.Next(20, 60) };
        for (var i = 0; i < 21; i++)
        {
            values[i] = rng.Next(10) switch
            {
                < 6 => 2 << rng.Next(3),
                6 => 16,
                7 => (2 << rng.Next(3)) * rng.Next(2, 6),
                8 => target + 2 * rng.Next(0, 3 * target),
                _ => 2 << rng.Next(4, 12),
            };
            lastDrawn[i] = rng.Next(5) == 0 ? values[i] : 2 << rng.Next(4);
        }
        // A bank next to its own value now and then: the bank still never joins a chain.
        values[10] = rng.Next(8) switch { 0 => int.MaxValue - rng.Next(5000), 1 => values[7], _ => rng.Next(0, 100_000) };
        var levels = rng.Next(0, 15);
        var total = rng.Next(0, BoardRules.LevelNeed(levels));
        return SolverPosition.From(values, lastDrawn, target, levels, total, rng.Next(0, 12));
    }

    [Fact]
    public void A_million_random_moves_end_the_same_on_the_model_and_on_the_solvers_board()
    {
        var rng = new Random(2026);
        var values = new int[21];
        var lastDrawn = new int[21];
        var moves = new SolverMove[MoveGenerator.MaxMoves];
        var generator = new MoveGenerator();
        var chain = new int[SolverMove.MaxLength];
        int played = 0, positions = 0, overs = 0, levelUps = 0, forced = 0, longest = 0;
        var kinds = new int[4];

        while (played < 1_000_000)
        {
            var p = RandomPosition(rng, values, lastDrawn);
            var seed = rng.Next();
            var chanceModel = new SeededChance(seed);
            var chanceSolver = new SeededChance(seed);
            var model = new BoardModel(chanceModel, p.Target);
            model.SetValues(values, lastDrawn);
            model.Levels = p.Levels;
            model.TotalCell = p.TotalCell;
            model.MovesCount = p.MovesCount;
            positions++;

            for (var step = 0; step < 60 && played < 1_000_000; step++)
            {
                // The hint, and whether any move is left, as the game's move search sees them.
                var hint = p.HintMove();
                var found = model.FindMove();
                Assert.Equal(found, hint.IsNone ? -1 : hint[0]);
                if (found >= 0)
                {
                    var partner = model.PartnerOf(found);
                    Assert.Equal(partner == Partner.Self ? 1 : 2, hint.Length);
                    if (partner != Partner.Self) Assert.Equal(BoardRules.NeighbourOf(found, partner), hint[1]);
                }
                Assert.Equal(found >= 0, p.HasMove());

                var n = generator.Generate(p, moves, 0);
                Assert.Equal(found >= 0, n > 0);
                if (n == 0) break;
                var move = moves[rng.Next(n)];
                Assert.True(p.Accepts(move), $"listed but not accepted: {move}");
                var length = move.CopyTo(chain);
                longest = Math.Max(longest, length);
                var before = p.Target;

                var result = model.Move(chain.AsSpan(0, length));
                var kind = p.Play(move, chanceSolver);
                played++;

                Assert.Equal(result.Kind, kind);
                kinds[(int)kind]++;
                if (result.LevelledUp) levelUps++;
                if (p.MovesCount == 0) forced++;
                for (var i = 0; i < 21; i++)
                    if (model.Values[i] != p[i]) Assert.Fail($"tile {i}: model {model.Values[i]}, solver {p[i]} after {move} at target {before}");
                Assert.Equal(model.Target, p.Target);
                Assert.Equal(model.Levels, p.Levels);
                Assert.Equal(model.TotalCell, p.TotalCell);
                Assert.Equal(model.MovesCount, p.MovesCount);
                Assert.Equal(result.GameOver, !p.HasMove());
                if (result.GameOver) { overs++; break; }
            }
        }
        Assert.True(kinds[1] > 1000 && kinds[2] > 1000 && kinds[3] > 1000 && overs > 1000 && levelUps > 1000 && forced > 1000 && longest >= 6,
            $"{positions} positions: {kinds[1]} pairs, {kinds[2]} deposits, {kinds[3]} chains (longest {longest}), {overs} game overs, {levelUps} level-ups, {forced} forced 16s");
    }

    [Fact]
    public void Every_simple_path_of_equal_neighbours_is_listed_once_per_outcome()
    {
        // Six 4s in a 2 x 3 block: (0,0) to (1,2). Everything else differs from its neighbours.
        int[] v =
        {
            4, 4, 4,
            4, 4, 4,
            2, 8, 2,
            8, 0, 8,
            2, 8, 2,
            8, 2, 8,
            2, 8, 2,
        };
        var p = SolverPosition.From(v, default, 20, 0, 0, 0);
        var moves = new SolverMove[MoveGenerator.MaxMoves];
        var n = new MoveGenerator().Generate(p, moves, 0);
        var listed = moves.Take(n).ToList();
        Assert.All(listed, m => Assert.True(p.Accepts(m)));

        // Every simple path in the block, by brute force, grouped by what it empties, where it ends and where it starts.
        var block = new[] { 0, 1, 2, 3, 4, 5 };
        var outcomes = new HashSet<(int Mask, int Last, int First)>();
        void Walk(List<int> path)
        {
            if (path.Count >= 2) outcomes.Add((path.Aggregate(0, (m, t) => m | 1 << t), path[^1], path[0]));
            foreach (var next in block)
            {
                if (path.Contains(next)) continue;
                int a = path[^1], b = next;
                if (Math.Abs(a / 3 - b / 3) + Math.Abs(a % 3 - b % 3) != 1) continue;
                path.Add(next);
                Walk(path);
                path.RemoveAt(path.Count - 1);
            }
        }
        foreach (var s in block) Walk(new List<int> { s });

        var seen = listed.Select(m => (m.ToArray().Aggregate(0, (mask, t) => mask | 1 << t), m[m.Length - 1], m[0])).ToList();
        Assert.Equal(outcomes.Count, seen.Count);
        Assert.Equal(outcomes.OrderBy(o => o), seen.Distinct().OrderBy(o => o));
    }
}
