/*
 * Checks the data folder, the system font and the shipped font chosen for Linux, Windows and
 * macOS, whichever of them the tests run on. The platform, the environment and the set of existing
 * files are handed in as arguments, so the real machine is not consulted for them. Each table of
 * cases feeds one theory, which makes a single call and compares the resulting path as text.
 */
using Tallowick.Desktop;
using Tallowick.Platform;

namespace Tallowick.Tests.Homes;

/// <summary>Where the game keeps its data and finds its font on each platform it ships for.</summary>
public class PlatformHomeTests
{
    /// <summary>
    /// Turns a flat list of name, value, name, value into a lookup that answers null for a name not
    /// listed. The list must have an even length, or the read of the last value runs past its end;
    /// a name given twice keeps its later value.
    /// </summary>
    private static Func<string, string?> Env(params string[] pairs)
    {
        var d = new Dictionary<string, string>();
        for (var i = 0; i < pairs.Length; i += 2) d[pairs[i]] = pairs[i + 1];
        return name => d.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>
    /// A variable counts when it holds an absolute path: "/data/a" is used, while "data/a" and
    /// blanks fall back to the folder under home. With a null home, HOME or, on Windows,
    /// USERPROFILE stands in, and a trailing separator there must not be doubled in the result.
    /// Variables that belong to another platform are set in some rows to show they are ignored.
    /// </summary>
    public static TheoryData<HostOs, string?, string[], string> Folders => new()
    {
        // os, home, environment (name, value, ...), folder
        { HostOs.Linux, "/home/a", ["XDG_DATA_HOME", "/data/a"], "/data/a/tallowick" },
        { HostOs.Linux, "/home/a", ["XDG_DATA_HOME", "data/a"], "/home/a/.local/share/tallowick" },
        { HostOs.Linux, "/home/a", ["XDG_DATA_HOME", "  "], "/home/a/.local/share/tallowick" },
        { HostOs.Linux, null, ["HOME", "/home/b"], "/home/b/.local/share/tallowick" },
        { HostOs.Windows, @"C:\Users\a", ["APPDATA", @"D:\Roaming\a", "XDG_DATA_HOME", "/data/a"], @"D:\Roaming\a\Tallowick" },
        { HostOs.Windows, @"C:\Users\a", ["APPDATA", "Roaming"], @"C:\Users\a\AppData\Roaming\Tallowick" },
        { HostOs.Windows, null, ["USERPROFILE", @"C:\Users\b\", "HOME", "/home/b"], @"C:\Users\b\AppData\Roaming\Tallowick" },
        { HostOs.MacOS, "/Users/a", ["XDG_DATA_HOME", "/data/a"], "/Users/a/Library/Application Support/Tallowick" },
        { HostOs.MacOS, null, ["HOME", "/Users/b/"], "/Users/b/Library/Application Support/Tallowick" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Settings_live_where_each_platform_keeps_a_programs_data(HostOs os, string? home, string[] environment, string folder) =>
        Assert.Equal(folder, SettingsStore.DefaultFolderFor(os, Env(environment), home));

    /// <summary>
    /// Where two listed files exist, the expected one shows which is tried first: truetype/dejavu
    /// before TTF, Verdana in Supplemental before Arial in /Library. Rows ending in null offer just
    /// a font from another platform's folders. Without WINDIR the Windows search still looks in
    /// C:\Windows.
    /// </summary>
    public static TheoryData<HostOs, string[], string[], string?> Fonts => new()
    {
        // os, environment, files that exist, font found (null: raylib's built-in one)
        { HostOs.Linux, [], ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"], "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" },
        { HostOs.Linux, [], ["/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"], "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf" },
        { HostOs.Linux, ["HOME", "/home/a"], ["/home/a/.local/share/fonts/DejaVuSans-Bold.ttf"], "/home/a/.local/share/fonts/DejaVuSans-Bold.ttf" },
        { HostOs.Linux, ["HOME", "/home/a"], [@"C:\Windows\Fonts\arialbd.ttf"], null },
        { HostOs.Windows, ["WINDIR", @"D:\Win"], [@"D:\Win\Fonts\arialbd.ttf", @"C:\Windows\Fonts\segoeuib.ttf"], @"D:\Win\Fonts\arialbd.ttf" },
        { HostOs.Windows, [], [@"C:\Windows\Fonts\segoeuib.ttf"], @"C:\Windows\Fonts\segoeuib.ttf" },
        { HostOs.Windows, ["WINDIR", @"C:\Windows"], ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"], null },
        { HostOs.MacOS, ["HOME", "/Users/a"], ["/Library/Fonts/Arial Bold.ttf"], "/Library/Fonts/Arial Bold.ttf" },
        { HostOs.MacOS, ["HOME", "/Users/a"], ["/System/Library/Fonts/Supplemental/Verdana Bold.ttf", "/Library/Fonts/Arial Bold.ttf"], "/System/Library/Fonts/Supplemental/Verdana Bold.ttf" },
        { HostOs.MacOS, ["HOME", "/Users/a"], ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"], null },
    };

    /// <summary>
    /// The game folder comes with and without a trailing separator. The file set is matched by
    /// exact text, so the macOS path has to keep its ".." unresolved, and each path needs its own
    /// platform's separators.
    /// </summary>
    public static TheoryData<HostOs, string, string[], string?> ShippedFonts => new()
    {
        // os, the executable's folder, files that exist, the shipped font found (null: none)
        { HostOs.Linux, "/home/a/.local/lib/tallowick/", ["/home/a/.local/lib/tallowick/fonts/DejaVuSans-Bold.ttf"], "/home/a/.local/lib/tallowick/fonts/DejaVuSans-Bold.ttf" },
        { HostOs.Windows, @"C:\Games\Tallowick\", [@"C:\Games\Tallowick\fonts\DejaVuSans-Bold.ttf"], @"C:\Games\Tallowick\fonts\DejaVuSans-Bold.ttf" },
        { HostOs.MacOS, "/Applications/Tallowick.app/Contents/MacOS/", ["/Applications/Tallowick.app/Contents/MacOS/../Resources/fonts/DejaVuSans-Bold.ttf"], "/Applications/Tallowick.app/Contents/MacOS/../Resources/fonts/DejaVuSans-Bold.ttf" },
        // Only beside the executable: a font of the same name among the system's is not the game's own.
        { HostOs.Linux, "/opt/tallowick", ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/opt/tallowick/DejaVuSans-Bold.ttf"], null },
        { HostOs.Windows, @"C:\Games\Tallowick", [@"C:\Windows\Fonts\DejaVuSans-Bold.ttf"], null },
    };

    [Theory]
    [MemberData(nameof(ShippedFonts))]
    public void The_shipped_font_is_looked_for_beside_the_executable_and_in_a_mac_bundles_resources(HostOs os, string gameFolder, string[] files, string? found) =>
        Assert.Equal(found, FontSearch.FindShipped(os, gameFolder, files.Contains));

    /// <summary>
    /// An empty environment is a valid case here: the search must cope with a null HOME or WINDIR
    /// and still try the fixed folders.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fonts))]
    public void A_font_is_found_in_the_platforms_usual_folders_without_fontconfig(HostOs os, string[] environment, string[] files, string? found) =>
        Assert.Equal(found, FontSearch.Find(os, Env(environment), files.Contains));
}
