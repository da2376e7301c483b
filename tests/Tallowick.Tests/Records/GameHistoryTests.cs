/*
 * Checks that a game can be rebuilt from its kept record alone. Games are played through the
 * headless screen, with LiveMove choosing moves and PlayOn making them; AssertReplaysTo then sends
 * the record through its text form and the bare rules and compares the boards. The tests cover
 * finished games read back from the file, a game carried over a relaunch and a change of mode, a
 * record that disagrees with the stored board, and the limit on kept games. The running game's
 * history is reached through HistoryState.Current, which is read again after a relaunch.
 */
using Tallowick.Platform;
using Tallowick.Records;
using Tallowick.Rules.Model;
using Tallowick.Tests.Rules;
using Tallowick.Tests.Support;
using Xunit.Abstractions;

namespace Tallowick.Tests.Records;

/// <summary>Every game kept in games.json: played on screen, it replays on the bare rules to the board the player saw.</summary>
public sealed class GameHistoryTests(ITestOutputHelper output)
{
    /// <summary>
    /// Copies the screen's board into a scratch model and picks one of its moves with the test's
    /// seeded Random. The current target is passed in because a tile can be deposited only at or
    /// above it. The board must have a move left, or indexing the empty list throws.
    /// </summary>
    private static int[] LiveMove(HeadlessGame game, Random rng)
    {
        var model = new BoardModel(new GameChance(0), Cells.TargetValue);
        model.SetValues(game.Values());
        var moves = ReplayTextTests.Moves(model);
        return moves[rng.Next(moves.Count)];
    }

    /// <summary>Plays moves on screen until the game ends or <paramref name="moves"/> are made; false when it ended.</summary>
    private static bool PlayOn(HeadlessGame game, Random rng, int moves)
    {
        for (var m = 0; m < moves; m++)
        {
            // Asked before each move, since LiveMove cannot choose on a finished board.
            if (game.Input.noMovesLeft) return false;
            game.Drag(LiveMove(game, rng));
            Assert.True(game.WaitForInput() || game.Input.noMovesLeft, "input stayed shut");
        }
        // The last move may have ended the game after the loop's own check, so the state is asked
        // once more.
        return !game.Input.noMovesLeft;
    }

    /// <summary>
    /// The board must be the one standing after the record's last move. Playing the record as read
    /// back, not the one passed in, makes anything lost in the text show up as a fault or a wrong
    /// board. Verify then checks the score from the same text.
    /// </summary>
    private static void AssertReplaysTo(GameRecord record, int[] board, string what)
    {
        var text = ReplayText.Write(record);
        var back = ReplayText.Read(text, out var fault)!;
        Assert.True(back is not null, fault);
        var model = GameReplay.Play(back, out fault);
        Assert.True(model is not null, $"{what}: {fault}");
        Assert.Equal(board, model!.Values.ToArray());
        Assert.Equal(ReplayCheck.Match, ReplayCheck.Verify(text).Code);
    }

    /// <summary>How many games the live check plays; TALLOWICK_LIVE_GAMES sets it for a longer measured run.</summary>
    private static int LiveGames => int.TryParse(Environment.GetEnvironmentVariable("TALLOWICK_LIVE_GAMES"), out var n) && n > 0 ? n : 12;

