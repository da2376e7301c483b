namespace Tallowick.Platform;

/// <summary>
/// Whether the player can be playing: the window has been minimised, or has lost the focus it
/// had, and the game pauses (every component hears <c>OnApplicationPause(true)</c>); it resumes
/// when the window is back and has the focus again. A window that never had the focus (a virtual
/// screen with nobody at it) does not pause for the want of it, and a run that ignores focus (a
/// script, a benchmark) pauses only when minimised.
/// </summary>
public sealed class WindowAttention
{
    private readonly Engine _engine;
    private readonly bool _ignoreFocus;
    private bool _wasFocused;
    private bool _focusLost;
    private bool _paused;

    public WindowAttention(Engine engine, bool focusedAtStart, bool ignoreFocus = false)
    {
        _engine = engine;
        _wasFocused = focusedAtStart;
        _ignoreFocus = ignoreFocus;
    }

    /// <summary>The window's state in this frame, before the frame runs.</summary>
    public void Report(bool focused, bool minimised)
    {
        if (focused) _focusLost = false;
        else if (_wasFocused && !_ignoreFocus) _focusLost = true;
        _wasFocused = focused;
        var pause = minimised || _focusLost;
        if (pause == _paused) return;
        _paused = pause;
        if (pause) _engine.Log.Info(minimised ? "the window was minimised: the game pauses" : "the window lost the focus: the game pauses");
        _engine.SetApplicationPaused(pause);
    }
}
