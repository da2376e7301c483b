using System.Diagnostics;
using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// The window's loop, one frame at a time: the window's own keys, a look at its focus, a step of
/// the game on the clock with the pointer sampled and the sounds fed, the frame recorded, and,
/// when it must be, drawn and shown; then the memory's upkeep, and the wait for the next frame.
/// What it measures is kept beside it (<see cref="FrameInstruments"/>).
/// </summary>
internal sealed class FrameLoop : IDisposable
{
    private const float FixedStep = 1f / 60f;

    /// <summary>Even a still picture is drawn again this often, in case the window was uncovered.</summary>
    private const double RefreshSeconds = 1.0;

    private readonly Options _o;
    private readonly Engine _engine;
    private readonly Renderer _renderer;
    private readonly SoundDevice _sound;
    private readonly PointerInput _pointer;
    private readonly WindowKeeper _window;
    // Looked for once the first frame is on screen: only a frame drawn in part uses it.
    private SubBufferPresent? _present;
    private readonly Action? _afterFirstFrame;
    private readonly Logger _log;
    private readonly Func<bool> _quitAsked;
    private readonly WindowWatch _watch;
    private readonly FrameInstruments _measure;
    private readonly MemoryUpkeep _memory;
    private readonly FramePacer? _pacer;
    private readonly Stopwatch _clock;
    private double _lastStep, _lastDrawn;
    private bool _firstFrame = true;
    private bool _screenshotDone;
    private bool _iconSet;
    private long _stepped, _drawn;

    /// <param name="afterFirstFrame">What waits until the first frame is on screen (a line for the log, say).</param>
    /// <param name="paced">Kept to sixty frames a second (see <see cref="FramePacer"/>).</param>
    /// <param name="quitAsked">True once a signal asked the run to end.</param>
    public FrameLoop(Options options, Engine engine, Renderer renderer, SoundDevice sound, PointerInput pointer, WindowKeeper window,
        Action? afterFirstFrame, Logger log, long startedAt, bool paced, Func<bool> quitAsked)
    {
        _o = options;
        _engine = engine;
        _renderer = renderer;
        _sound = sound;
        _pointer = pointer;
        _window = window;
        _afterFirstFrame = afterFirstFrame;
        _log = log;
        _quitAsked = quitAsked;
        // Minimised, or focus lost after the window had it.
        _watch = new WindowWatch(engine, ignoreFocus: options.FixedStep || options.BenchmarkSeconds is not null);
        _pacer = paced ? new FramePacer(60) : null;
        _clock = Stopwatch.StartNew();
        _lastStep = _clock.Elapsed.TotalSeconds;
        _lastDrawn = _lastStep;
        _measure = new FrameInstruments(options, engine, log, startedAt);
        _memory = new MemoryUpkeep(_measure, _lastStep, trims: !_measure.Benchmarking);
    }

    /// <summary>Runs frames until the window closes, a quit is asked for, the screenshot is taken or the benchmark ends; the exit code.</summary>
    public int Run()
    {
        while (!_quitAsked() && !Raylib.WindowShouldClose() && TakeWindowKeys())
        {
            _watch.Look();
            var view = CurrentViewport();
            _measure.FrameStarts();
            var now = StepGame(view);

            // A still picture is not drawn again: the window keeps showing the last one. Game time,
            // input and the audio streams go on all the same.
            var changed = _renderer.Record(view);
            _measure.Recorded();
            var shotDue = _o.After is double after && _engine.Time >= after - 1e-9;
            var resized = Raylib.IsWindowResized();
            var refresh = !_watch.Minimised && (_watch.BackFromMinimised || now - _lastDrawn >= RefreshSeconds);
            var draw = MustDraw(changed, shotDue, resized, refresh);
            if (draw)
            {
                // Mostly only what changed; the whole picture when the window may have lost it.
                var how = shotDue ? Redraw.Capture : _firstFrame || resized || refresh ? Redraw.Whole : Redraw.Changes;
                if (!DrawFrame(how, shotDue)) return 1;
                _lastDrawn = now;
            }
            else
            {
                _measure.NotDrawn();
                Raylib.PollInputEvents();
            }
            _measure.FrameDone();
            _stepped++;
            if (draw) _drawn++;

            var collectTicks = _memory.AfterFrame(_engine.ActiveScene, changed, now, _stepped);
            _measure.LogFrame(_engine, _clock, draw, changed, _renderer, _sound.Audio);
            if (_firstFrame) FirstFrameShown();
            SetIconWhenReady();
            if (shotDue || _measure.BenchmarkFrame(_engine, draw, collectTicks, _renderer)) break;
            _pacer?.Wait();
        }
        _log.Info($"{_stepped} frames, {_drawn} of them drawn");
        if (_renderer.CheckSummary is string check) _log.Info(check);
        return 0;
    }

