/*
 * Plays the game without a window and checks what happens around a board: game over, restarts,
 * mode changes and the sound switch. A test sets the tile values, taps a button or drags, then
 * steps the engine until input opens again and compares positions, stored settings, texts and
 * colours. Settings hold one board per mode under Mode20, Mode30 and Mode40, and much of the
 * checking is about which of these a step may write or clear. State asserted straight after a tap,
 * with no wait between, must change within the tap itself.
 */
using System.Numerics;
using Tallowick.Platform;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Input;

public class GameFlowTests
{
    /// <summary>
    /// The length of one engine step in seconds. Timings below allow two of these, about 0.033 s,
    /// since a change can only be noticed at the end of a step.
    /// </summary>
    private const double Frame = 1.0 / 60;

    [Fact]
    public void Game_over_screen_follows_its_timeline_from_detection()
    {
        using var game = HeadlessGame.StartInPlay(seed: 2);
        var input = game.Input;
        var title = input.GOTitle!.GameObject;
        var field = game.Engine.Find("Playground")!;
        game.SetValues(Boards.NoMoves());
        // Setting a board without moves is detected at once, before a frame is stepped, so the
        // clock started below measures from the detection.
        Assert.True(InputManager.PleaseWait && input.noMovesLeft && !input.buttonsAreActive);

        // -1 means not seen yet. Each moment is written once, at the first frame where its
        // condition holds, so later changes do not move it.
        double moves = -1, shrunk = -1, buttons = -1, open = -1;
        var start = game.Engine.Time;
        // Input opening is the last of the four moments, so it ends the loop. If it does not come
        // within four seconds the loop gives up, and the -1 left behind fails the comparison.
        while (open < 0 && game.Engine.Time - start < 4)
        {
            game.Step();
            var t = game.Engine.Time - start;
            // The title is parked at y 12 until it starts to move, so any other value marks the
            // start of the slide, not its end.
            if (moves < 0 && title.Position.Y != 12f) moves = t;
            if (shrunk < 0 && MathF.Abs(field.LocalScale.X - 0.7f) < 1e-4f) shrunk = t;
            if (buttons < 0 && input.buttonsAreActive) buttons = t;
            if (open < 0 && !InputManager.PleaseWait) open = t;
        }
        Assert.Equal(2.0, moves, 2 * Frame);
        Assert.Equal(2.5, shrunk, 2 * Frame);
        Assert.Equal(2.6, buttons, 2 * Frame);
        Assert.Equal(2.75, open, 2 * Frame);
        Assert.Equal(new Vector3(0.7f), field.LocalScale);
    }

    private static void AssertPlaces(HeadlessGame game, string screen, params (string Name, float Y)[] places)
    {
        foreach (var (name, y) in places)
            Assert.True(MathF.Abs(game.Engine.Find(name)!.Position.Y - y) < 1e-3f, $"{screen}: {name} at y {game.Engine.Find(name)!.Position.Y}, not {y}");
    }

    [Fact]
    public void Each_screen_brings_its_panels_to_their_places()
    {
        using var game = HeadlessGame.StartInPlay(seed: 2);
        game.SetValues(Boards.NoMoves());
        // Waiting for both flags matters: the buttons become active at about 2.6 s, but input
        // opens at about 2.75 s.
        Assert.True(game.Host.RunUntil(() => game.Input.buttonsAreActive && !InputManager.PleaseWait, 5));
        AssertPlaces(game, "game over", ("GOTitle", 6f), ("ScoreText2", -3.7f), ("BestScoreRef", 5f), ("HeaderRef", 12f), ("Playground", 1.4f));
        Assert.Equal(new Vector3(0.7f), game.Engine.Find("Playground")!.LocalScale);

        game.Tap("RestartBtn2");
        Assert.True(game.WaitForInput());
        AssertPlaces(game, "play", ("GOTitle", 12f), ("ScoreText2", -12f), ("BestScoreRef", 6f), ("HeaderRef", 0f), ("Playground", 1.4f), ("GamePlayCam", 0f));
        Assert.Equal(Vector3.One, game.Engine.Find("Playground")!.LocalScale);
    }

