using System.Runtime.InteropServices;

namespace Tallowick.Desktop;

/// <summary>
/// Whether a window can open at all. The raylib build we ship talks to X11 only, and when it
/// cannot reach a display it crashes instead of failing, so we knock on the X server first.
/// The knock's connection stays open until the window is: an X server with no other client
/// (a bare Xvfb) resets itself when its last client leaves, and a window opened during that
/// reset is refused.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private nint _x11, _display;
    private delegate* unmanaged<nint, int> _close;

    private DisplayProbe(nint x11, nint display, delegate* unmanaged<nint, int> close)
    {
        _x11 = x11;
        _display = display;
        _close = close;
    }

    /// <summary>A connection to the display, held until disposed; null when there is none to reach.</summary>
    public static DisplayProbe? Knock()
    {
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(0, 0, null); // elsewhere raylib finds its own way
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null; // raylib loads the same library
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        var display = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (display == 0)
        {
            NativeLibrary.Free(x11);
            return null;
        }
        return new DisplayProbe(x11, display, (delegate* unmanaged<nint, int>)close);
    }

    public void Dispose()
    {
        if (_display != 0) _close(_display);
        if (_x11 != 0) NativeLibrary.Free(_x11);
        _display = _x11 = 0;
    }
}
