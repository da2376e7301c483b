/*
 * Checks that a gamepad plays the game by standing in for the keyboard, at three levels. Feed
 * drives a bare GamepadState and KeyboardState on a clock of its own, which makes repeat times and
 * stick limits exact. The mapping test gives GamepadMap fake polling functions in place of
 * raylib's. The other tests run a HeadlessGame, send buttons and tilts through its Host, and read
 * the outcome from the focus ring, the panels, the chain and the settings. A tilt lasts until the
 * stick is set back to default, so a test that wants a single step must centre it again soon.
 */
using System.Numerics;
using Raylib_cs;
using Tallowick.Desktop;
using Tallowick.Platform;
using Tallowick.Solver;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Input;

/// <summary>Playing by gamepad: the pad's buttons and stick stand for the keys, on every screen.</summary>
public class GamepadTests
{
    /// <summary>
    /// Looked up afresh at each use, so it follows the keyboard focus of the current screen when a
    /// test moves from one scene to another.
    /// </summary>
    private static KeyboardFocus Focus => KeyboardFocus.INST ?? throw new InvalidOperationException("no keyboard on this screen");
    /// <summary>
    /// Null while nothing is focused; an assertion on a name then fails, and CursorTo throws.
    /// </summary>
    private static string? Focused => Focus.Focused?.Name;

    /// <summary>A press of the buttons (a frame down, a frame up) and a frame more, as the keyboard tests give a key.</summary>
    private static void Press(HeadlessGame game, PadButtons buttons)
    {
        game.Host.PressPad(buttons);
        game.Step();
    }

    // ---- the feed ------------------------------------------------------------------------------

    /// <summary>Runs the pad through frames of 1/60 s and tells what keys each frame got.</summary>
    private sealed class Feed
    {
        public readonly GamepadState Pad = new();
        public readonly KeyboardState Keys = new();
        /// <summary>
        /// Seconds since the feed began. Only Frame moves it on, so repeats depend on the number of
        /// frames and not on how fast the test runs.
        /// </summary>
        public double Time;

        public List<Key> Frame(PadButtons held, Vector2 stick = default)
        {
            // An empty keyboard is reported first, so each key found at the end of the frame was
            // added by the pad. AddKeys has to come after both reports.
            Keys.Report(ReadOnlySpan<Key>.Empty, shift: false);
            Pad.Report(held, stick);
            Time += 1 / 60.0;
            Pad.AddKeys(Keys, Time);
            // Goes through the whole Key enum, so comparing the result with a single key also
            // proves that no other key was pressed in that frame.
            return Enum.GetValues<Key>().Where(Keys.Pressed).ToList();
        }
    }

    /// <summary>
    /// Both shoulders give Tab and differ only in shift, which is why the shift state is part of
    /// each row.
    /// </summary>
    [Theory]
    [InlineData(PadButtons.A, Key.Enter, false)]
    [InlineData(PadButtons.B, Key.Escape, false)]
    [InlineData(PadButtons.Start, Key.Pause, false)]
    [InlineData(PadButtons.Y, Key.H, false)]
    [InlineData(PadButtons.RightShoulder, Key.Tab, false)]
    [InlineData(PadButtons.LeftShoulder, Key.Tab, true)]
    public void A_button_presses_its_key_once_however_long_it_is_held(PadButtons button, Key key, bool shift)
    {
        var feed = new Feed();
        Assert.Equal(new[] { key }, feed.Frame(button));
        // Has to be read before the next Frame, which reports the keyboard again with shift off.
        Assert.Equal(shift, feed.Keys.Shift);
        // 90 frames are 1.5 s, well past the 0.4 s after which a held direction starts to repeat,
        // so a button that repeated would be caught here.
        for (var i = 0; i < 90; i++) Assert.Empty(feed.Frame(button));
        // The frame with nothing held is what makes the next one a second press.
        Assert.Empty(feed.Frame(PadButtons.None));
        Assert.Equal(new[] { key }, feed.Frame(button));
    }

