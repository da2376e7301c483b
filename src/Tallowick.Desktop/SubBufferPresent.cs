using System.Runtime.InteropServices;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// On Mesa's software renderer a swap copies the whole back buffer into the window, however little
/// of it the frame drew again: at 1080 x 1920 that copy alone is most of a millisecond. Where the
/// renderer is a software one and GLX offers GLX_MESA_copy_sub_buffer, a frame drawn in part is
/// shown instead by copying only its changed rectangles into the window; the back buffer is left as
/// it is, so it still holds the whole picture for the next frame. Whole frames are swapped as usual.
/// On a hardware driver nothing changes (a swap there costs no copy, and the sub-buffer copy would
/// skip the wait for the vertical blank).
/// </summary>
internal sealed unsafe class SubBufferPresent
{
    private readonly delegate* unmanaged<nint, nuint, int, int, int, int, void> _copy;
    private readonly delegate* unmanaged<nint> _currentDisplay;
    private readonly delegate* unmanaged<nuint> _currentDrawable;

    private SubBufferPresent(delegate* unmanaged<nint, nuint, int, int, int, int, void> copy,
        delegate* unmanaged<nint> display, delegate* unmanaged<nuint> drawable)
    {
        _copy = copy;
        _currentDisplay = display;
        _currentDrawable = drawable;
    }

