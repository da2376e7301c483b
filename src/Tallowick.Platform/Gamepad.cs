using System.Numerics;

namespace Tallowick.Platform;

/// <summary>The gamepad buttons the game reads, by their place on a common pad.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    Up = 1 << 0,
    Down = 1 << 1,
    Left = 1 << 2,
    Right = 1 << 3,
    /// <summary>The lower face button: presses, as Enter does.</summary>
    A = 1 << 4,
    /// <summary>The right face button: back, as Esc.</summary>
    B = 1 << 5,
    /// <summary>The upper face button: asks for a hint.</summary>
    Y = 1 << 6,
    /// <summary>The right middle button: pauses and resumes.</summary>
    Start = 1 << 7,
    /// <summary>The left shoulder: the previous button, as Shift+Tab.</summary>
    LeftShoulder = 1 << 8,
    /// <summary>The right shoulder: the next button, as Tab.</summary>
    RightShoulder = 1 << 9,
}

/// <summary>
/// The gamepad as the backend or host reports it once per frame: the buttons held and the left
/// stick (x to the right, y downwards, each -1 to 1). The game sees the pad as the keys it stands
/// for, added to the frame's keys before the frame runs: the D-pad and the stick are the arrows
/// (held, they repeat as a held key does; the stick only past its dead zone), A is Enter, B is Esc,
/// Start is <see cref="Key.Pause"/>, Y is the hint key H and the shoulders are Tab and
/// Shift+Tab. So everything the keyboard reaches the pad reaches, and the focus ring shows on its
/// first use as it does for a key.
/// </summary>
public sealed class GamepadState
{
    /// <summary>The stick counts as pushed past this (on its stronger axis), and as let go again below <see cref="StickRelease"/>.</summary>
    public const float StickPress = 0.5f, StickRelease = 0.3f;
    /// <summary>A held direction presses again after this long, and then every <see cref="RepeatEvery"/> seconds.</summary>
    public const double RepeatAfter = 0.4, RepeatEvery = 0.12;

    private PadButtons _held, _before;
    private Vector2 _stick;
    private PadButtons _stickDir;
    private PadButtons _dir;
    private double _nextRepeat;

    public PadButtons Held => _held;
    public Vector2 Stick => _stick;

    /// <summary>The backend or host reports the pad once per frame, before the frame runs (none: nothing held, the stick at rest).</summary>
    public void Report(PadButtons held, Vector2 stick)
    {
        _held = held;
        _stick = new Vector2(float.IsFinite(stick.X) ? Math.Clamp(stick.X, -1f, 1f) : 0f, float.IsFinite(stick.Y) ? Math.Clamp(stick.Y, -1f, 1f) : 0f);
    }

    /// <summary>The direction the stick points: its stronger axis past the dead zone, held there until it comes back below the release.</summary>
    private PadButtons StickDirection()
    {
        var x = _stick.X;
        var y = _stick.Y;
        var strong = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        if (_stickDir != PadButtons.None && strong >= StickRelease)
        {
            // Kept while the stick stays out, unless it swings over to the other axis past the press.
            if (strong < StickPress || Same(_stickDir, x, y)) return _stickDir;
        }
        if (strong < StickPress) return _stickDir = PadButtons.None;
        return _stickDir = MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? PadButtons.Right : PadButtons.Left) : (y > 0 ? PadButtons.Down : PadButtons.Up);
    }

    private static bool Same(PadButtons dir, float x, float y) => dir switch
    {
        PadButtons.Right or PadButtons.Left => MathF.Abs(x) >= MathF.Abs(y) && (x > 0) == (dir == PadButtons.Right),
        _ => MathF.Abs(y) >= MathF.Abs(x) && (y > 0) == (dir == PadButtons.Down),
    };

    /// <summary>Adds the keys the pad presses in this frame to <paramref name="keys"/>; <paramref name="time"/> is the frame's time.</summary>
    internal void AddKeys(KeyboardState keys, double time)
    {
        var pressed = _held & ~_before;
        _before = _held;

        // One direction at a time: the D-pad before the stick, in the order the arrows are read.
        var dpad = _held & (PadButtons.Up | PadButtons.Down | PadButtons.Left | PadButtons.Right);
        var stick = StickDirection();
        var dir = First(dpad != PadButtons.None ? dpad : stick);
        if (dir != _dir)
        {
            _dir = dir;
            if (dir != PadButtons.None) { keys.Add(ArrowOf(dir)); _nextRepeat = time + RepeatAfter; }
        }
        else if (dir != PadButtons.None && time >= _nextRepeat - 1e-9)
        {
            keys.Add(ArrowOf(dir));
            // From when it was due, so that repeats keep their pace whatever the frame rate.
            _nextRepeat = Math.Max(_nextRepeat + RepeatEvery, time - RepeatEvery);
        }

        if ((pressed & PadButtons.A) != 0) keys.Add(Key.Enter);
        if ((pressed & PadButtons.B) != 0) keys.Add(Key.Escape);
        if ((pressed & PadButtons.Start) != 0) keys.Add(Key.Pause);
        if ((pressed & PadButtons.Y) != 0) keys.Add(Key.H);
        if ((pressed & PadButtons.RightShoulder) != 0) keys.Add(Key.Tab);
        else if ((pressed & PadButtons.LeftShoulder) != 0) keys.Add(Key.Tab, shift: true);
    }

    private static PadButtons First(PadButtons dirs) =>
        (dirs & PadButtons.Up) != 0 ? PadButtons.Up : (dirs & PadButtons.Down) != 0 ? PadButtons.Down
        : (dirs & PadButtons.Left) != 0 ? PadButtons.Left : (dirs & PadButtons.Right) != 0 ? PadButtons.Right : PadButtons.None;

    private static Key ArrowOf(PadButtons dir) => dir switch
    {
        PadButtons.Up => Key.Up,
        PadButtons.Down => Key.Down,
        PadButtons.Left => Key.Left,
        _ => Key.Right,
    };
}
