/*
 * Starts the game in a real window on an X display, marks that window iconic and then normal again
 * through libX11, and checks the pause by a line on stderr and by a pixel of the final screenshot.
 * The test waits for the play scene, takes the window's id from GameWindow, which searches the
 * window tree with Find and WindowPid, and hands it to SetWindowState twice. GameWindow and
 * SetWindowState each open and close their own connection; the id stays usable between them
 * because X window ids belong to the server.
 */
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
            // A picture left by an earlier run would otherwise be read as this run's.
            File.Delete(shot);
            using var run = Start(new[]
            {
                "--seed", "7", "--data-dir", dir, "--window", $"{WindowWidth}x{WindowHeight}", "--script", script,
                "--real-time", "--screenshot", shot, "--after", "8",
            }, display: true);
            Assert.True(run.WaitForStdErr("scene \"GamePlay\" loaded", TimeSpan.FromSeconds(40)), run.StdErr);
            Thread.Sleep(TimeSpan.FromSeconds(1.5)); // the board dealt
            // The X calls must reach the server that holds the game's window: the run's own
            // display, or the one inherited from the environment.
            var display = run.Display ?? Environment.GetEnvironmentVariable("DISPLAY")!;
            var window = GameWindow(display, run.Pid);

            SetWindowState(display, window, Iconic);
            // Restoring comes only after the game has reported the pause, so that it cannot miss a
            // short-lived iconic state.
            Assert.True(run.WaitForStdErr("the window was minimised: the game pauses", TimeSpan.FromSeconds(15)), "no pause on minimising\n" + run.StdErr);
            Thread.Sleep(500);
            SetWindowState(display, window, Normal);

            // The game saves the screenshot itself, so the picture is read only after a clean
            // exit.
            Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
            // Back on the screen, the pause panel waits for the player.
            var png = PngImage.Read(shot);
            var (x, y) = WorldToPixel(-2.2f, Tallowick.Scenes.PauseScreen.ButtonY(0));
            Assert.True(PngImage.Near(png.Pixel(x, y), (0xFF, 0xD1, 0x66), 40), $"no pause panel after the window came back: {png.Pixel(x, y)}");
        }
        finally { TryDelete(dir); }
    }

    /// <summary>
    /// The ICCCM's values for WM_STATE: NormalState and IconicState.
    /// </summary>
    private const long Normal = 1, Iconic = 3;

    /// <summary>
    /// The game's window: the one that carries the game's process id, or else its title, on the
    /// screen's tree. Looked for again for a few seconds, since on a loaded machine it can be named
    /// a moment after it draws; when none is found, the failure lists what the screen holds.
    /// </summary>
    private static ulong GameWindow(string display, int pid)
    {
        var dpy = XOpenDisplay(display);
        Assert.True(dpy != IntPtr.Zero, $"cannot open the display {display}");
        try
        {
            var seen = new List<string>();
            for (var until = DateTime.UtcNow.AddSeconds(15); ;)
            {
                // Each pass starts the list afresh, so a failure reports only the last look at the
                // tree.
                seen.Clear();
                var found = Find(dpy, XDefaultRootWindow(dpy), pid, seen, 0);
                if (found != 0) return found;
                if (DateTime.UtcNow > until) break;
                Thread.Sleep(100);
            }
            Assert.Fail($"no game window (pid {pid}) on {display}; the screen holds: {string.Join("; ", seen)}");
            // Assert.Fail throws; the compiler still wants a value here.
            return 0;
        }
        finally { XCloseDisplay(dpy); }
    }

    /// <summary>
    /// Searches depth first, testing a window before its children, and returns 0 when nothing
    /// matches. The root (depth 0) is not tested, and windows at depth 3 are tested but not opened
    /// further. The first match by process id or title wins.
    /// </summary>
    private static ulong Find(IntPtr dpy, nuint window, int pid, List<string> seen, int depth)
    {
        if (depth > 0)
        {
            var name = XFetchName(dpy, window, out var text) != 0 && text != IntPtr.Zero ? Marshal.PtrToStringUTF8(text) : null;
            // Xlib allocated the text; it is already copied into a managed string.
            if (text != IntPtr.Zero) XFree(text);
            var owner = WindowPid(dpy, window);
            if (name is not null || owner != 0) seen.Add($"0x{window:x} \"{name}\" pid {owner}");
            if (owner == pid || name == "Tallowick") return window;
        }
        if (depth >= 3 || XQueryTree(dpy, window, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Xlib returns an array of C longs, so entries are pointer-sized: on 64-bit the
                // third child is at byte 16.
                var child = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                var found = Find(dpy, child, pid, seen, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    private static int WindowPid(IntPtr dpy, nuint window)
    {
        // With onlyIfExists true, 0 means the name was never interned, so no window can carry the
        // property.
        var atom = XInternAtom(dpy, "_NET_WM_PID", true);
        if (atom == 0) return 0;
        if (XGetWindowProperty(dpy, window, atom, 0, 1, false, 6 /* XA_CARDINAL */, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
            return 0;
        // Format 32 items arrive as C longs, 8 bytes each on 64-bit Linux, hence ReadIntPtr.
        try { return format == 32 && items > 0 ? (int)Marshal.ReadIntPtr(data) : 0; }
        finally { XFree(data); }
    }

    private static void SetWindowState(string display, ulong window, long state)
    {
        var dpy = XOpenDisplay(display);
        Assert.True(dpy != IntPtr.Zero, $"cannot open the display {display}");
        try
        {
            // Created if missing, since without a window manager nobody may have interned it.
            var atom = XInternAtom(dpy, "WM_STATE", false);
            // WM_STATE holds two items, the state and the icon window; 0 means no icon window.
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
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, nuint window, out IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    /// <summary>
    /// Returns 0 on success, whereas XFetchName and XQueryTree return 0 on failure.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, bool delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
}
