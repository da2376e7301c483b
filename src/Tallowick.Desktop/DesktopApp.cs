using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

internal sealed class NoDisplayException : Exception
{
    public const string Line = "tallowick: no display found; set DISPLAY or run under xvfb-run";
}

/// <summary>
/// The window and its loop: sample the pointer, step the engine, keep loops sounding, draw.
/// </summary>
internal sealed class DesktopApp
{
    private const int GameWidth = 540, GameHeight = 960;
    private const float FixedStep = 1f / 60f;

    private readonly Options _o;
    private readonly long _startedAt;
    private readonly SoundToggle _soundToggle = new();

    public DesktopApp(Options options, long startedAt)
    {
        _o = options;
        _startedAt = startedAt;
    }

    public static string VersionText =>
        typeof(DesktopApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(DesktopApp).Assembly.GetName().Version?.ToString() ?? "0";

    public int Run()
    {
        var log = new Logger();
        var script = _o.ScriptFile is null ? null : InputScript.Load(_o.ScriptFile);
        if (_o.ScreenshotFile is not null) ScreenshotTarget.Check(_o.ScreenshotFile);

        if (!DisplayProbe.CanOpenWindow()) throw new NoDisplayException();

        var folder = SettingsFolder(log);
        // Before the settings are read: a second copy must not touch the first one's files.
        DataFolderLock? folderLock = null;
        if (folder is not null && !DataFolderLock.TakeForRun(folder, log, out folderLock)) return 1;
        var seed = _o.Seed ?? Environment.TickCount;

        // The window and the sound device first: the first scene wakes already heard and measured.
        var window = new WindowKeeper(folder, log);
        if (!OpenWindow(log, window)) throw new NoDisplayException();

        var fontFile = FontCache.FindSystemFont(out var noFont);
        if (fontFile is null) log.Warning($"no TrueType font found ({noFont}); using raylib's built-in font");
        var fonts = new FontCache(fontFile, log);
        var audio = RaylibAudio.Open(log);
        Engine? engine = null;
        Renderer? renderer = null;
        X11TapWatch? tapWatch = null;

        // Ctrl+C in the terminal or a polite kill: leave the loop, so settings reach the disk.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        var exitCode = 1;
        try
        {
            engine = Tallowick.TallowickGame.Launch(new Tallowick.LaunchOptions
            {
                DataDir = folder,
                Seed = seed,
                Tutorial = _o.Tutorial,
                Log = log,
                Host = e =>
                {
                    e.ScreenWidth = GameWidth;
                    e.ScreenHeight = GameHeight;
                    e.Audio = audio;
                },
            });
            renderer = new Renderer(engine, fonts);
            tapWatch = script is null ? X11TapWatch.TryStart() : null;
            if (script is null && tapWatch is null) log.Info("no XInput 2 raw events; taps quicker than a frame may be missed");
            var pointer = new PointerInput(engine, script, tapWatch);
            exitCode = Loop(engine, renderer, audio, pointer, window, log);
        }
        finally
        {
            // Settings first: whatever happens to the window, progress reaches the disk.
            if (engine is not null)
            {
                engine.Audio = null;
                engine.Dispose();
            }
            window.Save();
            // Then a bounded close, whatever the audio device does.
            ShutdownGuard.Arm(CloseLimit, exitCode, log, "closing");
            renderer?.Dispose();
            fonts.Dispose();
            if (audio is not null && !audio.Close(AudioCloseLimit))
                log.Warning("the audio device did not close; leaving it behind");
            tapWatch?.Dispose();
            Raylib.CloseWindow();
            folderLock?.Dispose();
        }
        return exitCode;
    }

    /// <summary>From settings saved to the process gone.</summary>
    private static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan AudioCloseLimit = TimeSpan.FromSeconds(1);

    private volatile bool _quit;
    private int _signals;

    private void Quit(PosixSignalContext context)
    {
        context.Cancel = true;
        // The same way out as closing the window; a second Ctrl+C or kill does not wait any longer.
        if (Interlocked.Increment(ref _signals) > 1) ShutdownGuard.ExitNow(context.Signal == PosixSignal.SIGINT ? 130 : 143);
        _quit = true;
    }

    // The store reads what is there and finds out itself whether it can write (a read-only folder
    // still has progress to show).
    private string? SettingsFolder(Logger log)
    {
        try { return _o.DataDir is null ? SettingsStore.DefaultFolder() : Path.GetFullPath(_o.DataDir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log.Error($"cannot use {_o.DataDir} for settings ({e.Message}); progress is kept in memory for this run only");
            return null;
        }
    }

    private bool OpenWindow(Logger log, WindowKeeper window)
    {
        NativeLogs.RouteRaylib(log);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint;
        if (_o.BenchmarkSeconds is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // --window first, then the size the window had last time, then the game's own.
        var remembered = window.Remembered;
        var w = _o.WindowWidth > 0 ? _o.WindowWidth : remembered?.Width ?? GameWidth;
        var h = _o.WindowHeight > 0 ? _o.WindowHeight : remembered?.Height ?? GameHeight;
        Raylib.InitWindow(w, h, "Tallowick");
        if (!Raylib.IsWindowReady()) return false;
        WindowIcon.Set(Tallowick.Scenes.GameAssets.WindowIcon);

        if (remembered is not null)
        {
            window.Restore(remembered, sizeGiven: _o.WindowWidth > 0, fullscreenAllowed: _o.WindowWidth == 0);
            (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        else if (_o.WindowWidth == 0)
        {
            // Smaller to fit the monitor, keeping the portrait shape.
            var m = Raylib.GetCurrentMonitor();
            var mh = Raylib.GetMonitorHeight(m);
            var mw = Raylib.GetMonitorWidth(m);
            if (mh > 0 && mw > 0 && (h > mh * 0.9f || w > mw * 0.9f))
            {
                var s = MathF.Min(mh * 0.9f / h, mw * 0.9f / w);
                w = Math.Max(90, (int)(w * s)); h = Math.Max(160, (int)(h * s));
                Raylib.SetWindowSize(w, h);
                var mp = Raylib.GetMonitorPosition(m);
                Raylib.SetWindowPosition((int)mp.X + (mw - w) / 2, (int)mp.Y + (mh - h) / 2);
            }
        }
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(_o.BenchmarkSeconds is null ? 60 : 0);
        log.Info($"window {w}x{h}");
        return true;
    }

    private int Loop(Engine engine, Renderer renderer, RaylibAudio? audio, PointerInput pointer, WindowKeeper window, Logger log)
    {
        var benchmark = _o.BenchmarkSeconds;
        var paused = false;
        var wasFocused = Raylib.IsWindowFocused();
        var focusLost = false;
        var firstFrame = true;
        var screenshotDone = false;

        // Benchmark figures, after a second of warm-up.
        const double Warmup = 1.0;
        long benchFrames = 0, benchCpuTicks = 0, benchBytes = 0, benchDrawBytes = 0;
        long benchStart = 0;
        var benchWall = Stopwatch.StartNew();
        var measuring = false;
        double scriptDoneAt = 0, measureFrom = 0;

        while (true)
        {
            if (_quit || Raylib.WindowShouldClose()) break;
            var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
            if (ctrl && Raylib.IsKeyPressed(KeyboardKey.Q)) break;
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) window.ToggleFullscreen();
            // The sound key by the character it types, so it is M on any keyboard layout.
            for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
                if (!ctrl && ch is 'm' or 'M') _soundToggle.Invoke(log);

            // Minimised, or focus lost after the window had it (under Xvfb nothing ever has it,
            // and scripted or benchmark runs ignore focus altogether).
            var focused = Raylib.IsWindowFocused();
            if (focused) focusLost = false;
            else if (wasFocused && !_o.FixedStep && benchmark is null) focusLost = true;
            wasFocused = focused;
            var wantPause = Raylib.IsWindowMinimized() || focusLost;
            if (wantPause != paused) { paused = wantPause; engine.SetApplicationPaused(paused); }

            var view = CurrentViewport();
            var t0 = Stopwatch.GetTimestamp();
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();

            pointer.Sample(view);
            var dt = _o.FixedStep ? FixedStep : Math.Clamp(Raylib.GetFrameTime(), 1e-4f, 0.1f);
            if (firstFrame) dt = FixedStep;
            engine.Step(dt);
            audio?.Update();
            var bytesStepped = GC.GetAllocatedBytesForCurrentThread();

            Raylib.BeginDrawing();
            renderer.Draw(view);
            var t1 = Stopwatch.GetTimestamp();
            var bytes1 = GC.GetAllocatedBytesForCurrentThread();

            var shotDue = _o.After is double after && engine.Time >= after - 1e-9;
            if (shotDue && _o.ScreenshotFile is not null && !screenshotDone)
            {
                screenshotDone = true;
                if (!SaveScreenshot(_o.ScreenshotFile, log)) { Raylib.EndDrawing(); return 1; }
            }
            Raylib.EndDrawing();

            if (firstFrame)
            {
                firstFrame = false;
                var ms = Stopwatch.GetElapsedTime(_startedAt).TotalMilliseconds;
                log.Info($"first frame drawn {ms:0} ms after start");
            }
            if (shotDue) break;

            if (benchmark is double seconds)
            {
                var wall = benchWall.Elapsed.TotalSeconds;
                // Measuring starts after the warm-up and, with a script, a second after its last event.
                if (!pointer.ScriptFinished) scriptDoneAt = wall;
                if (!measuring && wall >= Warmup && wall >= scriptDoneAt + Warmup) { measuring = true; benchStart = Stopwatch.GetTimestamp(); measureFrom = wall; }
                else if (measuring)
                {
                    benchFrames++;
                    benchCpuTicks += t1 - t0;
                    benchBytes += bytes1 - bytes0;
                    benchDrawBytes += bytes1 - bytesStepped;
                }
                if (measuring && wall >= measureFrom + seconds)
                {
                    var span = Stopwatch.GetElapsedTime(benchStart).TotalSeconds;
                    var n = Math.Max(1, benchFrames);
                    Console.Out.WriteLine(FormattableString.Invariant(
                        $"benchmark: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {benchFrames} frames in {span:0.00} s, {benchFrames / span:0.0} frames per second, {benchCpuTicks * 1000.0 / Stopwatch.Frequency / n:0.000} ms CPU per frame (update + draw submission), {(double)benchBytes / n:0.0} managed bytes allocated per frame ({(double)benchDrawBytes / n:0.0} of them in drawing)"));
                    break;
                }
            }
        }
        return 0;
    }

    private static Viewport CurrentViewport()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        var density = dpi.X > 0 ? dpi.X : 1f;
        return Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), GameWidth, GameHeight, density);
    }

    private static bool SaveScreenshot(string path, Logger log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) { Console.Error.WriteLine($"tallowick: could not write the screenshot {full}"); return false; }
            log.Info($"screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"tallowick: could not write the screenshot {path} ({e.Message})");
            return false;
        }
    }
}