    [Fact]
    public void A_held_direction_repeats_as_a_held_key_does()
    {
        var feed = new Feed();
        var frames = new List<int>();
        for (var i = 0; i < 60; i++)
            if (feed.Frame(PadButtons.Down).Contains(Key.Down)) frames.Add(i);
        // At once, after 0.4 s, then every 0.12 s, each in the first frame at or after its time
        // (0, 0.4, 0.52, 0.64, 0.76 and 0.88 s), not drifting later with every repeat.
        Assert.Equal(new[] { 0, 24, 32, 39, 46, 53 }, frames);
        // Another direction presses at once; the D-pad goes before the stick.
        Assert.Equal(new[] { Key.Left }, feed.Frame(PadButtons.Left, new Vector2(0, 1)));
        // The D-pad is still held left, so nothing is pressed again, and the stick pointing down
        // must not slip in a press of its own.
        Assert.Empty(feed.Frame(PadButtons.Left, new Vector2(0, 1)));
        // With the D-pad let go the stick's direction counts as a new one, so it presses at once
        // without waiting for a repeat.
        Assert.Equal(new[] { Key.Down }, feed.Frame(PadButtons.None, new Vector2(0, 1)));
    }

    /// <summary>
    /// One feed runs through the whole table, so each row depends on the rows before it and their
    /// order matters. The rows bracket the two limits: from rest 0.4 does nothing and 0.55 presses,
    /// while a stick already out is still held at 0.35 and let go at 0.2.
    /// </summary>
    [Fact]
    public void The_stick_moves_past_its_dead_zone_on_its_stronger_axis_and_lets_go_below_the_release()
    {
        var feed = new Feed();
        (Vector2 Stick, Key? Pressed)[] frames =
        {
            (new(0.4f, 0), null),             // inside the dead zone
            (new(0.6f, 0.1f), Key.Right),
            (new(0.35f, 0), null),            // still out: held, not pressed again
            (new(0.6f, 0), null),             // a stick wobbling round the dead zone presses nothing more
            (new(0.2f, 0), null),             // back below the release
            (new(0.55f, 0), Key.Right),       // a second push is a second press
            (new(0, 0), null),
            (new(0.1f, -0.7f), Key.Up),       // y upwards is negative, as the pads report it
            (new(0, 0), null),
            (new(0.5f, 0.6f), Key.Down),      // the stronger axis decides
            (new(0.6f, 0.5f), Key.Right),     // swung over past the press: the other way now
            (new(float.NaN, 0), null),        // a broken report reads as the stick at rest
        };
        // The twelve rows take 0.2 s in all, less than the wait before a first repeat, so each key
        // seen here is a fresh press.
        foreach (var (stick, pressed) in frames)
        {
            var keys = feed.Frame(PadButtons.None, stick);
            Assert.Equal(pressed is { } k ? new[] { k } : Array.Empty<Key>(), keys);
        }
    }

    // ---- the window's mapping ------------------------------------------------------------------------

    [Fact]
    public void The_windows_mapping_reads_raylibs_buttons_and_left_stick()
    {
        // raylib's own numbers
        Assert.Equal((int)GamepadButton.LeftFaceUp, GamepadMap.DpadUp);
        Assert.Equal((int)GamepadButton.LeftFaceDown, GamepadMap.DpadDown);
        Assert.Equal((int)GamepadButton.LeftFaceLeft, GamepadMap.DpadLeft);
        Assert.Equal((int)GamepadButton.LeftFaceRight, GamepadMap.DpadRight);
        Assert.Equal((int)GamepadButton.RightFaceDown, GamepadMap.FaceDown);
        Assert.Equal((int)GamepadButton.RightFaceRight, GamepadMap.FaceRight);
        Assert.Equal((int)GamepadButton.RightFaceUp, GamepadMap.FaceUp);
        Assert.Equal((int)GamepadButton.MiddleRight, GamepadMap.MiddleRight);
        Assert.Equal((int)GamepadButton.LeftTrigger1, GamepadMap.LeftShoulder);
        Assert.Equal((int)GamepadButton.RightTrigger1, GamepadMap.RightShoulder);
        // Axes have a numbering of their own in raylib, apart from the buttons, so an axis and a
        // button may share a number.
        Assert.Equal((int)GamepadAxis.LeftX, GamepadMap.StickX);
        Assert.Equal((int)GamepadAxis.LeftY, GamepadMap.StickY);

        (GamepadButton Raylib, PadButtons Game)[] table =
        {
            (GamepadButton.LeftFaceUp, PadButtons.Up), (GamepadButton.LeftFaceDown, PadButtons.Down),
            (GamepadButton.LeftFaceLeft, PadButtons.Left), (GamepadButton.LeftFaceRight, PadButtons.Right),
            (GamepadButton.RightFaceDown, PadButtons.A), (GamepadButton.RightFaceRight, PadButtons.B),
            (GamepadButton.RightFaceUp, PadButtons.Y), (GamepadButton.MiddleRight, PadButtons.Start),
            (GamepadButton.LeftTrigger1, PadButtons.LeftShoulder), (GamepadButton.RightTrigger1, PadButtons.RightShoulder),
            // the rest are not the game's
            (GamepadButton.RightFaceLeft, PadButtons.None), (GamepadButton.MiddleLeft, PadButtons.None),
            (GamepadButton.LeftTrigger2, PadButtons.None), (GamepadButton.LeftThumb, PadButtons.None),
        };
        // The fake poll answers only for pad 2 and the row's one button. A pad number not passed
        // on would read as nothing held, and an extra flag would break the equality.
        foreach (var (raylib, game) in table)
            Assert.Equal(game, GamepadMap.Held(2, (pad, b) => pad == 2 && b == (int)raylib));
        // Buttons held together are combined as flags, none hiding another.
        Assert.Equal(PadButtons.A | PadButtons.Up, GamepadMap.Held(0, (_, b) => b is (int)GamepadButton.RightFaceDown or (int)GamepadButton.LeftFaceUp));

        // A wrong pad would read 9 and a wrong axis 0.9, so a mix-up shows in the result. The 0.25
        // comes through unchanged although it is inside the dead zone: the mapping hands over the
        // raw stick, and GamepadState applies the limits.
        Assert.Equal(new Vector2(0.25f, -0.75f), GamepadMap.Stick(1, (pad, axis) => pad != 1 ? 9 : axis == (int)GamepadAxis.LeftX ? 0.25f : axis == (int)GamepadAxis.LeftY ? -0.75f : 0.9f));
        // Pads 1 and up all answer here, and the lowest is taken; with no pad at all the result is
        // -1.
        Assert.Equal(1, GamepadMap.FirstPad(pad => pad >= 1));
        Assert.Equal(-1, GamepadMap.FirstPad(_ => false));
    }