    /// <summary>For the window's current GL context, once it is open; null where it does not apply.</summary>
    public static SubBufferPresent? TryCreate(Logger log)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glGetString", out var getString)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var display)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var drawable)
                || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensions)
                || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var procAddress))
                return null;
            const int GlRenderer = 0x1F01;
            var renderer = Marshal.PtrToStringUTF8(((delegate* unmanaged<int, nint>)getString)(GlRenderer)) ?? "";
            if (!IsSoftware(renderer)) return null;
            var dpy = ((delegate* unmanaged<nint>)display)();
            if (dpy == 0 || ((delegate* unmanaged<nuint>)drawable)() == 0) return null;
            var list = Marshal.PtrToStringUTF8(((delegate* unmanaged<nint, int, nint>)extensions)(dpy, DefaultScreen(dpy))) ?? "";
            if (!list.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            nint copy;
            fixed (byte* name = "glXCopySubBufferMESA\0"u8) copy = ((delegate* unmanaged<byte*, nint>)procAddress)(name);
            if (copy == 0) return null;
            log.Info($"the window shows a frame drawn in part by copying its changes ({renderer})");
            return new SubBufferPresent((delegate* unmanaged<nint, nuint, int, int, int, int, void>)copy,
                (delegate* unmanaged<nint>)display, (delegate* unmanaged<nuint>)drawable);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        // The library stays loaded: raylib's window uses the same one.
    }

    /// <summary>Mesa's software rasterisers name themselves so.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    private static int DefaultScreen(nint display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return 0;
        if (!NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var f)) return 0;
        return ((delegate* unmanaged<nint, int>)f)(display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public nuint RedMask, GreenMask, BlueMask;
        public nint ObData;
        public nint CreateImage;
        public delegate* unmanaged<XImage*, int> DestroyImage;
    }

    private delegate* unmanaged<nint, nuint, int, int, uint, uint, nuint, int, XImage*> _getImage;
    private nuint _window;

    /// <summary>Whether the window is that size now (reading a part it lacks is an X error that ends the process).</summary>
    private static bool SizeIs(nint display, nuint window, int width, int height)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XGetGeometry", out var f)) return false;
        nuint root;
        int x, y;
        uint w, h, border, depth;
        if (((delegate* unmanaged<nint, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int>)f)(display, window, &root, &x, &y, &w, &h, &border, &depth) == 0) return false;
        return w == width && h == height;
    }

    /// <summary>The top-level window of that name (a child of the root where no window manager runs), or 0.</summary>
    private static nuint FindWindow(nint display, string title)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var rootOf)
            || !NativeLibrary.TryGetExport(x11, "XQueryTree", out var queryTree)
            || !NativeLibrary.TryGetExport(x11, "XFetchName", out var fetchName)
            || !NativeLibrary.TryGetExport(x11, "XFree", out var free))
            return 0;
        var root = ((delegate* unmanaged<nint, nuint>)rootOf)(display);
        nuint rootBack, parent;
        nuint* children;
        uint count;
        if (((delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)queryTree)(display, root, &rootBack, &parent, &children, &count) == 0) return 0;
        nuint found = 0;
        for (var i = 0; i < count && found == 0; i++)
        {
            byte* name;
            if (((delegate* unmanaged<nint, nuint, byte**, int>)fetchName)(display, children[i], &name) == 0 || name == null) continue;
            if (Marshal.PtrToStringUTF8((nint)name) == title) found = children[i];
            ((delegate* unmanaged<void*, int>)free)(name);
        }
        if (children != null) ((delegate* unmanaged<void*, int>)free)(children);
        return found;
    }

    /// <summary>
    /// For the redraw check: the pixels in which what the window shows differs from <paramref name="picture"/>
    /// (the back buffer read back, RGBA, top row first), or -1 when the window cannot be read.
    /// </summary>
    public long CountDiffering(uint* picture, int width, int height)
    {
        if (_getImage == null)
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XGetImage", out var f)) return -1;
            _getImage = (delegate* unmanaged<nint, nuint, int, int, uint, uint, nuint, int, XImage*>)f;
        }
        const int ZPixmap = 2;
        // The X window itself: the GL drawable is a GLX window of an id of its own.
        if (_window == 0) _window = FindWindow(_currentDisplay(), "Tallowick");
        if (_window == 0 || !SizeIs(_currentDisplay(), _window, width, height)) return -1;
        var img = _getImage(_currentDisplay(), _window, 0, 0, (uint)width, (uint)height, ~(nuint)0, ZPixmap);
        if (img == null) return -1;
        long differ = 0;
        if (img->BitsPerPixel != 32 || img->Width != width || img->Height != height) differ = -1;
        else
            for (var y = 0; y < height; y++)
            {
                var row = (uint*)(img->Data + (long)y * img->BytesPerLine);
                for (var x = 0; x < width; x++)
                {
                    // The window's pixel is 0x00RRGGBB; the picture's bytes are R, G, B, A.
                    var w = row[x];
                    var p = picture[y * width + x];
                    if ((byte)(w >> 16) != (byte)p || (byte)(w >> 8) != (byte)(p >> 8) || (byte)w != (byte)(p >> 16)) differ++;
                }
            }
        img->DestroyImage(img);
        return differ;
    }

    /// <summary>About what one more copy call costs, in pixels copied (measured on Xvfb).</summary>
    private const long CopyCallPixels = 100_000;

    /// <summary>
    /// Copies the rectangles (framebuffer pixels, top-left origin) from the back buffer into the
    /// window; the frame's commands must have been sent (the batch drawn) before.
    /// </summary>
    public void Present(DirtyRects rects, int framebufferHeight)
    {
        var dpy = _currentDisplay();
        var drawable = _currentDrawable();
        if (rects.Count > 1)
        {
            // Each copy is a round trip to the X server: one rectangle round them all, unless it
            // would copy far more than they hold.
            var all = rects[0];
            long sum = rects[0].Area;
            for (var i = 1; i < rects.Count; i++) { all = all.Union(rects[i]); sum += rects[i].Area; }
            if (all.Area <= sum + CopyCallPixels * (rects.Count - 1))
            {
                _copy(dpy, drawable, all.X0, framebufferHeight - all.Y1, all.X1 - all.X0, all.Y1 - all.Y0);
                return;
            }
        }
        for (var i = 0; i < rects.Count; i++)
        {
            var b = rects[i];
            // GL's rows count from the bottom.
            _copy(dpy, drawable, b.X0, framebufferHeight - b.Y1, b.X1 - b.X0, b.Y1 - b.Y0);
        }
    }
}
