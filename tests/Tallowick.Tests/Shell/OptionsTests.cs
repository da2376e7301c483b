/*
 * Works the options sheet by taps and keys and checks that each choice is stored, shown, and felt
 * at once in the sound, the window and the text. The sheet is opened from the mode screen or the
 * pause panel, and the settings are then compared with the captions and with the volumes of the
 * sound sources. Mixer and Window take the place of the engine's audio and window, and must be
 * assigned before the presses they are to answer. Volumes are stored as whole percentages, while a
 * source plays at that share of its own level: 0.45 for the music, 1 for the effects.
 */
using Tallowick.Platform;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Shell;

public class OptionsTests
{
    /// <summary>What the mixer is told, call by call: which source, what it will sound at, and whether it was a play.</summary>
    private sealed class Mixer : IAudioBackend
    {
        public readonly List<(string Source, float Level, bool Play)> Calls = new();
        /// <summary>
        /// A muted source counts as 0 whatever its volume. Rounding to three places lets the tests
        /// compare whole tuples for equality, where 0.45 times 0.9 could differ from 0.405 in its
        /// last digits.
        /// </summary>
        private static float Level(AudioSource s) => MathF.Round(s.Mute ? 0f : s.Volume, 3);
        public void Play(AudioSource s) => Calls.Add((s.GameObject.Name, Level(s), true));
        public void Stop(AudioSource s) { }
        /// <summary>
        /// Recorded with false, so a change of level on a source can be told from a sound being
        /// started.
        /// </summary>
        public void Refresh(AudioSource s) => Calls.Add((s.GameObject.Name, Level(s), false));
        public void Release(AudioSource s) { }
    }

    /// <summary>A window that only remembers whether it fills the screen.</summary>
    private sealed class Window : IWindowControl
    {
        public bool IsFullscreen { get; private set; }
        public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;
    }

