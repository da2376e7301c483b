using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using static Tallowick.Tests.Desktop.DesktopRunner;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// A seeded player's game recorded headless and replayed in the window under --benchmark-play:
/// the replay plays the same game, and the frames of play carry no compiling, no collection of
/// the loop's own and no font size made while its text waits.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed partial class DesktopPlayBenchmarkTests(ITestOutputHelper output)
{
    [GeneratedRegex(@"benchmark: \d+x\d+, (\d+) frames in ")]
    private static partial Regex Figures();

    [GeneratedRegex(@"the loop's own (\d+), .*methods compiled on the main thread (\d+)")]
    private static partial Regex PlayFigures();

    [GeneratedRegex(@"in the frames counted (\d+) made for a text shown, (\d+) texts drawn at a stand-in size")]
    private static partial Regex FontFigures();

    [Fact]
    public void A_recorded_game_replays_its_banks_and_level_ups_and_its_play_compiles_collects_and_makes_no_font_size()
    {
        var dir = TempFolder();
        try
        {
            WriteSettings(dir, null, ("FTUT", 1));
            var script = Path.Combine(dir, "play.txt");
            // The player's first bank comes about 5 s into play, the first level-up soon after.
            var record = Run(new[] { "--headless", "--autoplay", "3", "--seed", "7", "--data-dir", dir, "--after", "16", "--record-script", script }, display: false);
            Assert.True(record.ExitCode == 0, $"exit code {record.ExitCode}\n{record.StdErr}");
            Assert.Contains("down screen", File.ReadAllText(script));

            var run = Run(new[] { "--seed", "7", "--data-dir", dir, "--window", "540x960", "--script", script, "--benchmark-play", "10" }, display: true);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
            output.WriteLine(run.StdOut);

            var figures = Figures().Match(run.StdOut);
            Assert.True(figures.Success, run.StdOut);
            // From the frame after the play scene's load through 10 s of game time.
            Assert.Equal(601, int.Parse(figures.Groups[1].Value, CultureInfo.InvariantCulture));
            var play = PlayFigures().Match(run.StdOut);
            Assert.True(play.Success, run.StdOut);
            Assert.Equal(0, int.Parse(play.Groups[1].Value, CultureInfo.InvariantCulture));
            // A handful at most (a cold game compiles some 200 methods in its first seconds of play).
            Assert.InRange(int.Parse(play.Groups[2].Value, CultureInfo.InvariantCulture), 0, 40);

            // The level-up's text grows in from nothing and the bank's caption pulses: every size
            // they pass through was made behind the loading screen.
            var fonts = FontFigures().Match(run.StdOut);
            Assert.True(fonts.Success, run.StdOut);
            Assert.Equal(("0", "0"), (fonts.Groups[1].Value, fonts.Groups[2].Value));

            Assert.True(SavedInt(dir, "Record-TotalBanked-Easy") > 0, "the replay banked nothing");
            Assert.True(SavedInt(dir, "LevelT") > 0, "the replay never levelled up");
        }
        finally { TryDelete(dir); }
    }
}
