namespace Tallowick.Platform;

/// <summary>The operating systems the game ships for, so choices that depend on one can be made (and tested) for any.</summary>
public enum HostOs { Linux, Windows, MacOS, Other }

public static class HostOsInfo
{
    public static HostOs Current =>
        OperatingSystem.IsLinux() ? HostOs.Linux
        : OperatingSystem.IsWindows() ? HostOs.Windows
        : OperatingSystem.IsMacOS() ? HostOs.MacOS
        : HostOs.Other;

    /// <summary>The environment of this process, as a lookup the pure choices take.</summary>
    public static string? Environment(string name) => System.Environment.GetEnvironmentVariable(name);

    /// <summary>Whether <paramref name="path"/> is absolute on <paramref name="os"/> (not on the machine that asks).</summary>
    public static bool IsRooted(HostOs os, string path)
    {
        if (os != HostOs.Windows) return path.StartsWith('/');
        return path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/'
            || path.StartsWith(@"\\", StringComparison.Ordinal);
    }

    /// <summary>Joins path parts with <paramref name="os"/>'s separator.</summary>
    public static string Join(HostOs os, string first, params string[] rest)
    {
        var sep = os == HostOs.Windows ? '\\' : '/';
        var s = first;
        foreach (var part in rest)
            s = s.TrimEnd('/', sep) + sep + part;
        return s;
    }
}
