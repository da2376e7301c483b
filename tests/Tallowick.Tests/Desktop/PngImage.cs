/*
 * Decodes a PNG file into RGBA bytes so that tests can check single pixels of a picture. Read
 * walks the file's chunks, taking size and colour type from IHDR and joining the IDAT data, then
 * inflates the joined stream and undoes each row's filter, with Paeth as one of the predictors.
 * Pixel and Near then serve the assertions: one fetches a colour, the other compares two within a
 * tolerance.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tallowick.Tests.Desktop;

/// <summary>Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgba;

    private PngImage(int w, int h, byte[] rgba) { Width = w; Height = h; _rgba = rgba; }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        // Four bytes a pixel, rows from the top: in a picture 10 wide, (3, 2) starts at byte 92.
        // Alpha is stored but not returned.
        var i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    public static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static PngImage Read(string path)
    {
        var f = File.ReadAllBytes(path);
        if (f.Length < 8 || f[1] != 'P' || f[2] != 'N' || f[3] != 'G') throw new InvalidDataException("not a PNG file");
        int w = 0, h = 0, channels = 0;
        using var idat = new MemoryStream();
        for (var at = 8; at + 8 <= f.Length;)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(f.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(f, at + 4, 4);
            var data = f.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {data[9]} is not read") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, which is
            // skipped unchecked.
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = w * channels;
        // Each row is led by its filter byte: 2 RGB pixels make a stride of 6 and 7 bytes a row.
        var raw = new byte[(stride + 1) * h];
        z.ReadExactly(raw);

        var rgba = new byte[w * h * 4];
        // Stays zero for the first row, which has none above it; after each row the two buffers
        // swap, so this holds the unfiltered row above.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (var y = 0; y < h; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left, a whole pixel back and not a byte; left of the row's
                // edge they count as 0.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter}"),
                });
            }
            for (var x = 0; x < w; x++)
            {
                var o = (y * w + x) * 4;
                rgba[o] = cur[x * channels]; rgba[o + 1] = cur[x * channels + 1]; rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(w, h, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, as the PNG format orders them; another order would decode wrong
        // colours. For 10, 20, 30, p is 0 and the distances 10, 20, 30, so a is taken.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