    [Fact]
    public void During_the_tutorial_the_header_stays_out_of_the_way_of_both_screens()
    {
        using var game = HeadlessGame.StartInPlay(seed: 2, tutorial: true);
        var header = game.Engine.Find("HeaderRef")!;
        game.Advance(0.6);
        // The height is read from the game rather than written down; what matters is that neither
        // camera move changes it. Each move gets 0.6 s to show an effect.
        var parked = header.Position.Y;
        Assert.True(parked > 9f, $"the tutorial left the header at y {parked}");

        game.Input.BringCameraToGameOver();
        game.Advance(0.6);
        Assert.Equal(parked, header.Position.Y);
        game.Input.BringCameraToGamePlay();
        game.Advance(0.6);
        Assert.Equal(parked, header.Position.Y);
    }

    [Fact]
    public void A_mode_change_in_play_files_the_board_away_and_coming_back_restores_it()
    {
        // Mode30 starts with an empty stored board, so what is stored there at the end must come
        // from the play in this test.
        using var game = HeadlessGame.StartInPlay(seed: 4, settings: s => s.SetString("Mode30", ""));
        game.SetValues(Boards.ColumnOfFours());
        game.Drag(0, 3);
        Assert.True(game.WaitForInput());
        var left = game.Values();
        // Compared again after the switch: changing the mode must not set off the score burst.
        var bursts = game.Input.ScoreBlaster!.PlayCount;

        game.Tap("Mode30Btn");
        Assert.Equal(string.Join(",", left), game.Settings.GetString("Mode20"));
        Assert.Equal(30, Cells.TargetValue);
        Assert.Equal(GameMode.Mode30, GD.Mode);
        Assert.True(game.Input.ModeChangeClicked);
        Assert.True(InputManager.IsResetting);
        Assert.True(game.WaitForInput());
        Assert.Equal(bursts, game.Input.ScoreBlaster!.PlayCount);
        // The flag that marks a mode change outlasts the reopening of input, so the test waits out
        // its two seconds before playing on.
        game.Advance(2.0);
        Assert.False(game.Input.ModeChangeClicked);

        // Play a pair in the other mode, then come back.
        game.SetValues(Boards.With((15, 8), (18, 8)));   // a board unlike the first one, with one pair
        game.Drag(15, 18);
        Assert.True(game.WaitForInput());
        // 8 + 8 = 16 lands on the tile where the drag ended. It is below the target of 30, so it
        // stays on the board.
        Assert.Equal(16, game.Tile(18).CellVal);
        var thirty = game.Values();
        Assert.NotEqual(left, thirty);
        game.Tap("Mode20Btn");
        Assert.True(game.WaitForInput());
        Assert.Equal(left, game.Values());
        Assert.Equal(string.Join(",", thirty), game.Settings.GetString("Mode30"));
    }

    [Fact]
    public void A_mode_change_holds_through_a_tap_and_never_files_the_board_under_the_old_mode()
    {
        using var game = HeadlessGame.StartInPlay(seed: 4);
        // Kept to show at the end that nothing done in the 40 mode has overwritten the easy mode's
        // stored board.
        var easyBoard = game.Settings.GetString("Mode20");
        game.Tap("Mode40Btn");
        Assert.True(game.WaitForInput());
        Assert.Equal(40, Cells.TargetValue);
        Assert.Equal("40", game.Board.tTarget!.Text);

        // A tap on one tile asks the board's own target; it must still be the chosen mode's.
        game.SetValues(Boards.With((0, 40)));
        game.Tap(0);
        // Once the 40 is taken the rest of the board may have no move left, so either outcome ends
        // the wait.
        Assert.True(game.Host.RunUntil(() => game.Input.noMovesLeft || game.InputOpen, 5));
        Assert.Equal(40, Cells.TargetValue);
        // The lone 40 scored its full value, which shows that the tap was judged against the
        // target of 40.
        Assert.Equal(40, game.Input._score);
        Assert.Equal(easyBoard, game.Settings.GetString("Mode20"));
    }

