/*
 * Turns RGBA bytes into a PNG held in memory, and optionally writes it to a path. The other public
 * overloads end in the Encode that takes a byte array, which emits the signature, then the IHDR,
 * IDAT and IEND chunks in that order. WriteChunk frames each with its length, type and checksum,
 * using a CRC table built once per process.
 */
using System.IO.Compression;

namespace Tallowick.Platform;

/// <summary>A minimal PNG encoder (8-bit RGBA, no filtering): pictures to look at, and the icons a desktop shows.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(string path, Picture picture) => Write(path, picture.Width, picture.Height, picture.Pixels);

    public static void Write(string path, int width, int height, byte[] rgba) => File.WriteAllBytes(path, Encode(width, height, rgba));

    public static byte[] Encode(Picture picture) => Encode(picture.Width, picture.Height, picture.Pixels);

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        // Bytes 10 to 12 stay zero: deflate compression, the standard filter method, no
        // interlacing.
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // colour type: RGBA
        WriteChunk(file, "IHDR", header);

        using var raw = new MemoryStream();
        // This block must close before raw is read, because disposing the zlib stream writes its
        // last data and checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                // Rows are tightly packed, top first: at width 3, row 2 starts at byte 24. An
                // array too short for width * height * 4 makes this throw.
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        WriteChunk(file, "IDAT", raw.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; it starts with all bits set and is
        // inverted at the end, as PNG requires.
        uint crc = 0xFFFFFFFFu;
        crc = Update(crc, typeBytes);
        crc = Update(crc, data);
        var crcBytes = new byte[4];
        WriteBigEndian(crcBytes, 0, crc ^ 0xFFFFFFFFu);
        s.Write(crcBytes);
    }

    private static uint Update(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Each entry is the effect of one byte's eight bits on the CRC, lowest bit first, so
            // Update can take a whole byte per lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// PNG stores integers with the highest byte first: 258 becomes 0, 0, 1, 2.
    /// </summary>
    private static void WriteBigEndian(byte[] buffer, int offset, uint v)
    {
        buffer[offset] = (byte)(v >> 24); buffer[offset + 1] = (byte)(v >> 16);
        buffer[offset + 2] = (byte)(v >> 8); buffer[offset + 3] = (byte)v;
    }
}
