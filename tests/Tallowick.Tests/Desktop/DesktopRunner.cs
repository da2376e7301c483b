using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Tallowick.Tests.Desktop;

/// <summary>Runs the real executable (under Xvfb when there is no display) and reads what it leaves behind.</summary>
internal static class DesktopRunner
{
    public const int WindowWidth = 360, WindowHeight = 640;
    public const float HalfHeight = 8f;

    /// <summary>The pixel of a world point in a window of the game's shape.</summary>
    public static (int X, int Y) WorldToPixel(float wx, float wy)
    {
        var ppu = WindowHeight / (2f * HalfHeight);
        return ((int)(WindowWidth / 2f + wx * ppu), (int)(WindowHeight / 2f - wy * ppu));
    }

    /// <summary>The camera's background colour, from the bottom left corner of a screenshot.</summary>
    public static (byte R, byte G, byte B) Background(PngImage png) => png.Pixel(2, png.Height - 3);

    /// <summary>A board with no move but a pair of 8s at the top left.</summary>
    public static int[] PairOfEights()
    {
        int[] vals = { 2, 4, 16 };
        var b = new int[21];
        for (var i = 0; i < 21; i++) b[i] = vals[(i / 3 + i % 3) % 3];
        b[0] = 8; b[1] = 8; b[10] = 0;
        return b;
    }

    /// <summary>The world position of a tile's home.</summary>
    public static (float X, float Y) TileAt(int index) => (-2.25f + 2.25f * (index % 3), 4.75f - 1.55f * (index / 3));

