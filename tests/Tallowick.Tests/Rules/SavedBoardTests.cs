/*
 * Pins how a board is written to the settings and dealt back from them: 21 comma-separated numbers
 * in tile order, the bank at index 10, under the key "Mode" plus the target value. Some tests play
 * on a headless game and read that key; others plant a text before the start and look at what is
 * dealt. Game over leaves the text empty, while the move count under "Mode20-GOMove" is kept
 * beside it and feeds the next game.
 */
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Rules;

public class SavedBoardTests
{
    [Fact]
    public void The_board_is_saved_as_21_numbers_after_the_deal_and_after_each_settled_move()
    {
        using var game = HeadlessGame.StartInPlay(seed: 21);
        var dealt = game.Settings.GetString("Mode20", "");
        Assert.Equal(Boards.Text(game.Values()), dealt);
        var fields = dealt.Split(',');
        Assert.Equal(21, fields.Length);
        Assert.Equal("0", fields[10]);
        Assert.DoesNotContain(",,", dealt);
        Assert.False(dealt.EndsWith(',') || dealt.StartsWith(','));

        // The filler is 6 on even indexes and 10 on odd ones. Neighbours in the three-wide grid
        // differ by 1 or 3, so their parity differs and no two filler tiles match; both values are
        // also below the target of 20.
        game.SetValues(Boards.NoMovesWith((0, 8), (1, 8), (10, 90), (20, 24)));
        var before = game.Settings.GetString("Mode20", "");
        Assert.Equal("8,8,6,10,6,10,6,10,6,10,90,10,6,10,6,10,6,10,6,10,24", before);

        game.Drag(0, 1);
        Assert.Equal(before, game.Settings.GetString("Mode20", "")); // not while the tiles fly
        Assert.True(game.WaitForInput());
        var after = game.Settings.GetString("Mode20", "");
        Assert.Equal(Boards.Text(game.Values()), after);
        // The join lands on the tile where the drag ended: 8 + 8 = 16 at index 1.
        Assert.Equal("16", after.Split(',')[1]);
        Assert.Equal(Cells.movesForGameOver, game.Settings.GetInt("Mode20-GOMove", -1));
    }

