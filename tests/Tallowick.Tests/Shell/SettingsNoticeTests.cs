/*
 * Drives a headless game over a temporary settings folder and checks the notice that tells the
 * player about damaged or unsaved settings. Each test first plants a bad file or folder, or breaks
 * the folder in mid-play, and then reads what the screen, the log and the disk hold. The launch
 * tests go through ToModeScreen before they look for the notice or tap, since taps depend on the
 * camera it sets. AsNobody supplies the one condition that a root process cannot meet by itself, a
 * folder it may not write to.
 */
using System.Runtime.InteropServices;
using Tallowick.Platform;
using Tallowick.Tests.EngineLayer;
using Tallowick.Scenes;
using Tallowick.Shell;
using Tallowick.Tests.Support;
using Boards = Tallowick.Tests.Rules.Boards;

namespace Tallowick.Tests.Shell;

public class SettingsNoticeTests
{
    /// <summary>
    /// Looks for the button first, so null means that no notice is up. The text is searched with
    /// inactive objects included, and a button without its text throws instead of passing for "no
    /// notice".
    /// </summary>
    private static string? NoticeText(HeadlessGame game) =>
        game.Engine.Find("SettingsNoticeBtn") is null ? null : game.Engine.Find("SettingsNoticeText", includeInactive: true)!.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// The 3.1 seconds outlast the three-second loading screen. The camera is set only afterwards,
    /// because ModeCam is looked up in the mode screen and taps are mapped through the host's
    /// camera.
    /// </summary>
    private static void ToModeScreen(HeadlessGame game)
    {
        game.Advance(3.1);
        game.Host.Camera = game.Engine.Find("ModeCam")!.GetComponent<Camera>();
    }

