using System.Diagnostics;
using System.Text;
using Tallowick.Tests.Support;
using Xunit.Abstractions;

namespace Tallowick.Tests.Rules;

/// <summary>
/// Seeded games played on screen by a bot (taps on bankable tiles, pairs and chains of three,
/// chosen at random; some games played to the end, some left after a few moves), each recorded as
/// its seed, its mode and the moves made. Played again on a bare <see cref="BoardModel"/> from the
/// seed alone, every game ends on the same board, bank and score, target, level count and progress
/// as on screen, and the stored keys the rules own (the board, target, level, progress and best
/// score) hold what the bare board says they should. The board's own log holds the moves as played.
/// A thousand games write their settings some twenty thousand times: they run on their own, so
/// that the window tests' timings do not share the machine with them.
/// </summary>
[Collection(ProcessWide.Name)]
public class ReplayTests
{
    /// <summary>Games in the suite's run; set TALLOWICK_REPLAY_GAMES for a longer one.</summary>
    private const int SuiteGames = 1000;

    private readonly ITestOutputHelper _out;
    public ReplayTests(ITestOutputHelper output) { _out = output; }

    private sealed record Played(int Seed, GameMode Mode, List<int[]> Moves);

    [Fact]
    public void Seeded_games_on_screen_end_where_the_bare_model_ends_them()
    {
        var games = int.TryParse(Environment.GetEnvironmentVariable("TALLOWICK_REPLAY_GAMES"), out var n) && n > 0 ? n : SuiteGames;
        var watch = Stopwatch.StartNew();
        int ended = 0, left = 0, moves = 0, levelUps = 0, chains = 0, deposits = 0;
        for (var g = 0; g < games; g++)
        {
            var seed = 1000 + g;
            var mode = GameModes.Values[g % 3];
            var rng = new Random(seed);
            // One game in three is left after a few moves, with its board saved.
            var stopAfter = rng.Next(3) == 0 ? rng.Next(1, 25) : int.MaxValue;

            using var game = HeadlessGame.StartInPlay(seed: seed, mode: GD.TargetFor(mode));
            var played = new Played(seed, mode, new List<int[]>());
            while (!game.Input.noMovesLeft && played.Moves.Count < stopAfter)
            {
                var legal = RulesModelTests.Moves(game.Values(), game.Board.TargetValue);
                Assert.NotEmpty(legal);
                var path = legal[rng.Next(legal.Count)];
                played.Moves.Add(path);
                if (path.Length == 1) deposits++;
                if (path.Length >= 3) chains++;
                game.Drag(path);
                Assert.True(game.WaitForInput() || game.Input.noMovesLeft, $"game {g}: input stayed shut after move {played.Moves.Count}");
            }
            var over = game.Input.noMovesLeft;
            if (over) Assert.True(game.WaitForGameOverScreen(), $"game {g}: no game over screen");
            if (over) ended++; else left++;
            moves += played.Moves.Count;

            var model = Replay(played);
            levelUps += model.Levels;
            Compare(g, played, over, game, model);
        }
        var seconds = watch.Elapsed.TotalSeconds;
        _out.WriteLine($"{games} games ({ended} to their end, {left} left on the way), {moves} moves ({chains} chains, {deposits} deposits), {levelUps} level-ups, in {seconds:F1} s: {seconds * 1000 / games:F1} ms a game");
        Assert.True(ended > 0 && left > 0 && chains > 0 && deposits > 0 && levelUps > 0);
    }

    /// <summary>
    /// A game continued after a relaunch logs from the board read back, with the chance where it
    /// stood: a bare board stood at the log's start and given its moves ends where the game did.
    /// </summary>
    [Fact]
    public void A_game_continued_after_a_relaunch_plays_again_from_its_log()
    {
        using var dir = new Tallowick.Tests.EngineLayer.TempFolder();
        var rng = new Random(8);
        using (var before = HeadlessGame.StartInPlay(seed: 8, mode: 30, settingsFolder: dir.Path))
        {
            for (var m = 0; m < 6; m++)
            {
                before.Drag(RandomPlayTests.LegalMoves(before)[0]);
                Assert.True(before.WaitForInput());
            }
        }

        using var game = HeadlessGame.StartInPlay(seed: 99, mode: 30, settingsFolder: dir.Path);
        var log = game.Board.Model.Log;
        Assert.True(log.Start.Continued);
        Assert.Equal(game.Values(), log.StartValues.ToArray());
        for (var m = 0; m < 12 && !game.Input.noMovesLeft; m++)
        {
            var legal = RulesModelTests.Moves(game.Values(), game.Board.TargetValue);
            game.Drag(legal[rng.Next(legal.Count)]);
            Assert.True(game.WaitForInput() || game.Input.noMovesLeft);
        }

        var model = new BoardModel(new GameChance(0));
        model.StandAtStart(log);
        for (var i = 0; i < log.Count; i++) model.Move(log.TilesOf(i));
        Assert.Equal(game.Values(), model.Values.ToArray());
        Assert.Equal((game.Board.TargetValue, game.Board.TotalCell, Cells.movesForGameOver), (model.Target, model.TotalCell, model.MovesForGameOver));
    }

    /// <summary>The game from its seed and mode on a board with no engine: the first game of a run deals from the run's first game seed.</summary>
    private static BoardModel Replay(Played played)
    {
        var model = new BoardModel(new GameChance(GameChance.SeedFor(played.Seed, 0)), GD.TargetFor(played.Mode));
        model.Deal();
        foreach (var m in played.Moves) Assert.NotEqual(MoveKind.None, model.Move(m).Kind);
        return model;
    }

    private static void Compare(int g, Played played, bool over, HeadlessGame game, BoardModel model)
    {
        var board = game.Board;
        var s = game.Settings;
        var mode = played.Mode;
        var what = $"game {g} (seed {played.Seed}, {PrefKeys.NameOf(mode)}, {played.Moves.Count} moves)";

        Assert.True(model.Values.SequenceEqual(game.Values()), what + ": board");
        Assert.Equal((model.Values[BoardRules.BankIndex], model.Target, model.Levels, model.TotalCell),
            (game.Input._score, board.TargetValue, GD.LevelsOf(mode), board.TotalCell));
        Assert.Equal(model.MovesForGameOver, Cells.movesForGameOver);

        // The stored keys the rules own.
        Assert.Equal((model.Target, model.Levels, model.TotalCell, model.Values[BoardRules.BankIndex]),
            (s.GetInt(PrefKeys.TargetOf(mode)), s.GetInt(PrefKeys.LevelTOf(mode)), s.GetInt(PrefKeys.TargetProgressOf(mode)), s.GetInt(PrefKeys.BestScore)));
        Assert.Equal((model.Target, model.Levels), (s.GetInt(PrefKeys.Target), s.GetInt(PrefKeys.LevelT)));
        var text = new StringBuilder();
        SavedBoardText.Write(model.Values, text);
        Assert.Equal(over ? "" : text.ToString(), s.GetString(PrefKeys.SavedBoard(mode, model.Target)));

        // The board's log holds the moves as they were played.
        var log = board.Model.Log;
        Assert.Equal(played.Moves.Count, log.Count);
        for (var i = 0; i < log.Count; i++) Assert.True(log.TilesOf(i).SequenceEqual(played.Moves[i]), $"{what}: move {i} logged");
    }
}