    [Fact]
    public void A_saved_game_continues_exactly_after_the_app_is_closed()
    {
        // Both games must share one settings folder, and the random name keeps other runs out of
        // it.
        var folder = Path.Combine(Path.GetTempPath(), "tallowick-rules-" + Guid.NewGuid().ToString("N"));
        try
        {
            int[] values;
            // The first game is closed before the second opens the same folder, so the second can
            // only learn the board from what was stored.
            using (var first = HeadlessGame.StartInPlay(seed: 1, settingsFolder: folder))
            {
                first.SetValues(2, 4, 8, 16, 32, 64, 128, 256, 512, 1024, 90, 4, 8, 2, 4, 8, 2, 4, 8, 2, 4);
                values = first.Values();
            }
            // The seed differs from the first game's, so an equal board has to come from the saved
            // text and not from dealing the same tiles again.
            using var second = HeadlessGame.StartInPlay(seed: 99, settingsFolder: folder);
            Assert.Equal(values, second.Values());
            Assert.Equal(90, second.Input._score);
            Assert.Equal("90", second.Input.ScoreText!.Text);
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleanup does not hide the
            // test's own result.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(20, 90, 90)]
    [InlineData(20, 20, 20)]
    [InlineData(20, 18, 0)]   // below anything Easy can bank: dropped
    [InlineData(20, 0, 0)]
    [InlineData(21, 20, 20)]  // banked at 20, filed under 21 by a level-up: kept
    public void The_saved_bank_is_restored_without_scoring_it_again(int target, int saved, int dealt)
    {
        var board = Boards.NoMovesWith((0, 24), (10, saved));
        using var game = HeadlessGame.StartInPlay(seed: 4, settings: s =>
        {
            // The target has to be planted with the board because it forms the board's key: with
            // 21 here the board is looked up under "Mode21".
            s.SetInt("Target-Easy", target);
            s.SetString("Mode" + target, Boards.Text(board));
        });
        Assert.Equal(dealt, game.Board.BankCell.CellVal);
        Assert.Equal(dealt, game.Input._score);
        Assert.Equal(dealt.ToString(), game.Input.ScoreText!.Text);
        // An empty queue and an idle bank show that the value was put in place directly; a deposit
        // would count it into the score a second time.
        Assert.Empty(game.Input.QueuedScore);
        Assert.False(InputManager.IsAnimatingBank);
        // Only the bank may differ from the planted text, so a dropped bank must leave the other
        // 20 tiles as they were.
        board[10] = dealt;
        Assert.Equal(board, game.Values());
    }

    // A damaged text: the tiles it still names, 0 for a tile that must get a fresh value.
    public static TheoryData<string, string, int[]> Damaged()
    {
        var full = Boards.NoMovesWith((0, 8), (1, 8), (10, 90));
        // A 0 in the expected array marks a tile whose value is drawn anew, and at index 10 an
        // empty bank. Each helper clones its array first, so one case cannot change the next.
        int[] Fresh(params int[] fresh) { var v = (int[])full.Clone(); foreach (var i in fresh) v[i] = 0; return v; }
        int[] Clamped(int i, int value) { var v = (int[])full.Clone(); v[i] = value; return v; }
        var pieces = full.Select(v => v.ToString()).ToArray();
        string With(int i, string s) { var p = (string[])pieces.Clone(); p[i] = s; return string.Join(",", p); }
        var allFresh = Enumerable.Range(0, 21).ToArray();

        // Text that does not parse as an int gives a fresh tile, so 99999999999 is redrawn, while
        // 2147483647 still parses and is brought down to MaxTile. A tile of -2 rises to 1, but a
        // bank of -90 becomes 0. Missing fields at the end are fresh, as in "8,8,6", which leaves
        // 3 to 20 to draw, and fields after the 21st are ignored.
        return new TheoryData<string, string, int[]>
        {
            { "a field that is not a number", With(5, "x"), Fresh(5) },
            { "a bank field that is not a number", With(10, "9o"), Fresh(10) },
            { "an empty field", With(17, ""), Fresh(17) },
            { "a number too big for the field", With(3, "99999999999"), Fresh(3) },
            { "a tile below 1", With(5, "-2"), Clamped(5, 1) },
            { "a tile past the largest a tile holds", With(5, "2147483647"), Clamped(5, StoredRanges.MaxTile) },
            { "a bank below 0", With(10, "-90"), Fresh(10) },
            { "three fields", "8,8,6", Fresh(Enumerable.Range(3, 18).ToArray()) },
            { "twenty fields", string.Join(",", pieces.Take(20)), Fresh(20) },
            { "a trailing comma", string.Join(",", pieces) + ",", full },
            { "25 fields", string.Join(",", pieces) + ",2,4,8,16", full },
            { "one word", "hello", Fresh(allFresh) },
            { "commas only", ",,,,,", Fresh(allFresh) },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_saved_board_deals_what_it_can_and_opens_the_input(string what, string text, int[] expected)
    {
        // The text only labels the case in the test results.
        _ = what;
        // The start does not wait for the deal, so a board that never opens fails on the assertion
        // below with its own message.
        using var game = HeadlessGame.StartInPlay(seed: 8, settings: s => s.SetString("Mode20", text), waitForDeal: false);
        Assert.True(game.WaitForInput(3), "input stayed off");
        Assert.False(InputManager.IsResetting);

        var values = game.Values();
        for (var i = 0; i < 21; i++)
        {
            // The order of the checks matters: a non-zero expectation is exact, a 0 at the bank
            // means exactly 0, and a 0 elsewhere accepts 2, 4 or 8.
            if (expected[i] != 0) Assert.Equal(expected[i], values[i]);
            else if (i == 10) Assert.Equal(0, values[i]);
            else Assert.Contains(values[i], new[] { 2, 4, 8 });
        }
        // The mended board is what is saved now.
        Assert.Equal(Boards.Text(values), game.Settings.GetString("Mode20", ""));
    }

    [Fact]
    public void Each_target_value_keeps_its_own_saved_board()
    {
        var at30 = Boards.NoMovesWith((0, 32), (10, 300), (19, 4), (20, 4));
        using var game = HeadlessGame.StartInPlay(seed: 6, settings: s => s.SetString("Mode30", Boards.Text(at30)));
        game.SetValues(Boards.NoMovesWith((0, 8), (1, 8), (10, 40)));
        var at20 = game.Values();

        // The switch stores the board being left under its old target's key at once, before the
        // new deal ends, which is why "Mode20" is read ahead of the wait.
        game.Input.ModeChangeConfirmation(30);
        Assert.Equal(Boards.Text(at20), game.Settings.GetString("Mode20", ""));
        Assert.True(game.WaitForInput());
        Assert.Equal(30, Cells.TargetValue);
        Assert.Equal(at30, game.Values());

        // Going back makes the round trip: the board for 30 is stored in its turn, and the one for
        // 20 returns as it was left.
        game.Input.ModeChangeConfirmation(20);
        Assert.Equal(Boards.Text(at30), game.Settings.GetString("Mode30", ""));
        Assert.True(game.WaitForInput());
        Assert.Equal(at20, game.Values());
    }

    [Fact]
    public void Game_over_empties_the_saved_board_but_its_move_count_carries_into_the_next_game()
    {
        using var game = HeadlessGame.StartInPlay(seed: 2, settings: s => s.SetInt("Mode20-GOMove", 7));
        Assert.Equal(7, Cells.movesForGameOver);

        game.SetValues(Boards.NoMovesWith((0, 8), (1, 8), (20, 24)));
        game.Drag(0, 1);
        Assert.True(game.WaitForInput());
        Assert.Equal(8, game.Settings.GetInt("Mode20-GOMove", 0));

        game.Tap(20); // the last move: nothing can move after it
        Assert.True(game.WaitForGameOverScreen());
        // The default "x" tells a key that holds an empty text from a key that is missing.
        Assert.Equal("", game.Settings.GetString("Mode20", "x"));
        // The move that ends the game is counted in memory, 7 + 2 = 9, but the stored count stays
        // at the 8 written after the pair. The next game starts from that stored 8.
        Assert.Equal(8, game.Settings.GetInt("Mode20-GOMove", 0));
        Assert.Equal(9, Cells.movesForGameOver);

        game.Tap("RestartBtn2");
        Assert.True(game.WaitForInput());
        Assert.False(game.Input.noMovesLeft);
        Assert.Equal(8, Cells.movesForGameOver);
        Assert.Equal(Boards.Text(game.Values()), game.Settings.GetString("Mode20", ""));
    }
}
