/*
 * Builds the header and the samples in one array sized up front, writing each number little-endian
 * at a fixed offset whatever the machine's own byte order; an empty clip gives the header alone.
 */
using System.Buffers.Binary;

namespace Tallowick.Platform;

/// <summary>Writes a clip as a 16-bit PCM mono RIFF/WAVE file in memory.</summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    public static byte[] ToWav(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderSize + dataBytes];
        var s = bytes.AsSpan();

        "RIFF"u8.CopyTo(s);
        // Counts the bytes after this field, so the total less 8: 3 samples make 6 data bytes, a
        // 50-byte array and 42 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);                 // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);                  // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);                  // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        // Must equal the sample rate times the block align below: 22050 samples a second, 2 bytes
        // each, give 44100.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2); // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);                  // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);                 // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);

        var data = s[HeaderSize..];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], samples[i]);
        return bytes;
    }
}
