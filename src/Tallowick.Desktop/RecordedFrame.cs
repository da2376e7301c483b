using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tallowick.Desktop;

/// <summary>
/// A frame written down: its draw commands and what they refer to (its lines of text and its
/// fonts), the framebuffer it was recorded for, and for each command the pixels it may touch and
/// the digests the redraw pairs commands by. Two are kept and used in turn (the frame being
/// recorded and the one last shown), so a steady frame allocates nothing.
/// </summary>
internal sealed class RecordedFrame
{
    public DrawCommand[] Cmds = new DrawCommand[1024];
    // The framebuffer pixels each command may touch, with a margin.
    public PixelBox[] Boxes = new PixelBox[1024];
    // A digest of what each command draws (a text by its characters), to pair commands quickly.
    public ulong[] Keys = new ulong[1024];
    // What each command is, leaving out where and how: its kind and its picture, font or text.
    public ulong[] Kinds = new ulong[1024];
    public int Count;
    // Every line of text of the frame, UTF-8 and null-terminated, one after another.
    public byte[] Text = new byte[4096];
    public int TextLength;
    // Room for every size the font ladder can make, so a scene with many text sizes grows nothing in play.
    public readonly List<Font> Fonts = new(64);
    public RColor Clear;
    public Rectangle Scissor;
    public bool HasCamera;
    // The framebuffer's size, and the game's view in it (where commands are clipped).
    public int FbWidth, FbHeight;
    public PixelBox View;
    // Framebuffer pixels per window unit, across and down (more than one on a high-density screen).
    public float FbScaleX = 1f, FbScaleY = 1f;

    public void Reset()
    {
        Count = 0;
        TextLength = 0;
        Fonts.Clear();
    }

    public bool SameAs(RecordedFrame o)
    {
        if (Count != o.Count || HasCamera != o.HasCamera || TextLength != o.TextLength) return false;
        if (FbWidth != o.FbWidth || FbHeight != o.FbHeight) return false;
        if (!SameColor(Clear, o.Clear) || !SameRect(Scissor, o.Scissor)) return false;
        return Text.AsSpan(0, TextLength).SequenceEqual(o.Text.AsSpan(0, TextLength))
            && MemoryMarshal.AsBytes(Cmds.AsSpan(0, Count)).SequenceEqual(MemoryMarshal.AsBytes(o.Cmds.AsSpan(0, Count)));
    }

    private static bool SameRect(in Rectangle a, in Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    public static bool SameColor(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>A new command at the end of the list, cleared but for its kind and colour.</summary>
    public ref DrawCommand Add(DrawOp op, RColor color)
    {
        if (Count == Cmds.Length) Array.Resize(ref Cmds, Cmds.Length * 2);
        ref var c = ref Cmds[Count++];
        c = default;
        c.Op = op;
        c.Color = color;
        return ref c;
    }

    /// <summary>Writes a line into the frame's text as null-terminated UTF-8; where it starts.</summary>
    public int AppendLine(ReadOnlySpan<char> text, int start, int length)
    {
        var need = TextLength + Encoding.UTF8.GetMaxByteCount(length) + 1;
        if (need > Text.Length) Array.Resize(ref Text, Math.Max(need, Text.Length * 2));
        var at = TextLength;
        var n = Encoding.UTF8.GetBytes(text.Slice(start, length), Text.AsSpan(at));
        Text[at + n] = 0;
        TextLength = at + n + 1;
        return at;
    }

    /// <summary>The line of text that starts at <paramref name="at"/>, without its terminating zero.</summary>
    public ReadOnlySpan<byte> TextAt(int at)
    {
        var s = Text.AsSpan(at, TextLength - at);
        var end = s.IndexOf((byte)0);
        return end < 0 ? s : s[..end];
    }

    /// <summary>The place of <paramref name="font"/> in the frame's font list, added when it is new.</summary>
    public int IndexOfFont(in Font font)
    {
        for (var i = 0; i < Fonts.Count; i++) if (Fonts[i].Texture.Id == font.Texture.Id) return i;
        Fonts.Add(font);
        return Fonts.Count - 1;
    }
}
