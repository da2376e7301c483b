using System.Numerics;
using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// Samples the pointer once per frame (the main mouse button or the first touch, or a replay
/// script) and reports it to the engine in game-screen pixels. A tap whose press and release both
/// fall between two frames reaches us as a lone release (or, with raylib's per-frame sampling, not
/// at all: <see cref="X11TapWatch"/> finds those); it becomes a press this frame and a release the
/// next, so the game sees every tap.
/// </summary>
internal sealed class PointerInput
{
    private readonly Engine _engine;
    private readonly InputScript? _script;
    private int _nextEvent;
    private bool _scriptDown;
    private Vector2 _scriptScreen;

    private bool _reportedDown;
    private bool _releaseNextFrame;
    private Vector2 _lastScreen;

    private readonly X11TapWatch? _tapWatch;
    private readonly KeyInput _keys;
    private readonly GamepadInput? _pad;   // none while a script plays

    public PointerInput(Engine engine, InputScript? script, X11TapWatch? tapWatch)
    {
        _engine = engine;
        _script = script;
        _tapWatch = tapWatch;
        _keys = new KeyInput(engine, script);
        if (script is null) _pad = new GamepadInput(engine);
        _lastScreen = _scriptScreen = new Vector2(engine.ScreenWidth / 2f, engine.ScreenHeight / 2f);
    }

    /// <summary>Reports this frame's keys and gamepad to the engine; call first in the frame, before the window reads its own keys.</summary>
    public void SampleKeys()
    {
        _keys.Sample();
        _pad?.Sample();
    }

    /// <summary>Some key went down since the last frame (<see cref="SampleKeys"/> has emptied raylib's queue of them).</summary>
    public bool KeysQueued => _keys.AnyQueued;

    /// <summary>Reports this frame's pointer to the engine; call before <see cref="Engine.Step"/>.</summary>
    public void Sample(in Viewport view)
    {
        bool down, released;
        Vector2 screen;
        if (_script is not null)
        {
            var wasDown = _scriptDown;
            AdvanceScript();
            down = _scriptDown;
            released = wasDown && !down;
            screen = _scriptScreen;
        }
        else
        {
            var touching = Raylib.GetTouchPointCount() > 0;
            down = Raylib.IsMouseButtonDown(MouseButton.Left) || touching;
            released = Raylib.IsMouseButtonReleased(MouseButton.Left);
            var window = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
            screen = view.WindowToGame(window, _engine.ScreenWidth, _engine.ScreenHeight);
            if (_tapWatch is not null)
            {
                _tapWatch.Drain();
                // A press and release both between two frames leave raylib's state untouched.
                if (!down && !released && !Raylib.IsMouseButtonPressed(MouseButton.Left) && _tapWatch.Presses > 0 && _tapWatch.Releases > 0
                    && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
                    released = true;
            }
        }

        if (_releaseNextFrame)
        {
            // Second half of a tap that came in as a lone release.
            _releaseNextFrame = false;
            down = false;
        }
        else if (!down && released && !_reportedDown)
        {
            down = true;
            _releaseNextFrame = true;
        }

        _reportedDown = down;
        _lastScreen = screen;
        _engine.Pointer.Report(down, screen);
    }

    public Vector2 LastScreen => _lastScreen;

    /// <summary>Applies the script's events that are due, giving every press and release a frame of its own.</summary>
    private void AdvanceScript()
    {
        var events = _script!.Events;
        var now = _engine.Time + 1e-9;
        var changed = false;
        while (_nextEvent < events.Count && events[_nextEvent].Time <= now)
        {
            var e = events[_nextEvent];
            var wantsDown = e.Action switch { ScriptAction.Down => true, ScriptAction.Up => false, _ => _scriptDown };
            if (wantsDown != _scriptDown && changed) break; // the next press or release waits a frame
            if (e.Place != ScriptPlace.Here && TryPlace(e, out var p)) _scriptScreen = p;
            if (wantsDown != _scriptDown) { _scriptDown = wantsDown; changed = true; }
            _nextEvent++;
        }
    }

    private bool TryPlace(in ScriptEvent e, out Vector2 screen)
    {
        screen = _scriptScreen;
        switch (e.Place)
        {
            case ScriptPlace.Screen:
                screen = e.Point;
                return true;
            case ScriptPlace.World:
                {
                    var cam = _engine.FindCamera();
                    if (cam is null) { _engine.Log.Warning($"script line {e.Line}: no active camera for a world point; the pointer stays put"); return false; }
                    screen = cam.WorldToScreen(new Vector3(e.Point, 0));
                    return true;
                }
            case ScriptPlace.Object:
                {
                    var go = _engine.Find(e.ObjectName!);
                    var cam = _engine.FindCamera();
                    if (go is null || cam is null)
                    {
                        _engine.Log.Warning($"script line {e.Line}: {(go is null ? $"no active object named \"{e.ObjectName}\"" : "no active camera")}; the pointer stays put");
                        return false;
                    }
                    screen = cam.WorldToScreen(go.Position);
                    return true;
                }
            default:
                return false;
        }
    }

    public bool ScriptFinished => (_script is null || _nextEvent >= _script.Events.Count) && _keys.ScriptFinished;
}
