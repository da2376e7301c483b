using System.Globalization;
using System.Text;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Rules;

/// <summary>
/// The game's own chance: PCG32 as its authors publish it, the first draws of a game's seed, a
/// whole game played from one seed, and a game's seed and draws kept with its board.
/// </summary>
public class GameChanceTests
{
    /// <summary>
    /// The generator's demonstration program, first round, seeded with 42 on stream 54: six outputs,
    /// the same six again after stepping back six, 65 coins, 33 dice and a shuffled deck.
    /// </summary>
    [Fact]
    public void Pcg32_gives_the_published_reference_output()
    {
        var rng = new Pcg32(42, 54);
        string Six() => string.Join(" ", Enumerable.Range(0, 6).Select(_ => "0x" + rng.NextUInt().ToString("x8", CultureInfo.InvariantCulture)));
        Assert.Equal("0xa15c02b7 0x7b47f409 0xba1d3330 0x83d2f293 0xbfa4784b 0xcbed606e", Six());
        rng.Advance(unchecked((ulong)-6));
        Assert.Equal("0xa15c02b7 0x7b47f409 0xba1d3330 0x83d2f293 0xbfa4784b 0xcbed606e", Six());

        var coins = new StringBuilder();
        for (var i = 0; i < 65; i++) coins.Append(rng.Bounded(2) == 1 ? 'H' : 'T');
        Assert.Equal("HHTTTHTHHHTHTTTHHHHHTTTHHHTHTHTHTTHTTTHHHHHHTTTTHHTTTTTHTTTTTTTHT", coins.ToString());

        var rolls = string.Join(" ", Enumerable.Range(0, 33).Select(_ => rng.Bounded(6) + 1));
        Assert.Equal("3 4 1 1 2 2 3 2 4 3 2 4 3 3 5 2 3 1 3 1 5 1 4 1 5 6 4 6 6 2 6 3 3", rolls);

        var cards = Enumerable.Range(0, 52).ToArray();
        for (var i = 52u; i > 1; i--)
        {
            var chosen = (int)rng.Bounded(i);
            (cards[chosen], cards[i - 1]) = (cards[i - 1], cards[chosen]);
        }
        Assert.Equal(
            "Qd Ks 6d 3s 3d 4c 3h Td Kc 5c Jh Kd Jd As 4s 4h Ad Th Ac Jc 7s Qs 2s 7h Kh 2d 6c Ah 4d Qh 9h 6s 5s 2c 9c Ts 8d 9s 3c 8c Js 5d 2h 6h 7d 8s 9d 5h 8h Qc 7c Tc",
            string.Join(" ", cards.Select(c => $"{"A23456789TJQK"[c / 4]}{"hcds"[c % 4]}")));
    }

    /// <summary>
    /// With a bound of 3 x 2^30 a plain remainder would give the lowest third of the values half
    /// the time; drawn without bias it comes a third of the time.
    /// </summary>
    [Fact]
    public void Bounded_draws_stay_uniform_for_a_bound_near_the_whole_range()
    {
        var rng = new Pcg32(42, 54);
        const uint bound = 3u << 30;
        var low = 0;
        for (var i = 0; i < 4000; i++)
        {
            var v = rng.Bounded(bound);
            Assert.True(v < bound);
            if (v < 1u << 30) low++;
        }
        Assert.InRange(low / 4000.0, 0.30, 0.37);
    }

