using System.Diagnostics;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// The real executable in a real window: under Xvfb when there is no display, with settings in a
/// temporary folder. The smoke run plays a short script and saves a screenshot (kept in
/// bin/&lt;configuration&gt;/net10.0/screenshots/ for a person to open).
/// </summary>
public sealed class DesktopSmokeTests
{
    // ---- what the smoke run plays (change these as the game grows) ----------------------------

    private static readonly string[] SmokeOptions = { "--demo", "--seed", "7" };

    private const string SmokeScript = """
        # tap the middle tile
        1.00 down object DemoTile
        1.00 up
        """;

    private const double ScreenshotAt = 2.5;
    private const int WindowWidth = 360, WindowHeight = 640;

    /// <summary>Checks on the screenshot and the data folder beyond "it drew something".</summary>
    private static void CheckWhatTheRunShows(PngImage png, string dataDir)
    {
        // The demo: the tapped tile turned orange, and the tap was counted in the saved settings.
        // The tile sits at world (0, -0.15), 1.2 units either side; the camera shows 8 units above
        // and below its centre. Look right of the tile's number.
        var (x, y) = WorldToPixel(1.0f, -0.15f, halfHeight: 8f);
        Assert.True(PngImage.Near(png.Pixel(x, y), (0xFF, 0x8C, 0x1A), 20), $"the tapped tile is orange, but the pixel at ({x}, {y}) is {png.Pixel(x, y)}");
        var settings = File.ReadAllText(Path.Combine(dataDir, "settings.json"));
        Assert.Contains("\"demo.taps\": 1", settings);
    }

    // ---- the tests ----------------------------------------------------------------------------

    [Fact]
    public void Plays_a_script_and_saves_a_screenshot_of_the_window()
    {
        var dataDir = TempFolder();
        var scriptFile = Path.Combine(dataDir, "smoke-script.txt");
        File.WriteAllText(scriptFile, SmokeScript);
        var shot = Path.Combine(ScreenshotFolder, "smoke.png");
        File.Delete(shot);
        try
        {
            var args = new List<string>(SmokeOptions)
            {
                "--data-dir", dataDir, "--window", $"{WindowWidth}x{WindowHeight}",
                "--script", scriptFile, "--screenshot", shot, "--after", ScreenshotAt.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            var run = Desktop.Run(args, display: true);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
            Assert.True(File.Exists(shot), "no screenshot was saved\n" + run.StdErr);

            var png = PngImage.Read(shot);
            Assert.Equal((WindowWidth, WindowHeight), (png.Width, png.Height));
            // Something was drawn: a good share of the pixels differ from the background in the corner.
            var background = png.Pixel(0, 0);
            var differing = 0;
            for (var py = 0; py < png.Height; py += 4)
                for (var px = 0; px < png.Width; px += 4)
                    if (!PngImage.Near(png.Pixel(px, py), background, 8)) differing++;
            var sampled = (png.Height / 4) * (png.Width / 4);
            Assert.True(differing > sampled / 10, $"only {differing} of {sampled} sampled pixels differ from the background");
            Assert.Contains("first frame drawn", run.StdErr);

            CheckWhatTheRunShows(png, dataDir);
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
            var run = Desktop.Run(new[] { "--demo", "--data-dir", Path.Combine(file, "settings"), "--after", "0.5" }, display: true);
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
        var run = Desktop.Run(args, display: false);
        Assert.Equal(2, run.ExitCode);
        var lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("tallowick: ", lines[0]);
        Assert.Equal("", run.StdOut);
    }

    [Fact]
    public void A_bad_script_line_gets_one_line_naming_it_and_exit_code_2()
    {
        var dir = TempFolder();
        try
        {
            var script = Path.Combine(dir, "bad.txt");
            File.WriteAllText(script, "0.5 down world 1 2\n0.6 hop\n");
            var run = Desktop.Run(new[] { "--demo", "--data-dir", dir, "--script", script }, display: false);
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
            var run = Desktop.Run(new[] { "--demo", "--data-dir", dir }, display: false, displayValue: display);
            Assert.Equal(1, run.ExitCode);
            Assert.Contains("tallowick: no display found; set DISPLAY or run under xvfb-run", run.StdErr);
            Assert.DoesNotContain("   at ", run.StdErr);
        }
        finally { TryDelete(dir); }
    }

    // ---- running the executable ------------------------------------------------------------------

    private static (int X, int Y) WorldToPixel(float wx, float wy, float halfHeight)
    {
        // The window has the game's 9:16 shape, so the view fills it.
        var ppu = WindowHeight / (2f * halfHeight);
        return ((int)(WindowWidth / 2f + wx * ppu), (int)(WindowHeight / 2f - wy * ppu));
    }

    private static string ScreenshotFolder
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    private static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tallowick-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static class Desktop
    {
        public sealed record Result(int ExitCode, string StdOut, string StdErr);

        /// <summary>The executable built beside this test assembly, in the same configuration.</summary>
        private static string Dll
        {
            get
            {
                var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)); // tests/Tallowick.Tests/bin/<cfg>/net10.0
                var configuration = here.Parent!.Name;
                var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
                var dll = Path.Combine(root, "src", "Tallowick.Desktop", "bin", configuration, "net10.0", "Tallowick.Desktop.dll");
                Assert.True(File.Exists(dll), $"the desktop executable is not built: {dll}");
                return dll;
            }
        }

        /// <param name="display">Needs a display: the real one, else a fresh Xvfb.</param>
        /// <param name="displayValue">With no display wanted: the DISPLAY to set (null: none).</param>
        public static Result Run(IReadOnlyList<string> args, bool display, string? displayValue = null)
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            var haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            if (display && !haveDisplay)
            {
                Assert.True(File.Exists("/usr/bin/xvfb-run") || OnPath("xvfb-run"), "there is no display and no xvfb-run (scripts/setup.sh installs it)");
                psi.FileName = "xvfb-run";
                foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", dotnet }) psi.ArgumentList.Add(a);
            }
            else
            {
                psi.FileName = dotnet;
            }
            psi.ArgumentList.Add(Dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            if (!display)
            {
                psi.Environment.Remove("DISPLAY");
                psi.Environment.Remove("WAYLAND_DISPLAY");
                if (displayValue is not null) psi.Environment["DISPLAY"] = displayValue;
            }

            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail($"the desktop run did not end within 90 s\n{stderr.Result}");
            }
            p.WaitForExit();
            return new Result(p.ExitCode, stdout.Result, stderr.Result);
        }

        private static bool OnPath(string name) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));
    }
}