    private static HeadlessGame AtModeScreen(Action<SettingsStore>? settings = null)
    {
        var game = HeadlessGame.StartAtLaunch(seed: 3, settings: settings);
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.ModeSelectionScene, 4));
        // One more frame runs in the new scene before a test presses anything.
        game.Step();
        return game;
    }

    private static string Caption(HeadlessGame game, string button) =>
        game.Engine.Find(button)!.GetComponentInChildren<TextLabel>()!.Text;

    /// <summary>
    /// Row 0 is the music and row 1 the effects. Single makes the test fail if a row has no figure
    /// or more than one.
    /// </summary>
    private static string Figure(HeadlessGame game, int row) =>
        game.Engine.Find("OptionsRow" + row)!.Children.Single(c => c.Name == "Figure").GetComponent<TextLabel>()!.Text;

    /// <summary>Each row, pressed three times from a first run: what it stores and what it then says.</summary>
    private static readonly (string Button, string Key, int[] Stored, string[] Shown)[] Rows =
    {
        (OptionsPanel.MusicDownButton, "MusicVolume", new[] { 90, 80, 70 }, new[] { "90%", "80%", "70%" }),
        (OptionsPanel.EffectsDownButton, "EffectsVolume", new[] { 90, 80, 70 }, new[] { "90%", "80%", "70%" }),
        (OptionsPanel.MotionButton, "ReducedMotion", new[] { 1, 0, 1 }, new[] { "Reduced motion: on", "Reduced motion: off", "Reduced motion: on" }),
        (OptionsPanel.TileColoursButton, "TileColours", new[] { 1, 2, 0 }, new[] { "Tile colours: colour-blind safe", "Tile colours: high contrast", "Tile colours: standard" }),
        (OptionsPanel.TextSizeButton, "TextSize", new[] { 1, 0, 1 }, new[] { "Text size: large", "Text size: normal", "Text size: large" }),
        (OptionsPanel.HintStyleButton, "HintStyle", new[] { 1, 0, 1 }, new[] { "Hints: best move", "Hints: any move", "Hints: best move" }),
    };

    [Theory]
    [InlineData(false)]   // from the mode screen
    [InlineData(true)]    // from the pause panel
    public void Every_row_stores_its_choice_and_shows_it_and_Back_or_Esc_returns(bool fromPause)
    {
        using var game = fromPause ? HeadlessGame.StartInPlay(seed: 3, settings: s => s.SetInt("FTUT", 1)) : AtModeScreen();
        // Replaced before the sheet opens, so the fullscreen caption is read from a window known
        // to start as off.
        game.Engine.Window = new Window();
        if (fromPause) game.Host.PressKey(Key.Escape);
        game.Tap(OptionsPanel.OpenButton);
        Assert.NotNull(game.Engine.Find("OptionsSheet"));
        Assert.Equal("100%", Figure(game, 0));
        Assert.Equal("Fullscreen: off", Caption(game, OptionsPanel.FullscreenButton));

        foreach (var (button, key, stored, shown) in Rows)
        {
            // Opening the sheet, or pressing another row, must not write this key: a setting the
            // player has not touched stays absent and reads as its default.
            Assert.False(game.Settings.HasInt(key), $"{key} was written before its row was pressed");
            // Three presses take a two-way choice there, back and there again, and bring the three
            // tile colours round to 0. A volume drops from 100 to 70.
            for (var i = 0; i < stored.Length; i++)
            {
                game.Tap(button);
                Assert.Equal(stored[i], game.Settings.GetInt(key));
                // Gives 0 for music, 1 for effects and -1 for the rest. A volume button does not
                // carry its value, so the figure in its row is read instead of a caption.
                var volumeRow = Array.IndexOf(new[] { OptionsPanel.MusicDownButton, OptionsPanel.EffectsDownButton }, button);
                Assert.Equal(shown[i], volumeRow >= 0 ? Figure(game, volumeRow) : Caption(game, button));
            }
        }
        game.Tap(OptionsPanel.MusicUpButton);
        // The three presses above left the music at 70, so one step up gives 80.
        Assert.Equal(80, game.Settings.GetInt("MusicVolume"));
        game.Tap(OptionsPanel.FullscreenButton);
        Assert.True(game.Engine.Window.IsFullscreen);
        Assert.Equal("Fullscreen: on", Caption(game, OptionsPanel.FullscreenButton));
        // The mute choice stays the M key's and the sound buttons'.
        Assert.False(game.Settings.HasInt("IsMute"));

        game.Tap(OptionsPanel.BackButton);
        Assert.Null(game.Engine.Find("OptionsSheet"));
        Assert.NotNull(game.Engine.Find(fromPause ? "PauseTitle" : "Choose"));
        // Opened again to try the other way out. From a paused game, Esc must close only the sheet
        // and leave the pause panel up.
        game.Tap(OptionsPanel.OpenButton);
        game.Host.PressKey(Key.Escape);
        game.Step();
        Assert.Null(game.Engine.Find("OptionsSheet"));
        Assert.NotNull(game.Engine.Find(fromPause ? "PauseTitle" : "Choose"));
    }

    [Fact]
    public void The_keyboard_reaches_every_row_from_the_mode_screen_and_Enter_presses_it()
    {
        using var game = AtModeScreen();
        var keyboard = KeyboardFocus.INST!;
        string? Focused() => keyboard.Focused?.Name;
        void Press(Key key) { game.Host.PressKey(key); game.Step(2); }

        Press(Key.Tab);
        while (Focused() != OptionsPanel.OpenButton) Press(Key.Tab);
        Press(Key.Enter);
        Assert.NotNull(game.Engine.Find("OptionsSheet"));

        // Add returns false for a name already in the set, so the walk ends when Tab comes back to
        // a button it has visited.
        var reached = new HashSet<string>();
        Press(Key.Tab);
        while (reached.Add(Focused()!)) Press(Key.Tab);
        var rows = new[] { OptionsPanel.MusicDownButton, OptionsPanel.MusicUpButton, OptionsPanel.EffectsDownButton, OptionsPanel.EffectsUpButton, OptionsPanel.BackButton }
            .Concat(Tallowick.Scenes.OptionsScreen.ChoiceButtons);
        // Both lists are sorted because only membership matters here, not the Tab order. Equality
        // also means that no button from the menu behind the sheet can take the focus.
        Assert.Equal(rows.Order(), reached.Order());

        while (Focused() != OptionsPanel.MotionButton) Press(Key.Down);
        Press(Key.Enter);
        Assert.Equal(1, game.Settings.GetInt("ReducedMotion"));
        Assert.True(game.Engine.ReducedMotion);
    }

    [Fact]
    public void A_volume_change_reaches_the_mixer_in_the_frame_it_is_made_and_mute_still_silences_all()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => s.SetInt("FTUT", 1));
        var mixer = new Mixer();
        game.Engine.Audio = mixer;
        game.Host.PressKey(Key.Escape);
        game.Tap(OptionsPanel.OpenButton);

        game.Host.PressOn(OptionsPanel.MusicDownButton);
        // Cleared between press and release, so whatever is recorded next comes from the release,
        // where the change is made.
        mixer.Calls.Clear();
        game.Host.Release();                            // the one frame of the release
        Assert.Contains(("BgSound", 0.405f, false), mixer.Calls);   // 90 % of the music's own level
        // The music row must not touch the level of the effects; the click of the button itself is
        // a play and is allowed.
        Assert.DoesNotContain(mixer.Calls, c => c.Source == "ButtonSound" && !c.Play);

        game.Host.PressOn(OptionsPanel.EffectsDownButton);
        mixer.Calls.Clear();
        game.Host.Release();
        // Every effect, each tile's selection sound among them, and a short effect played at the new level.
        foreach (var effect in new[] { "ButtonSound", "BankTickSound", "CellMergerSound", "LevelUP", "C_0_0", "C_6_2" })
            Assert.Contains((effect, 0.9f, false), mixer.Calls);
        // The sample of the new level is a real play, already at 0.9 and not at the level before
        // the press.
        Assert.Contains(("CellMergerSound", 0.9f, true), mixer.Calls);
        Assert.DoesNotContain(mixer.Calls, c => c.Source == "BgSound");
        Assert.Equal(0.9f, game.Tile(4).Sound!.Volume);

        // M still mutes everything; the levels come back with the sound.
        game.Host.PressKey(Key.M);
        Assert.Equal(1, game.Settings.GetInt("IsMute"));
        // Muting sets a flag on each source and leaves the stored percentages alone, which is why
        // 0.405 and 0.9 can return below.
        Assert.All(game.Sound.Sources(), s => Assert.True(s!.Mute));
        game.Host.PressKey(Key.M);
        Assert.Equal(0.405f, game.Sound.BgSound!.Volume, 4);
        Assert.Equal(0.9f, game.Sound.ButtonSound!.Volume);
    }

    [Fact]
    public void On_the_mode_screen_the_music_row_plays_the_music_for_its_preview_and_stops_it_with_the_sheet()
    {
        using var game = AtModeScreen();
        // Taken once and still used after the play scene has loaded, so the same music source has
        // to live on through the scene change.
        var music = SoundManager.INST!.BgSound!;
        Assert.False(music.IsPlaying);
        game.Tap(OptionsPanel.OpenButton);
        game.Tap(OptionsPanel.MusicDownButton);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.405f, music.Volume, 4);
        game.Tap(OptionsPanel.BackButton);
        // The preview belongs to the sheet: the mode screen was silent before it opened and must
        // be silent again.
        Assert.False(music.IsPlaying);

        // Play still starts its own music.
        game.Tap("Mode20Btn");
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.GamePlayScene, 4));
        game.Step(2);
        Assert.True(music.IsPlaying);
    }

    [Theory]
    [InlineData(null, null, null, null, 100, 100, false, false)]   // a first run: the usual sound and look
    [InlineData(40, 0, 1, 1, 40, 0, true, true)]
    [InlineData(150, -5, 7, 2, 100, 100, false, false)]           // out of range: the defaults
    public void Stored_options_read_as_stored_and_a_missing_or_bad_one_as_the_default(
        int? music, int? effects, int? motion, int? text, int musicWanted, int effectsWanted, bool calm, bool large)
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s =>
        {
            // A null writes nothing, so the key is missing as on a first run, which differs from a
            // stored 0.
            if (music is { } m) s.SetInt("MusicVolume", m);
            if (effects is { } e) s.SetInt("EffectsVolume", e);
            if (motion is { } r) s.SetInt("ReducedMotion", r);
            if (text is { } t) s.SetInt("TextSize", t);
        });
        // A stored 40 gives 0.45 times 0.4, or 0.18. A bad value is replaced by the default and
        // not moved to the nearest limit: -5 for the effects reads as 100, while a stored 0 is
        // valid and silent.
        Assert.Equal(0.45f * musicWanted / 100f, game.Sound.BgSound!.Volume, 4);
        Assert.Equal(effectsWanted / 100f, game.Sound.CellMergerSound!.Volume, 4);
        Assert.Equal(effectsWanted / 100f, game.Tile(0).Sound!.Volume, 4);
        Assert.Equal(calm, game.Engine.ReducedMotion);
        var label = game.Tile(0).Look().Label!;
        // Large text is 1.2 times the label's first size; a stored 2 is no known size and reads as
        // normal.
        Assert.Equal(label.sizes[0] * (large ? 1.2f : 1f), label.t!.CharacterSize, 4);
    }

    /// <summary>
    /// A step goes to the next multiple of ten in the given direction instead of adding ten: 55
    /// goes up to 60, not 65, and down to 50. At 0 and 100 a step outwards changes nothing.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 100)]
    [InlineData(100, -1, 90)]
    [InlineData(0, -1, 0)]
    [InlineData(55, 1, 60)]     // a level off the steps goes to the next step that way
    [InlineData(55, -1, 50)]
    [InlineData(60, 1, 70)]
    public void Volumes_step_by_ten_within_0_and_100(int from, int direction, int to) =>
        Assert.Equal(to, PlayerOptions.StepVolume(from, direction));
}
