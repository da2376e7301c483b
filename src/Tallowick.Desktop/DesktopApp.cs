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
        // holds up the window; by the time the sound device and the engine are begun, the pool
        // is up.
        // The data folder and its lock (and the window's place kept there) are found on a thread
        // of their own too, while this one knocks on the display and loads raylib; the window
        // still waits for the lock, so a second copy never shows one.
        var folderTaken = new TaskCompletionSource<FolderTaken>();
        Beside(() =>
        {
            try { folderTaken.SetResult(TakeFolder(log)); }
            catch (Exception e) { folderTaken.SetException(e); }
        });
        var scriptFile = _o.ScriptFile;
        // Each handed over as soon as it is done, without a continuation to compile on this thread.
        var fontFound = new TaskCompletionSource<FontFound>();
        var scriptRead = new TaskCompletionSource<InputScript?>();
        Beside(() =>
        {
            try
            {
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
        if (_o.ScreenshotFile is not null) ScreenshotTarget.Check(_o.ScreenshotFile);

        var knock = DisplayProbe.Knock();
        if (knock is null)
        {
            // A bad script says so first, with or without a display.
            scriptLoad.GetAwaiter().GetResult();
            throw new NoDisplayException();
        }
        using var knocked = knock;
        NativeLogs.RouteRaylib(log);
        StartupTimes.MarkWhenDone(FirstFrameCompile.Start(), "compiled-ahead");

        // Before the settings are read: a second copy must not touch the first one's files.
        var (folder, folderLock, noSaving, refusal, kept) = folderTaken.Task.GetAwaiter().GetResult();
        StartupTimes.Mark("folder-locked");
        if (kept is not { } window)
        {
            WindowsConsole.Tell(refusal!);
            return 1;
        }
        var seed = _o.Seed ?? Environment.TickCount;

        // The sound device, then the engine and its first scene, are made beside the window while
        // it opens (only the window must be opened on this thread): the first scene wakes already
        // heard and measured, and the first frame has only itself to draw.
        var audioOpen = Task.Run(() => RaylibAudio.Open(log));
        StartupTimes.MarkWhenDone(audioOpen, "audio-open");
        var launch = Task.Run(() => Launch(folder, noSaving, seed, log, audioOpen.Result));
        // The first scene's font sizes are rasterised beside the window opening too, for the size
        // it is asked to open at; the first frame then only uploads them.
        var (expectWidth, expectHeight) = ExpectedWindowSize(window);
        var fontsReady = Task.WhenAll(launch, fontSearch).ContinueWith(_ =>
        {
            if (!launch.IsCompletedSuccessfully) return;
            var view = Viewport.Fit(expectWidth, expectHeight, GameWidth, GameHeight, 1f);
            fontSearch.Result.Fonts.RasteriseEarly(Renderer.FontSizesFor(launch.Result, view));
        }, TaskScheduler.Default);
        StartupTimes.MarkWhenDone(launch, "engine-launched");
        // The watch for quick taps talks to the X server on a connection of its own, so it is
        // begun beside the window too (its round trips kept off the first frame's way).
        var tapsWatched = scriptFile is null ? Task.Run(X11TapWatch.TryStart) : Task.FromResult<X11TapWatch?>(null);
        StartupTimes.Mark("init-window");
        var opened = OpenWindow(log, window);
        knock.Dispose();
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
        var audio = audioOpen.Result;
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
            var present = SubBufferPresent.TryCreate(log);
            exitCode = Loop(engine, renderer, audio, pointer, window, present, log);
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
            if (audio is not null && !audio.Close(AudioCloseLimit))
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

    /// <summary>The font the game draws with, and how it was found.</summary>
    private sealed record FontFound(FontCache Fonts, string? File, string? Why, bool Shipped);

    /// <summary>The engine with its first scene open, and the scene that one leads to built too.</summary>
    private Engine Launch(string? folder, string? noSaving, int seed, Logger log, RaylibAudio? audio)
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
                e.Audio = audio;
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
        Raylib.InitWindow(w, h, "Tallowick");
        StartupTimes.Mark("init-window-done");
        if (!Raylib.IsWindowReady()) return false;
        RasteriserThreads.Report(threads, w, h, log);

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
        // The loop keeps its own pace (see Loop): raylib only draws and swaps.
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

    private const long YoungCollectBytes = 4 << 20;
    private const double TrimSeconds = 60;

    /// <summary>Even a still picture is drawn again this often, in case the window was uncovered.</summary>
    private const double RefreshSeconds = 1.0;

    private int Loop(Engine engine, Renderer renderer, RaylibAudio? audio, PointerInput pointer, WindowKeeper window, SubBufferPresent? present, Logger log)
    {
        var benchmark = _o.BenchmarkSeconds;
        // Minimised, or focus lost after the window had it (under Xvfb nothing ever has it,
        // and scripted or benchmark runs ignore focus altogether).
        var attention = new WindowAttention(engine, Raylib.IsWindowFocused(), ignoreFocus: _o.FixedStep || benchmark is not null);
        bool wasFocused = Raylib.IsWindowFocused();
        var wasMinimised = false;
        var firstFrame = true;
        var screenshotDone = false;
        var iconSet = false;
        var pacer = Paced ? new FramePacer(60) : null;
        var clock = Stopwatch.StartNew();
        var lastStep = clock.Elapsed.TotalSeconds;
        var lastDrawn = lastStep;
        var bench = benchmark is double s0 ? new FrameStats(s0, _o.BenchmarkPlay) : null;
        // The font cache's counts when the benchmark began counting.
        (int Loads, int StandIns)? fontsAtCount = null;
        using var frameLog = FrameLog.FromEnvironment(log);
        engine.Probe = frameLog;
        var counters = default(FrameLog.Counters);
        long stepped = 0, drawn = 0;
        // Pixels filled against pixels shown, over the frames drawn: how much partial redraws save.
        double filled = 0, shown = 0;
        // The scene whose load has been collected after.
        Scene? collectedFor = null;
        var allocatedAtCollect = GC.GetTotalAllocatedBytes();
        var lastTrim = lastStep;

        while (true)
        {
            if (_quit || Raylib.WindowShouldClose()) break;
            // Every key through the engine's keys; the window takes its own before the game's frame.
            pointer.SampleKeys();
            if (engine.Keys.Ctrl && engine.Keys.Take(Key.Q)) break;
            if (engine.Keys.Take(Key.F11)) window.ToggleFullscreen();

            bool focused = Raylib.IsWindowFocused();
            var focusChanged = focused != wasFocused;
            wasFocused = focused;
            bool minimised = Raylib.IsWindowMinimized();
            attention.Report(focused, minimised);
            // A window back from the task bar may have lost its picture: drawn whole once.
            var backFromMinimised = wasMinimised && !minimised;
            wasMinimised = minimised;

            var view = CurrentViewport();
            if (frameLog is not null) counters = FrameLog.Counters.Now();
            var onCpu0 = bench is { FromPlay: true } ? ThreadUsage.CpuNanoseconds() : 0;
            var t0 = Stopwatch.GetTimestamp();
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();

            pointer.Sample(view);
            var now = clock.Elapsed.TotalSeconds;
            var dt = _o.FixedStep || firstFrame ? FixedStep : Math.Clamp((float)(now - lastStep), 1e-4f, 0.1f);
            lastStep = now;
            engine.Step(dt);
            var tAudio = Stopwatch.GetTimestamp();
            audio?.Update();
            frameLog?.Ran("audio", null, "streams", Stopwatch.GetTimestamp() - tAudio);
            var bytesStepped = GC.GetAllocatedBytesForCurrentThread();
            var tStepped = Stopwatch.GetTimestamp();

            // A still picture is not drawn again: the window keeps showing the last one. Game time,
            // input and the audio streams go on all the same.
            if (firstFrame) StartupTimes.Mark("stepped");
            var changed = renderer.Record(view);
            var tRecorded = Stopwatch.GetTimestamp();
            if (firstFrame) StartupTimes.Mark("recorded");
            var shotDue = _o.After is double after && engine.Time >= after - 1e-9;
            var resized = Raylib.IsWindowResized();
            var refresh = !minimised && (backFromMinimised || now - lastDrawn >= RefreshSeconds);
            // Nothing is drawn into a minimised window.
            var draw = (changed || firstFrame || bench is not null || shotDue || focusChanged || resized || refresh || pointer.KeysQueued || InputArrived()) && (!minimised || shotDue);
            long t1, onCpu1;
            if (draw)
            {
                frameLog?.SubmitStarts();
                Raylib.BeginDrawing();
                // Mostly only what changed; the whole picture when the window may have lost it.
                renderer.Submit(shotDue ? Redraw.Capture : firstFrame || resized || refresh ? Redraw.Whole : Redraw.Changes);
                t1 = Stopwatch.GetTimestamp();
                onCpu1 = onCpu0 != 0 ? ThreadUsage.CpuNanoseconds() : 0;
                frameLog?.SubmitEnds();
                if (firstFrame) StartupTimes.Mark("submitted");
                if (shotDue && _o.ScreenshotFile is not null && !screenshotDone)
                {
                    screenshotDone = true;
                    if (!SaveScreenshot(_o.ScreenshotFile, log)) { Raylib.EndDrawing(); return 1; }
                }
                // The renderer's read-backs, kept out of the submission: the one that waits for the
                // rasteriser goes just before the swap (which waits for it anyway), and the one
                // that asks the X server for the window's size right after it, while the loop
                // waits for the next frame.
                var tSwap = Stopwatch.GetTimestamp();
                renderer.BeforeSwap();
                frameLog?.Ran("gl", null, "before-swap", Stopwatch.GetTimestamp() - tSwap);
                var copied = present is not null && renderer.LastDrawnInPart;
                if (copied)
                {
                    // Only the changed rectangles go to the window; the back buffer keeps the picture.
                    Rlgl.DrawRenderBatchActive();
                    present.Present(renderer.Changes, renderer.FramebufferHeight);
                    renderer.CheckShown(present);
                    Raylib.PollInputEvents();
                }
                else Raylib.EndDrawing(); // swaps, then polls input
                tSwap = Stopwatch.GetTimestamp();
                renderer.AfterSwap(swapped: !copied);
                frameLog?.Ran("gl", null, "after-swap", Stopwatch.GetTimestamp() - tSwap);
                lastDrawn = now;
                filled += renderer.LastDrawnPixels;
                shown += (double)Raylib.GetRenderWidth() * Raylib.GetRenderHeight();
            }
            else
            {
                t1 = Stopwatch.GetTimestamp();
                onCpu1 = onCpu0 != 0 ? ThreadUsage.CpuNanoseconds() : 0;
                Raylib.PollInputEvents();
            }
            var bytes1 = GC.GetAllocatedBytesForCurrentThread();
            stepped++;
            if (draw) drawn++;
            // What a scene load and the start-up leave behind (the scene before, the build, the
            // pictures and sounds made, the warm-up game) is garbage no steady frame will ever push
            // the collector to reclaim, since steady frames allocate nothing. It is collected once,
            // right after the frame that finished the load: that frame is long already and its
            // picture changes wholesale, so the pause shows nowhere, and play's own frames, from
            // the one after, never carry it. The loads of the very first frame are left to the
            // next scene's, so the loading screen comes up without it.
            long collectTicks = 0;
            if (!ReferenceEquals(collectedFor, engine.ActiveScene))
            {
                var first = collectedFor is null;
                collectedFor = engine.ActiveScene;
                if (!first)
                {
                    var tc = Stopwatch.GetTimestamp();
                    System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    allocatedAtCollect = GC.GetTotalAllocatedBytes();
                    NativeHeap.Trim();
                    lastTrim = now;
                    collectTicks = Stopwatch.GetTimestamp() - tc;
                    frameLog?.Piece("loop:full-collect", collectTicks);
                }
            }
            // The driver's and the sound's own heaps keep what they free; handed back in a still
            // moment at most once a minute (well under a millisecond), they stay flat over a long
            // session. Benchmarks leave it alone.
            else if (!changed && bench is null && now - lastTrim >= TrimSeconds)
            {
                var tc = Stopwatch.GetTimestamp();
                NativeHeap.Trim();
                lastTrim = now;
                frameLog?.Piece("loop:trim", Stopwatch.GetTimestamp() - tc);
            }
            // Play's own frames allocate nothing, but other threads do (the settings writer's
            // files, the font sizes rasterised in the background). On a machine with a big cache
            // the collector lets tens of megabytes of that pile up before it looks, which shows as
            // memory growing for half an hour; a young-generation collection every few megabytes
            // keeps it flat, at a millisecond or two each.
            if ((stepped & 63) == 0 && GC.GetTotalAllocatedBytes() - allocatedAtCollect >= YoungCollectBytes)
            {
                var tc = Stopwatch.GetTimestamp();
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
                allocatedAtCollect = GC.GetTotalAllocatedBytes();
                collectTicks = Stopwatch.GetTimestamp() - tc;
                frameLog?.Piece("loop:young-collect", collectTicks);
            }
            frameLog?.Frame(engine.Time, clock.Elapsed.TotalMilliseconds, draw, changed, counters, tStepped, tRecorded, t1, FrameLog.Counters.Now(),
                new FrameLog.Made(renderer.Fonts.LoadsDone + renderer.Fonts.BackgroundLoads, renderer.TexturesLoaded, audio?.ClipsLoaded ?? 0));

            if (firstFrame)
            {
                firstFrame = false;
                var ms = Stopwatch.GetElapsedTime(_startedAt).TotalMilliseconds;
                log.Info($"first frame drawn {ms:0} ms after start");
                StartupTimes.Mark("swapped");
                StartupTimes.Report(log);
                // Every other picture is made behind the first frame, while the loading screen shows.
                Tallowick.Scenes.GameAssets.PrepareInBackground();
            }
            // The icon is one of them: given to the window once it is made. The warm-up game
            // starts then too, so it does not compete with the pictures being made.
            if (!iconSet && Tallowick.Scenes.GameAssets.PicturesReady)
            {
                iconSet = true;
                WindowIcon.Set(Tallowick.Scenes.GameAssets.WindowIcon);
                WarmUpBehindLoading(log);
            }
            if (shotDue) break;

            if (bench is not null)
            {
                bench.Frame(engine, draw, t1 - t0, bytes1 - bytes0, bytes1 - bytesStepped, collectTicks, onCpu1 - onCpu0);
                if (fontsAtCount is null && bench.Counting) fontsAtCount = (renderer.Fonts.BackgroundLoads, renderer.Fonts.StandIns);
                if (bench.Done)
                {
                    Console.Out.WriteLine(bench.Report(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                    Console.Out.WriteLine(FormattableString.Invariant($"benchmark: {(renderer.DrawsChangesOnly ? "only what changes is drawn again" : "every frame is drawn whole")}, {100 * filled / Math.Max(1, shown):0.0} % of the pixels shown over the run were drawn"));
                    var (loadsBefore, standInsBefore) = fontsAtCount ?? (0, 0);
                    Console.Out.WriteLine($"benchmark: font sizes loaded: {renderer.Fonts.LoadsDone} with their scenes, {renderer.Fonts.BackgroundLoads} in the background; in the frames counted {renderer.Fonts.BackgroundLoads - loadsBefore} made for a text shown, {renderer.Fonts.StandIns - standInsBefore} texts drawn at a stand-in size");
                    break;
                }
            }
            pacer?.Wait();
        }
        log.Info($"{stepped} frames, {drawn} of them drawn");
        if (renderer.CheckSummary is string check) log.Info(check);
        return 0;
    }

    /// <summary>
    /// A game played through in the background while the loading screen shows, so that the code
    /// of a first merge, bank, level-up or game over is compiled before the player's.
    /// </summary>
    private static void WarmUpBehindLoading(Logger log) =>
        Tallowick.WarmUp.StartInBackground().ContinueWith(t =>
        {
            if (t.IsFaulted) log.Warning($"the warm-up game stopped: {t.Exception!.InnerException?.Message}");
            else log.Info($"warm-up game: {t.Result}");
        }, TaskScheduler.Default);

    /// <summary>Any key, button, wheel, touch or pointer movement since the last poll (the keys' queue is read by the key input first).</summary>
    private static bool InputArrived()
    {
        var any = false;
        while (Raylib.GetKeyPressed() != 0) any = true;
        if (any) return true;
        var delta = Raylib.GetMouseDelta();
        if (delta.X != 0 || delta.Y != 0 || Raylib.GetMouseWheelMove() != 0 || Raylib.GetTouchPointCount() > 0) return true;
        for (var b = MouseButton.Left; b <= MouseButton.Back; b++)
            if (Raylib.IsMouseButtonPressed(b) || Raylib.IsMouseButtonReleased(b)) return true;
        return false;
    }

    /// <summary>The monitor's scale (raylib's window scale): window units to pixels, 1 where it tells none.</summary>
    internal static (float X, float Y) WindowScale()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        return (dpi.X > 0 ? dpi.X : 1f, dpi.Y > 0 ? dpi.Y : 1f);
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
