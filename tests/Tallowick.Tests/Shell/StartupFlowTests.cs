/*
 * Follows the game from launch through the loading screen to the mode screen and on into play,
 * checking timing, skipping, sound and which board and target each mode gets. Tests that start on
 * the mode screen use AtModeScreen, and the others step through the loading screen themselves.
 * Stored settings are planted before launch, and the results are read from the active scene, the
 * settings and static state such as GD.Mode and Cells.TargetValue. The host's camera has to be
 * changed after a scene is active and before the screen is tapped.
 */
using System.Numerics;
using Tallowick.Platform;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Shell;

public class StartupFlowTests
{
    /// <summary>From launch to the mode screen, with the pointer mapped through its camera.</summary>
    private static HeadlessGame AtModeScreen(int seed = 1, Action<SettingsStore>? settings = null)
    {
        var game = HeadlessGame.StartAtLaunch(seed, settings: settings);
        // Four seconds leave room for the three-second loading screen, and a launch that gets
        // stuck fails here and not in the caller's test.
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == "ModeSelection", 4));
        game.Host.Camera = game.Engine.Find("ModeCam")!.GetComponent<Camera>();
        return game;
    }

    [Fact]
    public void Launch_shows_the_loading_screen_pulsing_about_three_times_then_the_mode_screen_after_three_seconds()
    {
        using var game = HeadlessGame.StartAtLaunch(seed: 1);
        game.Step();
        Assert.Equal("Loading", game.Engine.ActiveScene!.Name);
        var loading = game.Engine.Find("Loading")!.GetComponent<LoadingGameplay>()!;
        // Taken after the first step, when the loading screen is up, so that the three seconds are
        // measured from its opening.
        var opened = game.Engine.Time;

        // A peak is a change of dir from rising to falling between two frames, which is why
        // lastDir is renewed in each round.
        var peaks = 0;
        var lastDir = loading.dir;
        float lo = 1, hi = 0;
        while (game.Engine.ActiveScene!.Name == "Loading")
        {
            // Ends the loop with a failure if the scene never changes; otherwise it would run for
            // ever.
            Assert.True(game.Engine.Time - opened < 3.5, "the mode screen never came");
            // The picture and the text must fade together, both at the alpha the script holds.
            Assert.Equal(loading.alpha, loading.re!.Material!.Color.A);
            Assert.Equal(loading.alpha, loading.Tm!.Color.A);
            if (lastDir > 0 && loading.dir < 0) peaks++;
            lastDir = loading.dir;
            lo = MathF.Min(lo, loading.alpha);
            hi = MathF.Max(hi, loading.alpha);
            game.Step();
        }
        Assert.Equal("ModeSelection", game.Engine.ActiveScene.Name);
        Assert.Equal(3.0, game.Engine.Time - opened, 0.05);
        Assert.Equal(3, peaks);
        // The pulse may overshoot by part of a frame, so the extremes are allowed 0.05 beyond 1
        // and below 0.
        Assert.InRange(hi, 1f, 1.05f);
        Assert.InRange(lo, -0.05f, 0.05f);
        Assert.NotNull(game.Sound);   // the sound object lives on from start-up
    }

    [Theory]
    [InlineData("click")]
    [InlineData("key")]
    public void A_click_or_a_key_skips_the_loading_screen_once_the_mode_screen_is_ready_but_not_before(string how)
    {
        using var game = HeadlessGame.StartAtLaunch(seed: 1);
        game.Step();
        var loading = game.Engine.Find("Loading")!.GetComponent<LoadingGameplay>()!;
        var ready = false;
        // The delegate reads the local variable each time it is called, so setting ready to true
        // later changes the answer the loading screen gets.
        loading.Ready = () => ready;
        var opened = game.Engine.Time;
        // Asks to skip by one click or one key. The click lands where a mode button will appear,
        // so that a click leaking through to the mode screen would start play.
        void Ask()
        {
            if (how == "click") { game.Host.PressAt(new Vector2(0, 0.8f)) /* where Easy will be */; game.Host.Release(); }
            else game.Host.PressKey(Key.Enter);
            game.Step();
        }

        // This request comes too early and must be dropped. If it were remembered, the screen
        // would move on as soon as ready turned true.
        Ask();
        game.Step(10);
        Assert.Equal("Loading", game.Engine.ActiveScene!.Name);
        ready = true;
        game.Step(10);
        Assert.Equal("Loading", game.Engine.ActiveScene!.Name); // readiness alone moves nothing on
        Ask();
        Assert.Equal("ModeSelection", game.Engine.ActiveScene!.Name);
        // Far less than three seconds have passed, so it was the request and not the timer that
        // opened the mode screen.
        Assert.InRange(game.Engine.Time - opened, 0.3, 0.8);
        // The click that skipped is not the mode screen's: it stays, and goes on answering.
        game.Step(200);
        Assert.Equal("ModeSelection", game.Engine.ActiveScene!.Name);
    }

    [Fact]
    public void M_switches_the_sound_on_the_loading_and_mode_screens_and_is_no_key_of_theirs()
    {
        using var game = HeadlessGame.StartAtLaunch(seed: 1);
        game.Step();
        // A skip is possible from now on, so staying on the loading screen shows that M is not
        // taken for one.
        game.Engine.Find("Loading")!.GetComponent<LoadingGameplay>()!.Ready = () => true;
        game.Host.PressKey(Key.M);
        game.Step(5);
        Assert.Equal(1, game.Settings.GetInt("IsMute"));
        Assert.True(game.Sound.BgSound!.Mute);
        Assert.Equal("Loading", game.Engine.ActiveScene!.Name); // not taken for a key that skips

        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == "ModeSelection", 4));
        // The second press is on the other screen and switches back, so the flag returns from 1 to
        // 0.
        game.Host.PressKey(Key.M);
        Assert.Equal(0, game.Settings.GetInt("IsMute"));
        Assert.False(game.Sound.BgSound.Mute);
    }

    [Fact]
    public void One_long_frame_at_the_peak_does_not_stop_the_loading_pulse()
    {
        using var game = HeadlessGame.StartAtLaunch(seed: 1);
        game.Step();
        var loading = game.Engine.Find("Loading")!.GetComponent<LoadingGameplay>()!;
        // Waits until the pulse is still rising just below its peak, so that the long frame
        // carries it past 1.
        Assert.True(game.Host.RunUntil(() => loading.dir > 0 && loading.alpha > 0.95f, 1));

        game.Engine.Step(0.08f);   // a stall: one frame of 80 ms
        float lo = 1;
        for (var i = 0; i < 50; i++)
        {
            // Checked before each step, so the first round sees the alpha straight after the long
            // frame, which must not have left the range.
            Assert.InRange(loading.alpha, 0f, 1f);
            Assert.Equal(loading.alpha, loading.Tm!.Color.A);
            lo = MathF.Min(lo, loading.alpha);
            game.Step();
        }
        // A pulse caught at the top would stay near 1; falling below 0.1 shows that it turned and
        // came down.
        Assert.True(lo < 0.1f, $"the pulse stayed at {lo} or above");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Launched_with_the_tutorial_asked_for_the_mode_screen_goes_straight_on_to_the_tutorial(bool tutorial)
    {
        using var game = HeadlessGame.StartAtLaunch(seed: 1, tutorial: tutorial);
        // The result is compared and not just asserted: without the tutorial the full six seconds
        // must pass without play opening.
        var opened = game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == "GamePlay", 6);
        Assert.Equal(tutorial, opened);
        Assert.Equal(tutorial, GD.tutorialMode);
        if (tutorial) Assert.Equal(20, Cells.TargetValue);
    }

    [Theory]
    [InlineData("Mode20Btn", GameMode.Mode20, 20)]
    [InlineData("Mode30Btn", GameMode.Mode30, 30)]
    [InlineData("Mode40Btn", GameMode.Mode40, 40)]
    public void A_mode_button_opens_play_in_the_background_at_that_modes_own_target_and_leaves_other_modes_boards_alone(string button, GameMode mode, int target)
    {
        // A first run, apart from a game of Easy left on its board.
        const string easyGame = "8,8,6,10,6,10,6,10,6,10,0,10,6,10,6,10,6,10,6,10,4";
        // The saved text is the 21 cell values in the order of allCells, joined by commas. No
        // other mode has a saved game here.
        using var game = AtModeScreen(settings: s => s.SetString("Mode20", easyGame));
        // The same source is examined again at the end, since the sound object is kept when the
        // scene changes.
        var music = game.Sound.BgSound!;
        Assert.False(music.IsPlaying);
        var buttonSounds = game.Sound.ButtonSound!.PlayCount;

        game.Tap(button);
        // The mode is set by the tap itself, before play has loaded.
        Assert.Equal(mode, GD.Mode);
        Assert.Equal(buttonSounds + 1, game.Sound.ButtonSound.PlayCount);
        Assert.Equal("ModeSelection", game.Engine.ActiveScene!.Name);   // still shown while play loads
        Assert.True(game.Engine.IsLoading);

        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == "GamePlay", 1));
        game.Host.Camera = game.Engine.Find("GamePlayCam")!.GetComponent<Camera>();
        Assert.True(game.WaitForInput());
        Assert.Equal(mode, GD.Mode);
        Assert.Equal(target, Cells.TargetValue);
        Assert.Equal(target, game.Board.TargetValue);
        Assert.Equal("BANK " + target, game.Board.Label!.Text);
        // The dealt board is already saved under the mode's own key, such as Mode30 for a target
        // of 30, before any move is made.
        Assert.Equal(string.Join(",", game.Board.allCells.Select(c => c.CellVal)), game.Settings.GetString("Mode" + target));
        // Easy's game continues in Easy, and in no other mode is it dealt or overwritten.
        Assert.Equal(mode == GameMode.Mode20, game.Board.allCells.Select(c => c.CellVal).SequenceEqual(easyGame.Split(',').Select(int.Parse)));
        Assert.Equal(easyGame, game.Settings.GetString("Mode20"));
        Assert.False(GD.tutorialMode);
        Assert.Equal(-2, game.Board.TutStep);
        Assert.True(music.IsPlaying);
        Assert.Same(game.Sound.BgClip, music.Clip);
    }

    [Theory]
    // An older settings file with one shared target: it goes to the mode whose range holds it.
    [InlineData(25, 5, "Mode20Btn", 25, true)]
    [InlineData(25, 5, "Mode30Btn", 30, false)]
    [InlineData(33, 13, "Mode30Btn", 33, true)]
    [InlineData(33, 13, "Mode20Btn", 20, false)]
    public void Settings_with_one_shared_target_give_it_to_its_mode_and_its_game_continues_there(int stored, int levels, string button, int playsAt, bool continues)
    {
        // Twenty-one values with the stored target as the last, saved under a key made from that
        // target, such as Mode25.
        var board = "8,8,6,10,6,10,6,10,6,10,0,10,6,10,6,10,6,10,6,10," + stored;
        using var game = AtModeScreen(settings: s =>
        {
            s.SetInt("Target", stored);
            s.SetInt("LevelT", levels);
            s.SetString("Mode" + stored, board);
        });
        // 25 belongs to Easy and 33 to Moderate, as the cases above expect.
        var owner = GD.ModeFor(stored);
        string[] names = { "Easy", "Moderate", "Difficult" };
        for (var m = 0; m < 3; m++)
        {
            // The index serves as mode, name and default target at once, so the names must stay in
            // the order of the enum. With 33 stored, the captions read bank 20, bank 33 and bank
            // 40.
            var own = (GameMode)m == owner;
            Assert.Equal(names[m] + "  \u00B7  bank " + (own ? stored : 20 + 10 * m), game.Engine.Find($"Mode{20 + 10 * m}BtnCaption")!.GetComponent<TextLabel>()!.Text);
        }

        game.Tap(button);
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == "GamePlay", 1));
        Assert.True(game.WaitForInput());
        for (var m = 0; m < 3; m++)
        {
            var own = (GameMode)m == owner;
            // After play opens, each mode has its own keys. With 33 and 13 stored, Target-Moderate
            // is 33 and LevelT-Moderate 13, while the others hold their defaults and 0.
            Assert.Equal(own ? stored : 20 + 10 * m, game.Settings.GetInt("Target-" + names[m]));
            Assert.Equal(own ? levels : 0, game.Settings.GetInt("LevelT-" + names[m]));
        }
        Assert.Equal(playsAt, Cells.TargetValue);
        Assert.Equal(playsAt, game.Board.TargetValue);
        // Where the owner is played, its board is dealt again; where another mode is played, it
        // must still be stored untouched.
        if (continues) Assert.Equal(board, string.Join(",", game.Board.allCells.Select(c => c.CellVal)));
        else Assert.Equal(board, game.Settings.GetString("Mode" + stored));
        // The shared keys now speak for the mode being played.
        Assert.Equal(playsAt, game.Settings.GetInt("Target"));
        // With 25 and 5 stored, playing Moderate leaves 30 and 0 in the shared keys, while playing
        // Easy keeps 25 and 5.
        Assert.Equal(continues ? levels : 0, game.Settings.GetInt("LevelT"));
    }

    [Fact]
    public void A_release_on_empty_space_does_nothing_and_plays_no_sound()
    {
        using var game = AtModeScreen();
        var sounds = game.Sound.ButtonSound!.PlayCount;
        var modeBefore = GD.Mode;

        game.Host.TapAt(new Vector2(3.6f, -6.8f));
        game.Host.TapAt(new Vector2(0f, 5f));        // the title: not a button
        // Gives a load or a sound started by mistake some frames to show before the checks.
        game.Step(10);

        Assert.Equal(sounds, game.Sound.ButtonSound.PlayCount);
        Assert.False(game.Engine.IsLoading);
        Assert.Equal("ModeSelection", game.Engine.ActiveScene!.Name);
        Assert.Equal(modeBefore, GD.Mode);
        // An empty name shows that neither release was recorded as a button.
        Assert.Equal("", game.Engine.Find("ModeSelection")!.GetComponent<ModeSelection>()!.btnName);
    }
}