    /// <summary>A game's seed from the run's seed and the game's number, and the first draws of a fresh value (0, 1, 2: 2, 4, 8) and of the coin.</summary>
    [Theory]
    [InlineData(1, 0, 1364076727, "1 1 2 0 0 2 0 0 0 0 0 0 | 0 1 1 1 1 0 0 0")]
    [InlineData(1, 1, -276454800, "0 2 2 0 2 1 2 0 0 2 2 0 | 1 1 1 1 0 0 0 1")]
    [InlineData(7, 0, 415870660, "1 0 2 2 1 2 0 1 2 1 1 0 | 0 1 1 0 0 0 0 1")]
    [InlineData(-5, 3, 1847963257, "1 0 2 0 2 2 2 1 1 0 0 2 | 1 1 1 0 0 0 1 1")]
    public void A_games_seed_and_its_first_draws_are_fixed(int runSeed, int game, int seed, string draws)
    {
        Assert.Equal(seed, GameChance.SeedFor(runSeed, game));
        var chance = new GameChance(seed);
        var threes = string.Join(" ", Enumerable.Range(0, 12).Select(_ => chance.Range(0, 3)));
        var coins = string.Join(" ", Enumerable.Range(0, 8).Select(_ => chance.Range(0, 2)));
        Assert.Equal(draws, threes + " | " + coins);
        Assert.Equal(20, chance.Draws);
    }

    [Fact]
    public void The_games_of_a_run_have_seeds_of_their_own()
    {
        foreach (var run in new[] { 0, 1, 7, -1, int.MinValue })
            Assert.Equal(1000, Enumerable.Range(0, 1000).Select(g => GameChance.SeedFor(run, g)).Distinct().Count());
        Assert.NotEqual(GameChance.SeedFor(1, 0), GameChance.SeedFor(2, 0));
    }

    /// <summary>Resuming at a seed and a count of draws stands exactly where drawing that many left off.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(1000)]
    [InlineData(123457)]
    public void Resuming_at_a_count_of_draws_goes_on_as_drawing_would(int draws)
    {
        var drawn = new GameChance(-77);
        while (drawn.Draws < draws) drawn.Range(0, 1 << 20);
        var resumed = new GameChance(12345);
        resumed.Resume(-77, draws);
        Assert.Equal(-77, resumed.StartSeed);
        Assert.Equal(draws, resumed.Draws);
        for (var i = 0; i < 50; i++) Assert.Equal(drawn.Range(0, 3), resumed.Range(0, 3));
    }

    /// <summary>
    /// A golden game: the bare model, dealt from one seed, plays the first move its search finds
    /// until none is left. Its deal, its final board and its length are pinned, so a change to the
    /// generator, to the order of the draws or to the rules that use them shows here.
    /// </summary>
    [Fact]
    public void A_golden_game_deals_and_ends_as_it_always_has()
    {
        var chance = new GameChance(GameChance.SeedFor(1, 0));
        var model = new BoardModel(chance);
        model.Deal();
        Assert.Equal("4,8,2,2,2,2,4,8,2,8,0,4,8,8,2,2,2,2,8,2,4", Boards.Text(model.Values.ToArray()));

        var chain = new int[2];
        var moves = 0;
        for (; moves < 10_000; moves++)
        {
            var i = model.FindMove();
            if (i < 0) break;
            var partner = model.PartnerOf(i);
            chain[0] = i;
            var length = 1;
            if (partner != Partner.Self) chain[length++] = BoardRules.NeighbourOf(i, partner);
            if (model.Move(chain.AsSpan(0, length)).GameOver) { moves++; break; }
        }
        Assert.Equal("4,2,16,2,16,8,4,8,2,8,128,4,16,4,2,2,8,4,8,16,2 | target 24 | 29 moves | 67 draws", $"{Boards.Text(model.Values.ToArray())} | target {model.Target} | {moves} moves | {chance.Draws} draws");
    }

    private static int[] Dealt(int seed)
    {
        var model = new BoardModel(new GameChance(seed));
        model.Deal();
        return model.Values.ToArray();
    }

