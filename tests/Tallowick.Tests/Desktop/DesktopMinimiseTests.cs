using System.Diagnostics;
using System.Runtime.InteropServices;
using static Tallowick.Tests.Desktop.DesktopRunner;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// Minimising the real window pauses the game. A virtual screen has no window manager to
/// minimise with, so the test does what one does: it marks the window iconic (the WM_STATE
/// property the window system reads), and later normal again.
/// </summary>
public sealed class DesktopMinimiseTests
{
    [Fact]
    public void Minimising_the_window_in_play_pauses_the_game()
    {
        var dir = TempFolder();
        try
        {
            WriteSettings(dir, Input.Boards.With((0, 4)), ("FTUT", 1));
            var script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, "3.60 down object Mode20Btn\n3.65 up\n");
            var shot = Path.Combine(ScreenshotFolder, "minimised-pause.png");
            File.Delete(shot);
            using var run = Start(new[]
            {
                "--seed", "7", "--data-dir", dir, "--window", $"{WindowWidth}x{WindowHeight}", "--script", script,
                "--real-time", "--screenshot", shot, "--after", "8",
            }, display: true);
            Assert.True(run.WaitForStdErr("scene \"GamePlay\" loaded", TimeSpan.FromSeconds(40)), run.StdErr);
            Thread.Sleep(TimeSpan.FromSeconds(1.5)); // the board dealt
            var display = run.Display ?? Environment.GetEnvironmentVariable("DISPLAY")!;
            var window = GameWindow(display);

            SetWindowState(display, window, Iconic);
            Assert.True(run.WaitForStdErr("the window was minimised: the game pauses", TimeSpan.FromSeconds(5)), "no pause on minimising\n" + run.StdErr);
            Thread.Sleep(500);
            SetWindowState(display, window, Normal);

            Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
            // Back on the screen, the pause panel waits for the player.
            var png = PngImage.Read(shot);
            var (x, y) = WorldToPixel(-2.2f, Tallowick.Scenes.PauseScreen.ButtonY(0));
            Assert.True(PngImage.Near(png.Pixel(x, y), (0xFF, 0xD1, 0x66), 40), $"no pause panel after the window came back: {png.Pixel(x, y)}");
        }
        finally { TryDelete(dir); }
    }

    private const long Normal = 1, Iconic = 3;

    /// <summary>The game's window, looked for again for a few seconds: on a loaded machine it can be named a moment after it draws.</summary>
    private static ulong GameWindow(string display)
    {
        var said = "";
        for (var until = DateTime.UtcNow.AddSeconds(10); ;)
        {
            var psi = new ProcessStartInfo("xdotool", "search --name ^Tallowick$") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            said = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var first = said.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (ulong.TryParse(first, out var id)) return id;
            if (DateTime.UtcNow > until) break;
            Thread.Sleep(100);
        }
        Assert.Fail($"no game window on {display}: \"{said}\"");
        return 0;
    }

    private static void SetWindowState(string display, ulong window, long state)
    {
        var dpy = XOpenDisplay(display);
        Assert.True(dpy != IntPtr.Zero, $"cannot open the display {display}");
        try
        {
            var atom = XInternAtom(dpy, "WM_STATE", false);
            var data = new nint[] { (nint)state, 0 };
            XChangeProperty(dpy, (nuint)window, atom, atom, 32, 0 /* PropModeReplace */, data, data.Length);
            XFlush(dpy);
        }
        finally { XCloseDisplay(dpy); }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format, int mode, nint[] data, int count);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
}
