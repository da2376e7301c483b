/*
 * Drives the daily board through the headless game on a fixed UTC date. AtModeScreen sets the
 * clock before the daily is dealt, ToDaily opens the day's game, and LeaveForModeScreen returns
 * through the pause menu. PlayDaily joins the first two to give a first position and a score that
 * runs in separate folders can be compared by. The longer test carries one settings folder through
 * a Moderate game, a first try, a practice try, a replay and the next day's result, so its steps
 * depend on their order.
 */
using Tallowick.Platform;
using Tallowick.Records;
using Tallowick.Scenes;
using Tallowick.Tests.Rules;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Records;

/// <summary>The daily board: the same deal for everyone on a date, its own keys and records, practice after the first try.</summary>
public sealed class DailyTests
{
    /// <summary>
    /// The clock is replaced before the run to the mode screen, so the daily is dealt for today and
    /// not for the machine's date. The folder stays the caller's to delete.
    /// </summary>
    private static HeadlessGame AtModeScreen(string folder, DateTime today, Action<SettingsStore>? settings = null)
    {
        var game = HeadlessGame.StartAtLaunch(seed: 3, settingsFolder: folder, settings: settings);
        game.Engine.Session.Get<DailyState>().UtcNow = () => today;
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.ModeSelectionScene, 4));
        game.Step();
        return game;
    }

    private static void ToDaily(HeadlessGame game)
    {
        game.Host.Camera = null;
        game.Tap(ShellScenes.DailyButton);
        // The scene's name alone is not enough: callers read the board and drag tiles as soon as
        // this returns, so the board must exist and input must be open.
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.GamePlayScene && PlayGround.INST is not null && game.InputOpen, 6));
    }

    private static void LeaveForModeScreen(HeadlessGame game)
    {
        game.Host.PressKey(Key.Escape);
        game.Step(2);
        game.Tap(PauseMenu.ModeScreenButton);
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.ModeSelectionScene, 6));
        game.Step();
    }

    /// <summary>The first position, and the score after the same moves (the first legal move each time, up to <paramref name="moves"/>).</summary>
    private static (int[] First, int Score) PlayDaily(DateTime day, int moves)
    {
        var folder = HeadlessHost.NewTempFolder();
        try
        {
            using var game = AtModeScreen(folder, day, s => s.SetInt("FTUT", 1));
            ToDaily(game);
            var first = game.Values();
            // With moves at 0 only the deal is read. A game that runs out of moves leaves the loop
            // early, so the score may come from fewer moves than asked for.
            for (var m = 0; m < moves && !game.Input.noMovesLeft; m++)
            {
                // Takes the last move in the list, so two runs choose alike as long as their
                // boards are equal.
                game.Drag(RandomPlayTests.LegalMoves(game)[^1]);
                Assert.True(game.WaitForInput() || game.Input.noMovesLeft);
            }
            return (first, game.Board.BankCell.CellVal);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Two_fresh_folders_on_one_date_get_the_same_deal_and_score_and_another_date_another_deal()
    {
        var christmas = new DateTime(2026, 12, 25, 9, 0, 0, DateTimeKind.Utc);
        var a = PlayDaily(christmas, 40);
        // 14 hours after 09:00 is 23:00 on the same UTC date: the time differs, the day does not.
        var b = PlayDaily(christmas.AddHours(14), 40);
        Assert.Equal(a.First, b.First);
        Assert.Equal(a.Score, b.Score);
        // Index 10 is the bank, so the daily starts with nothing banked.
        Assert.Equal(0, a.First[10]);
        var boxingDay = PlayDaily(christmas.AddDays(1), 0);
        Assert.NotEqual(a.First, boxingDay.First);
    }

    [Fact]
    public void The_daily_keeps_its_own_keys_and_records_and_a_later_try_of_the_day_is_practice()
    {
        var folder = HeadlessHost.NewTempFolder();
        var day = new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
        try
        {
            // A Moderate game in progress and a best score from before.
            using (var first = HeadlessGame.StartInPlay(seed: 4, mode: 30, settingsFolder: folder, settings: s => { s.SetInt("FTUT", 1); s.SetInt("BestScore", 500); }))
            {
                first.Drag(RandomPlayTests.LegalMoves(first)[0]);
                Assert.True(first.WaitForInput());
            }
            using var game = AtModeScreen(folder, day);
            // Everything but the daily's own keys and the help and sound, which are the player's wherever they play.
            bool Mine(string k) => !k.StartsWith("Daily-", StringComparison.Ordinal) && k is not ("DoubleClickHelper" or "FTUT" or "IsMute");
            // Number and text keys go into one map with their values as text, so one comparison
            // covers both kinds.
            Dictionary<string, string> Theirs() =>
                game.Settings.IntKeys.Where(Mine).Select(k => (k, game.Settings.GetInt(k).ToString()))
                    .Concat(game.Settings.TextKeys.Where(Mine).Select(k => (k, game.Settings.GetString(k))))
                    .ToDictionary(p => p.Item1, p => p.Item2);
            // Taken after the launch has settled, so what the launch itself writes is not blamed
            // on the daily.
            var before = Theirs();

            ToDaily(game);
            Assert.Equal("DAILY 2026-12-25", game.Board.CurrentMode!.Text);
            while (!game.Input.noMovesLeft)
            {
                game.Drag(RandomPlayTests.LegalMoves(game)[0]);
                Assert.True(game.WaitForInput() || game.Input.noMovesLeft);
            }
            Assert.True(game.WaitForGameOverScreen());
            // Score and board are read before Play again deals over them.
            var score = game.Board.BankCell.CellVal;
            var ended = game.Values();
            game.Step(5);

            // Play again: the day's deal again, as practice, which counts for nothing.
            var firstPosition = Tallowick.Rules.Model.DailyBoard.Deal(DateOnly.FromDateTime(day), new Tallowick.Rules.Model.GameChance(0)).Values.ToArray();
            game.Tap("RestartBtn2");
            Assert.True(game.WaitForInput());
            // The expected deal comes from the date alone, so this checks the day's deal itself
            // and not only that two tries agree.
            Assert.Equal(firstPosition, game.Values());
            Assert.Equal("DAILY PRACTICE", game.Board.CurrentMode!.Text);
            game.Drag(RandomPlayTests.LegalMoves(game)[0]);
            Assert.True(game.WaitForInput());
            LeaveForModeScreen(game);

            var after = Theirs();
            // Equal counts with every old pair unchanged also rule out new keys. On failure the
            // message lists changed or lost keys as old -> new, then the added ones.
            Assert.True(before.Count == after.Count && before.All(p => after.TryGetValue(p.Key, out var v) && v == p.Value), string.Join("; ", before.Where(p => !after.TryGetValue(p.Key, out var v) || v != p.Value).Select(p => $"{p.Key}: {p.Value} -> {(after.TryGetValue(p.Key, out var v) ? v : "none")}").Concat(after.Keys.Except(before.Keys).Select(k => $"new {k}"))));
            // Read after the practice try: the best is still the first try's score, and days and
            // streak both stand at 1.
            Assert.Equal(score, game.Settings.GetInt(DailyRecords.BestKey));
            Assert.Equal(1, game.Settings.GetInt(DailyRecords.DaysKey));
            Assert.Equal(1, game.Settings.GetInt(DailyRecords.StreakKey));
            var result = DailyRecords.Result(HistoryState.Current, Tallowick.Rules.Model.DailyBoard.DayNumber(DateOnly.FromDateTime(day)))!;
            Assert.StartsWith($"Tallowick daily 2026-12-25 - {score:N0} in ", result);
            Assert.Equal(Tallowick.Rules.Model.ReplayCheck.Match, Tallowick.Rules.Model.ReplayCheck.Verify(result).Code);
            game.Tap(ShellScenes.DailyCopyButton);
            Assert.Equal(result, game.Engine.Clipboard.GetText());

            // Watched again, the daily game plays by Moderate's rules to the board it ended on.
            var kept = HistoryState.Current!.Last.First(r => r.Mode == 3 && r.Over);
            game.Engine.Session.Get<ReplayWatch>().Start(game.Engine, kept);
            // The whole game is played through before noMovesLeft turns true, so the limit is 120
            // here against 6 for opening the daily.
            Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.GamePlayScene && PlayGround.INST is not null && game.Input.noMovesLeft, 120));
            Assert.Equal(ended, game.Values());
            game.Host.PressKey(Key.Escape);
            Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.ModeSelectionScene, 4));

            // The next day's first try counts again, and the streak goes on.
            Tallowick.Records.DailyRecords.Ended(game.Settings, Tallowick.Rules.Model.DailyBoard.DayNumber(DateOnly.FromDateTime(day)) + 1, score + 1);
            // Days and streak go from 1 to 2, the longest streak follows to 2, and score + 1 beats
            // the stored best by one.
            Assert.Equal((2, 2, 2, score + 1), (game.Settings.GetInt(DailyRecords.DaysKey), game.Settings.GetInt(DailyRecords.StreakKey),
                game.Settings.GetInt(DailyRecords.LongestKey), game.Settings.GetInt(DailyRecords.BestKey)));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
