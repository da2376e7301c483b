using Tallowick.Platform;
using Platform = Tallowick.Platform;
using Tallowick.Tests.Input;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Records;

public class RecordsTests
{
    private static string Key(RecordKind kind, GameMode mode = GameMode.Mode20) => PlayRecords.KeyOf(kind, mode);

    private static HeadlessGame AtModeScreen(Action<SettingsStore>? settings = null)
    {
        var game = HeadlessGame.StartAtLaunch(seed: 3, settings: settings);
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.ModeSelectionScene, 4));
        game.Step();
        return game;
    }

    [Fact]
    public void Play_adds_to_the_mode_records_and_they_are_stored_only_with_the_game_that_made_them()
    {
        // Column 0 holds four 4s; tile 7 (above the bank) holds 100.
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => { s.SetInt("FTUT", 1); s.SetInt("DoubleClickHelper", 3); });
        Assert.Equal(1, game.Settings.GetInt(Key(RecordKind.Begun)));
        game.SetValues(Boards.With((0, 4), (3, 4), (6, 4), (9, 4), (7, 100)));

        // A chain of three 4s makes 12 on tile 6.
        game.Drag(0, 3, 6);
        Assert.True(game.WaitForInput());
        Assert.Equal(3, game.Settings.GetInt(Key(RecordKind.LongestChain)));
        Assert.Equal(12, game.Settings.GetInt(Key(RecordKind.HighestTile)));

        // The deposit of 100 adds 400 to the bank. Until the move has stored the board, the settings
        // hold none of it; the records screen already sees it.
        game.Tap(7);
        game.Step(14);
        Assert.Equal(400, PlayRecords.Get(RecordKind.TotalBanked, GameMode.Mode20));
        Assert.Equal(0, game.Settings.GetInt(Key(RecordKind.TotalBanked)));
        Assert.Equal(0, game.Settings.GetInt(Key(RecordKind.Best)));
        Assert.True(game.WaitForInput());
        Assert.Equal(400, game.Settings.GetInt(Key(RecordKind.TotalBanked)));
        Assert.Equal(400, game.Settings.GetInt(Key(RecordKind.BiggestDeposit)));
        Assert.Equal(400, game.Settings.GetInt(Key(RecordKind.Best)));
        Assert.Equal("400", game.Settings.GetString("Mode20").Split(',')[10]);

        // "New" ends nothing but begins a game; the next deposit adds to the total, and the biggest stays.
        game.Tap("RestartBtn");
        game.Tap(NewGameQuestion.YesButton); // a game with a score asks first
        Assert.True(game.WaitForInput());
        Assert.Equal(2, game.Settings.GetInt(Key(RecordKind.Begun)));
        Assert.Equal(0, game.Settings.GetInt(Key(RecordKind.Ended)));
        game.SetValues(Boards.With((7, 20)));
        game.Tap(7);
        Assert.True(game.WaitForInput());
        Assert.Equal(420, game.Settings.GetInt(Key(RecordKind.TotalBanked)));
        Assert.Equal(400, game.Settings.GetInt(Key(RecordKind.BiggestDeposit)));
        Assert.Equal(400, game.Settings.GetInt(Key(RecordKind.Best)));

        // The other modes have nothing.
        foreach (var kind in PlayRecords.Kinds)
            Assert.Equal(0, game.Settings.GetInt(Key(kind, GameMode.Mode30)));
    }

    [Theory]
    [InlineData(0, 500, true)]      // no best yet: a first game that banks anything is one
    [InlineData(400, 500, true)]
    [InlineData(500, 500, false)]   // equal is not beaten
    [InlineData(600, 500, false)]
    [InlineData(0, 500, true, false)]   // settings that do not say what the game has to beat: the best when it was dealt
    [InlineData(400, 500, true, false)]
    public void A_game_over_counts_an_ended_game_and_says_New_best_only_when_the_mode_best_is_beaten(int best, int bank, bool beaten, bool toBeatStored = true)
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s =>
        {
            s.SetInt("FTUT", 1);
            s.SetInt(Key(RecordKind.Best), best);
            if (toBeatStored) s.SetInt(PlayRecords.BestToBeatKey(GameMode.Mode20), best);
            s.SetInt(Key(RecordKind.Ended), 4);
            s.SetString("Mode20", string.Join(",", Boards.With((10, bank))));
        }, waitForDeal: false);
        Assert.True(game.Host.RunUntil(() => game.Input.noMovesLeft && !InputManager.PleaseWait, 8));

        Assert.Equal(5, game.Settings.GetInt(Key(RecordKind.Ended)));
        Assert.Equal(Math.Max(best, bank), game.Settings.GetInt(Key(RecordKind.Best)));
        Assert.Equal(beaten, game.Engine.Find("NewBest") is not null);

        // The next game starts without it, with the best to beat where the last game left it.
        game.Tap("RestartBtn2");
        Assert.True(game.WaitForInput());
        Assert.Null(game.Engine.Find("NewBest"));
        Assert.Equal(Math.Max(best, bank), game.Settings.GetInt(PlayRecords.BestToBeatKey(GameMode.Mode20)));
    }

    [Fact]
    public void On_the_first_start_with_records_the_one_best_becomes_the_best_of_the_stored_targets_mode()
    {
        using (var game = AtModeScreen(s => { s.SetInt("BestScore", 900); s.SetInt("Target", 34); }))
        {
            Assert.Equal(900, game.Settings.GetInt(Key(RecordKind.Best, GameMode.Mode30)));
            Assert.False(game.Settings.HasInt(Key(RecordKind.Best, GameMode.Mode20)));
            Assert.Equal(900, game.Settings.GetInt("BestScore"));
            // Each mode button tells its own best.
            Assert.Equal("Best : -", game.Engine.Find("Mode20BtnBest")!.GetComponent<TextLabel>()!.Text);
            Assert.Equal("Best : 900", game.Engine.Find("Mode30BtnBest")!.GetComponent<TextLabel>()!.Text);
        }
        // Once there are records, the one best leaves them alone.
        using (var game = AtModeScreen(s => { s.SetInt("BestScore", 900); s.SetInt(Key(RecordKind.Best, GameMode.Mode40), 50); }))
        {
            Assert.False(game.Settings.HasInt(Key(RecordKind.Best, GameMode.Mode20)));
            Assert.Equal(50, game.Settings.GetInt(Key(RecordKind.Best, GameMode.Mode40)));
        }
    }

    [Fact]
    public void The_play_screen_shows_the_best_of_the_mode_played_as_the_mode_screen_writes_it()
    {
        using var game = AtModeScreen(s =>
        {
            s.SetInt("FTUT", 1);
            s.SetInt("DoubleClickHelper", 3);
            s.SetInt("BestScore", 12345);
            s.SetInt(Key(RecordKind.Best), 12345);
        });
        string Shown(string name) => game.Engine.Find(name)!.GetComponent<TextLabel>()!.Text;
        Assert.Equal(("Best : 12,345", "Best : -"), (Shown("Mode20BtnBest"), Shown("Mode30BtnBest")));

        game.Tap("Mode30Btn");
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == TallowickGame.GamePlayScene));
        Assert.True(game.WaitForInput());
        Assert.Equal("Best : -", game.Input.BestText!.Text);
        game.Tap("Mode20Btn");
        Assert.True(game.WaitForInput());
        Assert.Equal("Best : 12,345", game.Input.BestText!.Text);
        game.Tap("Mode30Btn");
        Assert.True(game.WaitForInput());
        Assert.Equal("Best : -", game.Input.BestText!.Text);

        // A first Moderate game that banks 30 and ends there: a new best of its mode, shown as the
        // play screen's best; the overall "BestScore" keeps the higher Easy one.
        game.SetValues(Tallowick.Tests.Rules.Boards.NoMovesWith((7, 30)));
        game.Tap(7);
        Assert.True(game.Host.RunUntil(() => game.Input.noMovesLeft && !InputManager.PleaseWait, 8));
        Assert.NotNull(game.Engine.Find("NewBest"));
        Assert.Equal("Best : 30", game.Input.BestText!.Text);
        Assert.Equal(30, game.Settings.GetInt(Key(RecordKind.Best, GameMode.Mode30)));
        Assert.Equal(12345, game.Settings.GetInt("BestScore"));
    }

    [Theory]
    [InlineData(RecordKind.Best, -5, 0)]
    [InlineData(RecordKind.Begun, -1, 0)]
    [InlineData(RecordKind.LongestChain, 99, 21)]
    [InlineData(RecordKind.HighestTile, int.MaxValue, 1 << 30)]
    [InlineData(RecordKind.TotalBanked, int.MaxValue, int.MaxValue)]
    public void Stored_records_are_read_back_into_their_ranges(RecordKind kind, int stored, int read)
    {
        using var game = AtModeScreen(s => s.SetInt(Key(kind, GameMode.Mode30), stored));
        Assert.Equal(read, PlayRecords.Get(kind, GameMode.Mode30));
    }

    [Fact]
    public void No_record_key_is_one_the_game_already_keeps()
    {
        var keys = PlayRecords.StoredKeys().Select(k => k.Key).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        var others = typeof(PrefKeys).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetValue(null)!)
            .Concat(AchievementsManager.NewTable().Select(a => a.PrefKey)).ToHashSet();
        Assert.DoesNotContain(keys, others.Contains);
        Assert.DoesNotContain(keys, PrefKeys.IsSavedBoardCounter);
        Assert.All(keys, k => Assert.False(k.StartsWith("Mode", StringComparison.Ordinal), k));
    }

    [Fact]
    public void The_records_screen_shows_each_modes_figures_and_Back_or_Esc_closes_it()
    {
        using var game = AtModeScreen(s =>
        {
            s.SetInt(Key(RecordKind.Best, GameMode.Mode20), 12345);
            s.SetInt(Key(RecordKind.LongestChain, GameMode.Mode40), 7);
        });
        var panel = game.Engine.Find("ModeSelection")!.GetComponent<RecordsPanel>()!;
        game.Tap(RecordsPanel.OpenButton);
        Assert.True(panel.IsOpen);
        Assert.Null(game.Engine.Find("Mode20Btn"));
        string Figure(RecordKind kind, int mode) => panel.Figures[(int)kind * 3 + mode].Text;
        Assert.Equal("12,345", Figure(RecordKind.Best, 0));
        Assert.Equal("-", Figure(RecordKind.Best, 1));
        Assert.Equal("7", Figure(RecordKind.LongestChain, 2));
        // No game kept yet: each games heading says so, once, where its games would be.
        foreach (var none in new[] { "RecordsNoBestGame", "RecordsNoLastGames" })
            Assert.Equal(RecordsPanel.NoGamesYet, game.Engine.Find(none)?.GetComponent<TextLabel>()?.Text);
        Assert.All(Enumerable.Range(0, 3), m => Assert.Null(game.Engine.Find("RecordsNoBest" + m)));

        game.Tap(RecordsPanel.BackButton);
        Assert.False(panel.IsOpen);
        Assert.NotNull(game.Engine.Find("Mode20Btn"));
        game.Tap(RecordsPanel.OpenButton);
        game.Host.PressKey(Platform.Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.NotNull(game.Engine.Find("Mode20Btn"));
    }

    [Fact]
    public void The_tutorial_counts_for_no_record()
    {
        using var game = HeadlessGame.StartAtLaunch(seed: 3, tutorial: true);
        Assert.True(game.Host.RunUntil(() => PlayGround.INST is { } b && b.TutStep >= 0 && game.InputOpen, 10));
        game.Board.SkipTutorial();
        Assert.True(game.WaitForInput());
        // The real game that follows the tutorial is the first one begun; the tutorial's play left nothing.
        Assert.Equal(1, game.Settings.GetInt(Key(RecordKind.Begun)));
        foreach (var kind in new[] { RecordKind.Best, RecordKind.TotalBanked, RecordKind.HighestTile, RecordKind.LongestChain })
            Assert.Equal(0, game.Settings.GetInt(Key(kind)));
    }
}
