/*
 * Composes an image in memory as rows of four-byte RGBA pixels and hands it to PngWriter on Save.
 * The constructor lays down the background, then callers paint in order, each call over what
 * earlier ones left. Fill, Draw and Digits all end in Blend, which mixes the colours and drops
 * points outside the sheet, so things may be placed partly off its edge.
 */
using Tallowick.Platform;

namespace Tallowick.ArtSheets;

/// <summary>An RGBA sheet to compose pictures, colour swatches and blocky digits on, for looking at.</summary>
internal sealed class Sheet
{
    public readonly int Width, Height;
    public readonly byte[] Pixels;

    public Sheet(int width, int height, Color background)
    {
        Width = width; Height = height;
        Pixels = new byte[width * height * 4];
        Fill(0, 0, width, height, background);
    }

    /// <summary>
    /// Clamps the loops to the sheet, so parts outside cost nothing. A see-through colour mixes
    /// with what is there instead of replacing it.
    /// </summary>
    public void Fill(int x0, int y0, int w, int h, Color c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
                Blend(x, y, c.R, c.G, c.B, c.A);
    }

    /// <summary>Draws a picture at (x0, y0), tinted, scaled to w x h by nearest-neighbour or box sampling.</summary>
    public void Draw(Picture p, int x0, int y0, int w, int h, Color? tint = null)
    {
        var t = tint ?? Color.White;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // box-filter the source area under this pixel
                int sx0 = x * p.Width / w, sx1 = Math.Max(sx0 + 1, (x + 1) * p.Width / w);
                // Takes at least one source row: scaling 128 rows to 64, y = 3 averages rows 6 and
                // 7; scaling 64 to 128, it reads just row 1.
                int sy0 = y * p.Height / h, sy1 = Math.Max(sy0 + 1, (y + 1) * p.Height / h);
                float r = 0, g = 0, b = 0, a = 0; int n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        int i = (sy * p.Width + sx) * 4;
                        // Weights colour by alpha, so that clear pixels don't tint a soft edge.
                        float pa = p.Pixels[i + 3] / 255f;
                        r += p.Pixels[i] / 255f * pa; g += p.Pixels[i + 1] / 255f * pa; b += p.Pixels[i + 2] / 255f * pa; a += pa; n++;
                    }
                if (a <= 0) continue;
                // Dividing by a undoes the weighting, while a / n is the mean alpha: one opaque
                // and one clear pixel give the full colour at alpha 0.5.
                Blend(x0 + x, y0 + y, r / a * t.R, g / a * t.G, b / a * t.B, a / n * t.A);
            }
    }

    /// <summary>
    /// One string per digit from 0 up, seven rows of five characters; '1' is a lit dot.
    /// </summary>
    private static readonly string[] Glyphs =
    [
        "01110100011001110101110011000101110", "00100011000010000100001000010001110",
        "01110100010000100010001000100011111", "11111000100010000010000011000101110",
        "00010001100101010010111110001000010", "11111100001111000001000011000101110",
        "00110010001000011110100011000101110", "11111000010001000100010000100001000",
        "01110100011000101110100011000101110", "01110100011000101111000010001001100",
    ];

    /// <summary>Writes digits in a blocky 5 x 7 font, each dot <paramref name="dot"/> pixels, centred on (cx, cy).</summary>
    public void Digits(string text, int cx, int cy, int dot, Color c)
    {
        // A digit takes five dots and a gap of one, less the last gap: "30" at dot 5 is 55 pixels
        // wide.
        int w = text.Length * 6 * dot - dot, x0 = cx - w / 2, y0 = cy - 7 * dot / 2;
        for (int k = 0; k < text.Length; k++)
        {
            // A skipped character still keeps its cell, since x follows k.
            if (!char.IsDigit(text[k])) continue;
            var g = Glyphs[text[k] - '0'];
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                    if (g[row * 5 + col] == '1')
                        Fill(x0 + k * 6 * dot + col * dot, y0 + row * dot, dot, dot, c);
        }
    }

    private void Blend(int x, int y, float r, float g, float b, float a)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        int i = (y * Width + x) * 4;
        // Source-over with colours not premultiplied: white at alpha 0.5 over opaque black gives
        // oa = 1 and stores 128.
        float da = Pixels[i + 3] / 255f, oa = a + da * (1 - a);
        if (oa <= 0) return;
        Pixels[i] = (byte)Math.Clamp((r * a + Pixels[i] / 255f * da * (1 - a)) / oa * 255f + 0.5f, 0, 255);
        Pixels[i + 1] = (byte)Math.Clamp((g * a + Pixels[i + 1] / 255f * da * (1 - a)) / oa * 255f + 0.5f, 0, 255);
        Pixels[i + 2] = (byte)Math.Clamp((b * a + Pixels[i + 2] / 255f * da * (1 - a)) / oa * 255f + 0.5f, 0, 255);
        Pixels[i + 3] = (byte)Math.Clamp(oa * 255f + 0.5f, 0, 255);
    }

    public void Save(string path) => PngWriter.Write(path, Width, Height, Pixels);
}
