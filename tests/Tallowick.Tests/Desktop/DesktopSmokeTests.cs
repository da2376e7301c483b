using System.Diagnostics;
using static Tallowick.Tests.Desktop.DesktopRunner;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// The real executable in a real window: under Xvfb when there is no display, with settings in a
/// temporary folder. The smoke run passes the loading screen, picks Easy on the mode screen, plays
/// a merge and saves a screenshot (kept in bin/&lt;configuration&gt;/net10.0/screenshots/). Each run has
/// its own window, data folder and environment, so these run beside the other window tests.
/// </summary>
public sealed class DesktopSmokeTests
{
    [Fact]
    public void Starts_picks_a_mode_plays_a_merge_and_saves_a_screenshot()
    {
        var dataDir = TempFolder();
        try
        {
            WriteSettings(dataDir, PairOfEights(), ("FTUT", 1));
            var (a, b) = (TileAt(0), TileAt(1));
            var script = $"""
                # past the loading screen, Easy on the mode screen
                3.60 down object Mode20Btn
                3.65 up
                # merge the two 8s at the top left
                6.00 down world {a.X} {a.Y}
                6.10 move world {b.X} {b.Y}
                6.20 up
                """;
            var (run, png, _) = Screenshot("smoke", dataDir, script, 7.5);
            Assert.Contains("first frame drawn", run.StdErr);
            Assert.Contains("scene \"GamePlay\" loaded", run.StdErr);

            var background = Background(png);
            var tile = WorldToPixel(b.X + 0.6f, b.Y);
            var bank = WorldToPixel(0.75f, -0.35f);
            Assert.False(PngImage.Near(png.Pixel(tile.X, tile.Y), background, 8), $"the tile at {tile} looks like the background");
            Assert.False(PngImage.Near(png.Pixel(bank.X, bank.Y), background, 8), $"the bank at {bank} looks like the background");

            // The merge happened and was saved: tile 1 holds 16.
            var saved = SavedText(dataDir, "Mode20");
            Assert.NotNull(saved);
            Assert.Equal("16", saved!.Split(',')[1]);
        }
        finally { TryDelete(dataDir); }
    }

    [Fact]
    public void An_unwritable_data_folder_is_said_once_and_the_game_plays_on()
    {
        var dir = TempFolder();
        try
        {
            // A folder inside a plain file can never be made, whoever runs the test.
            var file = Path.Combine(dir, "a-file");
            File.WriteAllText(file, "");
            var run = Run(new[] { "--data-dir", Path.Combine(file, "settings"), "--after", "0.5" }, display: true);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
            var said = run.StdErr.Split('\n').Count(l => l.Contains("cannot write settings", StringComparison.Ordinal));
            Assert.Equal(1, said);
        }
        finally { TryDelete(dir); }
    }

    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--seed", "seven")]
    [InlineData("--window", "big")]
    [InlineData("--window", "10x10")]
    [InlineData("--after")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("stray")]
    public void A_bad_option_gets_one_line_on_standard_error_and_exit_code_2(params string[] args)
    {
        var run = Run(args, display: false);
        Assert.Equal(2, run.ExitCode);
        var lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("tallowick: ", lines[0]);
        Assert.Equal("", run.StdOut);
    }

