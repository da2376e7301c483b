using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// The window's focus and whether it is minimised, looked at before each frame and told to the
/// game (which pauses when the window is minimised, or loses the focus it had).
/// </summary>
internal sealed class WindowWatch
{
    private readonly WindowAttention _attention;
    private bool _wasFocused;
    private bool _wasMinimised;

    /// <param name="ignoreFocus">Scripted or benchmark runs ignore focus altogether (under Xvfb nothing ever has it).</param>
    public WindowWatch(Engine engine, bool ignoreFocus)
    {
        _attention = new WindowAttention(engine, Raylib.IsWindowFocused(), ignoreFocus);
        _wasFocused = Raylib.IsWindowFocused();
    }

    /// <summary>The window gained or lost the focus since the last frame.</summary>
    public bool FocusChanged { get; private set; }

    public bool Minimised { get; private set; }

    /// <summary>The window is back from the task bar, and may have lost its picture.</summary>
    public bool BackFromMinimised { get; private set; }

    public void Look()
    {
        bool focused = Raylib.IsWindowFocused();
        FocusChanged = focused != _wasFocused;
        _wasFocused = focused;
        bool minimised = Raylib.IsWindowMinimized();
        _attention.Report(focused, minimised);
        BackFromMinimised = _wasMinimised && !minimised;
        _wasMinimised = minimised;
        Minimised = minimised;
    }
}
