using System.Numerics;

namespace Tallowick.Platform;

/// <summary>
/// Runs scenes with no window and no audio device, on a fixed frame step, with a scripted
/// pointer and fresh settings in a temporary folder unless given one. This is how the game is
/// tested, soaked and benchmarked.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _tempFolder;
    private bool _down;
    private Vector2 _screen;
    private readonly List<Key> _keys = new(4);
    private bool _shift;
    private PadButtons _pad;
    private Vector2 _stick;
    private WindowAttention? _window;
    private bool _focused = true, _minimised;

    public Engine Engine { get; }
    public float FrameStep { get; }
    public string SettingsFolder { get; }

    /// <param name="settingsFolder">Where the settings file lives; a fresh temporary folder when null.</param>
    /// <param name="seed">Seed of the one source of chance.</param>
    /// <param name="frameStep">Seconds per frame.</param>
    /// <param name="captureLog">Keep log lines for the test to read, and keep them off standard error.</param>
    public HeadlessHost(string? settingsFolder = null, int seed = 1, float frameStep = 1f / 60f, bool captureLog = true)
    {
        if (settingsFolder is null)
        {
            _tempFolder = NewTempFolder();
            settingsFolder = _tempFolder;
        }
        SettingsFolder = settingsFolder;
        var log = captureLog ? CapturingLog() : new Logger();
        Engine = new Engine(new SettingsStore(settingsFolder, log), log, seed);
        FrameStep = frameStep;
        _screen = new Vector2(Engine.ScreenWidth / 2f, Engine.ScreenHeight / 2f);
    }

    /// <summary>Drives an engine made elsewhere (a game launched with its own settings folder and seed).</summary>
    /// <param name="removeFolderOnDispose">Delete the engine's settings folder when the host is disposed (a temporary one).</param>
    public HeadlessHost(Engine engine, float frameStep = 1f / 60f, bool removeFolderOnDispose = false)
    {
        Engine = engine;
        FrameStep = frameStep;
        SettingsFolder = engine.Settings.Folder ?? "";
        _tempFolder = removeFolderOnDispose ? engine.Settings.Folder : null;
        _screen = new Vector2(Engine.ScreenWidth / 2f, Engine.ScreenHeight / 2f);
    }

    /// <summary>A fresh folder under the temporary directory, for a run's settings (not made yet).</summary>
    public static string NewTempFolder() => Path.Combine(Path.GetTempPath(), "tallowick-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>A log that keeps its lines for a test to read and writes them nowhere else.</summary>
    public static Logger CapturingLog()
    {
        var log = new Logger();
        log.Capture();
        log.Sink = null;
        return log;
    }

    public Logger Log => Engine.Log;
    public SettingsStore Settings => Engine.Settings;
    public double Time => Engine.Time;

    // ---- time -----------------------------------------------------------------------

    /// <summary>Runs one frame with the pointer as scripted.</summary>
    public void Step()
    {
        Engine.MakeCurrent();
        Engine.Pointer.Report(_down, _screen);
        Engine.Keys.Report(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keys), _shift);
        _keys.Clear();
        _shift = false;
        Engine.Gamepad.Report(_pad, _stick);
        _window?.Report(_focused, _minimised);
        Engine.Step(FrameStep);
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(double seconds)
    {
        var end = Engine.Time + seconds - Scheduler.Epsilon;
        while (Engine.Time < end) Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var end = Engine.Time + maxSeconds;
        while (!condition())
        {
            if (Engine.Time >= end) return false;
            Step();
        }
        return true;
    }

    // ---- the pointer ------------------------------------------------------------------

    /// <summary>The camera that world points are mapped through: the named one, else the first found.</summary>
    public Camera? Camera { get; set; }

    private Camera ResolveCamera()
    {
        if (Camera is not null && !Camera.GameObject.IsDestroyed && Camera.IsActiveAndEnabled) return Camera;
        return Engine.FindCamera() ?? throw new InvalidOperationException("no active camera to map the pointer through");
    }

    public Vector2 WorldToScreen(Vector2 world) => ResolveCamera().WorldToScreen(new Vector3(world, 0));

    public Vector2 ScreenOf(string objectName)
    {
        var go = Engine.Find(objectName) ?? throw new ArgumentException($"no active object named \"{objectName}\"");
        var p = go.Position;
        return WorldToScreen(new Vector2(p.X, p.Y));
    }

    /// <summary>Moves the pointer to a screen pixel (it stays up or down as it is).</summary>
    public void PointAtScreen(Vector2 screen) => _screen = screen;
    public void PointAt(Vector2 world) => _screen = WorldToScreen(world);
    public void PointAt(string objectName) => _screen = ScreenOf(objectName);

    /// <summary>Puts the pointer down where it is; the next frame sees the press.</summary>
    public void Down() => _down = true;
    public void Up() => _down = false;
    public bool IsDown => _down;

    /// <summary>Press on a named object and run the press frame.</summary>
    public void PressOn(string objectName) { PointAt(objectName); Down(); Step(); }
    public void PressAt(Vector2 world) { PointAt(world); Down(); Step(); }
    /// <summary>Move while held and run a frame.</summary>
    public void MoveTo(string objectName) { PointAt(objectName); Step(); }
    public void MoveTo(Vector2 world) { PointAt(world); Step(); }
    /// <summary>Release where the pointer is and run the release frame.</summary>
    public void Release() { Up(); Step(); }

    /// <summary>A press frame and a release frame on a named object.</summary>
    public void Tap(string objectName) { PressOn(objectName); Release(); }
    public void TapAt(Vector2 world) { PressAt(world); Release(); }

    /// <summary>Press on the first object, pass over the others a frame each, release on the last.</summary>
    public void Drag(params string[] objectNames)
    {
        if (objectNames.Length == 0) return;
        PressOn(objectNames[0]);
        for (var i = 1; i < objectNames.Length; i++) MoveTo(objectNames[i]);
        Release();
    }

    // ---- the window ---------------------------------------------------------------------------

    /// <summary>
    /// From the next frame on the host reports a window as a desktop would: focused or not,
    /// minimised or not (until the first call it reports none, and nothing pauses on its own).
    /// </summary>
    public void ReportWindow(bool focused, bool minimised)
    {
        _window ??= new WindowAttention(Engine, focusedAtStart: true);
        _focused = focused;
        _minimised = minimised;
    }

    // ---- the keyboard ---------------------------------------------------------------------

    /// <summary>Presses <paramref name="key"/> (with Shift held, if asked) in the next frame, and runs that frame.</summary>
    public void PressKey(Key key, bool shift = false)
    {
        _keys.Add(key);
        _shift = shift;
        Step();
    }

    /// <summary>Presses the keys one frame each, in order.</summary>
    public void PressKeys(params Key[] keys)
    {
        foreach (var k in keys) PressKey(k);
    }

    // ---- the gamepad ---------------------------------------------------------------------

    /// <summary>From the next frame on the pad reports these buttons held (and nothing else).</summary>
    public void HoldPad(PadButtons held) => _pad = held;

    /// <summary>From the next frame on the left stick stands here (x to the right, y downwards, -1 to 1).</summary>
    public void TiltStick(Vector2 stick) => _stick = stick;

    /// <summary>Holds <paramref name="buttons"/> for one frame and lets them go in the next: two frames.</summary>
    public void PressPad(PadButtons buttons)
    {
        var before = _pad;
        _pad |= buttons;
        Step();
        _pad = before;
        Step();
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_tempFolder is not null)
        {
            try { Directory.Delete(_tempFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