    public static string ScreenshotFolder
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tallowick-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Writes a settings file as the game keeps it: a saved Easy board and some counters.</summary>
    public static void WriteSettings(string dataDir, int[]? easyBoard = null, params (string Key, int Value)[] ints)
    {
        var intsNode = new JsonObject();
        foreach (var (k, v) in ints) intsNode[k] = v;
        var texts = new JsonObject();
        if (easyBoard is not null) texts["Mode20"] = string.Join(",", easyBoard);
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), new JsonObject { ["ints"] = intsNode, ["texts"] = texts }.ToJsonString());
    }

    public static int? SavedInt(string dataDir, string key) =>
        (JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json")))?["ints"]?[key])?.GetValue<int>();

    public static string? SavedText(string dataDir, string key) =>
        (JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json")))?["texts"]?[key])?.GetValue<string>();

    /// <summary>Plays <paramref name="script"/> and saves a screenshot at <paramref name="after"/> seconds of game time.</summary>
    public static (Result Run, PngImage Png, string Path) Screenshot(string name, string dataDir, string script, double after, params string[] extra)
    {
        var scriptFile = Path.Combine(dataDir, name + "-script.txt");
        File.WriteAllText(scriptFile, script);
        var shot = Path.Combine(ScreenshotFolder, name + ".png");
        File.Delete(shot);
        var args = new List<string>
        {
            "--seed", "7", "--data-dir", dataDir, "--window", $"{WindowWidth}x{WindowHeight}",
            "--script", scriptFile, "--screenshot", shot, "--after", after.ToString(CultureInfo.InvariantCulture),
        };
        args.AddRange(extra);
        var run = Run(args, display: true);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        Assert.True(File.Exists(shot), "no screenshot was saved\n" + run.StdErr);
        var png = PngImage.Read(shot);
        Assert.Equal((WindowWidth, WindowHeight), (png.Width, png.Height));
        return (run, png, shot);
    }

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>The executable built beside this test assembly, in the same configuration.</summary>
    internal static string Dll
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
    /// <param name="environment">Extra environment for the run.</param>
    public static Result Run(IReadOnlyList<string> args, bool display, string? displayValue = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var screen = display ? VirtualScreen.IfNeeded(KeepsTime(args)) : null;
        using var p = Process.Start(StartInfo(args, display, screen, displayValue, environment))!;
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

    /// <summary>Starts the executable and leaves it running; its standard error can be watched as it comes.</summary>
    public static Running Start(IReadOnlyList<string> args, bool display, IReadOnlyDictionary<string, string>? environment = null)
    {
        var screen = display ? VirtualScreen.IfNeeded(KeepsTime(args)) : null;
        try { return new Running(StartInfo(args, display, screen, null, environment), screen); }
        catch { screen?.Dispose(); throw; }
    }

    public sealed class Running : IDisposable
    {
        private readonly Process _p;
        private readonly VirtualScreen? _screen;
        private readonly System.Text.StringBuilder _err = new();

        private readonly Thread _errReader, _outReader;

        public Running(ProcessStartInfo psi, VirtualScreen? screen)
        {
            _screen = screen;
            _p = new Process { StartInfo = psi };
            _p.Start();
            // The run's output is read on threads of their own, not the pool's: while many tests
            // wait on the pool at once its callbacks can come seconds late, and a line the game has
            // written would look missing.
            _errReader = Reader(_p.StandardError, line => { lock (_err) _err.Append(line).Append('\n'); });
            _outReader = Reader(_p.StandardOutput, _ => { });
        }

        private static Thread Reader(StreamReader from, Action<string> take)
        {
            var t = new Thread(() =>
            {
                try { for (var line = from.ReadLine(); line is not null; line = from.ReadLine()) take(line); }
                catch (IOException) { }
                catch (ObjectDisposedException) { }
            }) { IsBackground = true, Name = "run output" };
            t.Start();
            return t;
        }

        /// <summary>Waits for the reader threads to take the last of the output after the run ended.</summary>
        private void DrainOutput()
        {
            _errReader.Join(TimeSpan.FromSeconds(10));
            _outReader.Join(TimeSpan.FromSeconds(10));
        }

        public string StdErr { get { lock (_err) return _err.ToString(); } }

        /// <summary>The process started (under nice for a run that does not keep time, which execs the game in its place).</summary>
        public int Pid => _p.Id;

        /// <summary>The virtual screen the run shows on (null: the tests' own display).</summary>
        public string? Display => _screen?.Display;

        public bool WaitForStdErr(string fragment, TimeSpan timeout)
        {
            var sw = Stopwatch.StartNew();
            while (!StdErr.Contains(fragment, StringComparison.Ordinal))
            {
                if (_p.HasExited)
                {
                    // Once the run has ended its last lines may still be on their way from the pipe.
                    DrainOutput();
                    return StdErr.Contains(fragment, StringComparison.Ordinal);
                }
                if (sw.Elapsed > timeout) return StdErr.Contains(fragment, StringComparison.Ordinal);
                Thread.Sleep(50);
            }
            return true;
        }

        /// <summary>The exit code, or null when the process still runs after <paramref name="timeout"/>.</summary>
        public int? WaitForExit(TimeSpan timeout)
        {
            if (!_p.WaitForExit(timeout)) return null;
            DrainOutput();
            return _p.ExitCode;
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.Dispose();
            _screen?.Dispose();
        }
    }

    /// <summary>
    /// An Xvfb of one run's own, for when the tests have no display. Xvfb picks a free display
    /// number itself and says which on its standard output once it accepts clients (-displayfd),
    /// so runs started side by side never race for a number.
    /// </summary>
    public sealed class VirtualScreen : IDisposable
    {
        private readonly Process _xvfb;
        private readonly Task<string> _said;

        public string Display { get; }

        /// <summary>A new screen, or null when the tests run on a display of their own; at the run's priority.</summary>
        public static VirtualScreen? IfNeeded(bool keepsTime) =>
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? new VirtualScreen(keepsTime) : null;

        /// <summary>
        /// A screen of its own of <paramref name="size"/> ("WxH") whose desktop asks for
        /// <paramref name="dpi"/> (Xft.dpi, through xrdb): 192 makes the monitor's scale 2.
        /// </summary>
        public static VirtualScreen Scaled(string size, int dpi)
        {
            Assert.True(OnPath("xrdb"), "there is no xrdb (scripts/setup.sh installs it)");
            var screen = new VirtualScreen(keepsTime: false, size, noReset: true);
            var psi = new ProcessStartInfo("xrdb") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-nocpp", "-merge" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = screen.Display;
            using var xrdb = Process.Start(psi)!;
            xrdb.StandardInput.WriteLine($"Xft.dpi: {dpi}");
            xrdb.StandardInput.Close();
            var said = xrdb.StandardError.ReadToEnd();
            xrdb.WaitForExit();
            if (xrdb.ExitCode != 0) { screen.Dispose(); Assert.Fail($"xrdb could not set Xft.dpi: {said}"); }
            return screen;
        }

        // -noreset: the resources xrdb leaves stay after it disconnects (the server would reset when its last client goes).
        private VirtualScreen(bool keepsTime, string size = "1280x1024", bool noReset = false)
        {
            Assert.True(File.Exists("/usr/bin/Xvfb") || OnPath("Xvfb"), "there is no display and no Xvfb (scripts/setup.sh installs it)");
            var psi = new ProcessStartInfo(keepsTime ? "Xvfb" : "nice") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (!keepsTime) foreach (var a in new[] { "-n", "10", "Xvfb" }) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size + "x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            if (noReset) psi.ArgumentList.Add("-noreset");
            _xvfb = Process.Start(psi)!;
            _said = _xvfb.StandardError.ReadToEndAsync();
            var number = _xvfb.StandardOutput.ReadLineAsync();
            var n = -1;
            if (!number.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(number.Result, NumberStyles.None, CultureInfo.InvariantCulture, out n))
            {
                Dispose();
                Assert.Fail($"Xvfb did not start within 60 s: {(_said.Wait(TimeSpan.FromSeconds(5)) ? _said.Result : "")}");
            }
            Display = ":" + n.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>Ends the server as a person would (SIGTERM), so that it removes its lock and socket.</summary>
        public void Dispose()
        {
            if (!_xvfb.HasExited && kill(_xvfb.Id, 15) == 0 && !_xvfb.WaitForExit(TimeSpan.FromSeconds(10))) _xvfb.Kill();
            _xvfb.WaitForExit(TimeSpan.FromSeconds(10));
            _xvfb.Dispose();
        }

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);
    }

    /// <summary>The process id of the game running on <paramref name="dataDir"/>.</summary>
    public static int GamePid(string dataDir)
    {
        foreach (var d in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(d), out var pid)) continue;
            string cmdline;
            try { cmdline = File.ReadAllText(Path.Combine(d, "cmdline")); } catch (IOException) { continue; } catch (UnauthorizedAccessException) { continue; }
            var parts = cmdline.Split('\0');
            if (parts.Any(a => a.EndsWith("Tallowick.Desktop.dll", StringComparison.Ordinal)) && parts.Contains(dataDir) && Path.GetFileName(parts[0]).StartsWith("dotnet", StringComparison.Ordinal))
                return pid;
        }
        Assert.Fail($"no game process runs on {dataDir}");
        return 0;
    }

    /// <summary>
    /// A run that keeps to the clock (--real-time: the sound and timing tests) runs at the normal
    /// priority; every other run takes its steps as fast as it can and so yields to them (nice 10),
    /// since the window tests run side by side.
    /// </summary>
    private static bool KeepsTime(IReadOnlyList<string> args) => args.Contains("--real-time");

    private static ProcessStartInfo StartInfo(IReadOnlyList<string> args, bool display, VirtualScreen? screen, string? displayValue, IReadOnlyDictionary<string, string>? environment)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!KeepsTime(args))
        {
            psi.FileName = "nice";
            foreach (var a in new[] { "-n", "10", dotnet }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (screen is not null) psi.Environment["DISPLAY"] = screen.Display;
        if (!display)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (displayValue is not null) psi.Environment["DISPLAY"] = displayValue;
        }
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        return psi;
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));
}
