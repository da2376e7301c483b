using System.Text.Json;
using Tallowick.Desktop;
using Tallowick.Platform;

namespace Tallowick.Tests.EngineLayer;

/// <summary>
/// What the game writes never goes through a name that is not plainly its own: a settings file
/// that links to someone else's file, a read-only settings file, a link waiting under the name of
/// a temporary file or of a copy set aside.
/// </summary>
public class SettingsLinkTests
{
    private static HeadlessHost HostIn(string folder) => new(settingsFolder: folder);

    /// <summary>The settings file links to a file holding <paramref name="content"/> (null: to nothing yet).</summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("  \n", true)]
    [InlineData("{\"ints\": {\"best\": 5}}", true)]
    [InlineData("{\"ints\": {\"best\": \"five\"}}", true)]     // a damaged settings file: ours, copied aside and repaired
    [InlineData("root:x:0:0:root:/root:/bin/bash\n", false)]  // someone's text file
    [InlineData("[1, 2, 3]", false)]
    [InlineData("\"a text\"", false)]
    public void A_linked_settings_file_is_followed_only_when_it_names_a_settings_file_or_nothing(string? content, bool followed)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var target = dir.File("elsewhere.txt");
        if (content is not null) File.WriteAllText(target, content);
        var link = Path.Combine(data, SettingsStore.FileName);
        File.CreateSymbolicLink(link, target);

        using (var host = HostIn(data))
        {
            host.Settings.SetInt("best", 6);
            host.Step();
            host.Settings.Flush();
            Assert.Equal(!followed, host.Settings.Unwritable);
            if (!followed)
            {
                Assert.Equal(new SettingsNotice(SettingsNoticeKind.CannotSave, Why: SettingsNotice.NotOurs), Assert.Single(host.Settings.Notices));
                Assert.Contains("not a settings file", Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error).Text);
            }
        }

        Assert.Equal(target, new FileInfo(link).LinkTarget);
        if (followed)
        {
            var doc = JsonDocument.Parse(File.ReadAllText(target)).RootElement;
            Assert.Equal(6, doc.GetProperty("ints").GetProperty("best").GetInt32());
        }
        else
        {
            Assert.Equal(content, File.ReadAllText(target));
            Assert.Empty(Directory.GetFiles(data, "*.corrupt-*"));
        }
        Assert.False(File.Exists(target + SettingsStore.TempSuffix));
    }

    [Fact]
    public void A_read_only_settings_file_is_read_and_left_as_it_is_even_for_root()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        File.WriteAllText(path, "{\"ints\": {\"best\": 5}}");
        const UnixFileMode readOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(path, readOnly);
        using (var host = HostIn(dir.Path))
        {
            Assert.Equal(5, host.Settings.GetInt("best"));
            Assert.True(host.Settings.Unwritable);
            Assert.Equal(new SettingsNotice(SettingsNoticeKind.CannotSave, Why: SettingsNotice.ReadOnly), Assert.Single(host.Settings.Notices));
            Assert.Contains("read-only", Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error).Text);
            host.Settings.SetInt("best", 6);
            host.Settings.MarkSettled();
            host.Step();
            host.Settings.Flush();
            Assert.Equal(6, host.Settings.GetInt("best"));   // kept in memory
            Assert.Equal(1, host.Settings.UnsavedSettled);
        }
        Assert.Equal("{\"ints\": {\"best\": 5}}", File.ReadAllText(path));
        Assert.Equal(readOnly, File.GetUnixFileMode(path));
        Assert.Equal([SettingsStore.FileName], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_link_under_a_temporary_or_copy_name_is_never_written_through()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var foreign = dir.File("foreign.txt");
        File.WriteAllText(foreign, "not the game's");

        // A damaged settings file, and a link waiting under the name its copy would take now and
        // in the next seconds (pointing nowhere yet: creating through it would make the file).
        var missing = dir.File("made-through-a-link");
        var path = Path.Combine(data, SettingsStore.FileName);
        File.WriteAllText(path, "{\"ints\": {\"best\": \"five\"}}");
        var now = DateTime.UtcNow;
        for (var s = 0; s < 3; s++)
            File.CreateSymbolicLink(path + ".corrupt-" + now.AddSeconds(s).ToString("yyyyMMdd'T'HHmmss'Z'"), missing);
        using (var host = HostIn(data))
        {
            Assert.False(host.Settings.Unwritable);
            // Links under the temporary names, made after the start's clean-up.
            File.CreateSymbolicLink(path + SettingsStore.TempSuffix, foreign);
            var window = Path.Combine(data, WindowMemory.FileName);
            File.CreateSymbolicLink(window + WindowMemory.TempSuffix, foreign);
            File.CreateSymbolicLink(window, foreign);
            Assert.True(WindowMemory.Save(data, new WindowPlace(1, 2, 540, 960, false), out var problem), problem);
            Assert.Equal(PathKind.Regular, FileFacts.Of(window).Kind);   // the link is replaced, not written through
            host.Settings.SetInt("best", 6);
            host.Step();
            host.Settings.Flush();
        }
        Assert.Equal("not the game's", File.ReadAllText(foreign));
        Assert.False(File.Exists(missing));
        var copy = Assert.Single(Directory.GetFiles(data, "*.corrupt-*"), f => FileFacts.Of(f).Kind == PathKind.Regular);
        Assert.Equal("{\"ints\": {\"best\": \"five\"}}", File.ReadAllText(copy));
        Assert.Equal(6, JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("ints").GetProperty("best").GetInt32());
    }
}
