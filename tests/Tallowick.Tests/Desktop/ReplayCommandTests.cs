/*
 * Runs the executable without a display to export a game it played itself, then hands that replay
 * back for verification in good, altered and unreadable forms. The exported text from the first
 * run feeds the later cases, so the order matters. Exit code 0 means the score holds, 1 that it
 * differs, and 2 that the replay could not be read or the export not written.
 */
using Tallowick.Rules.Model;
using static Tallowick.Tests.Desktop.DesktopRunner;

namespace Tallowick.Tests.Desktop;

/// <summary>The executable's --export-replay and --replay --verify, as anyone given a shared game would run them.</summary>
public sealed class ReplayCommandTests
{
    [Fact]
    public void A_headless_runs_exported_game_verifies_and_damaged_wrong_or_missing_ones_are_told_by_their_exit_code()
    {
        var dir = TempFolder();
        try
        {
            // Neither folder exists yet, so the run has to create both before games.json can be
            // there.
            var data = Path.Combine(dir, "fresh", "data");
            var file = Path.Combine(dir, "game.txt");
            var run = Run(new[] { "--headless", "--autoplay", "3", "--seed", "3", "--after", "4", "--data-dir", data, "--export-replay", file }, display: false);
            Assert.True(run.ExitCode == 0, run.StdErr);
            var text = File.ReadAllText(file).Trim();
            Assert.StartsWith("TWK1:", text);
            Assert.True(File.Exists(Path.Combine(data, "games.json")));

            var ok = Run(new[] { "--headless", "--replay", file, "--verify" }, display: false);
            Assert.Equal(0, ok.ExitCode);
            Assert.Matches(@"^score \d+\n$", ok.StdOut);
            Assert.Equal("", ok.StdErr);

            // Written anew with a score one too high, the text still decodes, so only the score
            // comparison can fail. It is passed as the argument itself, where the run above passed
            // a file's path.
            var wrong = ReplayText.Read(text, out _)!;
            wrong.Score += 1;
            var mismatch = Run(new[] { "--headless", "--replay", ReplayText.Write(wrong), "--verify" }, display: false);
            Assert.Equal(1, mismatch.ExitCode);
            Assert.Matches(@"^score \d+ expected \d+\n$", mismatch.StdOut);

            // A text cut three characters short, then a path with no file behind it.
            foreach (var bad in new[] { text[..(text.Length - 3)], Path.Combine(dir, "no-such-game.txt") })
            {
                var refused = Run(new[] { "--headless", "--replay", bad, "--verify" }, display: false);
                Assert.Equal(2, refused.ExitCode);
                Assert.Equal("", refused.StdOut);
                Assert.Single(refused.StdErr.TrimEnd('\n').Split('\n'));
                Assert.StartsWith("tallowick: ", refused.StdErr);
            }

            var unwritable = Run(new[] { "--headless", "--autoplay", "3", "--seed", "3", "--after", "5", "--data-dir", data, "--export-replay", Path.Combine(dir, "no-folder", "x", "game.txt") }, display: false);
            Assert.Equal(2, unwritable.ExitCode);
            Assert.True(unwritable.StdErr.Contains("could not write"), unwritable.StdErr);
        }
        finally { TryDelete(dir); }
    }
}
