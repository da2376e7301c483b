using System.Globalization;
using static Tallowick.Tests.Desktop.DesktopRunner;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// The best-move hint and the mode screen's demo in the real window: screenshots of the "Hint"
/// button, of a hint on show and of the demo (kept with the other screenshots for a person to look
/// at), each with a few pixels that would be wrong if the screen did not show it.
/// </summary>
public static class DesktopHintTests
{
    private const string PickEasy = "3.60 down object Mode20Btn\n3.65 up\n";
    private static readonly (byte, byte, byte) ButtonBlue = (0x4C, 0xC9, 0xF0);

    private static (byte R, byte G, byte B) At(PngImage png, float wx, float wy)
    {
        var (x, y) = WorldToPixel(wx, wy);
        return png.Pixel(x, y);
    }

    private static void WithData(Action<string> body)
    {
        var dir = TempFolder();
        try { body(dir); } finally { TryDelete(dir); }
    }

    /// <summary>The four 8s at the top right make chains; nothing else on the board moves.</summary>
    private static int[] EightsAtTheTop() => Input.Boards.With((0, 8), (1, 8), (2, 8), (5, 8));

    public sealed class Shots
    {
        [Fact]
        public void The_header_has_a_Hint_button_whose_caption_stays_inside_it_and_H_shows_the_best_move()
        {
            WithData(dir =>
            {
                WriteSettings(dir, EightsAtTheTop(), ("FTUT", 1));
                var (_, header, _) = Screenshot("hint-button", dir, PickEasy, 5.0);
                // The button: its face left and right of the caption, the header's panel in the gaps either side.
                Assert.True(PngImage.Near(At(header, 1.15f, 7.5f), ButtonBlue, 30), $"no Hint button: {At(header, 1.15f, 7.5f)}");
                Assert.True(PngImage.Near(At(header, 1.9f, 7.5f), ButtonBlue, 30), $"the Hint button is too narrow: {At(header, 1.9f, 7.5f)}");
                var panel = At(header, 1.0f, 7.5f);
                Assert.False(PngImage.Near(panel, ButtonBlue, 60), "no gap between the mode buttons and Hint");
                Assert.True(PngImage.Near(At(header, 2.06f, 7.5f), panel, 12), $"no gap between Hint and the sound: {At(header, 2.06f, 7.5f)}");
                // The caption's dark letters lie inside the face.
                var dark = 0;
                for (var x = 1.1f; x <= 1.95f; x += 0.02f)
                    for (var y = 7.3f; y <= 7.7f; y += 0.02f)
                        if (At(header, x, y) is var p && p.R < 60 && p.G < 60 && p.B < 80) dark++;
                Assert.True(dark > 15, $"no caption on the Hint button ({dark} dark samples)");

                WithData(again =>
                {
                    WriteSettings(again, EightsAtTheTop(), ("FTUT", 1));
                    var (_, shown, _) = Screenshot("hint-best-move", again, PickEasy + "5.00 key h\n", 5.9, "--real-time");
                    // The hand is on its way along the chain of 8s in the top two rows (the board sits 1.4 above its own origin).
                    var white = 0;
                    for (var x = -3.2f; x <= 3.2f; x += 0.05f)
                        for (var y = 3.6f; y <= 6.8f; y += 0.05f)
                            if (At(shown, x, y) is var p && p.R > 235 && p.G > 235 && p.B > 235) white++;
                    Assert.True(white > 15, $"no hand over the top rows ({white} white samples)");
                });
            });
        }

        [Fact]
        public void After_thirty_seconds_on_the_mode_screen_a_demo_plays_under_its_caption()
        {
            WithData(dir =>
            {
                WriteSettings(dir, null, ("FTUT", 1));
                var (_, png, _) = Screenshot("mode-screen-demo", dir, "", 40.0);
                // The demo's board hides the menu: where the Easy button was, a tile face; below the board, the gold caption.
                Assert.False(PngImage.Near(At(png, -2.5f, 0.8f), ButtonBlue, 20), "the menu shows through the demo");
                var gold = 0;
                for (var x = -3f; x <= 3f; x += 0.04f)
                    for (var y = -5.1f; y <= -4.6f; y += 0.04f)
                        if (PngImage.Near(At(png, x, y), (0xFF, 0xD1, 0x66), 50)) gold++;
                Assert.True(gold > 40, $"no caption under the demo ({gold} gold samples)");
            });
        }
    }

