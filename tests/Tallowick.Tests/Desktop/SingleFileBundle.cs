using System.Text;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// Reads what a .NET single-file executable carries: the host marks the bundle with a fixed
/// 32-byte signature, preceded by the offset of the bundle's header, which lists every file
/// inside with its place. Enough to tell whether the runtime itself is inside.
/// </summary>
internal sealed class SingleFileBundle
{
    private static readonly byte[] Signature =
    [
        0x8b, 0x12, 0x02, 0xb9, 0x6a, 0x61, 0x20, 0x38, 0x72, 0x7b, 0x93, 0x02, 0x14, 0xd7, 0xa0, 0x32,
        0x13, 0xf5, 0xb9, 0xe6, 0xef, 0xae, 0x33, 0x18, 0xee, 0x3b, 0x2d, 0xce, 0x24, 0xb3, 0x6a, 0xae,
    ];

    public sealed record Entry(string Path, long Offset, long Size, long CompressedSize);

    public IReadOnlyList<Entry> Files { get; }
    public string RuntimeConfig { get; }

    private SingleFileBundle(List<Entry> files, string runtimeConfig) { Files = files; RuntimeConfig = runtimeConfig; }

    /// <summary>The bundle inside <paramref name="exe"/>, or null when it is no single-file executable.</summary>
    public static SingleFileBundle? Read(byte[] exe)
    {
        var at = exe.AsSpan().IndexOf(Signature);
        if (at < 8) return null;
        var header = BitConverter.ToInt64(exe, at - 8);
        if (header <= 0 || header >= exe.Length) return null;
        using var r = new BinaryReader(new MemoryStream(exe, (int)header, exe.Length - (int)header), Encoding.UTF8);
        var major = r.ReadUInt32();
        r.ReadUInt32(); // minor
        var count = r.ReadInt32();
        r.ReadString(); // bundle id
        long configOffset = 0, configSize = 0;
        if (major >= 2)
        {
            r.ReadInt64(); r.ReadInt64(); // deps.json
            configOffset = r.ReadInt64(); configSize = r.ReadInt64();
            r.ReadUInt64(); // flags
        }
        var files = new List<Entry>(count);
        for (var i = 0; i < count; i++)
        {
            var offset = r.ReadInt64();
            var size = r.ReadInt64();
            var compressed = major >= 6 ? r.ReadInt64() : 0;
            r.ReadByte(); // type
            files.Add(new Entry(r.ReadString(), offset, size, compressed));
        }
        var config = configSize > 0 ? Encoding.UTF8.GetString(exe, (int)configOffset, (int)configSize) : "";
        return new SingleFileBundle(files, config);
    }
}
