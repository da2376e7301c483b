using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using static Tallowick.Tests.Desktop.DesktopRunner;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// A seeded player's game recorded headless and replayed in the window under --benchmark-play:
/// the replay plays the same game, and the frames of play carry no compiling, no collection of
/// the loop's own, no font size made while its text waits and no managed allocation in drawing.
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

    [GeneratedRegex(@"benchmark: (\d+) managed bytes allocated in all \((\d+) in drawing\), in (\d+) frames.*")]
    private static partial Regex AllocationFigures();

    [Fact]
    public void A_recorded_game_replays_its_banks_and_level_ups_and_its_play_compiles_collects_allocates_and_makes_no_font_size()
    {
        var dir = TempFolder();
        try
        {
            WriteSettings(dir, null, ("FTUT", 1));
            var script = Path.Combine(dir, "play.txt");
            // The player's first bank comes about 5 s into play, the first level-up soon after; by
            // 20 s play has drawn its first line (about 1 s in), let go of its first font size
            // (3 s) and drawn its first rounded panel (17 s), each a native call made for the first
            // time, which allocates unless it was made before play.
            var record = Run(new[] { "--headless", "--autoplay", "3", "--seed", "7", "--data-dir", dir, "--after", "26", "--record-script", script }, display: false);
            Assert.True(record.ExitCode == 0, $"exit code {record.ExitCode}\n{record.StdErr}");
            Assert.Contains("down screen", File.ReadAllText(script));

            var (run, played) = Replay(script);
            var figures = Figures().Match(run.StdOut);
            Assert.True(figures.Success, run.StdOut);
            // From the frame after the play scene's load through 20 s of game time.
            Assert.Equal(1201, int.Parse(figures.Groups[1].Value, CultureInfo.InvariantCulture));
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

            Assert.True(SavedInt(played, "Record-TotalBanked-Easy") > 0, "the replay banked nothing");
            Assert.True(SavedInt(played, "LevelT") > 0, "the replay never levelled up");
            TryDelete(played);

            // The drawing's own bytes: the game's step is checked without a window (RecordedGameTests),
            // after a warm-up game; here the warm-up runs beside an uncapped replay and, on a busy
            // machine, may not have met a first time before play does.
            var allocated = AllocationFigures().Match(run.StdOut);
            Assert.True(allocated.Success, run.StdOut);
            var drawing = long.Parse(allocated.Groups[2].Value, CultureInfo.InvariantCulture);
            if (drawing == 0) return;
            // Now and then the thread's count jumps once, by less than the runtime's 8 KB
            // allocation quantum, though nothing was allocated (see RecordedGameTests): such a jump
            // falls elsewhere or nowhere in a second process, while a real allocation comes again.
            var (again, playedAgain) = Replay(script);
            TryDelete(playedAgain);
            var second = AllocationFigures().Match(again.StdOut);
            Assert.True(drawing < 8192 && second.Success && second.Groups[2].Value == "0", allocated.Value + "; again: " + second.Value);
        }
        finally { TryDelete(dir); }
    }

    /// <summary>The recorded game replayed in the window from the progress it was recorded from, in a folder of its own.</summary>
    private (Result Run, string DataDir) Replay(string script)
    {
        var dir = TempFolder();
        WriteSettings(dir, null, ("FTUT", 1));
        var run = Run(new[] { "--seed", "7", "--data-dir", dir, "--window", "540x960", "--script", script, "--benchmark-play", "20" }, display: true);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        output.WriteLine(run.StdOut);
        return (run, dir);
    }
}
