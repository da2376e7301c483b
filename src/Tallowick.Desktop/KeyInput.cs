using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// Reports every key the game and its window read to the engine once per frame: from raylib (Tab
/// and the arrows repeat while held, as the system repeats them), or from a replay script, one key
/// press a frame. The sound key M and the hint key H (by the character they type, so they are M
/// and H on any keyboard layout), F11 and Ctrl+Q come from the keyboard while a script plays too.
/// A key pressed and let go again between two frames (a quick tap, a slow frame) is up again by the
/// time the frame looks, so raylib's pressed state never shows it: raylib's queue of keys pressed
/// since the last frame does, and counts as well.
/// </summary>
internal sealed class KeyInput
{
    private static readonly (KeyboardKey Raylib, Key Key, bool Repeats)[] Map =
    {
        (KeyboardKey.Tab, Key.Tab, true),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Space, Key.Space, false),
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
    };

    private readonly Engine _engine;
    private readonly InputScript? _script;
    private readonly Key[] _pressed = new Key[Map.Length + 4];
    private readonly int[] _queued = new int[16];
    private int _next, _queuedCount;

    /// <summary>Some key went down since the last frame (read from raylib's queue, which this empties).</summary>
    public bool AnyQueued => _queuedCount > 0;

    public KeyInput(Engine engine, InputScript? script)
    {
        _engine = engine;
        _script = script;
    }

    public void Sample()
    {
        var n = 0;
        var shift = false;
        _queuedCount = 0;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (_queuedCount < _queued.Length) _queued[_queuedCount++] = k;
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (_script is not null)
        {
            var keys = _script.Keys;
            if (_next < keys.Count && keys[_next].Time <= _engine.Time + 1e-9)
            {
                _pressed[n++] = keys[_next].Key;
                shift = keys[_next].Shift;
                _next++;
            }
        }
        else
        {
            foreach (var (raylib, key, repeats) in Map)
                if ((Pressed(raylib) || (repeats && Raylib.IsKeyPressedRepeat(raylib))) && Array.IndexOf(_pressed, key, 0, n) < 0)
                    _pressed[n++] = key;
            shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        }
        if (Pressed(KeyboardKey.F11)) Add(Key.F11, ref n);
        if (ctrl && Pressed(KeyboardKey.Q)) Add(Key.Q, ref n);
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ctrl) continue;
            if (ch is 'm' or 'M') Add(Key.M, ref n);
            else if (ch is 'h' or 'H' && _script is null) Add(Key.H, ref n);
        }
        _engine.Keys.Report(_pressed.AsSpan(0, n), shift, ctrl);
    }

    private bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Array.IndexOf(_queued, (int)key, 0, _queuedCount) >= 0;

    private void Add(Key key, ref int n)
    {
        if (Array.IndexOf(_pressed, key, 0, n) < 0) _pressed[n++] = key;
    }

    public bool ScriptFinished => _script is null || _next >= _script.Keys.Count;
}
