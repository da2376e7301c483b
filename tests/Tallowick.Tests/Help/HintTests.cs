/*
 * Drives a headless game to check the help drawn over the board: the idle hint's hand, the
 * double-tap hint with its sign, the tutorial's double-tap hand and the challenge help panel. Each
 * test starts its own HeadlessGame with chosen settings, usually lays a known board with
 * SetValues, acts through the pointer, waits for input to open again and then reads the scene and
 * the stored counters. Both hints move the same HandPointer object, so several tests settle which
 * hint holds it before they judge where it is. Waits are measured on the engine's clock, not on
 * real time.
 */
using System.Numerics;
using Tallowick.Platform;
using Tallowick.Tests.Input;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Help;

/// <summary>
/// Two stored numbers steer the hints here. FTUT left unset makes the first hint come with the
/// deal, and 1 makes it wait five seconds. DoubleClickHelper counts ended double-tap hints; at 2
/// the hint is still offered, at 3 no longer. A test about one hint often sets these to keep the
/// other out of its way.
/// </summary>
public class HintTests
{
    /// <summary>A quiet board: 2s and 4s that never touch their own kind, a pair of 8s low on the left, and the given tiles.</summary>
    internal static int[] QuietBoard(params (int index, int value)[] tiles)
    {
        // Tiles are indexed row by row, three to a row, with the bank at 10. Side neighbours
        // differ by 1 and upper or lower ones by 3, so their parity always differs and a 2 only
        // ever borders 4s.
        var v = new int[21];
        for (var i = 0; i < 21; i++) v[i] = i % 2 == 0 ? 2 : 4;
        v[10] = 0;
        v[15] = 8; v[18] = 8;
        // Applied last, so a caller can overwrite the pair of 8s or fill the bank as well as place
        // new tiles.
        foreach (var (index, value) in tiles) v[index] = value;
        return v;
    }

    private static GameObject Hand(HeadlessGame game) => game.Engine.Find("HandPointer")!;

    /// <summary>
    /// Compares X and Y only; the hand and the tile may lie at different depths.
    /// </summary>
    private static bool HandOn(HeadlessGame game, Cells cell, float tolerance = 0.1f)
    {
        var h = Hand(game).Position;
        var p = cell.Position;
        return MathF.Abs(h.X - p.X) < tolerance && MathF.Abs(h.Y - p.Y) < tolerance;
    }

    /// <summary>Whether the hand is anywhere over the board (parked and hidden positions are well outside).</summary>
    private static bool HandOverBoard(HeadlessGame game)
    {
        var h = Hand(game).Position;
        return MathF.Abs(h.X) < 3.5f && MathF.Abs(h.Y) < 6.5f;
    }

