/*
 * Covers modes whose targets have risen past their starting range. The theory fixes how a mode and
 * a target turn into the key of a saved board; the long test then starts Easy on a target that
 * Difficult also uses, raises it, and taps through Moderate, Difficult and back to Easy. The steps
 * share one game and its settings, so each block relies on the state the block before it left.
 */
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Rules;

public class ModeTargetTests
{
    /// <summary>
    /// Target 40 gives Mode40 for Difficult but Mode40-Moderate for Moderate, which has left its
    /// range of 30 to 39. Without the suffix the two modes would overwrite each other's board.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Mode20, 20, "Mode20")]
    [InlineData(GameMode.Mode20, 29, "Mode29")]
    [InlineData(GameMode.Mode20, 30, "Mode30-Easy")]
    [InlineData(GameMode.Mode20, 41, "Mode41-Easy")]
    [InlineData(GameMode.Mode30, 39, "Mode39")]
    [InlineData(GameMode.Mode30, 40, "Mode40-Moderate")]
    [InlineData(GameMode.Mode40, 40, "Mode40")]
    [InlineData(GameMode.Mode40, 57, "Mode57")]
    public void A_board_keeps_its_plain_key_only_inside_its_own_modes_range(GameMode mode, int target, string key)
    {
        Assert.Equal(key, PrefKeys.SavedBoard(mode, target));
        Assert.Equal(key + "-GOMove", PrefKeys.SavedBoardMoves(mode, target));
    }

    [Fact]
    public void Each_mode_plays_at_its_own_risen_target_and_keeps_its_own_board_when_the_player_switches()
    {
        // Each stored board has an equal pair and a tile exactly at its mode's target, so it has
        // moves open when loaded. The pairs differ, so the texts tell the two games apart.
        var moderate = Boards.Text(Boards.NoMovesWith((0, 8), (1, 8), (20, 34)));
        var difficult = Boards.Text(Boards.NoMovesWith((3, 4), (6, 4), (20, 40)));
        using var game = HeadlessGame.StartInPlay(seed: 6, mode: 20, settings: s =>
        {
            // Easy and Difficult now both stand at 40, the collision the suffixed key has to
            // resolve.
            s.SetInt("Target-Easy", 40);
            s.SetInt("LevelT-Easy", 20);
            s.SetInt("Target-Moderate", 34);
            s.SetInt("LevelT-Moderate", 4);
            s.SetString("Mode34", moderate);
            s.SetString("Mode40", difficult);
        });
        string Current() => Boards.Text(game.Values());

        // Easy has risen into Difficult's range: it plays there under a key of its own.
        Assert.Equal(40, Cells.TargetValue);
        Assert.Equal(40, game.Board.TargetValue);
        Assert.Equal(Current(), game.Settings.GetString("Mode40-Easy"));
        Assert.Equal(difficult, game.Settings.GetString("Mode40"));

        game.Board.UpdateTargetProgress(20);
        game.SetValues(Boards.NoMovesWith((12, 2), (15, 2), (20, 44)));
        // The rise by one, 40 to 41 and level 20 to 21, goes to Easy's own keys and to the
        // unsuffixed pair, which follows the mode in play. Moderate's keys must not move.
        Assert.Equal((41, 21), (game.Settings.GetInt("Target-Easy"), game.Settings.GetInt("LevelT-Easy")));
        Assert.Equal((41, 21), (game.Settings.GetInt("Target"), game.Settings.GetInt("LevelT")));
        Assert.Equal((34, 4), (game.Settings.GetInt("Target-Moderate"), game.Settings.GetInt("LevelT-Moderate")));
        var easy = Current();
        Assert.Equal(easy, game.Settings.GetString("Mode41-Easy"));

        // Moderate plays at its own 34, not at Easy's 41, and picks up its own game.
        game.Tap("Mode30Btn");
        // Read before waiting for input, so a switch that wrote the incoming board under the
        // outgoing mode's key would show at once.
        Assert.Equal(easy, game.Settings.GetString("Mode41-Easy"));
        Assert.True(game.WaitForInput());
        Assert.Equal((GameMode.Mode30, 34, 34), (GD.Mode, Cells.TargetValue, game.Board.TargetValue));
        Assert.Equal(("BANK 34", "34"), (game.Board.Label!.Text, game.Board.tTarget!.Text));
        Assert.Equal(moderate, Current());
        // The unsuffixed pair has changed from Easy's (41, 21) to Moderate's (34, 4) with the
        // switch.
        Assert.Equal((34, 4), (game.Settings.GetInt("Target"), game.Settings.GetInt("LevelT")));
        Assert.Equal("", game.Settings.GetString("Mode41", ""));

        game.Tap("Mode40Btn");
        Assert.True(game.WaitForInput());
        Assert.Equal((40, 40), (Cells.TargetValue, game.Board.TargetValue));
        Assert.Equal(difficult, Current());

        // Back in Easy at 41, with its game as it was left.
        game.Tap("Mode20Btn");
        Assert.True(game.WaitForInput());
        Assert.Equal((GameMode.Mode20, 41, 41), (GD.Mode, Cells.TargetValue, game.Board.TargetValue));
        Assert.Equal(easy, Current());
        Assert.Equal(moderate, game.Settings.GetString("Mode34"));
        Assert.Equal(difficult, game.Settings.GetString("Mode40"));
    }
}
