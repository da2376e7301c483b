using System.Numerics;
using Tallowick.Platform;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Input;

public class PauseTests
{
    private static PauseMenu Pause => PauseMenu.INST ?? throw new InvalidOperationException("no pause panel");

    private static bool HandOverBoard(HeadlessGame game)
    {
        var h = game.Engine.Find("HandPointer")!.Position;
        return MathF.Abs(h.X) < 3.5f && MathF.Abs(h.Y) < 6.5f;
    }

    [Fact]
    public void While_paused_a_move_its_tally_and_the_board_stand_still_and_resume_where_they_were()
    {
        // Tile 7 (above the bank) holds 100: tapping it deposits, which flies the tile and plays a tally.
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => { s.SetInt("FTUT", 1); s.SetInt("DoubleClickHelper", 3); });
        game.SetValues(Boards.With((7, 100), (0, 4)));
        game.Tap(7);
        game.Step(20); // the tile has landed; the tally counts up
        Assert.True(InputManager.IsAnimatingBank);

        game.Host.PressKey(Key.Escape);
        Assert.True(Pause.IsOpen);
        Assert.True(game.Engine.GameTimePaused);
        var bankText = game.Input.BankText!.Text;
        var tile = game.Tile(7).GameObject.Position;
        var values = game.Values();

        // Nothing of the game moves for a long while, and the board takes no touch (the top row
        // lies clear of the panel's buttons).
        game.Advance(5);
        game.Drag(0, 1);
        game.Advance(1);
        Assert.Equal(bankText, game.Input.BankText!.Text);
        Assert.Equal(tile, game.Tile(7).GameObject.Position);
        Assert.Equal(values, game.Values());
        Assert.False(game.Tile(0).Look().Glow!.ActiveSelf);
        Assert.True(InputManager.IsAnimatingBank);

