using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// Where the game's font is found: the one shipped beside the executable first, so that every
/// platform draws the same letters; else a bold sans font in the usual font folders of each
/// platform, best first. Nothing found means raylib's built-in font.
/// </summary>
public static class FontSearch
{
    /// <summary>The font that travels with the game, and the folder beside the executable it is in.</summary>
    public const string ShippedFile = "DejaVuSans-Bold.ttf", ShippedFolder = "fonts";

    /// <summary>
    /// Where the shipped font is for an executable in <paramref name="gameFolder"/>: beside it, and
    /// in a macOS application bundle also in the bundle's Resources folder.
    /// </summary>
    public static IReadOnlyList<string> ShippedCandidates(HostOs os, string gameFolder)
    {
        var list = new List<string> { HostOsInfo.Join(os, gameFolder, ShippedFolder, ShippedFile) };
        if (os == HostOs.MacOS) list.Add(HostOsInfo.Join(os, gameFolder, "..", "Resources", ShippedFolder, ShippedFile));
        return list;
    }

    /// <summary>The shipped font if it is there, else null.</summary>
    public static string? FindShipped(HostOs os, string gameFolder, Func<string, bool> exists)
    {
        foreach (var path in ShippedCandidates(os, gameFolder))
            if (exists(path)) return path;
        return null;
    }

    /// <summary>The font files to try on <paramref name="os"/>, best first.</summary>
    public static IReadOnlyList<string> Candidates(HostOs os, Func<string, string?> environment)
    {
        var list = new List<string>();
        switch (os)
        {
            case HostOs.Windows:
                {
                    var windows = Rooted(os, environment("WINDIR")) ?? Rooted(os, environment("SystemRoot")) ?? @"C:\Windows";
                    foreach (var f in new[] { "segoeuib.ttf", "arialbd.ttf", "verdanab.ttf", "tahomabd.ttf" })
                        list.Add(HostOsInfo.Join(os, windows, "Fonts", f));
                    // Fonts installed for one user only.
                    if (Rooted(os, environment("LOCALAPPDATA")) is { } local)
                        list.Add(HostOsInfo.Join(os, local, "Microsoft", "Windows", "Fonts", "DejaVuSans-Bold.ttf"));
                    break;
                }
            case HostOs.MacOS:
                {
                    foreach (var dir in new[] { "/System/Library/Fonts/Supplemental", "/Library/Fonts" })
                        foreach (var f in new[] { "Arial Bold.ttf", "Verdana Bold.ttf", "Tahoma Bold.ttf", "DejaVuSans-Bold.ttf" })
                            list.Add(HostOsInfo.Join(os, dir, f));
                    if (Rooted(os, environment("HOME")) is { } home)
                        list.Add(HostOsInfo.Join(os, home, "Library", "Fonts", "DejaVuSans-Bold.ttf"));
                    break;
                }
            default:
                {
                    // Debian and Ubuntu, Fedora, Arch, then fonts of one user.
                    list.Add("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
                    list.Add("/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf");
                    list.Add("/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf");
                    list.Add("/usr/share/fonts/TTF/DejaVuSans-Bold.ttf");
                    list.Add("/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf");
                    list.Add("/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf");
                    list.Add("/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf");
                    var data = Rooted(os, environment("XDG_DATA_HOME"))
                        ?? (Rooted(os, environment("HOME")) is { } home ? HostOsInfo.Join(os, home, ".local", "share") : null);
                    if (data is not null) list.Add(HostOsInfo.Join(os, data, "fonts", "DejaVuSans-Bold.ttf"));
                    break;
                }
        }
        return list;
    }

    /// <summary>The first candidate that exists, or null for the built-in font.</summary>
    public static string? Find(HostOs os, Func<string, string?> environment, Func<string, bool> exists)
    {
        foreach (var path in Candidates(os, environment))
            if (exists(path)) return path;
        return null;
    }

    private static string? Rooted(HostOs os, string? path) =>
        !string.IsNullOrWhiteSpace(path) && HostOsInfo.IsRooted(os, path) ? path : null;
}
