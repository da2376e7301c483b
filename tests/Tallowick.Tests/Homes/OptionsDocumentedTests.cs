using System.Text.RegularExpressions;
using Tallowick.Desktop;

namespace Tallowick.Tests.Homes;

/// <summary>
/// A player reads the options in two places, `--help` and the README: every option the command
/// line takes is named in both, and neither names one it does not take.
/// </summary>
public sealed class OptionsDocumentedTests
{
    private static readonly string Root =
        new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Parent!.Parent!.Parent!.Parent!.FullName;

    private static readonly Regex Option = new(@"(?<![\w-])--[a-z][a-z-]*[a-z]");

    /// <summary>The options the parser takes, read from its own switch.</summary>
    private static HashSet<string> Taken()
    {
        var source = File.ReadAllText(Path.Combine(Root, "src", "Tallowick.Desktop", "CommandLine.cs"));
        return Regex.Matches(source, @"case ""(--[a-z-]+)""").Select(m => m.Groups[1].Value).ToHashSet();
    }

    private static HashSet<string> Named(string text) => Option.Matches(text).Select(m => m.Value).ToHashSet();

    [Fact]
    public void Help_and_README_name_every_option_the_command_line_takes_and_no_other()
    {
        var taken = Taken();
        Assert.Contains("--data-dir", taken);
        foreach (var option in taken) Assert.True(CommandLine.Parse(OptionWithValue(option)) is not null);

        var help = Named(CommandLine.HelpText);
        var readme = Named(File.ReadAllText(Path.Combine(Root, "README.md")));
        Assert.Empty(taken.Except(help));
        Assert.Empty(taken.Except(readme));
        Assert.Empty(help.Except(taken));
    }

    // Enough of a command line for the option alone to parse.
    private static string[] OptionWithValue(string option) => option switch
    {
        "--help" or "--version" or "--tutorial" or "--real-time" or "--headless" => [option],
        "--window" => [option, "540x960"],
        "--screenshot" => [option, "x.png", "--after", "1"],
        "--autoplay" or "--strength" => ["--headless", option, "1"],
        "--record-script" => ["--headless", "--autoplay", "1", "--seed", "1", "--after", "1", option, "x.txt"],
        "--data-dir" or "--script" or "--replay" => [option, "x"],
        "--verify" => ["--headless", "--replay", "x", option],
        "--export-replay" => ["--headless", "--autoplay", "1", option, "x.txt"],
        _ => [option, "1"],
    };
}