        game.Host.PressKey(Key.Escape);
        Assert.False(Pause.IsOpen);
        Assert.False(game.Engine.GameTimePaused);
        Assert.True(game.WaitForInput());
        Assert.True(game.Host.RunUntil(() => !InputManager.IsAnimatingBank, 2));
        Assert.Equal("BANK 20", game.Input.BankText!.Text);
        Assert.Equal(400, game.Input.Score); // 100 at four times the target and more: times 4
    }

    [Fact]
    public void The_idle_hint_waits_out_the_pause()
    {
        // A returning player: the hint comes five seconds after the deal. Three pass, then a long pause.
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => s.SetInt("FTUT", 1));
        game.Advance(3);
        game.Host.PressKey(Key.Escape);
        game.Advance(10);
        Assert.False(HandOverBoard(game));
        game.Tap(PauseMenu.ResumeButton);
        var resumed = game.Engine.Time;
        Assert.True(game.Host.RunUntil(() => HandOverBoard(game), 6));
        Assert.Equal(2.0, game.Engine.Time - resumed, 0.1);
    }

    [Fact]
    public void Losing_focus_opens_the_panel_except_in_the_tutorial()
    {
        using (var game = HeadlessGame.StartInPlay(seed: 3, settings: s => s.SetInt("FTUT", 1)))
        {
            game.SetValues(Boards.With((0, 4))); // tiles 0 and 1 hold 4: a pair clear of the panel's buttons
            var values = game.Values();
            game.Engine.SetApplicationPaused(true);
            game.Step();
            Assert.True(Pause.IsOpen);
            // Coming back does not resume on its own: the player does. Until then the board takes no touch.
            game.Engine.SetApplicationPaused(false);
            game.Drag(0, 1);
            game.Advance(1);
            Assert.True(Pause.IsOpen);
            Assert.Equal(values, game.Values());

            game.Tap(PauseMenu.ResumeButton);
            game.Advance(1);
            Assert.Equal(values, game.Values()); // nothing was left waiting for the time to run again
            game.Drag(0, 1);
            Assert.True(game.WaitForInput());
            Assert.Equal(8, game.Tile(1).CellVal);
        }
        using (var game = HeadlessGame.StartInPlay(seed: 3, tutorial: true))
        {
            game.Engine.SetApplicationPaused(true);
            game.Step();
            Assert.False(Pause.IsOpen);
            Assert.False(game.Engine.GameTimePaused);
        }
    }

    [Theory]
    [InlineData(true, true)]    // minimised while it kept the focus
    [InlineData(false, true)]   // minimised, the focus gone with it
    [InlineData(false, false)]  // another window took the focus
    public void Minimising_the_window_pauses_as_losing_its_focus_does(bool focused, bool minimised)
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => s.SetInt("FTUT", 1));
        game.Host.ReportWindow(focused: true, minimised: false);
        game.Step(5);
        Assert.False(Pause.IsOpen);

        game.Host.ReportWindow(focused, minimised);
        game.Step();
        Assert.True(Pause.IsOpen);
        Assert.True(game.Engine.GameTimePaused);
        Assert.True(game.Host.Log.Contains(minimised ? "the window was minimised" : "the window lost the focus"));

        // Back on the screen with the focus: the panel waits for the player.
        game.Host.ReportWindow(focused: true, minimised: false);
        game.Step(5);
        Assert.True(Pause.IsOpen);
        game.Tap(PauseMenu.ResumeButton);
        Assert.False(Pause.IsOpen);
        Assert.False(game.Engine.GameTimePaused);
    }

    [Fact]
    public void Esc_closes_each_sheet_back_to_the_panel_and_then_resumes()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3);
        game.Host.PressKey(Key.Escape);
        foreach (var (button, sheet) in new[] { (PauseMenu.HelpButton, "PauseHelp"), ("AchievementsBtn", "AchievementsSheet"), ("RecordsBtn", "RecordsSheet"), (OptionsPanel.OpenButton, "OptionsSheet") })
        {
            game.Tap(button);
            Assert.True(game.Engine.Find(sheet) is not null, $"{button} did not open {sheet}");
            Assert.Null(game.Engine.Find("PauseTitle"));
            game.Host.PressKey(Key.Escape);
            Assert.Null(game.Engine.Find(sheet));
            Assert.NotNull(game.Engine.Find("PauseTitle"));
            Assert.True(Pause.IsOpen, $"Esc from {sheet} left the pause");
        }
        game.Host.PressKey(Key.Escape);
        Assert.False(Pause.IsOpen);
    }

    [Fact]
    public void The_sound_button_of_the_panel_switches_the_sound_and_says_which_it_is()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3);
        game.Host.PressKey(Key.Escape);
        var caption = game.Engine.Find(PauseMenu.SoundButton)!.GetComponentInChildren<TextLabel>()!;
        Assert.Equal("Sound: on", caption.Text);
        game.Tap(PauseMenu.SoundButton);
        Assert.Equal(1, game.Settings.GetInt("IsMute"));
        Assert.Equal("Sound: off", caption.Text);
        Assert.True(game.Sound.BgSound!.Mute);
        game.Tap(PauseMenu.SoundButton);
        Assert.Equal(0, game.Settings.GetInt("IsMute"));
        Assert.Equal("Sound: on", caption.Text);
    }

    [Fact]
    public void With_the_panel_open_M_switches_the_sound_and_the_panel_and_header_say_so()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3);
        game.Host.PressKey(Key.Escape);
        var caption = game.Engine.Find(PauseMenu.SoundButton)!.GetComponentInChildren<TextLabel>()!;
        Assert.Equal("Sound: on", caption.Text);

        game.Host.PressKey(Key.M);
        Assert.Equal(1, game.Settings.GetInt("IsMute"));
        Assert.Equal("Sound: off", caption.Text);
        Assert.True(game.Input.SoundOffBtn!.ActiveSelf);
        Assert.False(game.Input.SoundOnBtn!.ActiveSelf);

        // The panel's button then does what its caption offers: the sound comes back on.
        game.Tap(PauseMenu.SoundButton);
        Assert.Equal(0, game.Settings.GetInt("IsMute"));
        Assert.Equal("Sound: on", caption.Text);
        Assert.False(game.Sound.BgSound!.Mute);
        Assert.True(game.Input.SoundOnBtn.ActiveSelf);

        // Switched while the panel is closed, it reads right when it opens again.
        game.Host.PressKey(Key.Escape);
        game.Host.PressKey(Key.M);
        game.Host.PressKey(Key.Escape);
        Assert.Equal("Sound: off", caption.Text);
    }

    [Fact]
    public void Mode_screen_keeps_the_game_and_coming_back_continues_it_as_no_new_game()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => s.SetInt("FTUT", 1));
        game.SetValues(Boards.ColumnOfFours());
        game.Drag(0, 3);
        Assert.True(game.WaitForInput());
        var values = game.Values();
        var plays = game.Settings.GetInt("PlayCount");

        game.Host.PressKey(Key.Escape);
        game.Tap(PauseMenu.ModeScreenButton);
        game.Step(2);
        Assert.Equal(TallowickGame.ModeSelectionScene, game.Engine.ActiveScene!.Name);
        Assert.Equal(string.Join(",", values), game.Settings.GetString("Mode20"));
        Assert.False(game.Engine.GameTimePaused);

        game.Host.Camera = null;
        game.Tap("Mode20Btn");
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == TallowickGame.GamePlayScene && game.InputOpen, 10));
        Assert.Equal(values, game.Values());
        Assert.Equal(plays, game.Settings.GetInt("PlayCount"));
        Assert.Equal(values[10], game.Input.Score);

        // The next time play opens on its own, it counts again.
        game.Tap("RestartBtn");
        Assert.Equal(plays + 1, game.Settings.GetInt("PlayCount"));
    }

    [Fact]
    public void Mode_screen_waits_until_the_move_under_way_has_settled()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => s.SetInt("FTUT", 1));
        game.SetValues(Boards.ColumnOfFours());
        game.Drag(0, 3);
        game.Step(3); // the pair is in flight
        Assert.True(InputManager.PleaseWait);

        game.Host.PressKey(Key.Escape);
        game.Tap(PauseMenu.ModeScreenButton);
        Assert.Equal(TallowickGame.GamePlayScene, game.Engine.ActiveScene!.Name);
        Assert.True(Pause.IsOpen);
        // The panel takes no more presses meanwhile.
        game.Tap(PauseMenu.ResumeButton);
        Assert.True(Pause.IsOpen);

        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == TallowickGame.ModeSelectionScene, 3));
        var saved = game.Settings.GetString("Mode20").Split(',').Select(int.Parse).ToArray();
        Assert.Equal(8, saved[3]);
    }

    [Theory]
    [InlineData("Esc")]
    [InlineData("pad B")]
    [InlineData("pad Start")]
    public void An_ended_game_never_pauses_and_its_way_back_leads_to_the_mode_screen(string way)
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => s.SetInt("FTUT", 1));
        void Back()
        {
            switch (way)
            {
                case "Esc": game.Host.PressKey(Key.Escape); break;
                case "pad B": game.Host.PressPad(PadButtons.B); break;
                default: game.Host.PressPad(PadButtons.Start); break;
            }
        }
        var plays = game.Settings.GetInt("PlayCount");
        game.SetValues(Boards.NoMoves());
        game.Step();
        Assert.True(game.Input.noMovesLeft);

        // While "No Moves Left" shows and the game-over screen comes in, neither the key nor the
        // window losing its focus pauses, and the screen arrives on time.
        Back();
        game.Host.ReportWindow(focused: false, minimised: false);
        game.Step(2);
        game.Host.ReportWindow(focused: true, minimised: false);
        game.Step(2);
        Assert.False(Pause.IsOpen);
        Assert.False(game.Engine.GameTimePaused);
        Assert.True(game.WaitForInput(3));
        Assert.Equal(TallowickGame.GamePlayScene, game.Engine.ActiveScene!.Name);

        // On the game-over screen it goes back to the mode screen, where Easy starts a new game.
        Back();
        game.Step(2);
        Assert.Equal(TallowickGame.ModeSelectionScene, game.Engine.ActiveScene!.Name);
        Assert.Equal("", game.Settings.GetString("Mode20"));
        game.Host.Camera = null;
        game.Tap("Mode20Btn");
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == TallowickGame.GamePlayScene && game.InputOpen, 10));
        Assert.False(game.Input.noMovesLeft);
        Assert.Equal(plays + 1, game.Settings.GetInt("PlayCount"));
    }
}
