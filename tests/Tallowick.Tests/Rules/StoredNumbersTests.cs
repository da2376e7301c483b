/*
 * Checks that integers read from the settings are brought into range at the start, and that play
 * at the upper limits stops there instead of wrapping. Two tests plant bad numbers, in a settings
 * file or through the start's settings callback, and read back both the game's state and the
 * mended keys. The other two make a deposit and a join at the largest values and expect the limit
 * itself as the result.
 */
using System.Text.Json;
using Tallowick.Platform;
using Tallowick.Tests.EngineLayer;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Rules;

public class StoredNumbersTests
{
    [Fact]
    public void Stored_integers_are_brought_into_their_keys_ranges_at_start_with_one_log_line()
    {
        using var dir = new TempFolder();
        // The file mixes three kinds of entry: numbers out of their key's range, such as Target
        // -5; numbers to be left alone, such as LevelT 3; and negative ones that must stay as
        // stored, such as Custom -7 and Mode-GOMove -3.
        File.WriteAllText(dir.File(SettingsStore.FileName), """
            {"ints": {"Target": -5, "LevelT": 3, "BestScore": -1, "IsMute": 7, "AccountOpened": 5,
                      "bank.160.mode20": 1, "Mode20-GOMove": -3, "Mode21-GOMove": 4, "TutStep": 7,
                      "Mode-GOMove": -3, "Custom": -7, "GameDraws-Easy": -9, "GameSeed-Moderate": -9},
             "texts": {"Mode20": ""}}
            """);
        using (var game = HeadlessGame.StartInPlay(settingsFolder: dir.Path))
        {
            var s = game.Settings;
            Assert.Equal(20, Cells.TargetValue);
            Assert.Equal(
                (20, 3, 0, 0, 0, 1, 4, 7, -3, -7, -9),
                (s.GetInt("Target"), s.GetInt("LevelT"), s.GetInt("BestScore"), s.GetInt("IsMute"), s.GetInt("AccountOpened"),
                 s.GetInt("bank.160.mode20"), s.GetInt("Mode21-GOMove"), s.GetInt("TutStep"), s.GetInt("Mode-GOMove"), s.GetInt("Custom"),
                 s.GetInt("GameSeed-Moderate")));
            Assert.False(AchievementsManager.INST!.achivements[0].IsAchieved);   // a garbage flag is not an award
            // Single also fails on a second line above Info, so the corrections have to share one
            // line.
            var line = Assert.Single(game.Host.Log.Lines, l => l.Level != LogLevel.Info);
            foreach (var key in new[] { "\"Target\" -5 -> 20", "\"IsMute\" 7 -> 0", "\"AccountOpened\" 5 -> 0", "\"Mode20-GOMove\" -3 -> 0", "\"GameDraws-Easy\" -9 -> 0" })
                Assert.Contains(key, line.Text);
        }
        // The file is read after the game has been disposed, so this checks what reached the disk
        // and not only the values in memory.
        var ints = JsonDocument.Parse(File.ReadAllText(dir.File(SettingsStore.FileName))).RootElement.GetProperty("ints");
        Assert.Equal(StoredRanges.LayoutVersion, ints.GetProperty(PrefKeys.SettingsVersion).GetInt32());
        Assert.Equal(20, ints.GetProperty("Target").GetInt32());
    }

    [Theory]
    [InlineData("Target", int.MaxValue, 40, StoredRanges.MaxTarget)]   // an old shared target: Difficult's, brought down
    [InlineData("Target-Difficult", int.MaxValue, 40, StoredRanges.MaxTarget)]
    [InlineData("Target-Moderate", -5, 30, 30)]                         // below the mode's start
    [InlineData("Target-Easy", 0, 20, 20)]
    public void A_stored_target_out_of_range_is_brought_into_its_modes_range(string key, int stored, int mode, int played)
    {
        using var game = HeadlessGame.StartInPlay(mode: mode, settings: s => s.SetInt(key, stored));
        Assert.Equal(played, Cells.TargetValue);
        // "Target" must hold the target being played, even when the bad number was planted under a
        // mode's own key.
        Assert.Equal(played, game.Settings.GetInt("Target"));
        Assert.Equal("BANK " + played, game.Board.Label!.Text);
    }

    [Fact]
    public void A_deposit_into_a_nearly_full_bank_stops_at_the_largest_score_instead_of_wrapping()
    {
        using var game = HeadlessGame.StartInPlay(seed: 4);
        // 2147483000 + 1024 = 2147484024, which is 377 past int.MaxValue, so unchecked addition
        // would turn the bank negative.
        game.SetValues(Tallowick.Tests.Input.Boards.With((7, 1024), (10, 2147483000)));
        // The score is set equal to the planted bank, so that both reach the limit with the same
        // deposit.
        game.Input._score = 2147483000;
        game.Tap(7);
        Assert.True(game.WaitForInput());
        game.Advance(2);
        Assert.Equal(int.MaxValue, game.Tile(10).CellVal);
        Assert.Equal(int.MaxValue, game.Input._score);
        Assert.Equal(int.MaxValue, game.Settings.GetInt("BestScore"));
        Assert.Equal(int.MaxValue.ToString(), game.Input.ScoreText!.Text);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Joining_the_largest_tiles_keeps_the_largest_instead_of_wrapping(int length)
    {
        using var game = HeadlessGame.StartInPlay(seed: 5);
        const int big = StoredRanges.MaxTile;
        game.SetValues(Boards.NoMovesWith((0, big), (1, big), (2, big)));
        // The path runs from tile 0 to tile length - 1, and the joined value lands on the last
        // tile: index 1 for a pair, 2 for a chain of three.
        game.Drag(Enumerable.Range(0, length).ToArray());
        Assert.True(game.WaitForInput());
        Assert.Equal(big, game.Tile(length - 1).CellVal);
        Assert.Equal(big.ToString(), game.Settings.GetString("Mode20").Split(',')[length - 1]);
    }
}
