using System.Runtime.InteropServices;

namespace Tallowick.Desktop;

/// <summary>
/// Catches taps that raylib cannot see. Raylib samples the mouse buttons once per frame, so a
/// press and release that both arrive between two frames (a touchpad tap, a quick click) leave no
/// trace in its state at all. On X11 we listen on a connection of our own for raw button events
/// of the main button, which every client may receive, and count them per frame; the pointer
/// then turns such a hidden tap into a press frame and a release frame. Raw events are global, so
/// they only count while our window has the focus and the cursor. Any failure just turns the
/// watch off.
/// </summary>
internal sealed unsafe class X11TapWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    // The head of XGenericEventCookie (x86-64 layout).
    [StructLayout(LayoutKind.Explicit, Size = 56)]
    private struct Cookie
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public void* Data;
    }

    private readonly nint _x11, _xi, _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged<nint, int> _pending;
    private readonly delegate* unmanaged<nint, void*, int> _nextEvent;
    private readonly delegate* unmanaged<nint, Cookie*, int> _getEventData;
    private readonly delegate* unmanaged<nint, Cookie*, void> _freeEventData;
    private readonly delegate* unmanaged<nint, int> _closeDisplay;
    private readonly byte* _event;

    /// <summary>Raw presses and releases of the main button since the last <see cref="Drain"/>.</summary>
    public int Presses { get; private set; }
    public int Releases { get; private set; }

    private X11TapWatch(nint x11, nint xi, nint display, int opcode)
    {
        _x11 = x11; _xi = xi; _display = display; _opcode = opcode;
        _pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<nint, void*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<nint, Cookie*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<nint, Cookie*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        _event = (byte*)NativeMemory.AllocZeroed(256); // an XEvent is 192 bytes
    }

    /// <summary>Starts watching, or returns null where it cannot (not X11, no XInput 2).</summary>
    public static X11TapWatch? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) { NativeLibrary.Free(x11); return null; }
        nint display = 0;
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var root = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var selectEvents = (delegate* unmanaged<nint, nuint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            display = open(null);
            if (display == 0) throw new InvalidOperationException();
            int opcode, ev, err;
            var name = "XInputExtension\0"u8;
            fixed (byte* n = name)
                if (queryExtension(display, n, &opcode, &ev, &err) == 0) throw new InvalidOperationException();
            // From 2.1 on, raw events reach the root window without a grab.
            int major = 2, minor = 2;
            if (queryVersion(display, &major, &minor) != 0 || (major == 2 && minor < 1)) throw new InvalidOperationException(); // 0 is Success

            var bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            if (selectEvents(display, root(display), &mask, 1) != 0) throw new InvalidOperationException();
            flush(display);
            return new X11TapWatch(x11, xi, display, opcode);
        }
        catch (Exception e) when (e is InvalidOperationException or EntryPointNotFoundException)
        {
            if (display != 0) ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
    }

    /// <summary>Reads the raw button events that arrived since the last call.</summary>
    public void Drain()
    {
        Presses = Releases = 0;
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, _event);
            var cookie = (Cookie*)_event;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (_getEventData(_display, cookie) == 0) continue;
            if (cookie->EvType is XI_RawButtonPress or XI_RawButtonRelease)
            {
                // XIRawEvent: the button number ("detail") sits after type, serial, send_event,
                // display, extension, evtype, time, deviceid and sourceid.
                var detail = *(int*)((byte*)cookie->Data + 56);
                if (detail == 1)
                {
                    if (cookie->EvType == XI_RawButtonPress) Presses++;
                    else Releases++;
                }
            }
            _freeEventData(_display, cookie);
        }
    }

    public void Dispose()
    {
        _closeDisplay(_display);
        NativeMemory.Free(_event);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }
}
