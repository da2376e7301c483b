using System.Text.RegularExpressions;
using static Tallowick.Tests.Desktop.DesktopRunner;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// Frames drawn in part (only the rectangles whose draw commands changed) must show exactly what
/// a whole redraw shows. The game's redraw check reads every such frame back, draws it again whole,
/// reads that back and counts the pixels that differ.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class DesktopRedrawTests
{
    [Fact]
    public void Frames_drawn_in_part_match_a_whole_redraw_pixel_for_pixel()
    {
        var dir = TempFolder();
        try
        {
            WriteSettings(dir, PairOfEights(), ("FTUT", 1));
            var (a, b) = (TileAt(0), TileAt(1));
            // The idle hint loops, then a chain grows, shrinks and grows again, and the merge
            // plays out: tiles slide, the bank counts up, sparks fly, and the board runs out of moves.
            var script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, $"""
                3.60 down object Mode20Btn
                3.65 up
                10.50 down world {a.X} {a.Y}
                10.70 move world {b.X} {b.Y}
                10.90 move world {a.X} {a.Y}
                11.10 move world {b.X} {b.Y}
                11.30 up
                """);
            var env = new Dictionary<string, string> { ["TALLOWICK_REDRAW_CHECK"] = "1" };
            var run = Run(new[] { "--seed", "7", "--data-dir", dir, "--window", $"{WindowWidth}x{WindowHeight}", "--script", script, "--after", "14" },
                display: true, environment: env);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
            Assert.Contains("only what changes is drawn again", run.StdErr);

            var m = Regex.Match(run.StdErr, @"redraw check: (\d+) frames drawn in part, (\d+) of them differ");
            Assert.True(m.Success, "no redraw check line\n" + run.StdErr);
            Assert.True(int.Parse(m.Groups[1].Value) >= 200, $"too few frames drawn in part to tell: {m.Value}");
            Assert.True(m.Groups[2].Value == "0", $"{m.Value}\n{run.StdErr}");
            // Under Xvfb the software renderer shows such frames by copying only their changes into
            // the window: the window, read back from the X server, shows the whole picture too.
            var shown = Regex.Match(run.StdErr, @"(\d+) shown by copying their changes, (\d+) of them show a picture that differs");
            Assert.True(shown.Success, "frames drawn in part were not shown by copying their changes\n" + run.StdErr);
            Assert.True(shown.Groups[1].Value == m.Groups[1].Value && shown.Groups[2].Value == "0", $"{shown.Value}\n{run.StdErr}");
        }
        finally { TryDelete(dir); }
    }
}
