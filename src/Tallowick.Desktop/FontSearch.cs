using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// Where a bold sans font is found without fontconfig: the usual font folders of each platform,
/// best first. Nothing found means raylib's built-in font.
/// </summary>
public static class FontSearch
{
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
