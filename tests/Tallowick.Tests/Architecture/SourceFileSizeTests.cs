namespace Tallowick.Tests.Architecture;

/// <summary>
/// Keeps the source files of the window, the engine and the game small enough to read in one go: a file
/// that grows past the limit holds more than one job and is split by job, one class to a file.
/// </summary>
public class SourceFileSizeTests
{
    private const int MaxLines = 500;

    [Theory]
    [InlineData("src/Tallowick.Desktop")]
    [InlineData("src/Tallowick.Platform")]
    [InlineData("src/Tallowick")]
    public void No_source_file_is_over_the_limit(string folder)
    {
        var dir = Path.Combine(RepositoryRoot(), folder);
        Assert.True(Directory.Exists(dir), $"no folder {dir}");
        var tooLong = Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(dir, f))
            .Select(f => (File: Path.GetRelativePath(dir, f), Lines: File.ReadLines(f).Count()))
            .Where(f => f.Lines > MaxLines)
            .OrderByDescending(f => f.Lines)
            .Select(f => $"{f.File} ({f.Lines} lines)")
            .ToList();
        Assert.True(tooLong.Count == 0, $"over {MaxLines} lines in {folder}: {string.Join(", ", tooLong)}");
    }

    private static bool IsBuildOutput(string dir, string file)
    {
        var first = Path.GetRelativePath(dir, file).Split(Path.DirectorySeparatorChar)[0];
        return first is "bin" or "obj";
    }

    // tests/Tallowick.Tests/bin/<configuration>/net10.0
    private static string RepositoryRoot() =>
        new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
}