    [Fact]
    public void Each_mode_request_keeps_bursts_quiet_for_its_own_two_seconds()
    {
        using var game = HeadlessGame.StartInPlay(seed: 4);
        game.Tap("Mode30Btn");
        Assert.True(game.WaitForInput());   // about 1.4 s: the next request comes inside the first one's two seconds
        game.Tap("Mode20Btn");
        var second = game.Engine.Time;

        // The first request's two seconds end about 0.6 s after the second tap. If that ending
        // cleared the flag, the time measured below would be near 0.6 instead of 2.0.
        Assert.True(game.Host.RunUntil(() => !game.Input.ModeChangeClicked, 3));
        Assert.Equal(2.0, game.Engine.Time - second, 2 * Frame);
    }

    [Theory]
    [InlineData("RestartBtn", 0)]
    [InlineData("Mode30Btn", 1)]
    [InlineData("Mode40Btn", 2)]
    [InlineData("Mode40Btn_two", 2)]
    public void After_a_restart_or_a_mode_change_the_caption_and_the_header_name_the_mode_being_played(string button, int mode)
    {
        using var game = HeadlessGame.StartInPlay(seed: 4);
        // The buttons ending in _two are used from the game over screen, so the game has to be
        // brought to its end before the tap.
        if (button.EndsWith("_two")) { game.SetValues(Boards.NoMoves()); Assert.True(game.WaitForInput()); }
        game.Tap(button);
        Assert.True(game.WaitForInput());

        var caption = game.Board.CurrentMode!;
        Assert.True(caption.GameObject.ActiveSelf);
        Assert.Equal(new[] { "EASY", "MODERATE", "DIFFICULT" }[mode], caption.Text);
        // The header keeps the look it opened in (Easy); only the marked button moves.
        var look = Tallowick.Scenes.Art.Palette.Modes[0];
        string[] names = { "Mode20Btn", "Mode30Btn", "Mode40Btn" };
        for (var i = 0; i < 3; i++)
        {
            var b = game.Engine.Find(names[i])!;
            // The marked button takes the accent colour and its caption the panel colour; the
            // other two keep the plain button colours. All come from the Easy look, whatever mode
            // is chosen.
            Assert.Equal(i == mode ? look.Accent : look.Button, b.GetComponent<Surface>()!.Material!.Color);
            Assert.Equal(i == mode ? look.Panel : look.ButtonText, b.FindChild(names[i] + "Caption")!.GetComponent<TextLabel>()!.Color);
        }
    }

    [Theory]
    [InlineData("Mode30Btn", 1)]
    [InlineData("Mode40Btn", 2)]
    public void The_game_over_screen_wears_the_title_colour_of_the_mode_that_ended_and_hides_the_mode_caption(string button, int mode)
    {
        // The scene opened in Easy, so the title starts in Easy's colour.
        using var game = HeadlessGame.StartInPlay(seed: 4);
        game.Tap(button);
        Assert.True(game.WaitForInput());
        var caption = game.Board.CurrentMode!.GameObject;
        Assert.True(caption.ActiveSelf);

        game.SetValues(Boards.NoMoves());
        Assert.True(game.WaitForInput());
        // The title must be recoloured when the game ends, because the colour it opened with
        // belongs to Easy. The caption is hidden at the same time and returns with the restart.
        Assert.Equal(Tallowick.Scenes.Art.Palette.Modes[mode].GameOverTitle, game.Input.GOTitle!.Color);
        Assert.False(caption.ActiveSelf);

        game.Tap("RestartBtn2");
        Assert.True(game.WaitForInput());
        Assert.True(caption.ActiveSelf);
    }

