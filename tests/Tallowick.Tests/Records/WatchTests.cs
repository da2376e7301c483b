/*
 * Plays headless games on a real settings folder, then watches them again from the records sheet
 * or from pasted text. Each test starts a game, plays moves into it, goes to the mode selection
 * scene through ToRecords and waits with Watching until the replay's play scene is up. The
 * expected boards are those read off the live game before the watch, or computed by GameReplay.
 * State is shared through the settings and history files and through singletons such as
 * HistoryState.Current and KeyboardFocus.INST, so the order of flushing, reading and changing
 * scene matters.
 */
using Tallowick.Platform;
using Tallowick.Records;
using Tallowick.Rules.Model;
using Tallowick.Tests.Rules;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Records;

/// <summary>A kept or pasted game watched again in the play scene: it plays as it was played, and nothing stored changes.</summary>
public sealed class WatchTests
{
    /// <summary>
    /// Gives the raw bytes on disk, so a comparison catches any difference at all. Values still
    /// waiting in memory are not in them: flush the store first.
    /// </summary>
    private static byte[] FileOf(string folder, string name) => File.ReadAllBytes(Path.Combine(folder, name));

    /// <summary>
    /// Loads the mode selection scene directly instead of tapping through the game-over screen or
    /// pause panel, so it works from a finished game and from one in progress. The two steps run
    /// before the tap on the button, and the sheet must be active on return.
    /// </summary>
    private static void ToRecords(HeadlessGame game)
    {
        game.Engine.LoadSceneNow(TallowickGame.ModeSelectionScene);
        game.Host.Camera = null;
        game.Step(2);
        game.Tap(RecordsPanel.OpenButton);
        Assert.True(game.Engine.Find("RecordsSheet")!.ActiveSelf);
    }

