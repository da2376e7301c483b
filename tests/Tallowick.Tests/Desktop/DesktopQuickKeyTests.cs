using System.Diagnostics;
using static Tallowick.Tests.Desktop.DesktopRunner;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// Keys from the X server in the real window. A key tapped so quickly that it goes down and up
/// again between two frames still counts: xdotool sends the press and the release back to back,
/// so both reach the game in the same frame, as a quick tap does on a slow frame. The letter keys
/// arrive as typed characters, through the input method the game gives an empty compose table.
/// </summary>
public sealed class DesktopQuickKeyTests
{
    [Fact]
    public void A_Tab_pressed_and_let_go_within_one_frame_shows_the_focus_ring_on_the_mode_screen()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "there is no xdotool (scripts/setup.sh --test installs it)");
        var dir = TempFolder();
        try
        {
            var shot = Path.Combine(ScreenshotFolder, "quick-tab.png");
            File.Delete(shot);
            using var run = Start(new[]
            {
                "--seed", "7", "--data-dir", dir, "--window", $"{WindowWidth}x{WindowHeight}",
                "--real-time", "--screenshot", shot, "--after", "7",
            }, display: true);
            Assert.True(run.WaitForStdErr("scene \"ModeSelection\" loaded", TimeSpan.FromSeconds(40)), run.StdErr);
            Thread.Sleep(1000);
            var display = run.Display ?? Environment.GetEnvironmentVariable("DISPLAY")!;
            Xdotool(display, "search", "--sync", "--pid", run.Pid.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Tallowick",
                "keydown", "--window", "%1", "--delay", "0", "Tab", "keyup", "--window", "%1", "--delay", "0", "Tab");

            Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
            // The ring stands round the first button (Easy, 6 wide at 0.8 up), a little outside its edge.
            var png = PngImage.Read(shot);
            var ring = 0;
            for (var x = 3.0f; x <= 3.25f; x += 0.01f)
            {
                var (px, py) = WorldToPixel(x, 0.8f);
                if (PngImage.Near(png.Pixel(px, py), (0xFF, 0xD1, 0x66), 40)) ring++;
            }
            Assert.True(ring > 0, "no focus ring after a quick Tab\n" + run.StdErr);
        }
        finally { TryDelete(dir); }
    }

    [Fact]
    public void An_M_typed_in_the_window_reaches_the_game_as_a_character_and_mutes_it()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "there is no xdotool (scripts/setup.sh --test installs it)");
        var dir = TempFolder();
        try
        {
            using var run = Start(new[] { "--seed", "7", "--data-dir", dir, "--window", $"{WindowWidth}x{WindowHeight}", "--real-time", "--after", "5" }, display: true);
            Assert.True(run.WaitForStdErr("scene \"ModeSelection\" loaded", TimeSpan.FromSeconds(40)), run.StdErr);
            Thread.Sleep(1000);
            var display = run.Display ?? Environment.GetEnvironmentVariable("DISPLAY")!;
            Xdotool(display, "search", "--sync", "--pid", run.Pid.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Tallowick",
                "key", "--window", "%1", "m");

            Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.True(SavedInt(dir, "IsMute") == 1, "M typed in the window did not mute the game\n" + run.StdErr);
        }
        finally { TryDelete(dir); }
    }

    private static void Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool: {err.Result}");
    }
}
