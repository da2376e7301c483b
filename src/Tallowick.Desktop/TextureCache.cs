using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// The GPU side of every picture drawn so far: one texture per picture, uploaded when it is first
/// drawn and updated in place when the picture is redrawn (its version changes). The pictures
/// themselves are plain data shared by any engine.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    // A value kept in the table: a picture first drawn in play (a panel's, a sign's) adds no object.
    private struct Entry
    {
        public Texture2D Texture;
        public int Version;
    }

    private readonly Dictionary<Picture, Entry> _textures = new(256, ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Runs the table's generic code once, off the window's thread (see <see cref="Renderer.CompileAhead"/>):
    /// the same code serves any key of a reference type.
    /// </summary>
    internal static void CompileAhead()
    {
        var textures = new Dictionary<object, Entry>(1, ReferenceEqualityComparer.Instance);
        var picture = new object();
        _ = CollectionsMarshal.GetValueRefOrNullRef(textures, picture).Version;
        textures.Add(picture, default);
    }

    /// <summary>Pictures uploaded as textures so far.</summary>
    public int Count => _textures.Count;

    /// <summary>The texture of <paramref name="pic"/> as it is now.</summary>
    public Texture2D Of(Picture pic)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(_textures, pic);
        if (!Unsafe.IsNullRef(ref e))
        {
            if (e.Version != pic.Version)
            {
                fixed (byte* px = pic.Pixels) Raylib.UpdateTexture(e.Texture, px);
                e.Version = pic.Version;
            }
            return e.Texture;
        }
        Texture2D tex;
        fixed (byte* px = pic.Pixels)
        {
            var img = new Image { Data = px, Width = pic.Width, Height = pic.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures.Add(pic, new Entry { Texture = tex, Version = pic.Version });
        return tex;
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
    }
}