    [Fact]
    public void A_mode_change_from_the_game_over_screen_saves_nothing_and_deals_after_half_a_second()
    {
        using var game = HeadlessGame.StartInPlay(seed: 4);
        game.SetValues(Boards.NoMoves());
        Assert.True(game.WaitForInput());
        // Reaching game over has already emptied the stored board. The same check after the tap
        // shows that the mode change does not file the dead board again.
        Assert.Equal("", game.Settings.GetString("Mode20"));
        var plays = game.Settings.GetInt("PlayCount");
        var restarts = game.Sound.RestartSound!.PlayCount;

        // This asks for the mode already being played, and it still counts as a new play.
        game.Tap("Mode20Btn_two");
        Assert.False(game.Input.noMovesLeft);
        Assert.Equal(plays + 1, game.Settings.GetInt("PlayCount"));
        Assert.Equal("", game.Settings.GetString("Mode20"));
        // The restart sound marks the moment of the deal. The count was read before the tap, so a
        // rise can only come from this restart.
        var dealt = game.SecondsUntil(() => game.Sound.RestartSound!.PlayCount > restarts, 2);
        Assert.Equal(0.5, dealt, 2 * Frame);
        Assert.True(game.WaitForInput());
        Assert.Equal(1f, game.Engine.Find("Playground")!.LocalScale.X, 3);
    }

    /// <summary>
    /// In play the restart button deals at once. From the game over screen, or when the restart
    /// method is called directly, which is the null case, the deal comes 0.55 s later.
    /// </summary>
    [Theory]
    [InlineData("RestartBtn", 0.0)]
    [InlineData("RestartBtn2", 0.55)]
    [InlineData(null, 0.55)]
    public void Restarts_drop_only_the_current_targets_board_and_count_a_play(string? button, double wait)
    {
        using var game = HeadlessGame.StartInPlay(seed: 4, settings: s => s.SetString("Mode30", "4,4,4"));
        var plays = game.Settings.GetInt("PlayCount");
        var restarts = game.Sound.RestartSound!.PlayCount;
        Assert.NotEqual("", game.Settings.GetString("Mode20"));

        if (button is null) game.Input.BtnRestartGame();
        else
        {
            // Game over empties Mode20 by itself, so a board is planted there afterwards. Without
            // it the check that the restart clears the entry would pass for nothing.
            if (button == "RestartBtn2") { game.SetValues(Boards.NoMoves()); Assert.True(game.WaitForInput()); game.Settings.SetString("Mode20", "2,2"); }
            game.Tap(button);
        }
        Assert.Equal("", game.Settings.GetString("Mode20"));
        // The other mode's text is not a full board, but it is never loaded here; it just has to
        // survive unchanged.
        Assert.Equal("4,4,4", game.Settings.GetString("Mode30"));
        Assert.Equal(plays + 1, game.Settings.GetInt("PlayCount"));
        Assert.Equal(0, game.Input._score);
        var dealt = game.SecondsUntil(() => game.Sound.RestartSound!.PlayCount > restarts, 2);
        Assert.Equal(wait, dealt, 2 * Frame);
        Assert.True(game.WaitForInput());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Toggling_sound_mutes_every_source_and_tile_and_swaps_the_button(bool soundManagerSubscribesLast)
    {
        using var game = HeadlessGame.StartInPlay(seed: 4);
        // Switching the component off and on again is there to vary the order in which listeners
        // hear of a mute, as the parameter's name says. The outcome must be the same either way.
        if (soundManagerSubscribesLast) { game.Sound.Enabled = false; game.Sound.Enabled = true; }

        // Checks one mute state everywhere it shows: the stored IsMute as 1 or 0, the shared
        // sources, the sound of each tile, and the two buttons, of which exactly one is active.
        void AllFollow(bool muted)
        {
            Assert.Equal(muted ? 1 : 0, game.Settings.GetInt("IsMute"));
            Assert.All(game.Sound.Sources(), s => Assert.Equal(muted, s!.Mute));
            Assert.All(game.Board.allCells, c => Assert.Equal(muted, c.Sound!.Mute));
            Assert.Equal(!muted, game.Input.SoundOnBtn!.ActiveSelf);
            Assert.Equal(muted, game.Input.SoundOffBtn!.ActiveSelf);
        }

        // The unmuted start is checked first, so that the change after the tap is known to come
        // from the tap.
        AllFollow(false);
        game.Tap("SoundOnBtn");
        AllFollow(true);
        game.Tap("SoundOffBtn");
        AllFollow(false);
    }
}
