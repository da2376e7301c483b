using Tallowick.Platform;
using Tallowick.Tests.Support;
using static Tallowick.AchievementsManager;

namespace Tallowick.Tests.Achievements;

public class AchievementsTableTests
{
    private static readonly List<AchievementsData> Table = new AchievementsManager().achivements;

    private static string BlockOf(AchievementsData a) =>
        a.IOSID.EndsWith(".mode30", StringComparison.Ordinal) ? "Moderate"
        : a.IOSID.EndsWith(".mode40", StringComparison.Ordinal) ? "Difficult"
        : "Easy";

    [Fact]
    public void Table_holds_three_blocks_in_order_with_unique_odd_store_ids()
    {
        Assert.Equal(84, Table.Count);
        // Blocks are contiguous: Easy, then Moderate, then Difficult.
        var blocks = Table.Select(BlockOf).ToList();
        Assert.Equal(Enumerable.Repeat("Easy", 29).Concat(Enumerable.Repeat("Moderate", 28)).Concat(Enumerable.Repeat("Difficult", 27)), blocks);

        Assert.Equal(84, Table.Select(a => a.IOSID).Distinct().Count());
        Assert.Equal(84, Table.Select(a => a.AndroidID).Distinct().Count());
        Assert.All(Table, a => Assert.Equal(1, a.AndroidID & 1));
        Assert.All(Table, a => Assert.False(a.IsAchieved));
        Assert.Equal("", new AchievementsManager().msg);
    }

    [Theory]
    [InlineData(0, "bank20.openac", 22531, "Bank 20+", "Wow! you have banked 20+\nin Easy Level", "AccountOpened")]
    [InlineData(1, "bank30.premiumac", 22533, "Bank 30+", "Wow! you have banked 30+\nin Easy Level", "PremiumAccount")]
    [InlineData(2, "bank40.silveacc", 22535, "Bank 40+", "Wow! you have banked 40+\nin Easy Level", "SilverAccount")]
    [InlineData(3, "bank60.goldenacc", 22537, "Bank 60+", "Wow! you have banked 60+\nin Easy Level", "GoldenAccount")]
    [InlineData(4, "bank100.platinumacc", 22539, "Bank 100+", "Wow! you have banked 100+\nin Easy Level", "PlatinumAccount")]
    [InlineData(5, "bank.160.mode20", 22709, "Bank 160+", "Wow! you have banked 160+\nin Easy Mode", "bank.160.mode20")]
    [InlineData(13, "score.100000.mode20", 22725, "Score 100000+", "Wow! you scored 100000+\nin Easy Mode", "score.100000.mode20")]
    [InlineData(14, "join.54.mode20", 22707, "Join 5 4's", "Superb, you joined 5 4's in\nEasy Mode with one move", "join.54.mode20")]
    [InlineData(15, "join.58.mode20", 22727, "Join 5 8's", "Superb, you joined 5 8's in\nEasy Mode with one move", "join.58.mode20")]
    [InlineData(22, "gameover.5.mode20", 22741, "Gameover in 5 move", "Oops you failed Easy Mode\nin just 5 moves", "gameover.5.mode20")]
    [InlineData(32, "bank.100.mode30", 22761, "Bank 100+", "Wow! you have banked 100+\nin Moderate Mode", "bank.100.mode30")]
    [InlineData(33, "bank.160.mode30", 22765, "Bank 160+", "Wow! you have banked 160+\nin Moderate Mode", "bank.160.mode30")]
    [InlineData(50, "gameover.5.mode30", 22799, "Gameover in 5 moves", "Oops you failed Moderate Mode\nin just 5 moves", "gameover.5.mode30")]
    [InlineData(77, "gameover.5.mode40", 22853, "Gameover in 5 move", "Oops you failed Difficult Mode\nin just 5 moves", "gameover.5.mode40")]
    [InlineData(83, "bankable.10.mode40", 22865, "10 Bankable", "Fantastic, you have 10 bankable tile\non board in Difficult Mode", "bankable.10.mode40")]
    public void Spot_rows_carry_their_exact_texts_and_numbers(int index, string ios, int android, string name, string message, string prefKey)
    {
        var a = Table[index];
        Assert.Equal(ios, a.IOSID);
        Assert.Equal(android, a.AndroidID);
        Assert.Equal(name, a.NameForAnalytics);
        Assert.Equal(message, a.Message);
        Assert.Equal(prefKey, a.PrefKey);
    }

    [Fact]
    public void A_row_built_without_a_key_keeps_its_flag_under_its_identifier()
    {
        Assert.Equal("x.1", new AchievementsData(0, "x.1", 1, "n", "m", "").PrefKey);
        Assert.Equal("x.1", new AchievementsData(0, "x.1", 1, "n", "m", null!).PrefKey);
        Assert.Equal("Key", new AchievementsData(0, "x.1", 1, "n", "m", "Key").PrefKey);
    }
}

public class AchievementsAwardTests
{
    private static AchievementsData Row(string ios) => AchievementsManager.INST!.achivements.Single(a => a.IOSID == ios);

