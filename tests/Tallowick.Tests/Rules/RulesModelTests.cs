using Tallowick.Tests.Support;

namespace Tallowick.Tests.Rules;

/// <summary>
/// The play state on its own: a bare <see cref="BoardModel"/> plays whole games with no engine at
/// all, allocating nothing, and plays a game again from its log.
/// </summary>
public class RulesModelTests
{
    /// <summary>Every move the pointer can make: taps on bankable tiles, pairs and chains of three along equal neighbours.</summary>
    internal static List<int[]> Moves(ReadOnlySpan<int> v, int target)
    {
        var moves = new List<int[]>();
        static IEnumerable<int> Next(int i)
        {
            int r = i / 3, c = i % 3;
            if (c > 0) yield return i - 1;
            if (c < 2) yield return i + 1;
            if (r > 0) yield return i - 3;
            if (r < 6) yield return i + 3;
        }
        var values = v.ToArray();
        for (var i = 0; i < 21; i++)
        {
            if (i == 10) continue;
            if (values[i] >= target) moves.Add(new[] { i });
            foreach (var j in Next(i))
            {
                if (j == 10 || values[j] != values[i]) continue;
                moves.Add(new[] { i, j });
                foreach (var k in Next(j))
                    if (k != 10 && k != i && values[k] == values[i]) moves.Add(new[] { i, j, k });
            }
        }
        return moves;
    }

    [Fact]
    public void A_bare_model_plays_whole_games_without_an_engine_and_allocates_nothing()
    {
        var model = new BoardModel(new GameChance(5));
        var chain = new int[3];
        int moves = 0, games = 0, deposits = 0, refused = 0, unfinished = 0;

        long allocated = 0;
        for (var round = 0; round < 2; round++)
        {
            // The first round warms up; the second one is measured.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var g = 0; g < 20; g++, games++)
            {
                model.Deal();
                while (true)
                {
                    var i = model.FindMove();
                    if (i < 0) break;
                    var partner = model.PartnerOf(i);
                    chain[0] = i;
                    var length = 1;
                    if (partner != Partner.Self) chain[length++] = BoardRules.NeighbourOf(i, partner);
                    var result = model.Move(chain.AsSpan(0, length));
                    if (result.Kind == MoveKind.None) refused++;
                    if (result.Kind == MoveKind.Deposit) deposits++;
                    moves++;
                    if (result.GameOver) break;
                }
                if (model.FindMove() >= 0) unfinished++;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(moves > 100 && deposits > 0, $"{moves} moves, {deposits} deposits in {games} games");
        Assert.Equal(0, refused);
        Assert.Equal(0, unfinished);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A bare game's log is enough to play it again: a second board stood where the log began and
    /// given its moves draws the same refills and ends on the same board, bank, target, level and
    /// counters. Pairs, deposits, chains and level-ups all occur.
    /// </summary>
    [Fact]
    public void A_game_played_again_from_its_log_ends_where_it_ended()
    {
        var rng = new Random(17);
        var model = new BoardModel(new GameChance(1234));
        model.Deal();
        int pairs = 0, deposits = 0, chains = 0, levelUps = 0;
        for (var move = 0; move < 300 && model.FindMove() >= 0; move++)
        {
            var legal = Moves(model.Values, model.Target);
            var result = model.Move(legal[rng.Next(legal.Count)]);
            switch (result.Kind)
            {
                case MoveKind.Pair: pairs++; break;
                case MoveKind.Deposit: deposits++; break;
                case MoveKind.Chain: chains++; break;
            }
            if (result.LevelledUp) levelUps++;
        }
        Assert.True(pairs > 0 && deposits > 0 && chains > 0 && levelUps > 0, $"{pairs} pairs, {deposits} deposits, {chains} chains, {levelUps} level-ups");

        var log = model.Log;
        Assert.Equal(pairs + deposits + chains, log.Count);
        Assert.Equal(1234, log.Start.Seed);
        var again = new BoardModel(new GameChance(0));
        again.StandAtStart(log);
        for (var i = 0; i < log.Count; i++)
        {
            var result = again.Move(log.TilesOf(i));
            Assert.Equal((log[i].Kind, log[i].Into, log[i].Value), (result.Kind, result.Into, result.Value));
            Assert.Equal(log.DrawnBy(i).ToArray(), again.Log.DrawnBy(i).ToArray());
        }
        Assert.Equal(model.Values.ToArray(), again.Values.ToArray());
        Assert.Equal((model.Target, model.Levels, model.TotalCell, model.MovesCount, model.MovesForGameOver, model.Bankable),
            (again.Target, again.Levels, again.TotalCell, again.MovesCount, again.MovesForGameOver, again.Bankable));
    }

    [Theory]
    [InlineData(3, 2, 32)]
    [InlineData(3, 0, 30)]
    [InlineData(4, 10, 410)]
    [InlineData(21, 1 << 30, 0)]        // 211073741824 is past 32 bits
    [InlineData(5, 99999999, 599999999)]
    public void A_join_code_is_the_length_then_the_first_value(int count, int first, int code)
    {
        Assert.Equal(code, BoardRules.JoinCode(count, first));
    }
}