    [Fact]
    public void A_damaged_file_is_told_on_the_mode_screen_with_the_copys_name_until_tapped_away()
    {
        using var dir = new TempFolder();
        // The damage is one value of the wrong kind: BestScore is the text "777" where a number
        // belongs. The JSON itself is well formed.
        File.WriteAllText(dir.File(SettingsStore.FileName), "{\"ints\": {\"BestScore\": \"777\"}}");
        using var game = HeadlessGame.StartAtLaunch(settingsFolder: dir.Path);
        ToModeScreen(game);
        // Assert.Single both proves that exactly one copy was set aside and yields its name for
        // the check on the notice.
        var copy = Path.GetFileName(Assert.Single(Directory.GetFiles(dir.Path, "*.corrupt-*")));
        Assert.Contains("damaged", NoticeText(game));
        Assert.Contains(copy, NoticeText(game));
        // It lies clear of the row of buttons above it, with a gap to see.
        (float Bottom, float Top) Span(string name)
        {
            // Position is taken as the centre and the height is scaled to world size. A surface 2
            // high at scale 0.5 and Y 1 spans 0.5 to 1.5.
            var go = game.Engine.Find(name)!;
            var half = go.GetComponent<Surface>()!.Height * go.LossyScale.Y / 2;
            return (go.Position.Y - half, go.Position.Y + half);
        }
        // Y grows upwards, so the notice's top must lie more than 0.1 below each button's bottom.
        // Buttons this screen does not show are skipped.
        foreach (var above in new[] { ShellScenes.DailyButton, ShellScenes.DailyCopyButton, OptionsPanel.OpenButton })
            if (game.Engine.Find(above) is not null)
                Assert.True(Span("SettingsNoticeBtn").Top < Span(above).Bottom - 0.1f, $"the notice reaches {Span("SettingsNoticeBtn").Top}, {above} comes down to {Span(above).Bottom}");

        game.Tap("SettingsNoticeBtn");
        Assert.Null(NoticeText(game));
        // The tap that dismisses the notice must not also reach a mode button and start play.
        Assert.Equal("ModeSelection", game.Engine.ActiveScene!.Name);

        game.Tap("Mode20Btn");
        game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == "GamePlay");
        Assert.True(game.WaitForInput());
        Assert.Null(NoticeText(game));   // read once is enough
    }

    [Theory]
    [InlineData(Tallowick.Records.RecordsPanel.OpenButton, Tallowick.Records.RecordsPanel.BackButton)]
    [InlineData(Tallowick.Achievements.AchievementsPanel.OpenButton, Tallowick.Achievements.AchievementsPanel.BackButton)]
    [InlineData(Tallowick.Shell.OptionsPanel.OpenButton, Tallowick.Shell.OptionsPanel.BackButton)]
    public void The_notice_steps_aside_while_a_sheet_covers_the_mode_screen_so_its_Back_can_be_pressed(string open, string back)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(SettingsStore.FileName), "{\"ints\": {\"BestScore\": \"777\"}}");
        using var game = HeadlessGame.StartAtLaunch(settingsFolder: dir.Path);
        ToModeScreen(game);
        Assert.Contains("damaged", NoticeText(game));

        game.Tap(open);
        Assert.Null(NoticeText(game));
        game.Tap(back);
        // Checked before the notice is looked for, so that a Back button blocked by the notice
        // fails with its own message.
        Assert.True(game.Engine.Find("ModeMenu")!.ActiveInHierarchy, "the sheet's Back did not close it");
        // Back on the menu, the notice is there again until it is tapped away.
        game.Step();
        Assert.Contains("damaged", NoticeText(game));
    }

    [Theory]
    [InlineData(true)]    // a file of this version: repaired on the disk at once
    [InlineData(false)]   // a newer version's file: left until the player changes something
    public void A_damaged_file_looked_at_and_left_is_copied_aside_and_told_once_not_at_every_start(bool thisVersion)
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        // Adding 1 to the current layout version makes the file look as if a newer game had
        // written it.
        var version = Tallowick.StoredRanges.LayoutVersion + (thisVersion ? 0 : 1);
        // FTUT is a sound entry beside the damaged one, there to show at the end that a repair
        // keeps what was readable.
        File.WriteAllText(path, $"{{\"ints\": {{\"BestScore\": \"777\", \"SettingsVersion\": {version}, \"FTUT\": 1}}}}");
        for (var start = 1; start <= 2; start++)
        {
            using var game = HeadlessGame.StartAtLaunch(settingsFolder: dir.Path);
            ToModeScreen(game);
            // With this version the notice is expected at start 1 and not at start 2; with a newer
            // file it is expected at both. Comparing with true turns a null text into false.
            Assert.Equal(!(thisVersion && start > 1), NoticeText(game)?.Contains("damaged") == true);
        }   // the player only looked, and quit
        // A repaired file is copied once. The newer file stays damaged on the disk, so each of the
        // two starts sets a copy aside.
        Assert.Equal(thisVersion ? 1 : 2, Directory.GetFiles(dir.Path, "*.corrupt-*").Length);
        if (thisVersion) Assert.Contains("\"FTUT\": 1", File.ReadAllText(path));
    }

    [Fact]
    public void A_write_that_fails_during_play_is_told_in_play_and_the_game_goes_on()
    {
        using var dir = new TempFolder();
        // The settings get a subfolder of their own, so that it can be replaced by a plain file
        // while the temporary folder around it remains.
        var data = dir.File("data");
        using var game = HeadlessGame.StartInPlay(seed: 3, settingsFolder: data);
        // The pairs are cell and value: two 8s to merge after the failure, and two 4s for a second
        // merge once the notice is gone.
        game.SetValues(Boards.NoMovesWith((0, 8), (1, 8), (3, 4), (6, 4)));
        game.Settings.Flush();
        Assert.Null(NoticeText(game));

        // The game's writers may still be finishing a file in the folder: take it away once they have.
        for (var tries = 0; ; tries++)
        {
            // Up to 50 failures are waited out at 20 ms each, about a second in all. The next one
            // escapes and fails the test.
            try { Directory.Delete(data, true); break; }
            catch (IOException) when (tries < 50) { Thread.Sleep(20); }
        }
        // A plain file now holds the folder's name, so the folder cannot simply be created again
        // and the next write has to fail.
        File.WriteAllText(data, "the folder is gone");
        game.Drag(0, 1);
        Assert.True(game.WaitForInput());
        // The flush forces the write that fails, and the step after it gives the notice a frame to
        // appear.
        game.Settings.Flush();
        game.Step();
        Assert.Contains("Saving failed", NoticeText(game));

        game.Tap("SettingsNoticeBtn");
        Assert.Null(NoticeText(game));
        Assert.Equal(16, game.Tile(1).CellVal);
        // The second merge, 4 and 4 into 8, shows that input still works after the failed save and
        // the dismissed notice.
        game.Drag(3, 6);
        Assert.True(game.WaitForInput());
        Assert.Equal(8, game.Tile(6).CellVal);
    }

    /// <summary>
    /// Returns the previous id whether or not the change was made, so the result cannot tell
    /// success from failure. AsNobody tests the effect with a real write instead.
    /// </summary>
    [DllImport("libc", SetLastError = true)] private static extern int setfsuid(uint uid);
    [DllImport("libc", SetLastError = true)] private static extern int setfsgid(uint gid);

    /// <summary>
    /// Runs <paramref name="body"/> on a thread whose file access is that of the user nobody. Tests run
    /// as root, for whom a folder's mode 555 stops nothing; the file-system user of one thread (and
    /// of the threads it starts) can be changed without touching the rest of the process, and the
    /// kernel then drops root's override of file permissions for that thread.
    /// </summary>
    private static void AsNobody(string deniedFolder, Action body)
    {
        // Carries an exception out of the thread, where it would otherwise end the whole process.
        // It is read only after Join.
        Exception? failure = null;
        var t = new Thread(() =>
        {
            setfsgid(65534);
            setfsuid(65534);
            try
            {
                // Proves that the denial works before the body runs. If the write succeeds, the
                // exception thrown here reaches the caller, so the test cannot pass on a writable
                // folder.
                var probe = Path.Combine(deniedFolder, "probe");
                try { File.WriteAllText(probe, ""); File.Delete(probe); throw new InvalidOperationException("the folder is still writable"); }
                catch (UnauthorizedAccessException) { /* denied, as a player without rights is */ }
                body();
            }
            catch (Exception e) { failure = e; }
            finally { setfsuid(0); setfsgid(0); }
        });
        t.Start();
        t.Join();
        // Throws the same exception on the test's thread and keeps its stack trace, so a failed
        // assertion still points into the body.
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    [LinuxFact]
    public void A_read_only_data_folder_shows_the_saved_progress_plays_on_and_says_once_that_it_cannot_be_saved()
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        // The saved board has two 8s to merge and 132 in cell 10, the number expected later as the
        // score.
        var board = Boards.NoMovesWith((0, 8), (1, 8), (10, 132));
        File.WriteAllText(path, $"{{\"ints\": {{\"BestScore\": 132, \"SettingsVersion\": 1}}, \"texts\": {{\"Mode20\": \"{Boards.Text(board)}\"}}}}");
        var before = File.ReadAllBytes(path);
        const UnixFileMode readOnly = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead |
                                      UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // Without write permission on the folder, no file in it can be created, renamed or
        // deleted. The settings file's own mode is left alone.
        File.SetUnixFileMode(dir.Path, readOnly);
        try
        {
            AsNobody(dir.Path, () =>
            {
                using var game = HeadlessGame.StartAtLaunch(settingsFolder: dir.Path);
                ToModeScreen(game);
                Assert.Contains("can't be saved", NoticeText(game));
                game.Tap("SettingsNoticeBtn");
                game.Tap("Mode20Btn");
                game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == "GamePlay");
                Assert.True(game.WaitForInput());
                // Reading still works: the saved board is dealt although nothing can be written
                // back.
                Assert.Equal(board, game.Values());
                Assert.Equal(("132", "Best : 132"), (game.Input.ScoreText!.Text, game.Input.BestText!.Text));

                game.Drag(0, 1);
                Assert.True(game.WaitForInput());
                Assert.Equal(16, game.Tile(1).CellVal);
                game.Settings.Flush();
                // The flush after a move gives the game another occasion to complain, yet one line
                // is all the log may hold.
                Assert.Single(game.Host.Log.Lines, l => l.Text.Contains("cannot be saved"));
                Assert.DoesNotContain(game.Host.Log.Lines, l => l.Level == LogLevel.Warning);
            });
        }
        finally { File.SetUnixFileMode(dir.Path, readOnly | UnixFileMode.UserWrite); }
        // Byte equality shows that the file was not rewritten, and the listing after it that no
        // copy or temporary file was left behind.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal([SettingsStore.FileName], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }
}