    [Theory]
    [InlineData("at most 16384x16384", "--window", "100000x100000")]
    [InlineData("at least 90x160", "--window", "89x160")]
    [InlineData("above 0", "--benchmark", "0")]
    [InlineData("above 0", "--benchmark-play", "0")]
    [InlineData("do not go together", "--benchmark", "5", "--benchmark-play", "5")]
    [InlineData("--record-script needs --headless, --autoplay SEED, --seed N and --after SECONDS", "--headless", "--autoplay", "3", "--record-script", "x.txt")]
    // Checked before the window opens (here there is no display at all), not after the run.
    [InlineData("cannot write the screenshot /dev/null/shot.png", "--screenshot", "/dev/null/shot.png", "--after", "1")]
    [InlineData("ending in .png", "--screenshot", "shot.gif", "--after", "1")]
    public void A_bad_value_gets_one_line_saying_what_is_wanted_and_exit_code_2(string wanted, params string[] args)
    {
        var run = Run(args, display: false);
        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.StdErr}");
        var line = Assert.Single(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tallowick: ", line);
        Assert.Contains(wanted, line);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_copy_on_the_same_folder_stops_before_its_window_and_a_killed_copy_leaves_no_block(bool headless)
    {
        var root = TempFolder();
        // As on a first start: the data folder, and the one above it, are not there yet.
        var dir = Path.Combine(root, "new", "tallowick");
        try
        {
            var mode = headless ? new[] { "--headless" } : Array.Empty<string>();
            using var first = Start(mode.Concat(new[] { "--data-dir", dir }).ToArray(), display: !headless);
            Assert.True(first.WaitForStdErr(headless ? "loaded" : "first frame drawn", TimeSpan.FromSeconds(60)), "the first copy did not start\n" + first.StdErr);
            var pid = GamePid(dir);

            var second = Run(mode.Concat(new[] { "--data-dir", dir, "--after", "0.5" }).ToArray(), display: !headless);
            Assert.True(second.ExitCode == 1, $"exit code {second.ExitCode}\n{second.StdErr}\nfirst:\n{first.StdErr}");
            // One line and nothing else: no window, no settings read.
            var line = Assert.Single(second.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"tallowick: another copy of the game is already using {dir} (process {pid}); close it first", line);

            // A crash leaves the lock file behind; it must not stop the next start.
            Process.GetProcessById(pid).Kill(); // SIGKILL
            Assert.NotNull(first.WaitForExit(TimeSpan.FromSeconds(30)));
            var third = Run(mode.Concat(new[] { "--data-dir", dir, "--after", "0.5" }).ToArray(), display: !headless);
            Assert.True(third.ExitCode == 0, $"exit code {third.ExitCode}\n{third.StdErr}");
        }
        finally { TryDelete(root); }
    }

    [Fact]
    public void Without_a_sound_device_only_the_games_own_log_lines_are_printed()
    {
        var dir = TempFolder();
        try
        {
            // No sound server to be found, and this machine has no sound card.
            var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = dir, ["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-server") };
            var script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, "3.60 down object Mode20Btn\n3.65 up\n");
            // The smallest window: the font's smallest sizes, where glyphs outgrow the size raylib expects.
            var run = Run(new[] { "--data-dir", dir, "--window", "90x160", "--script", script, "--after", "5" }, display: true, environment: env);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
            Assert.Contains("no audio device", run.StdErr);

            Assert.Equal("", run.StdOut);
            var lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.All(lines, l => Assert.Matches(@"^\[(info|warn|error)\] ", l));
            Assert.Contains("[warn] raylib: AUDIO: Failed to initialize playback device", lines);
            Assert.DoesNotContain(lines, l => l.Contains("raylib: FONT:", StringComparison.Ordinal));
            // The game's own font, from beside the executable, before any of the system's.
            Assert.Contains($"[info] font {Path.Combine(Path.GetDirectoryName(Dll)!, "fonts", "DejaVuSans-Bold.ttf")}", lines);
        }
        finally { TryDelete(dir); }
    }

    [Fact]
    public void A_bad_script_line_gets_one_line_naming_it_and_exit_code_2()
    {
        var dir = TempFolder();
        try
        {
            var script = Path.Combine(dir, "bad.txt");
            File.WriteAllText(script, "0.5 down world 1 2\n0.6 hop\n");
            var run = Run(new[] { "--data-dir", dir, "--script", script }, display: false);
            Assert.Equal(2, run.ExitCode);
            Assert.Single(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("line 2", run.StdErr);
        }
        finally { TryDelete(dir); }
    }

    [Theory]
    [InlineData(null)]      // no display at all
    [InlineData(":4711")]   // a display that is not there
    public void Without_a_display_it_says_so_in_one_line_and_exits_1(string? display)
    {
        var dir = TempFolder();
        try
        {
            var run = Run(new[] { "--data-dir", dir }, display: false, displayValue: display);
            Assert.Equal(1, run.ExitCode);
            Assert.Contains("tallowick: no display found; set DISPLAY or run under xvfb-run", run.StdErr);
            Assert.DoesNotContain("   at ", run.StdErr);
        }
        finally { TryDelete(dir); }
    }
}