    [Fact]
    public void Games_played_on_screen_to_their_end_replay_to_the_board_they_ended_on_and_the_file_keeps_them()
    {
        var folder = HeadlessHost.NewTempFolder();
        try
        {
            var rng = new Random(24);
            var endings = new List<int[]>();
            var scores = new List<int>();
            var modes = new List<int>();
            var moves = new List<int>();
            using (var game = HeadlessGame.StartInPlay(seed: 24, mode: 30, settingsFolder: folder, settings: s => s.SetInt("FTUT", 1)))
            {
                var history = HistoryState.Current!;
                for (var g = 0; g < LiveGames; g++)
                {
                    // PlayOn gives false only when the game has ended, so the empty loop plays on
                    // in runs of 50 moves until then.
                    while (PlayOn(game, rng, 50)) { }
                    Assert.True(game.WaitForGameOverScreen());
                    var ended = history.EndedThisRun!;
                    Assert.True(ended.Over);
                    Assert.True(ended.Moves > 0, $"game {g} kept no move");
                    // The count grows by one with each game and stays at Kept on longer runs.
                    Assert.Equal(Math.Min(g + 1, GameHistory.Kept), history.LastCount);
                    moves.Add(ended.Moves);
                    Assert.Equal(game.Board.BankCell.CellVal, ended.Score);
                    AssertReplaysTo(ended, game.Values(), $"game {g}");
                    endings.Add(game.Values());
                    scores.Add(ended.Score);
                    modes.Add(ended.Mode);
                    // The run starts in Mode30, and the tap after the first odd game moves it to
                    // Mode20, so the bests of two modes are there to check below.
                    game.Tap(g % 2 == 0 ? "RestartBtn2" : "Mode20Btn_two");
                    Assert.True(game.WaitForInput());
                }
            }

            // Read back from the file: the newest first, each mode's best among them.
            using var store = new SettingsStore(folder, HeadlessHost.CapturingLog(), fileName: GameHistory.FileName);
            var kept = new GameHistory(store, HeadlessHost.CapturingLog());
            Assert.Equal(Math.Min(LiveGames, GameHistory.Kept), kept.Last.Count);
            // Kept games run newest first and endings oldest first: with 12 games, index 0 pairs
            // with endings[11] and index 11 with endings[0].
            for (var g = 0; g < kept.Last.Count; g++) AssertReplaysTo(kept.Last[g], endings[LiveGames - 1 - g], $"kept game {g}");
            // The maximum is taken over all the games played, so on a run longer than Kept a
            // mode's best must outlast its place among the last games.
            foreach (var mode in modes.Distinct())
                Assert.Equal(scores.Where((_, i) => modes[i] == mode).Max(), kept.BestOf(mode)!.Score);
            output.WriteLine($"{LiveGames} games played on screen and replayed: {moves.Sum()} moves, mean score {scores.Average():0.0}, the longest game {moves.Max()} moves");
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_game_continued_after_a_relaunch_and_a_detour_to_another_mode_stays_one_game()
    {
        var folder = HeadlessHost.NewTempFolder();
        try
        {
            var rng = new Random(7);
            using (var game = HeadlessGame.StartInPlay(seed: 7, mode: 20, settingsFolder: folder, settings: s => s.SetInt("FTUT", 1)))
                Assert.True(PlayOn(game, rng, 4));
            // A different seed from the first launch, so the Easy game can go on only from what
            // the folder holds.
            using (var game = HeadlessGame.StartInPlay(seed: 8, mode: 20, settingsFolder: folder))
            {
                Assert.True(PlayOn(game, rng, 3));
                // To Difficult and back: Easy's game is dealt again from its saved board.
                game.Tap("Mode40Btn");
                Assert.True(game.WaitForInput());
                Assert.True(PlayOn(game, rng, 2));
                game.Tap("Mode20Btn");
                Assert.True(game.WaitForInput());
                Assert.Equal(GameMode.Mode20, GD.Mode);
                // The result is ignored because the game may end within these two moves; the next
                // lines accept either case.
                PlayOn(game, rng, 2);

                var history = HistoryState.Current!;
                // A game that has just ended is no longer the one being played, so its record is
                // then taken from EndedThisRun.
                var easy = history.PlayingIn(0) ?? history.EndedThisRun!;
                // 4 moves before the relaunch, 3 after it and 2 after the detour make 9; the two
                // made in Difficult do not belong to this game.
                Assert.True(easy.Moves >= 9, $"{easy.Moves} moves in the one Easy game");
                // An Easy game listed here would mean the relaunch or the detour had closed it and
                // begun another.
                Assert.Empty(history.Last.Where(r => r.Mode == 0));
                AssertReplaysTo(easy, game.Values(), "the continued game");
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_kept_game_that_does_not_come_to_the_stored_board_is_closed_as_unfinished_and_the_board_is_kept_from_where_it_stands()
    {
        var folder = HeadlessHost.NewTempFolder();
        try
        {
            var rng = new Random(3);
            string? otherGame;
            using (var game = HeadlessGame.StartInPlay(seed: 3, mode: 20, settingsFolder: folder, settings: s => s.SetInt("FTUT", 1)))
            {
                Assert.True(PlayOn(game, rng, 3));
                // Written out after three moves, before three more are played, so this text lags
                // behind the board the settings will hold.
                otherGame = ReplayText.Write(HistoryState.Current!.PlayingIn(0)!);
                Assert.True(PlayOn(game, rng, 3));
            }
            // As after a kill that left the games file behind the settings: the game it keeps is three moves short.
            using (var store = new SettingsStore(folder, HeadlessHost.CapturingLog(), fileName: GameHistory.FileName))
                store.SetString("Playing-Easy", otherGame);

            // At this launch the kept record replays to the board after move 3, while the settings
            // hold the one after move 6.
            using (var game = HeadlessGame.StartInPlay(seed: 4, mode: 20, settingsFolder: folder))
            {
                var history = HistoryState.Current!;
                var closed = Assert.Single(history.Last);
                Assert.True(closed.Abandoned);
                Assert.Equal(3, closed.Moves);
                var now = history.PlayingIn(0)!;
                // The new record starts from the board on screen, so it replays without the moves
                // that led there.
                Assert.Equal(game.Values(), now.Start);
                PlayOn(game, rng, 3);
                AssertReplaysTo(history.PlayingIn(0) ?? history.EndedThisRun!, game.Values(), "the game kept from the stored board");
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_last_fifty_games_are_kept_newest_first_with_each_modes_best()
    {
        var folder = HeadlessHost.NewTempFolder();
        try
        {
            var log = HeadlessHost.CapturingLog();
            long typical = 0, moves = 0;
            using (var store = new SettingsStore(folder, log, fileName: GameHistory.FileName))
            {
                var history = new GameHistory(store, log);
                for (var g = 1; g <= 60; g++)
                {
                    var (record, _, _) = ReplayTextTests.PlayGame(g, maxMoves: 150, mode: g % 3, solverNodes: 1500);
                    // Feeds the finished record in as play would: Dealt first, then its moves in
                    // order, then Ended. Empty entries carry no move and are passed over.
                    history.Dealt(record.Mode, fresh: true, record.Start, record.Seed, record.Draws, record.Target, 0, 0);
                    foreach (var move in record.GetEntries()) if (!move.IsEmpty) history.Moved(record.Mode, move);
                    // The game's number stands in for its score, so the checks below can tell from
                    // a score which game was kept.
                    history.Ended(record.Mode, g);
                    if (record.Moves is >= 90 and <= 110) typical = ReplayText.Write(record).Length;
                    moves += record.Moves;
                }
                // Range(11, 50) is 11 to 60, so reversed it runs from 60 down to 11: games 1 to 10
                // have dropped out.
                Assert.Equal(Enumerable.Range(11, 50).Reverse(), history.Last.Select(r => r.Score));
            }
            var file = new FileInfo(Path.Combine(folder, GameHistory.FileName));
            using (var store = new SettingsStore(folder, log, fileName: GameHistory.FileName))
            {
                var back = new GameHistory(store, log);
                Assert.Equal(Enumerable.Range(11, 50).Reverse(), back.Last.Select(r => r.Score));
                // Games 58, 59 and 60 have modes 1, 2 and 0, so each mode's best is its latest
                // game. Sorting leaves the order of the modes out of the comparison.
                Assert.Equal([60, 59, 58], Enumerable.Range(0, 3).Select(m => back.BestOf(m)!.Score).OrderDescending());
            }
            output.WriteLine($"games.json with 50 games ({moves / 60.0:0} moves each on average): {file.Length} bytes; a game of about 100 moves: {typical} characters");
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