    /// <summary>
    /// The key is written only when it is not 0, so the first case starts with FTUT missing. In
    /// both cases it reads 1 once play has begun.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0)]   // a fresh install: the first hint comes with the first deal
    [InlineData(1, 5.0)]   // the device has seen a hint: it waits five seconds
    public void The_idle_hint_follows_the_deal_at_once_on_a_fresh_install_and_after_five_seconds_later(int ftut, double wait)
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => { if (ftut != 0) s.SetInt("FTUT", ftut); });
        var board = game.Board;
        Assert.Equal(1, game.Settings.GetInt("FTUT"));
        Assert.True(board.isAnyMoveAvailable);
        var hinted = board.cellWithAvailableMoves!;

        // Taken as soon as play is open. In the fresh case the hand is already over the board, so
        // RunUntil ends at once and the measured wait is 0.
        var dealt = game.Engine.Time;
        Assert.True(game.Host.RunUntil(() => HandOverBoard(game), 6));
        Assert.Equal(wait, game.Engine.Time - dealt, 0.02);
        Assert.True(HandOn(game, hinted), $"hand at {Hand(game).Position}, hinted tile at {hinted.Position}");
        Assert.True(hinted.IsInvoking(nameof(Cells.InitialteAnimateForMoves)));
    }

    /// <summary>
    /// The fresh start shows its hint at once, which uses up the first-time case. The restart must
    /// also take the hand away: were it still over the board, RunUntil would return immediately and
    /// the wait would read 0 instead of 5.
    /// </summary>
    [Fact]
    public void After_the_first_hint_a_new_deal_waits_five_seconds_again()
    {
        using var game = HeadlessGame.StartInPlay(seed: 5);
        Assert.True(HandOverBoard(game));
        game.Tap("RestartBtn");
        Assert.True(game.WaitForInput());
        var dealt = game.Engine.Time;
        Assert.True(game.Host.RunUntil(() => HandOverBoard(game), 6));
        Assert.Equal(5.0, game.Engine.Time - dealt, 0.02);
        Assert.True(HandOn(game, game.Board.cellWithAvailableMoves!));
    }

    /// <summary>
    /// Six rounds of four seconds make 24 seconds without a hint, far beyond the five-second wait,
    /// so only the touches can be holding it back.
    /// </summary>
    [Fact]
    public void Touching_the_board_every_four_seconds_keeps_the_idle_hint_away()
    {
        using var game = HeadlessGame.StartInPlay(seed: 9, settings: s => s.SetInt("FTUT", 1));
        game.SetValues(QuietBoard());
        Assert.True(game.Board.isAnyMoveAvailable);

        var touched = 0.0;
        for (var touch = 0; touch < 6; touch++)
        {
            var until = game.Engine.Time + 4.0;
            while (game.Engine.Time < until)
            {
                game.Step();
                // Checked after each step, so a hint that flashes up for a single frame also
                // fails.
                Assert.False(HandOverBoard(game), $"hint shown at t={game.Engine.Time:0.00}");
            }
            // Read just before the tap, so the time the tap itself takes falls inside the wait
            // measured below.
            touched = game.Engine.Time;
            game.Tap(0);   // a lone 2: nothing moves, but the board was touched
            Assert.True(game.WaitForInput());
        }

        // Leave it alone and the hint comes five seconds after the last touch, with its partner.
        Assert.True(game.Host.RunUntil(() => HandOverBoard(game), 6));
        Assert.Equal(5.0, game.Engine.Time - touched, 0.05);
        AssertSwingsToItsPartner(game, game.Tile(18), game.Tile(15));
    }

    /// <summary>The hint just shown: the hand on the tile, blinking with its partner, and a second later on the partner.</summary>
    private static void AssertSwingsToItsPartner(HeadlessGame game, Cells hinted, Cells partner, Vector3? partnerPlace = null)
    {
        // Call this at the moment the hint appears, because the swing is timed from here and the
        // helper itself runs the game on by one second. partnerPlace is for a hand that travels
        // somewhere other than the blinking partner, as with a lone bankable tile.
        Assert.Same(hinted, game.Board.cellWithAvailableMoves);
        Assert.True(HandOn(game, hinted), $"hand at {Hand(game).Position}, hinted tile at {hinted.Position}");
        Assert.True(hinted.IsInvoking(nameof(Cells.InitialteAnimateForMoves)));
        Assert.True(partner.IsInvoking(nameof(Cells.InitialteAnimateForMoves)), "the partner does not blink");
        game.Advance(1.0);
        var far = partnerPlace ?? partner.Position;
        var h = Hand(game).Position;
        Assert.True(MathF.Abs(h.X - far.X) < 0.1f && MathF.Abs(h.Y - far.Y) < 0.1f, $"after a second the hand is at {h}, not at {far}");
    }

    // A touch that moves nothing still ends the blinking; the next hint must find the partner again.
    [Theory]
    [InlineData("a lone tile", false)]
    [InlineData("a button", false)]
    [InlineData("an empty place", false)]
    [InlineData("a lone tile", true)]    // the only move is a bankable tile on its own: the hand swings to the bank
    public void After_a_touch_that_changes_nothing_the_idle_hint_swings_the_hand_and_blinks_the_partner(string touch, bool alone)
    {
        // No double-tap hint for the bankable tile: the hand is the idle hint's alone.
        using var game = HeadlessGame.StartInPlay(seed: 9, settings: s => { s.SetInt("FTUT", 1); s.SetInt("DoubleClickHelper", 3); });
        // With 15 set to 4 the pair is broken: its neighbours 12 and 16 hold 2 and 18 holds 8.
        // That leaves the 20 on tile 0 as the only move.
        game.SetValues(alone ? QuietBoard((15, 4), (0, 20)) : QuietBoard());
        // Kept to prove that the touch really changed nothing; a touch that altered the board
        // would test a different path.
        var before = game.Values();

        // Tile 1 holds a 4 with no other 4 beside it. The point at -6.9 lies below the 6.5 that
        // HandOverBoard counts as board.
        if (touch == "a lone tile") game.Tap(1);
        else if (touch == "a button") game.Tap("SoundOnBtn");
        else game.Host.TapAt(new Vector2(0f, -6.9f));
        Assert.True(game.WaitForInput());
        Assert.Equal(before, game.Values());

        Assert.True(game.Host.RunUntil(() => HandOverBoard(game), 6));
        // The lone tile is passed as its own partner since it alone blinks, while the hand is
        // expected at the bank's opos.
        if (alone) AssertSwingsToItsPartner(game, game.Tile(0), game.Tile(0), game.Board.BankCell.opos with { Z = 0 });
        else AssertSwingsToItsPartner(game, game.Tile(18), game.Tile(15));
    }

    /// <summary>
    /// Uses press, move and release separately instead of Drag, so that the hand can be checked
    /// between the moves while the pointer is still down.
    /// </summary>
    [Fact]
    public void A_drag_takes_the_idle_hints_hand_off_the_board()
    {
        using var game = HeadlessGame.StartInPlay(seed: 9, settings: s => s.SetInt("FTUT", 1));
        game.SetValues(QuietBoard());
        Assert.True(game.Host.RunUntil(() => HandOverBoard(game), 6));
        game.Advance(0.5);   // mid-swing

        game.Host.PressOn(Boards.Name(18));
        Assert.False(HandOverBoard(game));
        // Going back and forth between the two 8s keeps the drag alive; the last move, i = 29,
        // ends on 18, where the press began.
        for (var i = 0; i < 30; i++)
        {
            game.Host.MoveTo(Boards.Name(i % 2 == 0 ? 15 : 18));
            Assert.False(HandOverBoard(game), $"hand back at {Hand(game).Position} while dragging");
        }
        game.Host.Release();
        Assert.True(game.WaitForInput());
    }

    /// <summary>
    /// The drag joins two 16s into 32 on the top tile of the column, for example from 5 to 2 when
    /// col is 2. The sign is a child of the hand, so its place is checked in local coordinates.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.5f)]    // left column: the sign sits to the right of the hand
    [InlineData(1, 0, 0f)]      // middle column
    [InlineData(2, 0, -0.5f)]   // right column: to the left
    [InlineData(2, 2, -0.5f)]   // still offered after two ended hints
    public void A_tile_reaching_the_target_gets_the_double_tap_hint_with_the_sign_on_the_inner_side(int col, int endedBefore, float signX)
    {
        using var game = HeadlessGame.StartInPlay(seed: 11, settings: s => { s.SetInt("FTUT", 1); s.SetInt("DoubleClickHelper", endedBefore); });
        game.SetValues(QuietBoard((col, 16), (3 + col, 16)));
        game.Drag(3 + col, col);
        Assert.True(game.WaitForInput());

        var target = game.Tile(col);
        Assert.Equal(32, target.CellVal);
        var board = game.Board;
        Assert.Same(target.GameObject, board.ext);
        var sign = board.ttdGO!;
        Assert.Same(Hand(game), sign.Parent);
        Assert.True(sign.ActiveSelf);
        Assert.Equal(new Vector3(signX, -1.8f, -1.5f), sign.LocalPosition);
        Assert.True(HandOn(game, target));

        // It keeps pointing there, loop after loop: a round of 2.01 s whose two presses come 0.91 s
        // and 1.11 s in, and each round puts the hand back on the tile.
        board.ShowDoubleClickHelp(target.GameObject);
        // The hint was started again just above, so a round begins here and the press times can be
        // counted from this moment.
        var start = game.Engine.Time;
        var presses = new List<double>();
        var pressed = false;
        while (game.Engine.Time - start < 4.3)
        {
            // After both presses of the first round the hand is thrown off the board. The third
            // press can only pass HandOn if the new round has put the hand back.
            if (game.Engine.Time - start is > 1.5 and < 1.6) Hand(game).Position = new Vector3(-10, -10, 0);
            game.Step();
            // A press shows as the hand swelling. It lasts several frames, so only the change from
            // small to large is counted.
            var now = Hand(game).LocalScale.X > 1.1f;
            if (now && !pressed)
            {
                presses.Add(game.Engine.Time - start);
                Assert.True(HandOn(game, target), $"a press at {Hand(game).Position}");
                Assert.True(sign.ActiveSelf);
            }
            pressed = now;
        }
        // The count is checked first because Zip stops at the shorter list and would hide a
        // missing or extra press. The third round starts at 4.02 s and would press at 4.93 s,
        // outside the 4.3 s watched.
        Assert.Equal(4, presses.Count);
        // The second pair is the first one round later: 2.01 + 0.91 = 2.92 and 2.01 + 1.11 = 3.12.
        foreach (var (at, expected) in presses.Zip(new[] { 0.91, 1.11, 2.92, 3.12 }))
            Assert.Equal(expected, at, 0.04);
    }

    /// <summary>
    /// The same join to 32 as in the test above, but with the count at 3, so the tile bounces
    /// without hand or sign.
    /// </summary>
    [Fact]
    public void After_three_ended_hints_a_tile_at_the_target_gets_no_double_tap_hint()
    {
        using var game = HeadlessGame.StartInPlay(seed: 11, settings: s => { s.SetInt("FTUT", 1); s.SetInt("DoubleClickHelper", 3); });
        game.SetValues(QuietBoard((2, 16), (5, 16)));
        game.Drag(5, 2);
        Assert.True(game.WaitForInput());

        Assert.Equal(32, game.Tile(2).CellVal);
        Assert.Null(game.Board.ext);
        Assert.False(game.Board.ttdGO!.ActiveSelf);
        Assert.False(game.Board.IsRoutineRunning(nameof(PlayGround.DoubleClickHelpForExt)));
        Assert.True(game.Tile(2).IsInvoking(nameof(Cells.InitiateBouncing)));   // it still bounces
    }

    [Fact]
    public void The_idle_hint_hides_a_waiting_double_tap_sign_when_it_takes_the_hand()
    {
        using var game = HeadlessGame.StartInPlay(seed: 11, settings: s => s.SetInt("FTUT", 1));
        game.SetValues(QuietBoard((1, 16), (4, 16)));
        game.Drag(4, 1);
        Assert.True(game.WaitForInput());
        var sign = game.Board.ttdGO!;
        Assert.True(sign.ActiveSelf);

        // Five seconds after the release the idle hint starts on the same tile; the double-tap hint
        // goes on (it was not ended), and its next round shows the sign again.
        Assert.True(game.Host.RunUntil(() => !sign.ActiveSelf, 6), "the sign stayed up under the idle hint");
        Assert.NotNull(game.Board.ext);
        Assert.True(HandOn(game, game.Board.cellWithAvailableMoves!));
        // Just over one 2.01 s round, so the very next round has to bring the sign back.
        Assert.True(game.Host.RunUntil(() => sign.ActiveSelf, 2.1));
    }

    /// <summary>
    /// Each way must add exactly one to the count, from 0 to 1, whether it comes through a tap or a
    /// direct call.
    /// </summary>
    [Theory]
    [InlineData("deposit")]
    [InlineData("mode change")]
    [InlineData("RestartBtn")]
    [InlineData("restart operation")]
    public void Ending_the_double_tap_hint_hides_the_sign_parks_the_hand_and_counts_it(string how)
    {
        using var game = HeadlessGame.StartInPlay(seed: 11, settings: s => s.SetInt("FTUT", 1));
        game.SetValues(QuietBoard((1, 16), (4, 16)));
        game.Drag(4, 1);
        Assert.True(game.WaitForInput());
        var board = game.Board;
        Assert.True(board.ttdGO!.ActiveSelf);
        Assert.Equal(0, game.Settings.GetInt("DoubleClickHelper"));

        switch (how)
        {
            case "deposit": game.Tap(1); break;
            case "mode change": game.Tap("Mode30Btn"); break;
            case "restart operation": game.Input.BtnRestartGame(); break;
            // Here the case's text is itself the name of the button to tap.
            default: game.Tap(how); break;
        }
        Assert.True(game.WaitForInput());

        Assert.False(board.ttdGO.ActiveSelf);
        Assert.Null(board.ext);
        Assert.False(board.IsRoutineRunning(nameof(PlayGround.DoubleClickHelpForExt)));
        Assert.Equal(1, game.Settings.GetInt("DoubleClickHelper"));
        // Looked at as soon as input opens, well before the idle hint's five seconds could bring
        // the hand back.
        Assert.False(HandOverBoard(game));
    }

    [Theory]
    [InlineData("mode change", 0)]
    [InlineData("restart", 0)]
    [InlineData("restored bank", 0)]
    [InlineData("second deposit", 1)]          // the first ends a hint that showed; the second has none to end
    [InlineData("restored bankable tile", 0)]  // the hint it gets outlives the bank's own restore
    public void Only_a_double_tap_hint_that_showed_counts_when_it_ends(string how, int counted)
    {
        var restored = how.StartsWith("restored");
        // A saved board is 21 comma-separated values in tile order, so index 10 restores a bank of
        // 90.
        var saved = how == "restored bankable tile" ? QuietBoard((0, 32), (10, 90)) : QuietBoard((10, 90));
        using var game = HeadlessGame.StartInPlay(seed: 11, settings: s =>
        {
            s.SetInt("FTUT", 1);
            if (restored) s.SetString("Mode20", string.Join(",", saved));
        });
        var board = game.Board;
        // The restored cases have no branch: starting the game from the saved board is all they
        // do.
        switch (how)
        {
            case "mode change": game.Tap("Mode30Btn"); break;
            case "restart": game.Tap("RestartBtn"); break;
            case "second deposit":
                // Both 32s can be banked, yet only tile 2 carries the hint. Banking it first ends
                // that hint and counts 1; banking tile 0 must leave the count at 1.
                game.SetValues(QuietBoard((0, 32), (2, 32)));
                Assert.Same(game.Tile(2).GameObject, board.ext);
                game.Tap(2);
                Assert.True(game.WaitForInput());
                game.Tap(0);
                break;
        }
        Assert.True(game.WaitForInput());
        // Shows that the saved board was really loaded, without which a count of 0 would prove
        // nothing.
        if (restored) Assert.Equal(90, game.Tile(10).CellVal);

        Assert.Equal(counted, game.Settings.GetInt("DoubleClickHelper"));
        var showing = how == "restored bankable tile";
        Assert.Equal(showing, board.ttdGO!.ActiveSelf);
        Assert.Equal(showing ? game.Tile(0).GameObject : null, board.ext);
    }

    [Fact]
    public void The_tutorial_double_tap_hand_stops_at_once_when_the_steps_are_over()
    {
        using var game = HeadlessGame.StartInPlay(seed: 2, tutorial: true);
        var board = game.Board;
        var hand = Hand(game);
        board.ResetHandPointer();
        var parked = hand.Position;
        // One past the last pair's index, which is the state once all the tutorial steps are done.
        board.TutStep = board.GlowPairs.Count;

        board.StartDoubleClickHand();

        Assert.False(board.IsRoutineRunning(nameof(PlayGround.AnimateDoubleClickHand)));
        // Lets time pass so that an animation still under way would show itself by moving or
        // scaling the hand.
        game.Advance(2.5);
        Assert.Equal(parked, hand.Position);
        Assert.Equal(Vector3.One, hand.LocalScale);
    }

    [Fact]
    public void The_challenge_help_panel_starts_out_of_sight_and_play_input_is_open()
    {
        using var game = HeadlessGame.StartInPlay(seed: 4);
        var panel = game.Board.ChalangeModeHelp!;
        var cam = game.Engine.Find("GamePlayCam")!.GetComponent<Camera>()!;
        Assert.False(game.Input.changeModeHelp);
        // The panel's lower edge, reckoned from a height of 4.5, must lie above the top of the
        // camera's view.
        Assert.True(panel.Position.Y - 4.5f / 2 > cam.HalfHeight, $"panel at {panel.Position}");

        game.SetValues(QuietBoard());
        game.Drag(15, 18);
        Assert.True(game.WaitForInput());
        Assert.Equal(16, game.Tile(18).CellVal);
    }

    [Fact]
    public void The_help_panel_blocks_play_until_its_OK_button_slides_it_away()
    {
        using var game = HeadlessGame.StartInPlay(seed: 4, settings: s => s.SetInt("FTUT", 1));
        var board = game.Board;
        game.SetValues(QuietBoard());
        // The test raises the flag and starts the panel's routine itself. The flag is what blocks
        // play, and the routine slides the panel and clears the flag after OK.
        game.Input.changeModeHelp = true;
        board.StartRoutine(nameof(PlayGround.WaitForChallengeHelp), board.WaitForChallengeHelp());
        game.Advance(0.6);
        Assert.Equal(-1f, board.ChalangeModeHelp!.LocalPosition.Y, 3);

        game.Drag(15, 18);   // blocked: no chain while the panel shows
        game.Step(30);
        Assert.Equal(8, game.Tile(18).CellVal);

        game.Tap("HelpOKbtn");
        game.Advance(0.5);
        // Play stays blocked while the panel slides out: still at 0.5 s after the tap, but open by
        // 0.6 s.
        Assert.True(game.Input.changeModeHelp);
        game.Advance(0.1);
        Assert.False(game.Input.changeModeHelp);
        Assert.Equal(11f, board.ChalangeModeHelp.LocalPosition.Y, 3);

        // The very drag that was refused before now joins the 8s to 16.
        game.Drag(15, 18);
        Assert.True(game.WaitForInput());
        Assert.Equal(16, game.Tile(18).CellVal);
    }
}
