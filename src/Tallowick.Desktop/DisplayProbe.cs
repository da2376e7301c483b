using System.Runtime.InteropServices;

namespace Tallowick.Desktop;

/// <summary>
/// Whether a window can open at all. The raylib build we ship talks to X11 only, and when it
/// cannot reach a display it crashes instead of failing, so we knock on the X server first.
/// </summary>
internal static unsafe class DisplayProbe
{
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux()) return true; // elsewhere raylib finds its own way
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false; // raylib loads the same library
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return false;
            var handle = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (handle == 0) return false;
            ((delegate* unmanaged<nint, int>)close)(handle);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