    /// <summary>
    /// The game deals from its own seed: the first game of a run again from that seed alone, the
    /// next game from the next seed of the run, and another run with the same seed the same boards.
    /// Seed and draws go to the stored settings with every settled board.
    /// </summary>
    [Fact]
    public void Each_game_of_a_run_deals_from_a_seed_of_its_own_and_stores_it_with_its_board()
    {
        int[] first, second;
        using (var game = HeadlessGame.StartInPlay(seed: 7))
        {
            var chance = game.Board.GameChance;
            first = game.Values();
            Assert.Equal(GameChance.SeedFor(7, 0), chance.StartSeed);
            Assert.Equal(Dealt(chance.StartSeed), first);
            Assert.Equal((chance.StartSeed, chance.Draws), (game.Settings.GetInt("GameSeed-Easy"), game.Settings.GetInt("GameDraws-Easy")));

            var path = RandomPlayTests.LegalMoves(game)[0];
            game.Drag(path);
            Assert.True(game.WaitForInput());
            Assert.True(chance.Draws > 20);
            Assert.Equal((chance.StartSeed, chance.Draws), (game.Settings.GetInt("GameSeed-Easy"), game.Settings.GetInt("GameDraws-Easy")));

            PlayGround.ClearBankData(0);
            game.Board.Restart(0);
            Assert.True(game.Host.RunUntil(() => game.InputOpen && chance.StartSeed == GameChance.SeedFor(7, 1), 10));
            second = game.Values();
            Assert.NotEqual(first, second);
            Assert.Equal(GameChance.SeedFor(7, 1), game.Settings.GetInt("GameSeed-Easy"));
        }
        using var again = HeadlessGame.StartInPlay(seed: 7);
        Assert.Equal(first, again.Values());
    }

    /// <summary>
    /// A saved game, continued after a relaunch with another run seed, stands where it stood: its
    /// seed and draws come back from the settings, and its next refills are the ones the generator
    /// gives from there.
    /// </summary>
    [Fact]
    public void A_game_continued_after_a_relaunch_draws_on_from_where_it_stood()
    {
        using var dir = new Tallowick.Tests.EngineLayer.TempFolder();
        int seed, draws;
        using (var before = HeadlessGame.StartInPlay(seed: 3, settingsFolder: dir.Path))
        {
            for (var m = 0; m < 4; m++)
            {
                before.Drag(RandomPlayTests.LegalMoves(before)[0]);
                Assert.True(before.WaitForInput());
            }
            (seed, draws) = (before.Board.GameChance.StartSeed, before.Board.GameChance.Draws);
        }

        using var game = HeadlessGame.StartInPlay(seed: 99, settingsFolder: dir.Path);
        var chance = game.Board.GameChance;
        Assert.Equal((seed, draws), (chance.StartSeed, chance.Draws));

        // The same move on a bare model standing on the same board with a generator resumed at
        // those draws: the refills agree.
        var resumed = new GameChance(0);
        resumed.Resume(seed, draws);
        var model = new BoardModel(resumed, game.Board.TargetValue);
        model.SetValues(game.Values(), game.Board.allCells.Select(c => c.oldValue).ToArray());
        model.TotalCell = game.Board.TotalCell;
        model.Levels = GD.LevelsOf(GD.Mode);
        var path = RandomPlayTests.LegalMoves(game)[0];
        model.Move(path);
        game.Drag(path);
        Assert.True(game.WaitForInput());
        Assert.Equal(model.Values.ToArray(), game.Values());
        Assert.Equal(resumed.Draws, chance.Draws);
    }

    /// <summary>A board stored by a build that kept no seed continues as it was, and its draws come from a fresh seed of the run.</summary>
    [Fact]
    public void A_board_saved_without_a_seed_continues_with_a_fresh_one()
    {
        const string board = "2,4,8,2,4,8,2,4,8,2,0,8,4,2,8,4,2,8,4,2,8";
        using var game = HeadlessGame.StartInPlay(seed: 5, settings: s => s.SetString("Mode20", board));
        Assert.Equal(board, Boards.Text(game.Values()));
        var chance = game.Board.GameChance;
        Assert.Equal((GameChance.SeedFor(5, 0), 0), (chance.StartSeed, chance.Draws));
        Assert.Equal((chance.StartSeed, 0), (game.Settings.GetInt("GameSeed-Easy", -1), game.Settings.GetInt("GameDraws-Easy", -1)));
    }
}
