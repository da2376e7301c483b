/*
 * Plays through the keyboard alone, or mixed with the mouse, in a headless game and checks where
 * the focus lands, when its ring shows and what a press does. Press sends a key and steps the
 * frames it needs, and Keyboard and Focused read the current focus, so a test is mostly a series
 * of presses with expectations between them. Focus carries over from one press to the next, which
 * makes their order part of each test. For a whole game, FindMove chooses a move from the board's
 * values and CursorTo walks the cursor to its first tile.
 */
using Tallowick.Platform;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Input;

/// <summary>Playing by keyboard: Tab and the arrows reach every button and tile, Enter and Space press.</summary>
public class KeyboardTests
{
    /// <summary>
    /// Looked up on each use, so a test that changes scene does not hold on to an earlier instance.
    /// </summary>
    private static KeyboardFocus Keyboard => KeyboardFocus.INST ?? throw new InvalidOperationException("no keyboard on this screen");
    private static string? Focused => Keyboard.Focused?.Name;

    /// <summary>
    /// Waits for the launch to reach the mode screen, then steps once more before a test sends its
    /// first key.
    /// </summary>
    private static HeadlessGame AtModeScreen(Action<SettingsStore>? settings = null, int seed = 3)
    {
        var game = HeadlessGame.StartAtLaunch(seed: seed, settings: settings);
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.ModeSelectionScene, 4));
        game.Step();
        return game;
    }

    /// <summary>A key, and the two frames a press it makes takes to come up again.</summary>
    private static void Press(HeadlessGame game, Key key, bool shift = false)
    {
        game.Host.PressKey(key, shift);
        game.Step(2);
    }

    /// <summary>
    /// Reads the digits at fixed places in a tile's name: "C_2_1" gives row 2, column 1. A button's
    /// name would give nonsense, so the focus must already be on the board.
    /// </summary>
    private static (int Row, int Col) Place(string tile) => (tile[2] - '0', tile[4] - '0');

    /// <summary>
    /// Walks the board's cursor to a tile with the arrows: along the row first, then down the column
    /// (the arrows pass over the bank, which takes no cursor, so its row is left by the column first).
    /// </summary>
    private static void CursorTo(HeadlessGame game, int index)
    {
        // Three tiles to a row: index 7 is row 2, column 1. Index 10, the bank, cannot be a
        // target, as the cursor never rests there.
        var (row, col) = (index / 3, index % 3);
        // No two tiles are more than 6 rows and 2 columns apart, so 20 presses are ample and a
        // cursor that is stuck ends in the failure below.
        for (var guard = 0; guard < 20; guard++)
        {
            var (r, c) = Place(Focused ?? throw new InvalidOperationException("nothing focused"));
            if ((r, c) == (row, col)) return;
            // From C_3_0 to tile 13 (row 4, column 1) the row is left first: Down to C_4_0, then
            // Right. Going Right at once would pass over the bank to the far side.
            var vertical = c == col || (r == 3 && col == 1);
            Press(game, vertical ? (row < r ? Key.Up : Key.Down) : (col < c ? Key.Left : Key.Right));
        }
        Assert.Fail($"the cursor did not reach tile {index}; it is on {Focused}");
    }

    [Fact]
    public void On_the_mode_screen_Tab_Shift_Tab_and_the_arrows_reach_every_button_and_Enter_presses()
    {
        using var game = AtModeScreen();
        // The ring stays hidden until a key is used.
        Assert.False(Keyboard.RingShown);
        (Key Key, bool Shift, string Focus)[] walk =
        {
            (Key.Tab, false, "Mode20Btn"),
            (Key.Tab, false, "Mode30Btn"),
            (Key.Tab, true, "Mode20Btn"),
            (Key.Tab, true, "OptionsBtn"),          // round from the first to the last
            (Key.Up, false, "RecordsBtn"),
            (Key.Left, false, "AchievementsBtn"),
            (Key.Left, false, "TutorialBtn"),
            (Key.Down, false, "DailyBtn"),
            (Key.Up, false, "TutorialBtn"),
            (Key.Up, false, "Mode40Btn"),
            (Key.Up, false, "Mode30Btn"),
            (Key.Down, false, "Mode40Btn"),
            (Key.Down, false, "AchievementsBtn"),
            (Key.Right, false, "RecordsBtn"),
            (Key.Right, false, "RecordsBtn"),       // nothing further that way
        };
        // Each entry starts from the focus the one before it left, so an entry cannot be moved or
        // dropped without changing those after it.
        foreach (var (key, shift, focus) in walk)
        {
            Press(game, key, shift);
            Assert.Equal(focus, Focused);
        }
        Assert.True(Keyboard.RingShown);

        // The walk ended on RecordsBtn, so this Enter opens the records sheet.
        Press(game, Key.Enter);
        var records = game.Engine.Find("ModeSelection")!.GetComponent<RecordsPanel>()!;
        Assert.True(records.IsOpen);
        // The sheet's own button is all there is now; Space presses as Enter does.
        Press(game, Key.Tab);
        Assert.Equal(RecordsPanel.BackButton, Focused);
        Press(game, Key.Space);
        Assert.False(records.IsOpen);

        // With the sheet closed Tab starts from the first button again, not from the one that
        // opened the sheet.
        Press(game, Key.Tab);
        Assert.Equal("Mode20Btn", Focused);
        Press(game, Key.Enter);
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == TallowickGame.GamePlayScene, 2));
    }

    [Fact]
    public void In_play_Enter_holds_the_chain_the_arrows_drag_it_tile_by_tile_and_Enter_lets_it_go()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => s.SetInt("FTUT", 1));
        game.SetValues(Boards.ColumnOfFours());
        Press(game, Key.Down);                    // the first arrow finds the board: its top left tile
        Assert.Equal("C_0_0", Focused);
        Assert.True(Keyboard.RingShown);

        Press(game, Key.Enter);
        Assert.True(Keyboard.Holding);
        Press(game, Key.Down);
        Press(game, Key.Down);
        // The chain is tiles 0, 3 and 6, the first three down the left column.
        Assert.Equal(3, game.Input.Chain.Count);
        Press(game, Key.Up);                      // back over a chain tile cuts the chain back, as the pointer does
        Assert.Equal(2, game.Input.Chain.Count);
        Assert.Equal("C_1_0", Focused);
        Press(game, Key.Space);
        Assert.False(Keyboard.Holding);
        Assert.True(game.WaitForInput());
        // The chain let go held tiles 0 and 3: 4 + 4 makes 8 on the tile where it ended. Tile 6
        // was cut off before the release and keeps its 4.
        Assert.Equal(8, game.Tile(3).CellVal);
        Assert.Equal(4, game.Tile(6).CellVal);
        // The cursor stays where the chain ended.
        Assert.Equal("C_1_0", Focused);
    }

    /// <summary>
    /// The target here is 20, so 40 can be banked and 8 cannot.
    /// </summary>
    [Theory]
    [InlineData(40, true)]
    [InlineData(8, false)]
    public void On_one_tile_Enter_twice_is_a_tap_it_banks_a_bankable_tile_and_leaves_any_other(int value, bool banks)
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => { s.SetInt("FTUT", 1); s.SetInt("DoubleClickHelper", 3); });
        game.SetValues(Boards.With((1, value), (0, 4)));
        // The first arrow only puts the cursor on the top left tile; the second moves it to tile
        // 1.
        Press(game, Key.Right);
        Press(game, Key.Right);
        Assert.Equal("C_0_1", Focused);
        Press(game, Key.Enter);
        Press(game, Key.Enter);
        Assert.True(game.WaitForInput());
        // Input can open again while the bank is still counting, so its own flag is waited for as
        // well.
        Assert.True(game.Host.RunUntil(() => !InputManager.IsAnimatingBank, 3));
        // A banked tile is refilled, so a changed value stands for a deposit; the tile left alone
        // must keep its value.
        Assert.Equal(banks, game.Tile(1).CellVal != value);
        Assert.Equal(banks ? value * 2 : 0, game.Input.Score); // 40 at twice the target: times 2
        // The ring comes back round the tile once it is home again (it takes no pick while it flies).
        Assert.Equal("C_0_1", Focused);
        Assert.True(KeyboardFocus.INST!.RingShown);
    }

    [Fact]
    public void Mouse_and_keyboard_mix_the_mouse_hides_the_ring_and_the_keyboard_goes_on_from_its_cursor()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => s.SetInt("FTUT", 1));
        game.SetValues(Boards.ColumnOfFours());
        Press(game, Key.Down);
        Press(game, Key.Down);
        Assert.Equal("C_1_0", Focused);

        // Joins tiles 0 and 3, so the 8 is on the very tile the keyboard's cursor rests on.
        game.Drag(0, 3);                          // the mouse makes a move
        Assert.True(game.WaitForInput());
        Assert.Equal(8, game.Tile(3).CellVal);
        Assert.False(Keyboard.RingShown);

        // The first key brings the ring back where it was, the next ones move on from there.
        Press(game, Key.Down);
        Assert.Equal("C_1_0", Focused);
        Assert.True(Keyboard.RingShown);
        // From C_1_0 this moves to tile 6. Enter holds it, Down takes in tile 9 and Enter lets go,
        // so two of the remaining fours become 8 on tile 9.
        Press(game, Key.Down);
        Press(game, Key.Enter);
        Press(game, Key.Down);
        Press(game, Key.Enter);
        Assert.True(game.WaitForInput());
        Assert.Equal(8, game.Tile(9).CellVal);
    }

    [Fact]
    public void In_the_pause_panel_only_its_buttons_are_reached_and_the_ring_sits_round_the_one_focused()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3);
        Press(game, Key.Down);
        Assert.Equal("C_0_0", Focused);
        game.Host.PressKey(Key.Escape);

        Press(game, Key.Tab);
        Assert.Equal(PauseMenu.ResumeButton, Focused);
        // The last button is listed twice because Down on it has nowhere further to go and must
        // leave the focus there.
        foreach (var expected in new[] { PauseMenu.HelpButton, "AchievementsBtn", "RecordsBtn", "OptionsBtn", PauseMenu.SoundButton, PauseMenu.ModeScreenButton, PauseMenu.ModeScreenButton })
        {
            Press(game, Key.Down);
            Assert.Equal(expected, Focused);
        }
        var ring = game.Engine.Find("FocusRing")!;
        var button = game.Engine.Find(PauseMenu.ModeScreenButton)!;
        // Centre on centre, to three decimals; the ring's width below is the button's plus the pad
        // once for either side.
        Assert.Equal(button.Position.X, ring.Position.X, 3);
        Assert.Equal(button.Position.Y, ring.Position.Y, 3);
        Assert.True(ring.Position.Z < button.Position.Z);
        Assert.Equal(5.2f + 2 * Keyboard.RingPad, ring.GetComponent<Surface>()!.Width, 3);

        // Three steps up from the mode screen button: sound, options, records.
        Press(game, Key.Up);
        Press(game, Key.Up);
        Press(game, Key.Up);
        Assert.Equal("RecordsBtn", Focused);
        Press(game, Key.Enter);
        Assert.NotNull(game.Engine.Find("RecordsSheet"));
        // Esc closes the sheet and returns to the panel, where Tab begins again at Resume.
        game.Host.PressKey(Key.Escape);
        Press(game, Key.Tab);
        Press(game, Key.Enter);                   // Resume
        Assert.False(PauseMenu.INST!.IsOpen);
        Press(game, Key.Tab);
        Assert.Equal("Mode20Btn", Focused);       // back among play's own places
    }

    [Fact]
    public void A_keyboard_hold_waits_out_the_pause_and_a_press_of_the_mouse_lets_it_go()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => s.SetInt("FTUT", 1));
        game.SetValues(Boards.ColumnOfFours());
        Press(game, Key.Down);
        Press(game, Key.Enter);
        Press(game, Key.Down);
        // Tiles 0 and 3 are held, and this hold must outlast everything done in the panel.
        Assert.Equal(2, game.Input.Chain.Count);

        game.Host.PressKey(Key.Escape);
        game.Tap(PauseMenu.HelpButton);            // the mouse works the panel meanwhile
        Assert.NotNull(game.Engine.Find("PauseHelp"));
        // The first Esc closes the help sheet, the second the panel itself.
        game.Host.PressKey(Key.Escape);
        game.Host.PressKey(Key.Escape);
        Assert.False(PauseMenu.INST!.IsOpen);
        // Gives a wrongly released chain time to resolve, so that the count below would show it.
        game.Advance(0.5);
        Assert.Equal(2, game.Input.Chain.Count);   // nothing resolved the chain

        // The hold is still live: the arrow extends the same chain to tile 6.
        Press(game, Key.Down);
        Assert.Equal(3, game.Input.Chain.Count);
        game.Host.PressAt(new System.Numerics.Vector2(3.5f, -7f)); // the mouse goes down off the board: the hold comes up
        game.Host.Release();
        Assert.True(game.WaitForInput());
        // Letting go resolves the chain as usual: three fours make 12 on its last tile.
        Assert.Equal(12, game.Tile(6).CellVal);
        Assert.False(Keyboard.Holding);
    }

    [Fact]
    public void A_chain_held_by_keyboard_when_play_is_left_for_the_mode_screen_does_not_hold_the_mouse_there()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => s.SetInt("FTUT", 1));
        game.SetValues(Boards.ColumnOfFours());
        Press(game, Key.Down);
        Press(game, Key.Enter);
        // The test means something only if a chain is really held when play is left.
        Assert.True(Keyboard.Holding);
        game.Host.PressKey(Key.Escape);
        game.Tap(PauseMenu.ModeScreenButton);
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == TallowickGame.ModeSelectionScene, 3));
        game.Step(2);

        game.Host.Camera = null;
        // If the keyboard's hold had outlived the scene, this click would not get through and play
        // would not open in Mode30.
        game.Tap("Mode30Btn");
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == TallowickGame.GamePlayScene, 2));
        Assert.Equal(GameMode.Mode30, GD.Mode);
    }

    /// <summary>A move on the board: a pair of equal neighbours (preferred), else a bankable tile.</summary>
    private static (int From, int To)? FindMove(HeadlessGame game)
    {
        // Returns two different tiles for a pair, the same tile twice for a deposit, and null when
        // the board has neither.
        var v = game.Values();
        for (var i = 0; i < 21; i++)
        {
            if (i == 10) continue;
            // Looking down and right is enough, since the neighbour above or to the left was tried
            // from its own side. Tile 5 ends its row, so it tries 8 and -1, and the range check
            // drops the -1.
            foreach (var j in new[] { i + 3, i % 3 < 2 ? i + 1 : -1 })
                if (j is >= 0 and < 21 && j != 10 && v[i] == v[j]) return (i, j);
        }
        for (var i = 0; i < 21; i++)
            if (i != 10 && v[i] >= Cells.TargetValue) return (i, i);
        return null;
    }

    [Fact]
    public void On_the_game_over_screen_the_arrows_walk_its_two_rows_and_Down_from_the_board_reaches_the_first()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => s.SetInt("FTUT", 1));
        game.SetValues(Boards.NoMoves());
        // The arrows can reach this screen's buttons only once it has come in, so the walk waits
        // for it.
        Assert.True(Tallowick.Tests.Rules.Boards.WaitForGameOverScreen(game));
        (Key Key, string Focus)[] walk =
        {
            (Key.Tab, "RestartBtn2"),
            (Key.Right, "ReviewBtn"),
            (Key.Down, "Mode40Btn_two"),
            (Key.Left, "Mode30Btn_two"),
            (Key.Up, "RestartBtn2"),     // the middle of the row of two: the first of them
            (Key.Up, "C_6_0"),
            (Key.Right, "C_6_1"),
            (Key.Down, "RestartBtn2"),   // the row just under the board, not the modes' row beyond it
        };
        // One continuous walk: each key moves on from the place checked just before.
        foreach (var (key, focus) in walk)
        {
            Press(game, key);
            Assert.True(focus == Focused, $"{key}: the ring is on {Focused}, not {focus}");
        }
    }

    [Fact]
    public void A_whole_game_by_keyboard_alone_from_the_mode_screen_through_game_over_into_the_next_game()
    {
        using var game = AtModeScreen(s => s.SetInt("FTUT", 1), seed: 3);
        Press(game, Key.Tab);
        Assert.Equal("Mode20Btn", Focused);
        Press(game, Key.Enter);
        // The scene changes before the board can be played, so both conditions are waited for.
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == TallowickGame.GamePlayScene && game.InputOpen, 10));
        Assert.Equal(1, game.Settings.GetInt(PlayRecords.KeyOf(RecordKind.Begun, GameMode.Mode20)));

        // Puts the cursor on a tile, which CursorTo needs, as it reads the focused name as a board
        // place.
        Press(game, Key.Down);
        var moves = 0;
        while (!game.Input.noMovesLeft)
        {
            // Stops a game that goes on without end from hanging the test run.
            Assert.True(moves < 2000, "the game did not end");
            var move = FindMove(game) ?? throw new InvalidOperationException("a board with moves left but none found");
            CursorTo(game, move.From);
            Press(game, Key.Enter);
            // A deposit has no second tile: the two Enters on one tile make the tap. A pair lies
            // below or to the right, the two directions FindMove looks in.
            if (move.To != move.From)
                Press(game, move.To == move.From + 3 ? Key.Down : Key.Right);
            Press(game, Key.Enter);
            // The last move may lead straight to game over without input opening, so either
            // outcome ends the wait.
            Assert.True(game.Host.RunUntil(() => game.InputOpen || game.Input.noMovesLeft, 5));
            moves++;
        }
        Assert.True(moves > 3, $"a game of {moves} moves");
        // The game is already over, but its screen takes presses only when the buttons are active
        // again and the wait is lifted.
        Assert.True(game.Host.RunUntil(() => game.Input.buttonsAreActive && !InputManager.PleaseWait, 5));
        Assert.Equal(1, game.Settings.GetInt(PlayRecords.KeyOf(RecordKind.Ended, GameMode.Mode20)));

        // The game-over screen: Tab reaches "Play again" first.
        Press(game, Key.Tab);
        Assert.Equal("RestartBtn2", Focused);
        Press(game, Key.Enter);
        Assert.True(game.WaitForInput());
        Assert.False(game.Input.noMovesLeft);
        Assert.Equal(0, game.Input.Score);
        // The restart counts as a second game begun, while the first was counted as ended just
        // once.
        Assert.Equal(2, game.Settings.GetInt(PlayRecords.KeyOf(RecordKind.Begun, GameMode.Mode20)));
    }
}
