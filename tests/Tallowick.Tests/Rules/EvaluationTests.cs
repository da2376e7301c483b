using Tallowick.Tests.Support;

namespace Tallowick.Tests.Rules;

public class EvaluationTests
{
    // Tiles that can move (each at the target, none with an equal neighbour), and the one the search records.
    [Theory]
    [InlineData(new[] { 20 }, 20)]
    [InlineData(new[] { 1, 20 }, 20)]
    [InlineData(new[] { 0, 20 }, 0)]
    [InlineData(new[] { 1, 19 }, 1)]
    [InlineData(new[] { 2, 19 }, 19)]
    [InlineData(new[] { 9, 11 }, 9)]
    [InlineData(new[] { 11 }, 11)]
    [InlineData(new[] { 7, 13 }, 7)]
    public void The_search_runs_from_the_ends_of_the_list_inwards(int[] movable, int found)
    {
        using var game = HeadlessGame.StartInPlay(seed: 17);
        game.Settings.SetString("Mode20", "");
        game.SetValues(Boards.NoMovesWith(movable.Select(i => (i, 24)).ToArray()));

        Assert.True(game.Board.isAnyMoveAvailable);
        Assert.Same(game.Tile(found), game.Board.cellWithAvailableMoves);
        Assert.Equal(Boards.Text(game.Values()), game.Settings.GetString("Mode20", ""));
        Assert.False(game.Input.noMovesLeft);
    }

    [Fact]
    public void With_no_move_left_input_stays_paused_and_game_over_begins_at_once()
    {
        using var game = HeadlessGame.StartInPlay(seed: 17);
        var noMoves = game.Sound.NoMovesSound!;
        var played = noMoves.PlayCount;
        game.SetValues(Boards.NoMovesWith((0, 8), (1, 8)));

        game.Drag(0, 1);
        Assert.True(game.Host.RunUntil(() => game.Input.noMovesLeft, 1));
        Assert.False(game.Board.isAnyMoveAvailable);
        Assert.Null(game.Board.cellWithAvailableMoves);
        Assert.Equal("No Moves Left", game.Board.Label!.Text);
        Assert.Equal("", game.Settings.GetString("Mode20", "x"));
        Assert.Equal(played + 1, noMoves.PlayCount);

        game.Advance(0.2);
        Assert.True(game.Input.buttonsAreActive); // the move's end re-enables releases ...
        Assert.True(InputManager.PleaseWait);     // ... but the pointer stays shut out

        Assert.True(game.WaitForGameOverScreen());
        Assert.Equal(1, game.Settings.GetInt("GamePlayed", 0));
    }

    [Fact]
    public void Game_over_waits_for_the_running_bank_tally_and_then_starts_once()
    {
        using var game = HeadlessGame.StartInPlay(seed: 17);
        var noMoves = game.Sound.NoMovesSound!;
        var played = noMoves.PlayCount;
        game.SetValues(Boards.NoMovesWith((0, 24)));

        game.Tap(0); // the only move: a deposit, which starts a tally
        Assert.True(game.Host.RunUntil(() => game.Input.noMovesLeft, 1));
        Assert.True(InputManager.IsAnimatingBank);
        Assert.True(game.Board.isWaitingForBankAniToFinish);
        Assert.NotEqual("No Moves Left", game.Board.Label!.Text); // the caption shows the tally
        Assert.NotEqual("", game.Settings.GetString("Mode20", ""));
        Assert.Equal(played, noMoves.PlayCount);

        Assert.True(game.Host.RunUntil(() => !InputManager.IsAnimatingBank, 3));
        Assert.False(game.Board.isWaitingForBankAniToFinish);
        Assert.Equal("No Moves Left", game.Board.Label.Text);
        Assert.Equal("", game.Settings.GetString("Mode20", "x"));
        Assert.Equal(played + 1, noMoves.PlayCount);

        game.Board.ProcessAfterBankAniFinishes(); // a late report starts nothing more
        Assert.True(game.WaitForGameOverScreen());
        game.Advance(3);
        Assert.Equal(played + 1, noMoves.PlayCount);
        Assert.Equal(1, game.Settings.GetInt("GamePlayed", 0));
        Assert.Equal(24, game.Input._score);
    }

