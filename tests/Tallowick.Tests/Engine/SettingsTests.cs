using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tallowick.Platform;

namespace Tallowick.Tests.EngineLayer;

public class SettingsTests
{
    private static HeadlessHost HostIn(string folder) => new(settingsFolder: folder);

    [Fact]
    public void Values_come_back_in_a_new_host_on_the_same_folder_with_ints_and_texts_kept_apart()
    {
        using var dir = new TempFolder();
        using (var host = HostIn(dir.Path))
        {
            host.Settings.SetInt("best", 2048);
            host.Settings.SetInt("shared", 5);
            host.Settings.SetString("shared", "five");
            host.Settings.SetString("name", "Ann \"the\" ñ\n");
            host.Step();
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
        Assert.DoesNotContain(again.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"best\": \"high\"}}")]
    [InlineData("{\"ints\": {\"best\": 1.5}}")]
    [InlineData("{\"ints\": {\"best\": 99999999999}}")]
    [InlineData("{\"ints\": {\"a\": 1}, \"texts\": {\"name\": 3}}")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_never_overwritten(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        File.WriteAllText(path, content);
        using (var host = HostIn(dir.Path))
        {
            Assert.Equal(0, host.Settings.GetInt("a"));   // defaults, nothing half-read
            var warning = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Warning);
            Assert.Contains("corrupt", warning.Text);
            host.Settings.SetInt("best", 64);
            host.Step();
        }
        var aside = Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".corrupt-*"));
        Assert.Matches(new Regex(@"settings\.json\.corrupt-\d{8}T\d{6}Z"), Path.GetFileName(aside));
        Assert.Equal(content, File.ReadAllText(aside));
        using var again = HostIn(dir.Path);
        Assert.Equal(64, again.Settings.GetInt("best"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Two_corrupt_files_within_the_same_second_are_both_kept()
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        for (var i = 0; i < 2; i++)
        {
            File.WriteAllText(path, "broken " + i);
            using var host = HostIn(dir.Path);
            Assert.False(host.Settings.Unwritable);
        }
        var kept = Directory.GetFiles(dir.Path, SettingsStore.FileName + ".corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["broken 0", "broken 1"], kept);
    }

    [Fact]
    public void An_unwritable_folder_gets_one_clear_line_and_the_game_goes_on_in_memory()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("plain-file"), "x");
        var folder = Path.Combine(dir.File("plain-file"), "tallowick");   // a folder that cannot exist
        using var host = HostIn(folder);
        for (var i = 0; i < 5; i++)
        {
            host.Settings.SetInt("best", i);
            host.Step();
            host.Settings.Flush();
        }
        Assert.True(host.Settings.Unwritable);
        Assert.Equal(4, host.Settings.GetInt("best"));
        var line = Assert.Single(host.Log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(folder, line.Text);
        Assert.Contains("in memory", line.Text);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int link(string oldPath, string newPath);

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
        Assert.Equal(before, File.ReadAllText(dir.File("old-copy")));
        Assert.Equal(2, JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("ints").GetProperty("best").GetInt32());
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
                host.Settings.SetString("long", new string('x', i * 10));
                host.Step();
            }
            host.Settings.SetInt("after-last-frame", 1);   // flushing hands this over too
            host.Settings.Flush();
            Assert.False(host.Settings.IsDirty);
            var doc = JsonDocument.Parse(File.ReadAllText(dir.File(SettingsStore.FileName))).RootElement;
            Assert.Equal(300, doc.GetProperty("ints").GetProperty("frame").GetInt32());
            Assert.Equal(1, doc.GetProperty("ints").GetProperty("after-last-frame").GetInt32());
            Assert.Equal(3000, doc.GetProperty("texts").GetProperty("long").GetString()!.Length);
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
        var writes = host.Settings.WritesDone;
        host.Settings.SetInt("a", 1);
        Assert.False(host.Settings.IsDirty);
        host.StepFrames(3);
        host.Settings.Flush();
        Assert.Equal(writes, host.Settings.WritesDone);
    }
}

/// <summary>A test that needs Linux (it calls libc); reported as skipped anywhere else.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux: it makes a hard link through libc";
    }
}