    // ---- every screen ---------------------------------------------------------------------------------

    private static HeadlessGame AtModeScreen(Action<SettingsStore>? settings = null, int seed = 3)
    {
        // The loading screen is left to end by itself, within 4 s, so no press has touched the
        // focus ring when a test takes over. The caller owns the game and disposes it.
        var game = HeadlessGame.StartAtLaunch(seed: seed, settings: settings);
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.ModeSelectionScene, 4));
        game.Step();
        return game;
    }

    [Fact]
    public void On_the_loading_and_mode_screens_the_pad_walks_the_buttons_and_A_and_B_press_and_go_back()
    {
        using var game = HeadlessGame.StartAtLaunch(seed: 3);
        game.Step();
        // Ready is made to answer true, so that leaving the loading screen hangs on the press and
        // not on the loading.
        game.Engine.Find("Loading")!.GetComponent<LoadingGameplay>()!.Ready = () => true;
        game.Step();
        var shown = game.Engine.Time;
        Press(game, PadButtons.A);                        // A skips the loading screen, as a key does
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.ModeSelectionScene, 1));
        // Measured in the engine's time from just before the press, to show that the press cut the
        // screen short.
        Assert.True(game.Engine.Time - shown < 1);
        game.Step();

        Assert.False(Focus.RingShown);
        Press(game, PadButtons.Down);                     // the first press shows the ring
        Assert.True(Focus.RingShown);
        Assert.Equal("Mode20Btn", Focused);
        (PadButtons Button, Vector2 Stick, string Focus)[] walk =
        {
            (PadButtons.Down, default, "Mode30Btn"),
            (PadButtons.None, new(0, 0.9f), "Mode40Btn"),             // the stick as the D-pad
            (PadButtons.Down, default, "AchievementsBtn"),
            (PadButtons.RightShoulder, default, "RecordsBtn"),         // the shoulders walk as Tab does
            (PadButtons.LeftShoulder, default, "AchievementsBtn"),
            (PadButtons.None, new(0.8f, 0.1f), "RecordsBtn"),
        };
        // Each row starts from the button the row before it ended on, so a row added or moved
        // changes what the later ones expect.
        foreach (var (button, stick, focus) in walk)
        {
            // The tilt is held only briefly, short of a repeat, so it moves the ring by one.
            // Centring it lets the next tilt count as a new press.
            if (button != PadButtons.None) Press(game, button);
            else { game.Host.TiltStick(stick); game.Step(); game.Host.TiltStick(default); game.Step(2); }
            Assert.Equal(focus, Focused);
        }

        Press(game, PadButtons.A);
        var records = game.Engine.Find("ModeSelection")!.GetComponent<RecordsPanel>()!;
        Assert.True(records.IsOpen);
        Press(game, PadButtons.B);                        // B goes back, as Esc
        Assert.False(records.IsOpen);

        // The mode buttons stand in three rows above the one with RecordsBtn. Three presses end on
        // the first of them only if closing the panel left the ring on that lower row.
        Press(game, PadButtons.Up);
        Press(game, PadButtons.Up);
        Press(game, PadButtons.Up);
        Assert.Equal("Mode20Btn", Focused);
        Press(game, PadButtons.A);
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == TallowickGame.GamePlayScene, 2));
    }

    [Fact]
    public void A_press_of_the_pad_ends_the_mode_screens_demo_and_presses_nothing_else()
    {
        using var game = AtModeScreen();
        var demo = game.Engine.Find("Demo")!.GetComponent<ModeScreenDemo>()!;
        // The demo starts by itself after IdleSeconds without input, so nothing may be pressed
        // during this wait; the 2 s are a margin.
        Assert.True(game.Host.RunUntil(() => demo.Playing, ModeScreenDemo.IdleSeconds + 2));
        Press(game, PadButtons.A);
        Assert.False(demo.Playing);
        // An A that also reached the menu could have started a mode, so the scene must still be
        // the same.
        Assert.Equal(TallowickGame.ModeSelectionScene, game.Engine.ActiveScene!.Name);
        Assert.False(Focus.RingShown);              // the press was the demo's, not the menu's
        // The stick pushed over is a press too.
        Assert.True(game.Host.RunUntil(() => demo.Playing, ModeScreenDemo.IdleSeconds + 2));
        game.Host.TiltStick(new Vector2(-0.9f, 0));
        game.Step();
        Assert.False(demo.Playing);
    }

    [Fact]
    public void In_play_A_holds_the_chain_the_stick_and_D_pad_drag_it_A_lets_it_go_and_Y_asks_for_a_hint()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => s.SetInt("FTUT", 1));
        // A budget counted in nodes keeps the search the same size on a slow machine. It must be
        // set before Y starts the search.
        BestMoveHint.INST!.Budget = SolverBudget.OfNodes(20_000);
        game.SetValues(Boards.ColumnOfFours());
        Press(game, PadButtons.Down);
        // The first direction only brings the ring up on the first tile; it does not move on from
        // it.
        Assert.Equal("C_0_0", Focused);
        Assert.True(Focus.RingShown);

        Press(game, PadButtons.A);
        Assert.True(Focus.Holding);
        Press(game, PadButtons.Down);
        // The stick held down walks on by itself: one tile at once, the next as it repeats.
        game.Host.TiltStick(new Vector2(0, 1));
        game.Step(2);
        // The chain counts the tile it began on: A took C_0_0, the D-pad added C_1_0 and the tilt
        // C_2_0.
        Assert.Equal(3, game.Input.Chain.Count);
        // With the frames already run since the tilt, this passes the first repeat but not the
        // second, so exactly one more tile joins.
        game.Advance(GamepadState.RepeatAfter);
        game.Host.TiltStick(default);
        game.Step();
        Assert.Equal(4, game.Input.Chain.Count);
        Assert.Equal("C_3_0", Focused);
        Press(game, PadButtons.A);
        Assert.False(Focus.Holding);
        Assert.True(game.WaitForInput());
        // Tile 9 is C_3_0, the last of the chain (row 3 times 3 columns, plus 0), and gets the sum
        // of the four 4s.
        Assert.Equal(16, game.Tile(9).CellVal);

        // Y asks for a hint, as H does: the solver's move shows once its search is done.
        game.Host.PressPad(PadButtons.Y);
        // A small search may already be over when this looks, so a hint on show counts as well as
        // a busy solver.
        Assert.True(BestMoveHint.INST.Advisor is { Busy: true } || BestMoveHint.INST.Showing.Length > 0, "Y asked for no hint");
        // The search goes on outside the game's stepped time, so the wait uses the real clock; the
        // 30 s only stop a search that never ends.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (BestMoveHint.INST.Advisor is { Busy: true } && DateTime.UtcNow < until) { Thread.Sleep(1); game.Step(); }
        // One more frame after the search has ended lets the game take up the result and show it.
        game.Step();
        Assert.True(BestMoveHint.INST.Showing.Length > 0, "no hint shown");
    }

    [Fact]
    public void Start_pauses_and_resumes_B_goes_back_through_the_panel_and_the_pad_works_its_buttons()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => s.SetInt("FTUT", 1));
        var pause = PauseMenu.INST!;
        Press(game, PadButtons.Start);
        Assert.True(pause.IsOpen);
        Press(game, PadButtons.Start);
        Assert.False(pause.IsOpen);

        Press(game, PadButtons.B);                        // in play B pauses, as Esc does
        Assert.True(pause.IsOpen);
        Press(game, PadButtons.Down);
        Assert.Equal(PauseMenu.ResumeButton, Focused);
        Press(game, PadButtons.Down);
        Press(game, PadButtons.Down);
        Press(game, PadButtons.Down);
        Assert.Equal("RecordsBtn", Focused);
        Press(game, PadButtons.A);
        Assert.NotNull(game.Engine.Find("RecordsSheet"));
        Press(game, PadButtons.B);                        // out of the sheet, back to the panel
        Assert.Null(game.Engine.Find("RecordsSheet"));
        Assert.True(pause.IsOpen);
        // Walks by name, so the number of buttons in between does not matter. The guard turns a
        // button that can't be reached into a failure naming where the ring stood, not an endless
        // loop.
        for (var guard = 0; Focused != PauseMenu.SoundButton; guard++)
        {
            Assert.True(guard < 10, $"the sound button not reached; the ring is on {Focused}");
            Press(game, PadButtons.Down);
        }
        Press(game, PadButtons.A);                        // the sound, from the panel
        Assert.True(GD.IsMute);
        Press(game, PadButtons.B);
        Assert.False(pause.IsOpen);
        // Start resumes from a sheet of the panel too.
        Press(game, PadButtons.Start);
        Press(game, PadButtons.Down);
        Press(game, PadButtons.Down);
        // The first Down of a newly opened panel brings the ring up on ResumeButton and the second
        // moves it here, so the place from the last opening is not kept.
        Assert.Equal(PauseMenu.HelpButton, Focused);
        Press(game, PadButtons.A);
        Assert.NotNull(game.Engine.Find("PauseHelp"));
        // B leaves one level at a time, but Start closes the sheet and the panel together, and the
        // game's time must run again.
        Press(game, PadButtons.Start);
        Assert.False(pause.IsOpen);
        Assert.False(game.Engine.GameTimePaused);

        // "New" in a game with a score asks first: B keeps playing, A then starts the new game.
        game.SetValues(Boards.With((0, 20), (3, 4), (6, 4)));
        // A lone tile that has reached the target is a move by itself, so one tap is enough to
        // give the game a score.
        game.Tap(0);
        Assert.True(game.WaitForInput());
        Assert.True(game.Input.Score > 0);
        var question = NewGameQuestion.INST!;
        // Goes from wherever the ring is up and then right to "New", and ends with the question
        // open. Both answers below start from that state.
        void PressNew()
        {
            Press(game, PadButtons.Up);
            for (var guard = 0; Focused != "RestartBtn"; guard++)
            {
                Assert.True(guard < 10, $"\"New\" not reached; the ring is on {Focused}");
                Press(game, PadButtons.Right);
            }
            Press(game, PadButtons.A);
            Assert.True(question.IsOpen);
        }
        PressNew();
        Press(game, PadButtons.B);
        Assert.False(question.IsOpen);
        Assert.True(game.Input.Score > 0);
        PressNew();
        Press(game, PadButtons.A);
        Assert.False(question.IsOpen);
        Assert.True(game.WaitForInput());
        Assert.Equal(0, game.Input.Score);
    }

    /// <summary>
    /// B is Esc and Start is the pause key here too, but in the tutorial the first ends it without
    /// a panel and the second does nothing.
    /// </summary>
    [Fact]
    public void In_the_tutorial_B_skips_it_and_Start_leaves_it_running()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, tutorial: true);
        Assert.True(GD.tutorialMode);
        Press(game, PadButtons.Start);
        Assert.True(GD.tutorialMode);
        Assert.False(PauseMenu.INST!.IsOpen);
        Press(game, PadButtons.B);
        Assert.False(GD.tutorialMode);
    }

    /// <summary>A move on the board: a pair of equal neighbours (preferred), else a bankable tile.</summary>
    private static (int From, int To)? FindMove(HeadlessGame game)
    {
        var v = game.Values();
        // The board is 3 columns by 7 rows, numbered row by row. Index 10, in the middle of row 3,
        // is no tile and is passed over.
        for (var i = 0; i < 21; i++)
        {
            if (i == 10) continue;
            // Looking only down and right still finds every pair, from its upper or left tile, so
            // a merge is always a step Down or Right for the caller. In the last column -1 stands
            // for no right neighbour: tile 5 looks at 8 alone.
            foreach (var j in new[] { i + 3, i % 3 < 2 ? i + 1 : -1 })
                if (j is >= 0 and < 21 && j != 10 && v[i] == v[j]) return (i, j);
        }
        // A bankable tile is given as a move onto itself, which the caller plays without a step.
        for (var i = 0; i < 21; i++)
            if (i != 10 && v[i] >= Cells.TargetValue) return (i, i);
        return null;
    }

    /// <summary>
    /// Reads row and column from fixed places in a tile's name, as "C_3_0" gives (3, 0). It holds
    /// only while the ring is on the board, not on a button.
    /// </summary>
    private static (int Row, int Col) Place(string tile) => (tile[2] - '0', tile[4] - '0');

    /// <summary>Walks the board's cursor to a tile with the D-pad, as the keyboard test does with the arrows.</summary>
    private static void CursorTo(HeadlessGame game, int index)
    {
        var (row, col) = (index / 3, index % 3);
        for (var guard = 0; guard < 20; guard++)
        {
            var (r, c) = Place(Focused ?? throw new InvalidOperationException("nothing focused"));
            if ((r, c) == (row, col)) return;
            // Goes sideways to the right column first, then up or down. In row 3 a target in
            // column 1 is the exception, as the gap lies there: from tile 9 to tile 13 the way is
            // Down, then Right.
            var vertical = c == col || (r == 3 && col == 1);
            Press(game, vertical ? (row < r ? PadButtons.Up : PadButtons.Down) : (col < c ? PadButtons.Left : PadButtons.Right));
        }
        Assert.Fail($"the cursor did not reach tile {index}; it is on {Focused}");
    }

    [Fact]
    public void A_whole_game_by_gamepad_alone_from_the_mode_screen_through_game_over_into_the_next_game()
    {
        using var game = AtModeScreen(s => s.SetInt("FTUT", 1), seed: 3);
        Press(game, PadButtons.Down);
        Assert.Equal("Mode20Btn", Focused);
        Press(game, PadButtons.A);
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == TallowickGame.GamePlayScene && game.InputOpen, 10));

        // Brings the ring up on the board, as CursorTo throws when nothing is focused.
        Press(game, PadButtons.Down);
        var moves = 0;
        while (!game.Input.noMovesLeft)
        {
            Assert.True(moves < 2000, "the game did not end");
            var move = FindMove(game) ?? throw new InvalidOperationException("a board with moves left but none found");
            CursorTo(game, move.From);
            Press(game, PadButtons.A);
            // A picks the tile up and A lets it go; a merge has one step in between, down for From
            // + 3 and otherwise right.
            if (move.To != move.From)
                Press(game, move.To == move.From + 3 ? PadButtons.Down : PadButtons.Right);
            Press(game, PadButtons.A);
            // The last move may end the game without opening the input again, so either outcome
            // ends the wait.
            Assert.True(game.Host.RunUntil(() => game.InputOpen || game.Input.noMovesLeft, 5));
            moves++;
        }
        // A game over after a move or two would pass the loop while hardly testing the pad.
        Assert.True(moves > 3, $"a game of {moves} moves");
        Assert.True(game.Host.RunUntil(() => game.Input.buttonsAreActive && !InputManager.PleaseWait, 5));
        Assert.Equal(1, game.Settings.GetInt(PlayRecords.KeyOf(RecordKind.Ended, GameMode.Mode20)));

        // The game-over screen: the D-pad reaches "Play again", below the shrunk board.
        for (var guard = 0; Focused != "RestartBtn2"; guard++)
        {
            Assert.True(guard < 12, $"\"Play again\" not reached; the ring is on {Focused}");
            Press(game, PadButtons.Down);
        }
        Press(game, PadButtons.A);
        Assert.True(game.WaitForInput());
        Assert.False(game.Input.noMovesLeft);
        Assert.Equal(0, game.Input.Score);
        // The first game and the one begun by "Play again" each count once.
        Assert.Equal(2, game.Settings.GetInt(PlayRecords.KeyOf(RecordKind.Begun, GameMode.Mode20)));
    }
}