    /// <summary>Every key through the engine's keys; the window takes its own before the game's frame. False to quit.</summary>
    private bool TakeWindowKeys()
    {
        _pointer.SampleKeys();
        if (_engine.Keys.Ctrl && _engine.Keys.Take(Key.Q)) return false;
        if (_engine.Keys.Take(Key.F11)) _window.ToggleFullscreen();
        return true;
    }

    /// <summary>The pointer sampled, the game stepped on the clock (on fixed steps when asked), the sounds fed; the clock's time.</summary>
    private double StepGame(in Viewport view)
    {
        _pointer.Sample(view);
        if (!_firstFrame) _sound.HandTo(_engine);
        var now = _clock.Elapsed.TotalSeconds;
        var dt = _o.FixedStep || _firstFrame ? FixedStep : Math.Clamp((float)(now - _lastStep), 1e-4f, 0.1f);
        _lastStep = now;
        _engine.Step(dt);
        var tAudio = Stopwatch.GetTimestamp();
        _sound.Audio?.Update();
        _measure.Ran("audio", "streams", tAudio);
        _measure.Stepped();
        return now;
    }

    /// <summary>Whether the frame is drawn: when its picture changed or the window may have lost it. Nothing is drawn into a minimised window.</summary>
    private bool MustDraw(bool changed, bool shotDue, bool resized, bool refresh) =>
        (changed || _firstFrame || _measure.Benchmarking || shotDue || _watch.FocusChanged || resized || refresh || _pointer.KeysQueued || InputArrived())
        && (!_watch.Minimised || shotDue);

    /// <summary>Draws the frame recorded and shows it, taking the screenshot when it is due; false when the screenshot could not be saved.</summary>
    private bool DrawFrame(Redraw how, bool shotDue)
    {
        _measure.SubmitStarts();
        Raylib.BeginDrawing();
        _renderer.Submit(how);
        _measure.Submitted();
        if (shotDue && _o.ScreenshotFile is not null && !_screenshotDone)
        {
            _screenshotDone = true;
            if (!ScreenshotTarget.Save(_o.ScreenshotFile, _log)) { Raylib.EndDrawing(); return false; }
        }
        Show();
        _measure.Shown(_renderer);
        return true;
    }

    /// <summary>
    /// Puts the frame drawn on the screen, with the renderer's read-backs kept out of the
    /// submission: the one that waits for the rasteriser goes just before the swap (which waits
    /// for it anyway), and the one that asks the X server for the window's size right after it,
    /// while the loop waits for the next frame.
    /// </summary>
    private void Show()
    {
        var tSwap = Stopwatch.GetTimestamp();
        _renderer.BeforeSwap();
        _measure.Ran("gl", "before-swap", tSwap);
        var copied = _present is not null && _renderer.LastDrawnInPart;
        if (copied)
        {
            // Only the changed rectangles go to the window; the back buffer keeps the picture.
            Rlgl.DrawRenderBatchActive();
            _present!.Present(_renderer.Changes, _renderer.FramebufferHeight);
            _renderer.CheckShown(_present);
            Raylib.PollInputEvents();
        }
        else Raylib.EndDrawing(); // swaps, then polls input
        tSwap = Stopwatch.GetTimestamp();
        _renderer.AfterSwap(swapped: !copied);
        _measure.Ran("gl", "after-swap", tSwap);
    }

    private void FirstFrameShown()
    {
        _firstFrame = false;
        _measure.FirstFrameShown();
        // Every other picture is made behind the first frame, while the loading screen shows.
        Tallowick.Scenes.GameAssets.PrepareInBackground();
        // Its questions to the GL library (and a library load) are kept off the first frame's way.
        _present = SubBufferPresent.TryCreate(_log);
        // Then the sound device, which the engine takes before its next step.
        _sound.Open(_log);
        _afterFirstFrame?.Invoke();
    }

    /// <summary>
    /// The icon is one of the pictures made behind the first frame: given to the window once it is
    /// made. The warm-up game starts then too, so it does not compete with the pictures being made.
    /// </summary>
    private void SetIconWhenReady()
    {
        if (_iconSet || !Tallowick.Scenes.GameAssets.PicturesReady) return;
        _iconSet = true;
        WindowIcon.Set(Tallowick.Scenes.GameAssets.WindowIcon);
        WarmUpBehindLoading(_log);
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

    private static Viewport CurrentViewport()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        var density = dpi.X > 0 ? dpi.X : 1f;
        return Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), DesktopApp.GameWidth, DesktopApp.GameHeight, density);
    }

    public void Dispose() => _measure.Dispose();
}
