using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>Gives the window the game's icon, the same picture the desktop menu shows.</summary>
public static unsafe class WindowIcon
{
    public static void Set(Picture picture)
    {
        var bytes = picture.Pixels;
        // raylib frees an image's pixels with its own allocator, so they are copied into its memory.
        var data = Raylib.MemAlloc((uint)bytes.Length);
        if (data == null) return;
        bytes.AsSpan().CopyTo(new Span<byte>(data, bytes.Length));
        var image = new Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetWindowIcon(image); // the window keeps a copy
        Raylib.UnloadImage(image);
    }
}
