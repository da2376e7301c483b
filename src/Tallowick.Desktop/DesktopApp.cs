using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// The run of the game in its window: what is begun beside the window while it opens (the font,
/// the sounds, the engine and its first scene), the window itself, the loop (<see cref="FrameLoop"/>)
/// and the way out, on which the settings reach the disk first.
/// </summary>
internal sealed class DesktopApp
{
    /// <summary>The game's own size, which the window scales to fit.</summary>
    internal const int GameWidth = 540, GameHeight = 960;

    private readonly Options _o;
    private readonly long _startedAt;

    public DesktopApp(Options options, long startedAt)
    {
        _o = options;
        _startedAt = startedAt;
    }

    public static string VersionText =>
        typeof(DesktopApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(DesktopApp).Assembly.GetName().Version?.ToString() ?? "0";

    private Tallowick.Rules.Model.GameRecord? _replay;

    public int Run()
    {
        StartupTimes.Mark("run");
        // A game to watch is read before anything opens: a damaged one is told and the run ends.
        if (_o.Replay is { } replay)
        {
            if (!ReplayCommand.Load(replay, out var text, out var fault) || Tallowick.Rules.Model.ReplayText.Read(text!, out fault) is not { } record)
                throw new UsageException(fault!);
            if (Tallowick.Rules.Model.GameReplay.Play(record, out fault) is null) throw new UsageException("the replay's " + fault);
            _replay = record;
        }
        var log = Logger.FromEnvironment();
        // The loading screen's picture and the sounds take longest to make: begun before anything
        // else, they are ready by the time the window is open. They, the font search and the
        // script are begun from a thread of their own, so that not even the thread pool's start
        // holds up the window; by the time the engine is begun, the pool is up.
        // The data folder and its lock (and the window's place kept there) are found on a thread
        // of their own too, and the knock on the display and the compiling ahead are begun from
        // the other, while this one loads raylib; the window still waits for the lock, so a second
        // copy never shows one. Once the folder is taken and the display answered, the lock's
        // thread begins the engine, so this one goes straight on to the window.
        var folderTaken = new TaskCompletionSource<FolderTaken>();
        var knocked = new TaskCompletionSource<DisplayProbe?>();
        var begun = new TaskCompletionSource<BesideWindow>();
        // False when this thread found the command line wanting after all: the run ends there.
        var argumentsFine = new TaskCompletionSource<bool>();
        var fontFound = new TaskCompletionSource<FontFound>();
        Beside(() =>
        {
            FolderTaken taken;
            try { folderTaken.SetResult(taken = TakeFolder(log)); }
            catch (Exception e)
            {
                folderTaken.SetException(e);
                begun.SetException(e);
                return;
            }
            try
            {
                // Nothing is begun for a second copy, nor without a display or with a bad argument (the run ends there).
                if (taken.Window is not { } kept || !argumentsFine.Task.GetAwaiter().GetResult() || knocked.Task.GetAwaiter().GetResult() is null)
                    begun.SetCanceled();
                else begun.SetResult(BeginBesideWindow(taken, kept, fontFound.Task, log));
            }
            catch (Exception e) { begun.TrySetException(e); }
        });
        var scriptFile = _o.ScriptFile;
        // Each handed over as soon as it is done, without a continuation to compile on this thread.
        var scriptRead = new TaskCompletionSource<InputScript?>();
        Beside(() =>
        {
            try { knocked.SetResult(DisplayProbe.Knock()); }
            catch (Exception e) { knocked.SetException(e); }
            try
            {
                StartupTimes.MarkWhenDone(FirstFrameCompile.Start(), "compiled-ahead");
                // Standard error, made here, is ready when the log's first line comes.
                _ = Console.Error;
                var (loadingPicture, clips) = Tallowick.Scenes.GameAssets.PrepareFirstScreen();
                StartupTimes.MarkWhenDone(loadingPicture, "loading-picture");
                StartupTimes.MarkWhenDone(clips, "clips");
                Task.Run(() =>
                {
                    try
                    {
                        var file = FontCache.FindFont(out var why, out var shipped);
                        fontFound.SetResult(new FontFound(new FontCache(file, log, FontCache.ReadFile(file)), file, why, shipped));
                    }
                    catch (Exception e) { fontFound.SetException(e); }
                });
                StartupTimes.MarkWhenDone(fontFound.Task, "font-found");
                if (scriptFile is null) scriptRead.SetResult(null);
                else Task.Run(() =>
                {
                    try { scriptRead.SetResult(InputScript.Load(scriptFile)); }
                    catch (Exception e) { scriptRead.SetException(e); }
                });
            }
            catch (Exception e)
            {
                fontFound.TrySetException(e);
                scriptRead.TrySetException(e);
            }
        });
        var fontSearch = fontFound.Task;
        var scriptLoad = scriptRead.Task;
        try { if (_o.ScreenshotFile is not null) ScreenshotTarget.Check(_o.ScreenshotFile); }
        catch
        {
            argumentsFine.SetResult(false);
            throw;
        }
        argumentsFine.SetResult(true);

        NativeLogs.RouteRaylib(log);
        var knock = knocked.Task.GetAwaiter().GetResult();
        if (knock is null)
        {
            // A bad script says so first, with or without a display.
            scriptLoad.GetAwaiter().GetResult();
            throw new NoDisplayException();
        }
        using var knockHeld = knock;

        // Before the settings are read: a second copy must not touch the first one's files.
        var (_, folderLock, _, refusal, kept) = folderTaken.Task.GetAwaiter().GetResult();
        StartupTimes.Mark("folder-locked");
        if (kept is not { } window)
        {
            WindowsConsole.Tell(refusal!);
            return 1;
        }
        StartupTimes.Mark("init-window");
        var opened = OpenWindow(log, window);
        knock.Dispose();
        var (launch, fontsReady, tapsWatched) = begun.Task.GetAwaiter().GetResult();
        if (!opened)
        {
            // What the launch settled reaches the disk as on any way out.
            if (launch.Wait(CloseLimit) && launch.IsCompletedSuccessfully && ((IAsyncResult)fontsReady).AsyncWaitHandle.WaitOne(CloseLimit)) Close(launch.Result);
            throw new NoDisplayException();
        }

        var (fonts, fontFile, noFont, shippedFont) = fontSearch.Result;
        if (fontFile is null) log.Warning($"no TrueType font found ({noFont}); using raylib's built-in font");
        else if (shippedFont) log.Info($"font {fontFile}");
        else log.Warning($"the game's own font is missing ({noFont}); using the system's {fontFile}");
        // Opened once the first frame is shown, and taken by the engine before its second step.
        var sound = new SoundDevice();
        Engine? engine = null;
        Renderer? renderer = null;
        X11TapWatch? tapWatch = null;

        // Ctrl+C in the terminal or a polite kill: leave the loop, so settings reach the disk.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        var exitCode = 1;
        try
        {
            // The launch's own exception, as if it had run here.
            engine = launch.GetAwaiter().GetResult();
            // The early fonts read the engine's scene: it is this thread's once they are done.
            try { fontsReady.Wait(); }
            catch (AggregateException e) { log.Warning($"the first screen's fonts could not be made early: {e.InnerException?.Message}"); }
            engine.MakeCurrent();
            StartupTimes.Mark("engine-taken");
            // The Options sheet's fullscreen row goes the way F11 does.
            engine.Window = window;
            renderer = new Renderer(engine, fonts, log);
            // A bad script is told once the window is open (and closed again on the way out).
            var script = scriptLoad.GetAwaiter().GetResult();
            tapWatch = tapsWatched.GetAwaiter().GetResult();
            if (script is null && tapWatch is null) log.Info("no XInput 2 raw events; taps quicker than a frame may be missed");
            var pointer = new PointerInput(engine, script, tapWatch);
            using var loop = new FrameLoop(_o, engine, renderer, sound, pointer, window, _afterFirstFrame, log, _startedAt, Paced, () => _quit);
            exitCode = loop.Run();
        }
        finally
        {
            // Settings first: whatever happens to the window, progress reaches the disk.
            if (engine is not null)
            {
                Close(engine);
                if (exitCode == 0 && UnsavedQuit.Said(engine.Settings, log)) exitCode = UnsavedQuit.ExitCode;
            }
            window.Save();
            // Then a bounded close, whatever the audio device does.
            ShutdownGuard.Arm(CloseLimit, exitCode, log, "closing");
            renderer?.Dispose();
            fonts.Dispose();
            if (!sound.Close(AudioCloseLimit))
                log.Warning("the audio device did not close; leaving it behind");
            tapWatch?.Dispose();
            Raylib.CloseWindow();
            folderLock?.Dispose();
        }
        return exitCode;
    }

    /// <summary>Work begun on a thread of its own, not the pool's.</summary>
    private static void Beside(Action work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>The data folder and its lock, or the line a second copy gets (and then no lock and no window place).</summary>
    private sealed record FolderTaken(string? Folder, DataFolderLock? Lock, string? NoSaving, string? Refusal, WindowKeeper? Window);

    private FolderTaken TakeFolder(Logger log)
    {
        var folder = SettingsFolder(log);
        DataFolderLock? folderLock = null;
        string? noSaving = null, refusal = null;
        if (folder is not null && !DataFolderLock.TakeForRun(folder, log, out folderLock, out noSaving, out refusal))
            return new FolderTaken(folder, null, null, refusal, null);
        return new FolderTaken(folder, folderLock, noSaving, null, new WindowKeeper(folder, log, saves: noSaving is null));
    }

    /// <summary>What is made beside the window while it opens.</summary>
    private sealed record BesideWindow(Task<Engine> Launch, Task FontsReady, Task<X11TapWatch?> TapsWatched);

    /// <summary>
    /// The engine and its first scene, made beside the window while it opens (only the window must
    /// be opened on the window's thread): the first scene wakes already measured, and the first
    /// frame has only itself to draw. The sound device waits for the first frame (see <see cref="SoundDevice"/>).
    /// </summary>
    private BesideWindow BeginBesideWindow(FolderTaken taken, WindowKeeper window, Task<FontFound> fontSearch, Logger log)
    {
        var seed = _o.Seed ?? Environment.TickCount;
        var launch = Task.Run(() => Launch(taken.Folder, taken.NoSaving, seed, log));
        // The first scene's font sizes are rasterised beside the window opening too, for the size
        // it is asked to open at; the first frame then only uploads them.
        var (expectWidth, expectHeight) = ExpectedWindowSize(window);
        var fontsReady = Task.WhenAll(launch, fontSearch).ContinueWith(_ =>
        {
            if (!launch.IsCompletedSuccessfully) return;
            var view = Viewport.Fit(expectWidth, expectHeight, GameWidth, GameHeight, 1f);
            fontSearch.Result.Fonts.RasteriseEarly(SceneFontSizes.For(launch.Result, view));
        }, TaskScheduler.Default);
        StartupTimes.MarkWhenDone(launch, "engine-launched");
        // The watch for quick taps talks to the X server on a connection of its own, so it is
        // begun beside the window too (its round trips kept off the first frame's way).
        var tapsWatched = _o.ScriptFile is null ? Task.Run(X11TapWatch.TryStart) : Task.FromResult<X11TapWatch?>(null);
        return new BesideWindow(launch, fontsReady, tapsWatched);
    }

    /// <summary>The font the game draws with, and how it was found.</summary>
    private sealed record FontFound(FontCache Fonts, string? File, string? Why, bool Shipped);

    /// <summary>The engine with its first scene open, and the scene that one leads to built too.</summary>
    private Engine Launch(string? folder, string? noSaving, int seed, Logger log)
    {
        var engine = Tallowick.TallowickGame.Launch(new Tallowick.LaunchOptions
        {
            DataDir = folder,
            NoSaving = noSaving,
            Seed = seed,
            Tutorial = _o.Tutorial,
            Log = log,
            Host = e =>
            {
                e.ScreenWidth = GameWidth;
                e.ScreenHeight = GameHeight;
                e.Clipboard = new RaylibClipboard();
                if (_replay is { } game) e.Session.Get<Tallowick.Rules.ReplayWatch>().Pending = game;
            },
        });
        try
        {
            engine.LoadDueSceneNow();
            // What the launch changed goes to the settings writer now, whose thread then starts
            // here rather than in the first frame.
            engine.Settings.EndFrame();
        }
        catch
        {
            Close(engine);
            throw;
        }
        return engine;
    }

    /// <summary>Ends the run's engine: its settings are written, and it no longer plays.</summary>
    private static void Close(Engine engine)
    {
        engine.Audio = null;
        engine.Dispose();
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

    /// <summary>The size the window is asked to open at, before a monitor too small changes it.</summary>
    private (int Width, int Height) ExpectedWindowSize(WindowKeeper window)
    {
        var remembered = window.Remembered;
        return (_o.WindowWidth > 0 ? _o.WindowWidth : remembered?.Width ?? GameWidth,
            _o.WindowHeight > 0 ? _o.WindowHeight : remembered?.Height ?? GameHeight);
    }

    private Action? _afterFirstFrame;

    private bool OpenWindow(Logger log, WindowKeeper window)
    {
        // No multisampling: every edge we draw is a soft-edged picture or text, and on a software
        // renderer it would cost about three times the fill.
        // Running on while minimised: otherwise raylib's event poll waits inside itself until the
        // window is back, and the game would never see that it was minimised (nor pause for it).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        if (Paced) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // --window first, then the size the window had last time, then the game's own.
        var remembered = window.Remembered;
        var (w, h) = ExpectedWindowSize(window);
        var threads = RasteriserThreads.Ask(w, h);
        ComposeTable.UseEmpty();
        Raylib.InitWindow(w, h, "Tallowick");
        StartupTimes.Mark("init-window-done");
        if (!Raylib.IsWindowReady()) return false;
        // Said once the first frame is shown: asking the GL library is no part of that frame.
        var (openedWidth, openedHeight) = (w, h);
        _afterFirstFrame = () => RasteriserThreads.Report(threads, openedWidth, openedHeight, log);

        if (remembered is not null)
        {
            window.Restore(remembered, sizeGiven: _o.WindowWidth > 0, fullscreenAllowed: _o.WindowWidth == 0);
            (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        else if (_o.WindowWidth == 0)
        {
            // Smaller to fit the monitor, keeping the portrait shape. On a monitor whose scale is
            // above 1 the window's size counts in scaled units: its pixels are that many times more.
            var m = Raylib.GetCurrentMonitor();
            var mh = Raylib.GetMonitorHeight(m);
            var mw = Raylib.GetMonitorWidth(m);
            var (sx, sy) = WindowScale();
            if (mh > 0 && mw > 0 && (h * sy > mh * 0.9f || w * sx > mw * 0.9f))
            {
                var s = MathF.Min(mh * 0.9f / (h * sy), mw * 0.9f / (w * sx));
                w = Math.Max(90, (int)(w * s)); h = Math.Max(160, (int)(h * s));
                Raylib.SetWindowSize(w, h);
                var mp = Raylib.GetMonitorPosition(m);
                Raylib.SetWindowPosition((int)(mp.X + (mw - w * sx) / 2), (int)(mp.Y + (mh - h * sy) / 2));
            }
        }
        var (scaleX, scaleY) = WindowScale();
        if (scaleX != 1f || scaleY != 1f) log.Info(FormattableString.Invariant($"monitor scale {scaleX:0.##}x{scaleY:0.##}: the window is {MathF.Round(w * scaleX)}x{MathF.Round(h * scaleY)} pixels"));
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop keeps its own pace (see FrameLoop): raylib only draws and swaps.
        Raylib.SetTargetFPS(0);
        log.Info($"window {w}x{h}");
        return true;
    }

    /// <summary>
    /// Sixty frames a second, except for a benchmark and for a scripted run on fixed steps (which
    /// run as fast as they can unless asked to keep to the clock; so does a benchmark from the play
    /// scene).
    /// </summary>
    private bool Paced => _o.BenchmarkSeconds is null ? !_o.FixedStep || _o.RealTime : _o.BenchmarkPlay && _o.RealTime;

    /// <summary>The monitor's scale (raylib's window scale): window units to pixels, 1 where it tells none.</summary>
    internal static (float X, float Y) WindowScale()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        return (dpi.X > 0 ? dpi.X : 1f, dpi.Y > 0 ? dpi.Y : 1f);
    }
}
