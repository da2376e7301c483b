/*
 * Exercises the settings store against real files in a temporary folder. A typical test puts a
 * file in place, opens a host on the folder, changes values and calls Step, which hands the
 * changes to a background writer; Flush or disposing the host then waits for the write. The
 * outcome is read from the file itself or through a second host, which stands for a relaunch.
 * Damaged files leave a ".corrupt-" copy and oversized ones a ".large-" copy, and the log and the
 * Notices list show what the player is told.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tallowick.Platform;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.EngineLayer;

/// <summary>
/// Test classes in one collection do not run in parallel with each other. That matters here because
/// one test changes the static SettingsStore.RetryDelay.
/// </summary>
[Collection(ProcessWide.Name)]
public class SettingsTests
{
    /// <summary>
    /// Reads the folder afresh on each call. Dispose the first host before opening a second, or the
    /// second may miss values not yet written.
    /// </summary>
    private static HeadlessHost HostIn(string folder) => new(settingsFolder: folder);

    [Fact]
    public void Values_come_back_in_a_new_host_on_the_same_folder_with_ints_and_texts_kept_apart()
    {
        using var dir = new TempFolder();
        using (var host = HostIn(dir.Path))
        {
            host.Settings.SetInt("best", 2048);
            host.Settings.SetInt("shared", 5);
            // The same key as the int above. Neither may replace the other, in memory or in the
            // file.
            host.Settings.SetString("shared", "five");
            // Quotes, a letter outside ASCII and a line break must survive the escaping in JSON.
            host.Settings.SetString("name", "Ann \"the\" ñ\n");
            host.Step();
            // A key held as the other type counts as missing, so the caller's default comes back
            // and nothing is converted.
            Assert.Equal("d", host.Settings.GetString("best", "d"));
            Assert.Equal(7, host.Settings.GetInt("name", 7));
        } // disposing flushes

        using var again = HostIn(dir.Path);
        var s = again.Settings;
        Assert.Equal((2048, 5, "five", "Ann \"the\" ñ\n"), (s.GetInt("best"), s.GetInt("shared"), s.GetString("shared"), s.GetString("name")));
        Assert.Equal(-1, s.GetInt("name", -1));
        Assert.Equal("none", s.GetString("best", "none"));
        Assert.False(s.HasString("best"));
        Assert.Equal(9, s.GetInt("missing", 9));
        // A file the store wrote itself must open without a single warning or error.
        Assert.DoesNotContain(again.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("\"ints\"")]
    public void A_file_that_cannot_be_read_at_all_is_copied_aside_with_a_warning_and_never_overwritten(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        File.WriteAllText(path, content);
        using (var host = HostIn(dir.Path))
        {
            // With nothing readable the store starts empty, so the default is returned and no
            // exception reaches the game.
            Assert.Equal(0, host.Settings.GetInt("a"));
            var warning = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Warning);
            Assert.Contains("damaged", warning.Text);
            var notice = Assert.Single(host.Settings.Notices);
            Assert.Equal(SettingsNoticeKind.Damaged, notice.Kind);
            // The notice and the log must name the same copy, so that a player can find it from
            // either.
            Assert.Contains(notice.CopyName!, warning.Text);
            // Forces a save after the damage. It must land under the normal name and leave the
            // copy's bytes alone.
            host.Settings.SetInt("best", 64);
            host.Step();
        }
        var aside = Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".corrupt-*"));
        Assert.Matches(new Regex(@"settings\.json\.corrupt-\d{8}T\d{6}Z"), Path.GetFileName(aside));
        Assert.Equal(content, File.ReadAllText(aside));
        using var again = HostIn(dir.Path);
        Assert.Equal(64, again.Settings.GetInt("best"));
        // Checked again after the relaunch, as a second start must not touch the copy either.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// Members without their braces, to be spliced into an "ints" object. The tests below expect
    /// these values, 132 and 1, from files built with them.
    /// </summary>
    private const string Good = "\"BestScore\": 132, \"IsMute\": 1";
    /// <summary>
    /// The matching piece for a "texts" object, expected back as "2,4,8".
    /// </summary>
    private const string GoodTexts = "\"Mode20\": \"2,4,8\"";

    // Each file has one damaged value or part; everything else in it must survive.
    public static TheoryData<string, string, string> OneBadValue => new()
    {
        { "a number as text", $"{{\"ints\": {{\"Target\": \"777\", {Good}}}, \"texts\": {{{GoodTexts}}}}}", "\"Target\"" },
        { "a fraction", $"{{\"ints\": {{{Good}, \"Target\": 777.5}}, \"texts\": {{{GoodTexts}}}}}", "\"Target\"" },
        { "past 32 bits", $"{{\"ints\": {{\"Target\": 99999999999, {Good}}}, \"texts\": {{{GoodTexts}}}}}", "\"Target\"" },
        { "a list", $"{{\"ints\": {{\"Target\": [[[1]]], {Good}}}, \"texts\": {{{GoodTexts}}}}}", "\"Target\"" },
        { "a number among texts", $"{{\"ints\": {{{Good}}}, \"texts\": {{\"Mode30\": 3, {GoodTexts}}}}}", "\"Mode30\"" },
        { "a lone surrogate", $"{{\"ints\": {{{Good}}}, \"texts\": {{{GoodTexts}, \"Mode30\": \"\\ud800\"}}}}", "\"Mode30\"" },
        { "a key twice", $"{{\"ints\": {{\"BestScore\": 5, {Good}}}, \"texts\": {{{GoodTexts}}}}}", "\"BestScore\"" },
        { "cut off after the texts", $"{{\"ints\": {{{Good}}}, \"texts\": {{{GoodTexts}, \"Mode30\": \"2,", "byte" },
        { "ints not an object", $"{{\"ints\": [1, 2], \"texts\": {{{GoodTexts}}}, \"ints\": {{{Good}}}}}", "\"ints\"" },
        // After a stray byte the reader goes on at the next key it can read.
        { "a stray byte between two values", $"{{\"ints\": {{\"BestScore\": 132, x \"IsMute\": 1}}, \"texts\": {{{GoodTexts}}}}}", "byte" },
        { "a comma missing", $"{{\"ints\": {{\"BestScore\": 132 \"IsMute\": 1}}, \"texts\": {{{GoodTexts}}}}}", "byte" },
        { "a stray byte before a part closes", $"{{\"ints\": {{{Good} ~}}, \"texts\": {{{GoodTexts}}}}}", "byte" },
        { "a stray byte between parts", $"{{\"ints\": {{{Good}}} ;; \"texts\": {{{GoodTexts}}}}}", "byte" },
        { "a stray byte inside a list", $"{{\"ints\": {{\"Target\": [1, {{\"Mode30\": 2}}, @], {Good}}}, \"texts\": {{{GoodTexts}}}}}", "byte" },
        { "a stray closing brace among the ints", $"{{\"ints\": {{\"BestScore\": 132, }} \"IsMute\": 1}}, \"texts\": {{{GoodTexts}}}}}", "byte" },
        { "a stray opening bracket among the ints", $"{{\"ints\": {{\"BestScore\": 132, [ \"IsMute\": 1}}, \"texts\": {{{GoodTexts}}}}}", "byte" },
        { "a stray closing brace ends the settings early", $"{{\"ints\": {{{Good}}}}}}}, \"texts\": {{{GoodTexts}}}}}", "byte" },
        { "a control byte in a text", $"{{\"ints\": {{{Good}}}, \"texts\": {{\"Mode30\": \"2\u0001\", {GoodTexts}}}}}", "byte" },
        { "a stray byte in a part of a later version", $"{{\"records\": {{\"a\": [1, ?], \"Mode30\": 2}}, \"ints\": {{{Good}}}, \"texts\": {{{GoodTexts}}}}}", "byte" },
    };

    /// <summary>
    /// Runs once per damaged file. The last argument is a piece of text the warning must contain:
    /// the damaged key or part, or "byte" where the JSON itself is broken.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneBadValue))]
    public void One_bad_value_is_dropped_alone_and_the_file_is_copied_aside_once(string what, string content, string named)
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        File.WriteAllText(path, content);
        using (var host = HostIn(dir.Path))
        {
            var s = host.Settings;
            // The same three values must survive in each row. In "a key twice" BestScore is 5 and
            // then 132, so the later one wins. The row's description is passed along to name the
            // failing case.
            Assert.True((132, 1, "2,4,8") == (s.GetInt("BestScore"), s.GetInt("IsMute"), s.GetString("Mode20")), what);
            // Mode30 is also looked up as an int because some rows hide "Mode30": 2 inside a
            // damaged list or part. A reader that resumes at the next key could wrongly take it
            // for a setting.
            Assert.False(s.HasInt("Target") || s.HasString("Mode30") || s.HasInt("Mode30"), what);
            var warning = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Warning);
            Assert.Contains(named, warning.Text);
            // Without a changed value there might be no save, and the checks below need the
            // repaired file on disk.
            s.SetInt("PlayCount", 1);
            host.Step();
        }
        var aside = Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".corrupt-*"));
        // The copy must hold the damaged text exactly, since the save has by now replaced the file
        // it came from.
        Assert.Equal(content, File.ReadAllText(aside));
        // Nothing from inside a damaged stretch comes back as a part of its own.
        Assert.Equal(["ints", "texts"], JsonDocument.Parse(File.ReadAllText(path)).RootElement.EnumerateObject().Select(p => p.Name));
        using var again = HostIn(dir.Path);
        Assert.Equal((132, 1, "2,4,8"), (again.Settings.GetInt("BestScore"), again.Settings.GetInt("IsMute"), again.Settings.GetString("Mode20")));
        // Still one copy: the repaired file is sound, so the second start has nothing to set
        // aside.
        Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".corrupt-*"));
        Assert.DoesNotContain(again.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Broken_utf8_in_a_key_or_a_text_drops_that_value_only()
    {
        using var dir = new TempFolder();
        // Built from bytes because encoding a C# string as UTF-8 would replace the broken
        // sequences this test needs.
        var bytes = new List<byte>();
        bytes.AddRange("{\"texts\": {\"Mode20\": \"2,4\", \"Mode30\": \"8"u8.ToArray());
        bytes.Add(0xC3);                                  // the first half of a two-byte letter
        bytes.AddRange("\", \""u8.ToArray());
        // This byte never occurs in valid UTF-8, and here it is the whole key.
        bytes.Add(0xFF);
        bytes.AddRange("\": \"x\"}, \"ints\": {\"BestScore\": 7}}"u8.ToArray());
        File.WriteAllBytes(dir.File(SettingsStore.FileName), bytes.ToArray());
        using var host = HostIn(dir.Path);
        Assert.Equal(("2,4", 7), (host.Settings.GetString("Mode20"), host.Settings.GetInt("BestScore")));
        // Neither the broken text nor the entry with the broken key is kept, while the ints that
        // follow them are still read.
        Assert.Equal(["Mode20"], host.Settings.TextKeys);
        Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".corrupt-*"));
    }

    [Fact]
    public void Parts_of_the_file_this_version_does_not_know_are_written_back_as_they_were()
    {
        using var dir = new TempFolder();
        // The unknown part nests a list, an object and an escaped letter, so a shallow copy of its
        // top level would not pass.
        File.WriteAllText(dir.File(SettingsStore.FileName), "{\"records\": {\"easy\": [1, {\"a\": \"\\u00e9\"}]}, \"ints\": {\"BestScore\": 3}}");
        using (var host = HostIn(dir.Path))
        {
            host.Settings.SetInt("BestScore", 4);
            host.Step();
        }
        var doc = JsonDocument.Parse(File.ReadAllText(dir.File(SettingsStore.FileName))).RootElement;
        // Compares the parsed text, so the letter may be written back as an escape or as itself.
        Assert.Equal("é", doc.GetProperty("records").GetProperty("easy")[1].GetProperty("a").GetString());
        Assert.Equal(4, doc.GetProperty("ints").GetProperty("BestScore").GetInt32());
        // An unknown part is not damage, so no copy is set aside.
        Assert.Empty(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".corrupt-*"));
    }

    // Files far larger than the game writes: a part of a later version or a text over the limit of
    // one value, or a great many small values.
    public static TheoryData<string, string, string> TooLarge => new()
    {
        { "a large part and a large text", $"{{\"records\": [{string.Join(",", Enumerable.Repeat("\"abcdefgh\"", 150_000))}], \"ints\": {{{Good}}}, \"texts\": {{{GoodTexts}, \"Huge\": \"{new string('x', 1_500_000)}\"}}}}", "the part \"records\" (1.7 MB); the text \"Huge\" (1.5 MB)" },
        { "many small values", $"{{\"texts\": {{{GoodTexts}}}, \"ints\": {{{Good}, {string.Join(", ", Enumerable.Range(0, 400_000).Select(i => $"\"k{i:D8}\": {i}"))}}}}}", "values past the first 100 kB of keys and values" },
    };

    [Theory]
    [MemberData(nameof(TooLarge))]
    public void What_is_too_large_to_keep_stays_in_a_copy_set_aside_said_once_and_is_not_written_back(string what, string content, string said)
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        File.WriteAllText(path, content);
        using (var host = HostIn(dir.Path))
        {
            var s = host.Settings;
            // In the second row the wanted values stand ahead of the 400,000 small ones, so they
            // fall within the part that is kept.
            Assert.True((132, 1, "2,4,8") == (s.GetInt("BestScore"), s.GetInt("IsMute"), s.GetString("Mode20")), what);
            Assert.False(s.HasString("Huge"), what);
            var warning = Assert.Single(host.Log.Lines, l => l.Level != LogLevel.Info);
            Assert.True(warning.Text.Contains(said, StringComparison.Ordinal), warning.Text);
            Assert.Empty(s.Notices); // nothing is damaged: the log says it, the window need not
            // Saves write only what is kept.
            for (var i = 0; i < 3; i++) { s.SetInt("PlayCount", i); s.Flush(); }
            // The contents are plain ASCII, so the character count equals the byte count. Under
            // half of it means the oversized data was left out of the saves.
            Assert.True(new FileInfo(path).Length < content.Length / 2, $"{what}: {new FileInfo(path).Length} bytes written");
        }
        var aside = Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".large-*"));
        // The copy is the only place where the dropped data lives on, so it must match the file to
        // the last character.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.DoesNotContain("xxxxxxxx", File.ReadAllText(path));
        Assert.DoesNotContain("abcdefgh", File.ReadAllText(path));
        using var again = HostIn(dir.Path);
        // PlayCount was set to 0, 1 and 2 in turn, and the last value must be the one on disk.
        Assert.Equal((132, 1, 2), (again.Settings.GetInt("BestScore"), again.Settings.GetInt("IsMute"), again.Settings.GetInt("PlayCount")));
        Assert.DoesNotContain(again.Log.Lines, l => l.Level != LogLevel.Info);
        // The wider pattern matches ".large-" and ".corrupt-" copies alike, so the relaunch may
        // add neither kind.
        Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".*-*"));
    }

    [Fact]
    public void Opening_a_large_file_allocates_little_more_than_the_file()
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        // About 16 MB in two values, one a text that is too large and the other a part the store
        // does not know.
        File.WriteAllText(path, $"{{\"ints\": {{{Good}}}, \"texts\": {{\"Huge\": \"{new string('x', 8_000_000)}\"}}, \"records\": [\"{new string('y', 8_000_000)}\"]}}");
        var length = new FileInfo(path).Length;
        var log = new Logger { Sink = null };
        // The file is read and parsed on the thread that makes the store.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Made without a host, so that only the store's own allocations are counted.
        using var store = new SettingsStore(dir.Path, log);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(132, store.GetInt("BestScore"));
        // Allows the file's bytes once plus 1 MiB. Turning the 8,000,000 letters of "Huge" into a
        // string would alone add 16 MB, at two bytes a character, and break the limit.
        Assert.True(allocated < length + (1 << 20), $"{allocated} bytes allocated to open a file of {length}");
    }

    [Fact]
    public void Two_corrupt_files_within_the_same_second_are_both_kept()
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        for (var i = 0; i < 2; i++)
        {
            // Damages the file anew in each round. Copy names carry a time in whole seconds, so
            // two quick starts usually want the same name and the second must find another.
            File.WriteAllText(path, "broken " + i);
            using var host = HostIn(dir.Path);
            Assert.False(host.Settings.Unwritable);
        }
        // Sorted by content, because the order in which a folder lists its files is not
        // guaranteed.
        var kept = Directory.GetFiles(dir.Path, SettingsStore.FileName + ".corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["broken 0", "broken 1"], kept);
    }

    [Fact]
    public void An_unwritable_folder_gets_one_clear_line_and_the_game_goes_on_in_memory()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("plain-file"), "x");
        // A folder cannot be made below a plain file, whoever the user is, whereas root could get
        // past permission bits.
        var folder = Path.Combine(dir.File("plain-file"), "tallowick");   // a folder that cannot exist
        using var host = HostIn(folder);
        for (var i = 0; i < 5; i++)
        {
            // Five rounds of change, step and flush meet the same failure, yet the log may gain
            // only one line.
            host.Settings.SetInt("best", i);
            host.Step();
            host.Settings.Flush();
        }
        Assert.True(host.Settings.Unwritable);
        // The last value set is still served, although none of them reached the disk.
        Assert.Equal(4, host.Settings.GetInt("best"));
        var line = Assert.Single(host.Log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(folder, line.Text);
        Assert.Contains("in memory", line.Text);
    }

    /// <summary>
    /// Makes a second name for the same file, not a copy: a write in place through one name shows
    /// through the other. Returns 0 on success, which the caller asserts.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int link(string oldPath, string newPath);

    /// <summary>
    /// Makes a named pipe at the path. Returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// Asks the stat program for the kind of file in words, such as "fifo". It does not open the
    /// path, so a FIFO cannot block it, and it reports a link as a link. The output is read to its
    /// end before waiting for the exit, so a full pipe cannot stall the two.
    /// </summary>
    private static string KindOnDisk(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat", ["-c", "%F", path]) { RedirectStandardOutput = true })!;
        var kind = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return kind;
    }

    [LinuxFact]
    public void A_settings_path_that_is_a_fifo_is_not_read_and_start_up_does_not_wait_on_it()
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        Assert.Equal(0, mkfifo(path, 0x1A4));
        HeadlessHost? host = null;
        // Runs on another thread, so that a start-up stuck on the FIFO fails the test after ten
        // seconds and does not hang the run.
        var opened = Task.Run(() => host = HostIn(dir.Path));
        // Opening a FIFO for reading waits for a writer: give a stuck start-up a writer, then fail.
        if (!opened.Wait(TimeSpan.FromSeconds(10)))
        {
            // Opening the write end lets the blocked reader go on, and closing it at once gives
            // that reader an end of file.
            using (var w = new FileStream(path, FileMode.Open, FileAccess.Write)) { }
            // Gives the released start-up time to finish before the temporary folder is disposed.
            opened.Wait(TimeSpan.FromSeconds(5));
            Assert.Fail("start-up waited on the FIFO");
        }
        using (host!)
        {
            Assert.True(host.Settings.Unwritable);
            Assert.Equal(SettingsNoticeKind.CannotSave, Assert.Single(host.Settings.Notices).Kind);
            Assert.Contains("not a regular file", Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error).Text);
            // A change and a step would normally cause a write. A rename over the path would turn
            // the FIFO into a regular file, which the last check rules out.
            host.Settings.SetInt("best", 1);
            host.Step();
        }
        Assert.Equal("fifo", KindOnDisk(path));
    }

    [LinuxFact]
    public void Writes_go_through_a_symbolic_link_to_its_target_and_leave_the_link_in_place()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("real"));
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(dir.File("real/kept.json"), "{\"ints\": {\"best\": 5}}");
        var link = Path.Combine(data, SettingsStore.FileName);
        // A relative target is resolved from the link's own folder, here data, and not from the
        // working directory.
        File.CreateSymbolicLink(link, "../real/kept.json");   // relative, as people make them
        using (var host = HostIn(data))
        {
            Assert.Equal(5, host.Settings.GetInt("best"));
            host.Settings.SetInt("best", 6);
            host.Step();
        }
        // The link still has its exact text, so the save neither replaced it with a file nor
        // rewrote it.
        Assert.Equal("../real/kept.json", new FileInfo(link).LinkTarget);
        var doc = JsonDocument.Parse(File.ReadAllText(dir.File("real/kept.json"))).RootElement;
        Assert.Equal(6, doc.GetProperty("ints").GetProperty("best").GetInt32());
        // Both folders must be free of temporary files and copies, wherever the write prepared its
        // data.
        Assert.Equal([SettingsStore.FileName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        Assert.Equal(["kept.json"], Directory.GetFileSystemEntries(dir.File("real")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_write_is_removed_at_start()
    {
        using var dir = new TempFolder();
        var tmp = dir.File(SettingsStore.FileName + SettingsStore.TempSuffix);
        // Ten MiB of zeros stand for a write cut short. The sound settings file beside it must
        // still be the one that is read.
        File.WriteAllBytes(tmp, new byte[10 << 20]);
        File.WriteAllText(dir.File(SettingsStore.FileName), "{\"ints\": {\"best\": 9}}");
        using var host = HostIn(dir.Path);
        // No step or flush has run yet, so the clean-up must be part of opening the store.
        Assert.False(File.Exists(tmp));
        Assert.Equal(9, host.Settings.GetInt("best"));
        Assert.Contains(host.Log.Lines, l => l.Text.Contains(tmp));
    }

    [Fact]
    public void A_settled_state_that_changes_no_value_counts_as_saved()
    {
        // A relaunch deals the saved board again: the same values, one more settled state.
        using var dir = new TempFolder();
        using (var host = HostIn(dir.Path))
        {
            host.Settings.SetString("board", "2,4,8");
            host.Settings.MarkSettled();
            host.Step();
            host.Settings.Flush();
        }
        using var again = HostIn(dir.Path);
        // Equal to the stored text, so nothing becomes dirty and no write is due.
        again.Settings.SetString("board", "2,4,8");
        again.Settings.MarkSettled();
        again.Step();
        again.Settings.Flush();
        // The values are already on disk, so the state counts as saved. A count cleared only by a
        // write would stay at 1 here.
        Assert.Equal(0, again.Settings.UnsavedSettled);
    }

    [Fact]
    public void A_write_that_fails_is_said_each_time_writes_start_failing_kept_in_memory_and_tried_again_later()
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        // The delay is static and shared by other stores in the process, so the finally block
        // below must put it back even if an assertion fails.
        var before = SettingsStore.RetryDelay;
        // Short enough for the writer to retry several times while the test waits.
        SettingsStore.RetryDelay = TimeSpan.FromMilliseconds(100);
        try
        {
            using var host = HostIn(data);
            host.Settings.SetInt("best", 1);
            host.Settings.MarkSettled();
            host.Step();
            host.Settings.Flush();
            // One successful save first, so the failures counted later start from zero.
            Assert.Equal(0, host.Settings.UnsavedSettled);

            // Twice in one run: the disk fills, room comes back, and it fills again.
            for (var round = 1; round <= 2; round++)
            {
                // The folder goes away and a plain file takes its name: no write can succeed.
                Directory.Delete(data, true);
                // With a plain file under the folder's name, the folder cannot be created again
                // and the writes fail for root too.
                File.WriteAllText(data, "in the way");
                var clock = System.Diagnostics.Stopwatch.StartNew();
                for (var i = 2; i <= 6; i++)
                {
                    // Five changes per round, ending at 16 in the first and 26 in the second, so a
                    // value left over from round one cannot pass in round two.
                    host.Settings.SetInt("best", 10 * round + i);
                    host.Settings.MarkSettled();
                    host.Step();
                    host.Settings.Flush();
                }
                Assert.InRange(clock.Elapsed.TotalSeconds, 0, 5);   // a failing flush does not wait out its timeout
                Assert.True(host.Settings.WriteFailing);
                Assert.Equal(10 * round + 6, host.Settings.GetInt("best"));
                // One for each MarkSettled since the last good write. It is 5 in the second round
                // as well, because the recovery set it back to 0.
                Assert.Equal(5, host.Settings.UnsavedSettled);
                Assert.Contains("cannot write settings", host.Settings.WhyUnsaved);
                var errors = host.Log.Lines.Where(l => l.Level != LogLevel.Info).ToList();
                // Counts over the whole run: five failing flushes add one line, and a new failure
                // after a recovery adds another.
                Assert.Equal(round, errors.Count);
                Assert.Contains("tried again", errors[^1].Text);
                Assert.Equal(SettingsNoticeKind.WriteFailed, Assert.Single(host.Settings.Notices).Kind);

                // Room again: the writer gets there by itself, with nothing more changed, and the notice goes.
                File.Delete(data);
                Directory.CreateDirectory(data);
                // The retry happens on the writer's own schedule, so the test polls, with a limit
                // of ten seconds.
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (host.Settings.WriteFailing && DateTime.UtcNow < deadline) Thread.Sleep(20);
                Assert.False(host.Settings.WriteFailing);
                var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, SettingsStore.FileName))).RootElement;
                // The retry must write the newest values, not those of the first write that
                // failed.
                Assert.Equal(10 * round + 6, doc.GetProperty("ints").GetProperty("best").GetInt32());
                Assert.Empty(host.Settings.Notices);
                Assert.Equal(0, host.Settings.UnsavedSettled);
                // Each recovery is logged once, at Info level, so the count follows the round.
                Assert.Equal(round, host.Log.Lines.Count(l => l.Text.Contains("again", StringComparison.Ordinal) && l.Level == LogLevel.Info));
            }
        }
        finally { SettingsStore.RetryDelay = before; }
    }

    [LinuxFact]
    public void A_write_replaces_the_file_by_rename_and_leaves_no_temporary_behind()
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        using var host = HostIn(dir.Path);
        host.Settings.SetInt("best", 1);
        host.Step();
        host.Settings.Flush();
        var before = File.ReadAllText(path);
        // A second name for the old file: a write in place would change it too, a rename does not.
        Assert.Equal(0, link(path, dir.File("old-copy")));

        host.Settings.SetInt("best", 2);
        host.Step();
        host.Settings.Flush();
        // The old name still shows the old text, so the new text went into a separate file that
        // then took over the name.
        Assert.Equal(before, File.ReadAllText(dir.File("old-copy")));
        Assert.Equal(2, JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("ints").GetProperty("best").GetInt32());
        // A temporary file left behind would be a third entry. Ordinal sorting makes the order
        // independent of the machine's culture.
        Assert.Equal(["old-copy", SettingsStore.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Flush_waits_for_the_newest_snapshot()
    {
        using var dir = new TempFolder();
        using (var host = HostIn(dir.Path))
        {
            for (var i = 0; i <= 300; i++)
            {
                host.Settings.SetInt("frame", i);
                // Grows by ten characters a frame, so an older snapshot would give itself away by
                // its length; the last one has 300 * 10 = 3000.
                host.Settings.SetString("long", new string('x', i * 10));
                host.Step();
            }
            host.Settings.SetInt("after-last-frame", 1);   // flushing hands this over too
            host.Settings.Flush();
            Assert.False(host.Settings.IsDirty);
            // Read while the host is still open, so it is Flush and not the disposal that has put
            // the data there.
            var doc = JsonDocument.Parse(File.ReadAllText(dir.File(SettingsStore.FileName))).RootElement;
            Assert.Equal(300, doc.GetProperty("ints").GetProperty("frame").GetInt32());
            Assert.Equal(1, doc.GetProperty("ints").GetProperty("after-last-frame").GetInt32());
            Assert.Equal(3000, doc.GetProperty("texts").GetProperty("long").GetString()!.Length);
            // There are 301 steps and one flush, so at most 302 snapshots. Fewer writes are fine,
            // since the writer may pass over a snapshot that a newer one replaces.
            Assert.InRange(host.Settings.WritesDone, 1, 302);
        }
    }

    [Fact]
    public void Setting_the_same_value_again_writes_nothing()
    {
        using var dir = new TempFolder();
        using var host = HostIn(dir.Path);
        host.Settings.SetInt("a", 1);
        host.Step();
        host.Settings.Flush();
        // Taken after a completed flush, so the first write is already counted and any increase
        // comes from the repeated value.
        var writes = host.Settings.WritesDone;
        host.Settings.SetInt("a", 1);
        // Equality is judged when the value is set, so the store is not dirty even before the next
        // step.
        Assert.False(host.Settings.IsDirty);
        host.StepFrames(3);
        host.Settings.Flush();
        Assert.Equal(writes, host.Settings.WritesDone);
    }
}

/// <summary>A test that needs Linux (libc calls, FIFOs, links, file-system users); reported as skipped anywhere else.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    /// <summary>
    /// The test framework reads Skip from the attribute: a text reports the test as skipped with
    /// that reason, and leaving it null lets the test run. The choice is made when the attribute is
    /// created, before any test body runs.
    /// </summary>
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux: it calls libc or relies on Linux file kinds";
    }
}