    private static bool Logged(HeadlessGame game, string line) =>
        game.Host.Log.Lines.Any(l => l.Level == LogLevel.Info && l.Text == line);

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Start_up_loads_a_flag_as_earned_only_when_it_is_1(int stored, bool achieved)
    {
        using var game = HeadlessGame.StartInPlay(settings: s => s.SetInt("AccountOpened", stored));
        Assert.Equal(achieved, Row("bank20.openac").IsAchieved);
        Assert.All(AchievementsManager.INST!.achivements.Skip(1), a => Assert.False(a.IsAchieved));
    }

    [Theory]
    [InlineData("bank.160.mode20", "bank.160.mode20", "Wow! you have banked 160+\nin Easy Mode")]
    [InlineData("bank20.openac", "AccountOpened", "Wow! you have banked 20+\nin Easy Level")]
    public void Awarding_announces_stores_the_flag_after_half_a_second_and_only_once(string ios, string prefKey, string message)
    {
        using var game = HeadlessGame.StartInPlay();
        var mgr = AchievementsManager.INST!;
        var go = mgr.GameObject;
        Assert.Equal(5f, go.Position.Y, 3);

        mgr.StartRoutine("Award", mgr.CheckAchievement(ios));
        game.Advance(0.45);
        Assert.False(game.Settings.HasInt(prefKey));
        Assert.Equal("", mgr.msg);

        game.Advance(0.1);
        Assert.Equal(1, game.Settings.GetInt(prefKey));
        Assert.True(Row(ios).IsAchieved);
        Assert.Equal(message, mgr.msg);
        Assert.Equal(message, mgr.AchievementMsg!.Text);
        Assert.True(mgr.IsRoutineRunning("ShowAchievement"));
        if (prefKey != ios) Assert.False(game.Settings.HasInt(ios));

        // Slides to the middle in half a second, stays two seconds, slides back up.
        game.Advance(0.5);
        Assert.Equal(0f, go.Position.Y, 3);
        game.Advance(1.9);
        Assert.Equal(0f, go.Position.Y, 3);
        game.Advance(0.6);
        Assert.Equal(5f, go.Position.Y, 3);
        Assert.False(mgr.IsRoutineRunning("ShowAchievement"));

        // The second award only logs.
        mgr.AchievementMsg.Text = "";
        mgr.StartRoutine("Award", mgr.CheckAchievement(ios));
        game.Advance(0.55);
        Assert.True(Logged(game, "Achievement " + ios + " all ready reported"));
        Assert.False(mgr.IsRoutineRunning("ShowAchievement"));
        Assert.Equal("", mgr.AchievementMsg.Text);
        Assert.Equal(1, game.Settings.GetInt(prefKey));
    }

    [Fact]
    public void An_unknown_identifier_only_logs()
    {
        using var game = HeadlessGame.StartInPlay();
        var mgr = AchievementsManager.INST!;
        mgr.StartRoutine("Award", mgr.CheckAchievement("bank.999.mode20"));
        game.Advance(0.55);
        Assert.True(Logged(game, "Achievement: bank.999.mode20 not available"));
        Assert.False(game.Settings.HasInt("bank.999.mode20"));
        Assert.Equal("", mgr.msg);
        Assert.False(mgr.IsRoutineRunning("ShowAchievement"));
        Assert.All(mgr.achivements, a => Assert.False(a.IsAchieved));
    }

    [Fact]
    public void A_whole_game_with_every_kind_of_feat_awards_nothing()
    {
        using var game = HeadlessGame.StartInPlay(seed: 7, mode: 20);
        var mgr = AchievementsManager.INST!;

        // Five 16s in one chain (0-1-2-5-4), and many tiles at or above the target.
        game.SetValues(16, 16, 16, 2, 16, 16, 32, 32, 4, 32, 0, 32, 4, 32, 32, 2, 8, 4, 32, 2, 32);
        game.Drag(0, 1, 2, 5, 4);
        Assert.True(game.WaitForInput());
        Assert.Equal(80, game.Tile(4).CellVal);
        Assert.InRange(game.Board.bankabletile, 5, 10);

        // Three deposits from the entry tiles.
        foreach (var entry in new[] { 7, 9, 11 })
        {
            game.Tap(entry);
            Assert.True(game.WaitForInput());
        }
        Assert.True(game.Input._score > 0);
        Assert.Equal(4, Cells.movesForGameOver);

        // The fifth move leaves no move on the board: the one bankable entry tile, everything
        // else in a pattern without equal neighbours, and 16s around the entry tile's new value.
        game.SetValues(2, 4, 2, 4, 2, 4, 2, 4, 2, 4, 0, 4, 16, 32, 16, 4, 16, 4, 2, 4, 2);
        game.Tap(13);
        Assert.True(game.Host.RunUntil(() => game.Board.Label!.Text == "No Moves Left", 5));
        Assert.Equal(5, Cells.movesForGameOver);
        game.Advance(3);

        Assert.All(mgr.achivements, a => Assert.False(game.Settings.HasInt(a.PrefKey), a.PrefKey));
        Assert.All(mgr.achivements, a => Assert.False(a.IsAchieved));
        Assert.Equal("", mgr.msg);
        Assert.False(game.Host.Log.Contains("Achievement"));
        Assert.Equal(5f, mgr.GameObject.Position.Y, 3);
    }
}