    /// <summary>
    /// Half a minute of a seeded player's quick play in the real window at 60 frames a second, with
    /// H pressed every second: every hint comes from the solver's worker, so no frame of the loop
    /// waits for a search. The frame log names each piece of a frame's work over 0.2 ms: no frame
    /// goes over 16.7 ms for the hint's pieces in it.
    /// </summary>
    public sealed class Frames(Xunit.Abstractions.ITestOutputHelper output)
    {
        /// <summary>
        /// The seeded player's gestures (down, moves, up), the first (the mode) where it was and then
        /// one a second from <paramref name="from"/>, each 0.35 s after an H: the hint is thought out
        /// and shown while the board waits, and the next gesture ends it.
        /// </summary>
        private static string OneMoveASecond(string[] recorded, double from, int count)
        {
            var gestures = new List<List<(double T, string What)>>();
            foreach (var line in recorded)
            {
                if (line.StartsWith('#') || line.Trim().Length == 0) continue;
                var cut = line.IndexOf(' ');
                var t = double.Parse(line[..cut], CultureInfo.InvariantCulture);
                var rest = line[(cut + 1)..];
                if (rest.StartsWith("down", StringComparison.Ordinal)) gestures.Add(new());
                gestures[^1].Add((t, rest));
            }
            var text = new System.Text.StringBuilder();
            for (var g = 0; g < gestures.Count && g <= count; g++)
            {
                var start = g == 0 ? gestures[0][0].T : from + (g - 1);
                if (g > 0) text.Append(CultureInfo.InvariantCulture, $"{start - 0.35:0.0000} key h\n");
                foreach (var (t, rest) in gestures[g]) text.Append(CultureInfo.InvariantCulture, $"{start + t - gestures[g][0].T:0.0000} {rest}\n");
            }
            return text.ToString();
        }

        [Fact]
        public void Asking_for_a_hint_every_second_of_play_keeps_every_frame_of_the_loop_free_of_the_search()
        {
            WithData(dir =>
            {
                const double play = 30, from = 4.5;   // shorter than a minute, to spare CI a minute of real time
                WriteSettings(dir, null, ("FTUT", 1));
                var script = Path.Combine(dir, "play.txt");
                var record = Run(new[] { "--headless", "--autoplay", "3", "--seed", "7", "--data-dir", dir, "--after", (from + play).ToString(CultureInfo.InvariantCulture), "--record-script", script }, display: false);
                Assert.True(record.ExitCode == 0, $"exit code {record.ExitCode}\n{record.StdErr}");
                File.WriteAllText(script, OneMoveASecond(File.ReadAllLines(script), from, (int)play));
                WriteSettings(dir, null, ("FTUT", 1));

                var frames = Path.Combine(dir, "frames.txt");
                var run = Run(new[] { "--seed", "7", "--data-dir", dir, "--window", "540x960", "--script", script, "--after", (from + play + 0.5).ToString(CultureInfo.InvariantCulture), "--real-time" },
                    display: true, environment: new Dictionary<string, string> { ["TALLOWICK_FRAME_LOG"] = frames });
                Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");

                var hints = run.StdErr.Split('\n').Count(l => l.Contains("[info] hint: "));
                output.WriteLine($"{hints} hints shown");
                Assert.True(hints >= play * 0.8, $"only {hints} hints were shown\n{run.StdErr}");

                // A frame over 16.7 ms is the hint's doing when it would have been within the budget without the hint's own work.
                double worstPiece = 0, over = 0;
                var worstLine = "";
                var slow = new List<string>();
                foreach (var line in File.ReadLines(frames))
                {
                    var f = line.Split(' ');
                    if (double.Parse(f[1], CultureInfo.InvariantCulture) < from) continue;
                    var cpu = f.Where(p => p.StartsWith("cpu=", StringComparison.Ordinal)).Select(p => double.Parse(p[4..], CultureInfo.InvariantCulture)).Single();
                    var hint = f.Where(p => p.Contains("BestMoveHint", StringComparison.Ordinal))
                        .Sum(p => double.Parse(p[(p.LastIndexOf('=') + 1)..], CultureInfo.InvariantCulture));
                    if (hint > worstPiece) { worstPiece = hint; worstLine = line; }
                    if (cpu <= 1000.0 / 60) continue;
                    over++;
                    if (cpu - hint <= 1000.0 / 60) slow.Add(line);
                }
                output.WriteLine($"frames over 16.7 ms of CPU: {over}; the hint's largest share of a frame: {worstPiece:0.00} ms, in\n{worstLine}");
                Assert.True(slow.Count == 0, "frames over 16.7 ms for the hint's work in them:\n" + string.Join("\n", slow));
            });
        }
    }
}