    /// <summary>
    /// This is a wait, not a mere query: it runs the game for up to 4 seconds and returns false if
    /// time runs out. The scene's name alone is not enough, as the tests go on to use the board and
    /// the input, so both singletons must exist too.
    /// </summary>
    private static bool Watching(HeadlessGame game) =>
        game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.GamePlayScene && PlayGround.INST is not null && InputManager.INST is not null, 4);

    [Fact]
    public void A_game_watched_plays_to_its_end_steps_back_and_forth_and_closing_leaves_the_files_and_the_game_in_progress_as_they_were()
    {
        var folder = HeadlessHost.NewTempFolder();
        try
        {
            // A fixed seed makes the choice of moves repeat from run to run.
            var rng = new Random(5);
            using var game = HeadlessGame.StartInPlay(seed: 5, mode: 20, settingsFolder: folder, settings: s => s.SetInt("FTUT", 1));
            // One game to its end, and a second one left in progress.
            while (!game.Input.noMovesLeft)
            {
                // The legal moves are worked out on a separate model filled with the values on
                // screen, at the current target, so listing them cannot disturb the game being
                // played.
                var model = new BoardModel(new GameChance(0), Cells.TargetValue);
                model.SetValues(game.Values());
                var moves = ReplayTextTests.Moves(model);
                game.Drag(moves[rng.Next(moves.Count)]);
                // After the last move input does not open again, so the wait may fail then;
                // noMovesLeft tells that end from a game that hangs.
                Assert.True(game.WaitForInput() || game.Input.noMovesLeft);
            }
            Assert.True(game.WaitForGameOverScreen());
            var ended = game.Values();
            var watched = HistoryState.Current!.EndedThisRun!;
            game.Tap("RestartBtn2");
            Assert.True(game.WaitForInput());
            // One move is made so that the game in progress has something of its own to lose when
            // the other is watched.
            game.Drag(RandomPlayTests.LegalMoves(game)[0]);
            Assert.True(game.WaitForInput());
            var inProgress = game.Values();

            ToRecords(game);
            // Both stores are written out before the files are read. Otherwise an older change
            // still pending could reach the disk during the watch and look like the watch's doing.
            game.Settings.Flush();
            HistoryState.Current!.Store.Flush();
            var settingsBefore = FileOf(folder, SettingsStore.FileName);
            var gamesBefore = FileOf(folder, GameHistory.FileName);
            // The integers are compared in memory as well as through the file, key by key, so an
            // added or missing key also fails.
            var intsBefore = game.Settings.IntKeys.ToDictionary(k => k, k => game.Settings.GetInt(k));

            game.Tap(RecordsPanel.WatchLastButton(0));
            Assert.True(Watching(game));
            // The replay runs by itself here; no input is sent until the end is reached.
            Assert.True(game.Host.RunUntil(() => game.Input.noMovesLeft, 120), "the game watched never came to its end");
            Assert.Equal(ended, game.Values());
            Assert.Equal(ReplayBar.Caption, game.Board.CurrentMode!.Text);

            // Back: the board as it stood one move before the end; forward again: the end.
            game.Host.PressKey(Key.Left);
            Assert.True(Watching(game));
            Assert.True(game.Host.RunUntil(() => game.InputOpen, 4));
            game.Step(60);
            // The expected board comes from replaying the record without the scene, stopping one
            // entry short: a record of 40 entries is played to 39. The 60 steps before it also
            // show that the replay rests there and does not run on to the end.
            var oneBefore = GameReplay.Play(watched, out _, watched.Entries - 1)!.Values.ToArray();
            Assert.Equal(oneBefore, game.Values());
            // The player's drag reaches no tile of a game watched.
            game.Drag(RandomPlayTests.LegalMoves(game)[0]);
            game.Step(60);
            Assert.Equal(oneBefore, game.Values());
            game.Tap(ReplayBar.SpeedButton);
            Assert.Equal(2.0, game.Engine.SceneSpeed);
            game.Host.PressKey(Key.Right);
            Assert.True(game.Host.RunUntil(() => game.Input.noMovesLeft, 10));
            Assert.Equal(ended, game.Values());

            game.Host.PressKey(Key.Escape);
            Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.ModeSelectionScene, 4));
            // The double speed set above must not outlast the watch.
            Assert.Equal(1.0, game.Engine.SceneSpeed);
            game.Step(5);
            // Flushing again brings out anything the watch may have queued; without it an unwanted
            // write could go unseen.
            game.Settings.Flush();
            HistoryState.Current!.Store.Flush();
            Assert.Equal(settingsBefore, FileOf(folder, SettingsStore.FileName));
            Assert.Equal(gamesBefore, FileOf(folder, GameHistory.FileName));
            Assert.Equal(intsBefore, game.Settings.IntKeys.ToDictionary(k => k, k => game.Settings.GetInt(k)));

            // The game in progress goes on where it was.
            game.Host.Camera = null;
            game.Tap("Mode20Btn");
            Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.GamePlayScene && game.InputOpen, 6));
            Assert.Equal(inProgress, game.Values());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Copy_puts_the_game_on_the_clipboard_and_Paste_opens_it_or_says_why_not()
    {
        var folder = HeadlessHost.NewTempFolder();
        try
        {
            using var game = HeadlessGame.StartInPlay(seed: 9, mode: 30, settingsFolder: folder, settings: s => s.SetInt("FTUT", 1));
            while (!game.Input.noMovesLeft)
            {
                game.Drag(RandomPlayTests.LegalMoves(game)[0]);
                Assert.True(game.WaitForInput() || game.Input.noMovesLeft);
            }
            Assert.True(game.WaitForGameOverScreen());
            var ended = game.Values();
            ToRecords(game);

            // Text that holds no game must be answered on the sheet, with the scene left as it is.
            game.Engine.Clipboard.SetText("not a game at all");
            game.Tap(RecordsPanel.PasteButton);
            Assert.Contains("no game", game.Engine.Find("RecordsSaid")!.GetComponent<TextLabel>()!.Text);
            Assert.Equal(TallowickGame.ModeSelectionScene, game.Engine.ActiveScene?.Name);

            game.Tap(RecordsPanel.CopyLastButton(0));
            var copied = game.Engine.Clipboard.GetText()!;
            // The copied text is verified by itself first, so a failure further down points at
            // pasting or playback and not at the copy.
            Assert.Equal(ReplayCheck.Match, ReplayCheck.Verify(copied).Code);
            game.Tap(RecordsPanel.PasteButton);
            Assert.True(Watching(game));
            Assert.True(game.Host.RunUntil(() => game.Input.noMovesLeft, 120));
            Assert.Equal(ended, game.Values());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private static void TabTo(HeadlessGame game, string name)
    {
        // Presses nothing if the name already has the focus, and gives up after 40 presses. With
        // no focus at all the name compares as null, so the loop runs out and the assertion fails.
        for (var i = 0; i < 40 && KeyboardFocus.INST?.Focused?.Name != name; i++) game.Host.PressKey(Key.Tab);
        Assert.Equal(name, KeyboardFocus.INST?.Focused?.Name);
    }

    [Fact]
    public void The_keyboard_reaches_Watch_in_the_records_and_every_button_of_the_bar()
    {
        var folder = HeadlessHost.NewTempFolder();
        try
        {
            using var game = HeadlessGame.StartInPlay(seed: 11, mode: 20, settingsFolder: folder, settings: s => s.SetInt("FTUT", 1));
            while (!game.Input.noMovesLeft)
            {
                game.Drag(RandomPlayTests.LegalMoves(game)[0]);
                Assert.True(game.WaitForInput() || game.Input.noMovesLeft);
            }
            Assert.True(game.WaitForGameOverScreen());
            ToRecords(game);
            TabTo(game, RecordsPanel.WatchBestButton(0));
            TabTo(game, RecordsPanel.CopyLastButton(0));
            TabTo(game, RecordsPanel.PasteButton);
            // This button comes last because Enter acts on whatever has the focus.
            TabTo(game, RecordsPanel.WatchLastButton(0));
            game.Host.PressKey(Key.Enter);
            Assert.True(Watching(game));
            game.Step(2);

            // Tab walks the bar alone (and the sound), never the board or the header's other buttons.
            var seen = new HashSet<string>();
            // Twelve presses are twice the six names expected, and the set drops repeats. A press
            // that leaves nothing focused adds "none", which makes the comparison fail.
            for (var i = 0; i < 12; i++) { game.Host.PressKey(Key.Tab); seen.Add(KeyboardFocus.INST?.Focused?.Name ?? "none"); }
            Assert.Equal(new[] { ReplayBar.BackButton, ReplayBar.CloseButton, ReplayBar.NextButton, ReplayBar.PlayButton, ReplayBar.SpeedButton, "SoundOnBtn" }.Order(), seen.Order());
            TabTo(game, ReplayBar.SpeedButton);
            game.Host.PressKey(Key.Enter);
            game.Step(2);
            Assert.Equal(2.0, game.Engine.SceneSpeed);
            TabTo(game, ReplayBar.PlayButton);
            game.Host.PressKey(Key.Enter);
            game.Step(2);
            // The watch starts out playing, so Enter on this button has to stop it.
            Assert.False(game.Engine.Session.Get<ReplayWatch>().Playing);
            TabTo(game, ReplayBar.CloseButton);
            game.Host.PressKey(Key.Enter);
            Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.ModeSelectionScene, 4));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_game_watched_left_through_the_pause_panel_gives_play_back_to_the_player_with_saving_on()
    {
        var folder = HeadlessHost.NewTempFolder();
        try
        {
            using var game = HeadlessGame.StartInPlay(seed: 13, mode: 20, settingsFolder: folder, settings: s => s.SetInt("FTUT", 1));
            for (var i = 0; i < 3; i++)
            {
                game.Drag(RandomPlayTests.LegalMoves(game)[0]);
                Assert.True(game.WaitForInput());
            }
            // The record is copied while its game is unfinished, so the text pasted below is that
            // of a game with only three moves.
            var kept = HistoryState.Current!.PlayingIn(0)!.Copy();
            ToRecords(game);
            game.Engine.Clipboard.SetText(ReplayText.Write(kept));
            game.Tap(RecordsPanel.PasteButton);
            Assert.True(Watching(game));
            game.Step(30);

            // The window loses the focus: the pause panel; its "Mode screen" leaves the game watched.
            game.Host.ReportWindow(focused: false, minimised: false);
            game.Step(2);
            // The focus returns before the check, so the panel has to stay open until the player
            // acts.
            game.Host.ReportWindow(focused: true, minimised: false);
            game.Step(2);
            Assert.True(PauseMenu.INST is { IsOpen: true });
            game.Tap(PauseMenu.ModeScreenButton);
            Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.ModeSelectionScene, 6));
            // Leaving by this way must end the watch as fully as the close button does: settings
            // no longer held, and no watch under way.
            Assert.False(game.Settings.Held);
            Assert.False(ReplayWatch.Watching);

            game.Host.Camera = null;
            game.Tap("Mode20Btn");
            Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.GamePlayScene && game.InputOpen, 6));
            game.Drag(RandomPlayTests.LegalMoves(game)[0]);
            Assert.True(game.WaitForInput());
            game.Settings.Flush();
            // Looking for the new board in the file itself proves that saving works again, which
            // the flag above could not show alone.
            Assert.Contains(game.Board.BoardText(), File.ReadAllText(Path.Combine(folder, SettingsStore.FileName)));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
