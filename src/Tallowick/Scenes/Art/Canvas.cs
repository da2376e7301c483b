using Tallowick.Platform;

namespace Tallowick.Scenes.Art;

/// <summary>
/// A float RGBA drawing surface (premultiplied) that pictures are painted on, layer over layer,
/// then turned into a <see cref="Picture"/> with straight alpha.
/// </summary>
internal sealed class Canvas
{
    /// <summary>Distance to a shape's edge at a pixel centre.</summary>
    public delegate float Shape(float x, float y);

    /// <summary>Colour (with alpha) of a shape at a pixel centre.</summary>
    public delegate Color Fill(float x, float y);

    public readonly int Width, Height;
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        Width = width; Height = height;
        _px = new float[width * height * 4];
    }

    /// <summary>Paints a shape in one colour over what is there.</summary>
    public void Paint(Shape shape, Color color, float aa = 1f) => Paint(shape, null, color, aa);

    /// <summary>Paints a shape, coloured per pixel, over what is there.</summary>
    public void Paint(Shape shape, Fill fill, float aa = 1f) => Paint(shape, fill, default, aa);

    private void Paint(Shape shape, Fill? fill, Color flat, float aa)
    {
        var px = _px;
        for (int y = 0; y < Height; y++)
        {
            float fy = y + 0.5f;
            int row = y * Width * 4;
            for (int x = 0; x < Width; x++)
            {
                float fx = x + 0.5f;
                float cover = Sdf.Cover(shape(fx, fy), aa);
                if (cover <= 0f) continue;
                var c = fill is null ? flat : fill(fx, fy);
                Blend(px, row + x * 4, c, cover * c.A);
            }
        }
    }

    /// <summary>Paints a colour with a per-pixel alpha (0..1) over what is there, for soft shapes.</summary>
    public void PaintSoft(Shape alpha, Color color)
    {
        var px = _px;
        for (int y = 0; y < Height; y++)
        {
            float fy = y + 0.5f;
            int row = y * Width * 4;
            for (int x = 0; x < Width; x++)
            {
                float a = alpha(x + 0.5f, fy);
                if (a <= 0f) continue;
                Blend(px, row + x * 4, color, Math.Min(a, 1f) * color.A);
            }
        }
    }

    private static void Blend(float[] px, int i, Color c, float a)
    {
        float keep = 1f - a;
        px[i] = c.R * a + px[i] * keep;
        px[i + 1] = c.G * a + px[i + 1] * keep;
        px[i + 2] = c.B * a + px[i + 2] * keep;
        px[i + 3] = a + px[i + 3] * keep;
    }

    /// <summary>
    /// The finished picture. Fully transparent pixels take <paramref name="clearColor"/>'s RGB so
    /// that filtering at the edges blends towards the shape's colour rather than towards black.
    /// </summary>
    public Picture ToPicture(string name, Color clearColor)
    {
        var bytes = new byte[Width * Height * 4];
        byte cr = ToByte(clearColor.R), cg = ToByte(clearColor.G), cb = ToByte(clearColor.B);
        for (int i = 0; i < bytes.Length; i += 4)
        {
            float a = _px[i + 3];
            if (a <= 1f / 512f)
            {
                bytes[i] = cr; bytes[i + 1] = cg; bytes[i + 2] = cb; bytes[i + 3] = 0;
                continue;
            }
            float inv = 1f / a;
            bytes[i] = ToByte(_px[i] * inv);
            bytes[i + 1] = ToByte(_px[i + 1] * inv);
            bytes[i + 2] = ToByte(_px[i + 2] * inv);
            bytes[i + 3] = ToByte(a);
        }
        return new Picture(name, Width, Height, bytes);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