    // Five to ten bankable tiles are a feat of their own.
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(20)]
    public void Bankable_tiles_are_counted_without_the_bank(int count)
    {
        using var game = HeadlessGame.StartInPlay(seed: 17);
        var order = new[] { 0, 20, 1, 19, 2, 18, 3, 17, 4, 16, 5, 15, 6, 14, 7, 13, 8, 12, 9, 11 };
        var board = Boards.NoMovesWith((10, 5000));
        foreach (var i in order.Take(count)) board[i] = 20 + 2 * (i % 2); // neighbours never equal
        game.SetValues(board);
        game.Board.CountBankableTiles();
        Assert.Equal(count, game.Board.bankabletile);
        var feats = AchievementsManager.INST!.PendingAwards.Where(id => id.StartsWith("bankable.", StringComparison.Ordinal));
        Assert.Equal(count is >= 5 and <= 10 ? new[] { $"bankable.{count}.mode20" } : Array.Empty<string>(), feats);
    }

    [Fact]
    public void Chains_of_4_3_and_3_raise_the_target_and_the_board_is_saved_under_the_new_one()
    {
        using var game = HeadlessGame.StartInPlay(seed: 17);
        var levelUp = game.Sound.LevelUP!;
        var played = levelUp.PlayCount;

        game.SetValues(Boards.NoMovesWith((4, 12), (20, 24)));
        game.Tap(4); // one tile is no chain
        Assert.True(game.WaitForInput());
        Assert.Equal(0, game.Board.TotalCell);

        game.SetValues(Boards.NoMovesWith((0, 2), (1, 2), (2, 2), (5, 2), (20, 24)));
        game.Drag(0, 1, 2, 5);
        Assert.True(game.WaitForInput());
        Assert.Equal(4, game.Board.TotalCell);

        game.SetValues(Boards.NoMovesWith((0, 2), (1, 2), (2, 2), (20, 24)));
        game.Drag(0, 1, 2);
        Assert.True(game.WaitForInput());
        Assert.Equal(7, game.Board.TotalCell);
        Assert.Equal(20, Cells.TargetValue);

        game.SetValues(Boards.NoMovesWith((0, 2), (1, 2), (2, 2), (20, 24)));
        var at20 = game.Settings.GetString("Mode20", "");
        game.Drag(0, 1, 2);
        // The level-up shows with the release, before the move plays out; it is stored with the
        // first board saved under the new target.
        Assert.Equal(21, Cells.TargetValue);
        Assert.Equal(21, game.Board.TargetValue);
        Assert.Equal("21", game.Board.tTarget!.Text);
        Assert.Equal("BANK 21", game.Board.Label!.Text); // the bank names what it takes now
        Assert.Equal(0, game.Board.TotalCell);
        Assert.Equal(played + 1, levelUp.PlayCount);
        game.Step();
        Assert.Equal((20, 0), (game.Settings.GetInt("Target", 0), game.Settings.GetInt("LevelT", 0)));
        Assert.False(game.Settings.HasString("Mode21"));

        Assert.True(game.WaitForInput());
        Assert.Equal((21, 1), (game.Settings.GetInt("Target", 0), game.Settings.GetInt("LevelT", 0)));
        Assert.Equal((21, 1), (game.Settings.GetInt("Target-Easy", 0), game.Settings.GetInt("LevelT-Easy", 0)));
        Assert.Equal(Boards.Text(game.Values()), game.Settings.GetString("Mode21", ""));
        Assert.Equal(at20, game.Settings.GetString("Mode20", ""));
        Assert.Equal("BANK 21", game.Board.Label!.Text);

        // From now on 20 is below the target.
        game.SetValues(Boards.NoMovesWith((0, 20), (4, 21), (20, 24)));
        Assert.False(game.Tile(0).CanMove());
        Assert.True(game.Tile(4).CanMove());
        game.Board.CountBankableTiles();
        Assert.Equal(2, game.Board.bankabletile);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(5, 15)]
    [InlineData(10, 20)]
    [InlineData(12, 20)]
    public void The_tiles_needed_for_a_level_up_grow_with_the_level_up_to_20(int level, int need)
    {
        using var game = HeadlessGame.StartInPlay(seed: 17, settings: s => s.SetInt("LevelT", level));
        game.Board.UpdateTargetProgress(need - 2);
        game.Board.UpdateTargetProgress(1);
        Assert.Equal(need - 2, game.Board.TotalCell);
        Assert.Equal(20, Cells.TargetValue);

        game.Board.UpdateTargetProgress(2);
        Assert.Equal(21, Cells.TargetValue);
        Assert.Equal(0, game.Board.TotalCell);
        game.Board.SaveBankData();
        Assert.Equal(level + 1, game.Settings.GetInt("LevelT", 0));
        Assert.Equal(21, game.Settings.GetInt("Target", 0));
    }

    // The level-up chain released with no tally playing, while a tally counts up on the caption,
    // and while a tally plays on after its count-up has put the caption back.
    [Theory]
    [InlineData(null)]
    [InlineData(0.0)]
    [InlineData(0.4)]
    public void The_bank_caption_names_the_new_target_from_the_level_up_on(double? afterDeposit)
    {
        using var game = HeadlessGame.StartInPlay(seed: 17, settings: s => { s.SetInt("FTUT", 1); s.SetInt("DoubleClickHelper", 3); });
        var label = game.Board.Label!;
        // Tile 7 holds a bankable 20; the pair of 2s at the top brings the progress from 8 to 10, a level-up.
        game.SetValues(Boards.NoMovesWith((7, 20), (0, 2), (1, 2), (20, 24)));
        game.Board.Model.TakeUpProgress(8);
        if (afterDeposit is { } wait)
        {
            game.Tap(7);
            Assert.True(game.WaitForInput());
            game.Advance(wait);
            Assert.True(InputManager.IsAnimatingBank);
        }
        // Right after the deposit the count-up is still running; later the caption is back.
        if (afterDeposit is 0.0) Assert.True(int.TryParse(label.Text, out _), label.Text);
        else Assert.Equal("BANK 20", label.Text);

        game.Drag(0, 1);
        Assert.Equal(21, Cells.TargetValue);
        // From the level-up on the caption shows the tally's figures or "BANK 21", and once it
        // reads "BANK 21" it stays so: never the old target, never a figure after it.
        var seen = new List<string> { label.Text };
        while (InputManager.IsAnimatingBank || !game.InputOpen)
        {
            Assert.True(game.Engine.Time < 30);
            game.Step();
            if (label.Text != seen[^1]) seen.Add(label.Text);
        }
        Assert.Equal("BANK 21", seen[^1]);
        Assert.DoesNotContain("BANK 20", seen);
        Assert.Single(seen, t => t == "BANK 21");
    }

    [Fact]
    public void The_game_over_board_has_its_widened_bank_in_front_of_its_neighbours_and_no_burst_over_it()
    {
        using var game = HeadlessGame.StartInPlay(seed: 17, settings: s => { s.SetInt("FTUT", 1); s.SetInt("DoubleClickHelper", 3); });
        var board = game.Board;
        var blaster = game.Input.ScoreBlaster!;
        var bank = board.BankCellBg!;
        var caption = board.Label!.GameObject;
        float Face(int tile) => game.Tile(tile).GameObject.FindChild("Face")!.Position.Z;
        // In play the bank's backdrop lies behind the tiles (those gathering into it fly behind it too).
        Assert.True(bank.Position.Z > Face(9));

        // The last move banks 20: its tally bursts over the bank, and then the game is over.
        game.SetValues(Boards.NoMovesWith((7, 20)));
        var bursts = blaster.PlayCount;
        game.Tap(7);
        Assert.True(game.Host.RunUntil(() => board.Label.Text == "No Moves Left", 5));
        Assert.Equal(bursts + 1, blaster.PlayCount);

        // Depth: smaller is nearer. The widened bank reaches over tiles 9 and 11.
        Assert.True(bank.LocalScale.X / 2 > 2.25f - Tallowick.Scenes.GamePlayScene.TileWidth / 2); // a backdrop 1 unit wide, scaled
        Assert.True(bank.Position.Z < Math.Min(Face(9), Face(11)), $"bank at {bank.Position.Z}, tiles at {Face(9)}");
        Assert.True(caption.Position.Z < bank.FindChild("BankFrame")!.Position.Z);

        // From here to the settled game-over screen nothing bursts over the board.
        var end = game.Engine.Time + 4;
        while (game.Engine.Time < end)
        {
            Assert.False(blaster.IsPlaying, $"a burst at {game.Engine.Time:F2} s");
            Assert.False(board.MoneyPS!.IsPlaying);
            game.Step();
        }
        Assert.True(game.Input.noMovesLeft && !InputManager.PleaseWait);
        Assert.Equal("20", game.Input.ScoreText!.Text);

        // The next game puts the bank back behind the tiles.
        game.Tap("RestartBtn2");
        Assert.True(game.WaitForInput());
        Assert.True(bank.Position.Z > Face(9));
        Assert.True(caption.Position.Z > Face(9));
    }
}
