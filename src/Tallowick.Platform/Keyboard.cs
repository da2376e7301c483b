namespace Tallowick.Platform;

/// <summary>
/// The keys the game and its window read, all reported the same way: the game's own, the sound key
/// M, the hint key H, and the window's F11 (fullscreen) and Q (quit, with Ctrl; reported only with Ctrl held).
/// </summary>
public enum Key
{
    Tab,
    Enter,
    Space,
    Escape,
    Up,
    Down,
    Left,
    Right,
    M,
    H,
    F11,
    Q,
    /// <summary>Pause and resume: the gamepad's Start (the keyboard has Esc for it).</summary>
    Pause,
}

/// <summary>
/// The keys pressed in this frame (a key held down repeats as the backend repeats it) and whether
/// Shift is held. A component that acts on a key takes it, so nothing else in the frame acts on it too.
/// </summary>
public sealed class KeyboardState
{
    private int _pressed;

    public bool Shift { get; private set; }

    /// <summary>Ctrl is held in this frame.</summary>
    public bool Ctrl { get; private set; }

    /// <summary>Any key is pressed (and not taken yet) in this frame.</summary>
    public bool Any => _pressed != 0;

    /// <summary>The backend or host reports the keys once per frame, before the frame runs.</summary>
    public void Report(ReadOnlySpan<Key> pressed, bool shift, bool ctrl = false)
    {
        _pressed = 0;
        foreach (var k in pressed) _pressed |= Bit(k);
        Shift = shift;
        Ctrl = ctrl;
    }

    /// <summary>Adds a press to this frame's keys (the gamepad's, after the backend or host reported the keyboard).</summary>
    public void Add(Key key, bool shift = false)
    {
        _pressed |= Bit(key);
        if (shift) Shift = true;
    }

    public bool Pressed(Key key) => (_pressed & Bit(key)) != 0;

    /// <summary>True once per frame for a pressed key: the first caller has it.</summary>
    public bool Take(Key key)
    {
        if (!Pressed(key)) return false;
        _pressed &= ~Bit(key);
        return true;
    }

    private static int Bit(Key key) => 1 << (int)key;
}
