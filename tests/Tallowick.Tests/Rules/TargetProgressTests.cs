using Tallowick.Tests.EngineLayer;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Rules;

/// <summary>The tiles joined towards the next level-up: kept per mode with the board, across games and launches.</summary>
public class TargetProgressTests
{
    private static void Quiet(Tallowick.Platform.SettingsStore s) { s.SetInt("FTUT", 1); s.SetInt("DoubleClickHelper", 3); }

    /// <summary>Four 2s in a chain at the top right; tile 20's 44 keeps a move open in Easy and Moderate.</summary>
    private static int[] FourTwos() => Boards.NoMovesWith((0, 2), (1, 2), (2, 2), (5, 2), (20, 44));

    private static int[] PairOfTwos() => Boards.NoMovesWith((0, 2), (1, 2), (20, 44));

    private static void Play(HeadlessGame game, int[] board, params int[] chain)
    {
        game.SetValues(board);
        game.Drag(chain);
        Assert.True(game.WaitForInput());
    }

    private static void ShowsProgress(HeadlessGame game, int joined, int need = 10)
    {
        Assert.Equal(joined, game.Board.TotalCell);
        game.Advance(1.5); // any fill tween has ended
        Assert.Equal(joined / (float)need, game.Board.ProgressTarget!.FillAmount, 3);
    }

    [Fact]
    public void Progress_comes_back_after_a_relaunch_outlives_game_over_and_New_and_is_cleared_only_by_the_level_up()
    {
        using var dir = new TempFolder();
        using (var first = HeadlessGame.StartInPlay(seed: 17, settings: Quiet, settingsFolder: dir.Path))
        {
            Play(first, FourTwos(), 0, 1, 2, 5);
            Play(first, FourTwos(), 0, 1, 2, 5);
            ShowsProgress(first, 8);
            Assert.Equal(8, first.Settings.GetInt("TargetProgress-Easy"));
        }

        using var game = HeadlessGame.StartInPlay(seed: 99, settings: Quiet, settingsFolder: dir.Path);
        ShowsProgress(game, 8);

        // A game over (its last move a deposit, which joins nothing) and "Play again" keep it; so does "New".
        game.SetValues(Boards.NoMovesWith((7, 20)));
        game.Tap(7);
        Assert.True(game.WaitForGameOverScreen());
        Assert.Equal("", game.Settings.GetString("Mode20", "x"));
        Assert.Equal(8, game.Settings.GetInt("TargetProgress-Easy"));
        game.Tap("RestartBtn2");
        Assert.True(game.WaitForInput());
        ShowsProgress(game, 8);
        game.Tap("RestartBtn");
        Assert.True(game.WaitForInput());
        ShowsProgress(game, 8);

        // Each mode fills its own bar.
        game.Tap("Mode30Btn");
        Assert.True(game.WaitForInput());
        ShowsProgress(game, 0);
        Play(game, PairOfTwos(), 0, 1);
        ShowsProgress(game, 2);
        game.Tap("Mode20Btn");
        Assert.True(game.WaitForInput());
        ShowsProgress(game, 8);
        Assert.Equal(2, game.Settings.GetInt("TargetProgress-Moderate"));

        // The level-up empties the bar; the empty bar is stored with the first board under the new
        // target, not before (the chain's tiles are still flying at the release).
        game.SetValues(PairOfTwos());
        game.Drag(0, 1);
        Assert.Equal(21, Cells.TargetValue);
        Assert.Equal(0, game.Board.TotalCell);
        game.Step();
        Assert.Equal(8, game.Settings.GetInt("TargetProgress-Easy"));
        Assert.True(game.WaitForInput());
        Assert.Equal((0, 21), (game.Settings.GetInt("TargetProgress-Easy", -1), game.Settings.GetInt("Target-Easy")));
        Assert.NotEqual("", game.Settings.GetString("Mode21", ""));
        ShowsProgress(game, 0, need: 11);
    }

    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData(9, 0, 9)]
    [InlineData(12, 5, 12)]   // level 5 needs 15
    [InlineData(12, 0, 0)]    // level 0 needs 10: no chain leaves 12
    [InlineData(-3, 0, 0)]
    [InlineData(25, 12, 0)]   // beyond what any level needs
    public void Stored_progress_is_read_back_when_a_chain_could_have_left_it_else_as_0(int? stored, int levels, int read)
    {
        using var game = HeadlessGame.StartInPlay(seed: 17, settings: s =>
        {
            Quiet(s);
            s.SetInt("LevelT-Easy", levels);
            s.SetInt("Target-Easy", 20 + levels);
            if (stored is { } v) s.SetInt("TargetProgress-Easy", v);
        });
        ShowsProgress(game, read, need: Math.Min(10 + levels, 20));
    }
}
