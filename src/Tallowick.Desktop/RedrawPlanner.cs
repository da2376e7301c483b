using System.Runtime.InteropServices;

namespace Tallowick.Desktop;

/// <summary>
/// Plans what a frame must draw again over the picture the window holds: each command's box and
/// digests once it is recorded (<see cref="Index"/>), then the few rectangles where this frame's
/// commands differ from the last one's (<see cref="FindChanges"/>), or the answer that the whole
/// frame is cheaper. The lists it pairs with are kept from frame to frame, so planning allocates nothing.
/// </summary>
internal sealed class RedrawPlanner
{
    private readonly ListDiff _diff = new();
    private readonly DirtyRects _dirty = new();

    /// <summary>The rectangles the last <see cref="FindChanges"/> found, in framebuffer pixels.</summary>
    public DirtyRects Changes => _dirty;

    /// <summary>Works out the box, digest and kind of every command of a frame just recorded.</summary>
    public static void Index(RecordedFrame f)
    {
        if (f.Boxes.Length < f.Cmds.Length)
        {
            Array.Resize(ref f.Boxes, f.Cmds.Length);
            Array.Resize(ref f.Keys, f.Cmds.Length);
            Array.Resize(ref f.Kinds, f.Cmds.Length);
        }
        for (var i = 0; i < f.Count; i++)
        {
            ref readonly var c = ref f.Cmds[i];
            f.Boxes[i] = BoxOf(f, in c);
            f.Keys[i] = KeyOf(f, in c, out f.Kinds[i]);
        }
    }

    /// <summary>Above this share of the view, one whole redraw is cheaper than the pieces.</summary>
    private const float WholeShare = 0.6f;

    /// <summary>
    /// The rectangles of <paramref name="now"/> that differ from <paramref name="before"/>, the
    /// picture the window holds; false when the whole frame must be drawn. The two lists are
    /// matched from the front and from the back; in between, the longest run of commands the two
    /// have in common, in order, is found (<see cref="ListDiff"/>), so a spark or a glow that
    /// comes or goes in the middle of the list costs its own box, not the boxes of everything
    /// drawn after it. Every command left unpaired, old or new, adds its box, and so does each of
    /// a pair that differs. A pixel outside those boxes is touched only by pairs of equal
    /// commands, in the same order in both frames, so it already shows this frame's colour.
    /// </summary>
    public bool FindChanges(RecordedFrame before, RecordedFrame now)
    {
        if (before.HasCamera != now.HasCamera || !RecordedFrame.SameColor(before.Clear, now.Clear)
            || before.FbWidth != now.FbWidth || before.FbHeight != now.FbHeight || before.View != now.View)
            return false;
        _dirty.Reset(now.View);
        int n = now.Count, o = before.Count;
        var head = 0;
        while (head < n && head < o && SameCmd(before, head, now, head)) head++;
        var tail = 0;
        while (tail < n - head && tail < o - head && SameCmd(before, o - 1 - tail, now, n - 1 - tail)) tail++;
        int oldLen = o - tail - head, newLen = n - tail - head;
        var same = new CommandPairs(before, now, head, exact: true);
        if (_diff.Run(ref same, oldLen, newLen, ExactEdits))
        {
            for (var i = 0; i < oldLen; i++) if (_diff.OldMate[i] < 0) _dirty.Add(before.Boxes[head + i]);
            for (var i = 0; i < newLen; i++) if (_diff.NewMate[i] < 0) _dirty.Add(now.Boxes[head + i]);
            return _dirty.Area <= WholeShare * now.View.Area;
        }
        // Many commands changed in place (sparks fly, tiles slide): paired by what they are, the
        // ones that come or go are few again; a pair that is not the same adds both its boxes.
        var alike = new CommandPairs(before, now, head, exact: false);
        if (_diff.Run(ref alike, oldLen, newLen))
        {
            for (var i = 0; i < oldLen; i++)
            {
                var j = _diff.OldMate[i];
                if (j >= 0 && SameCmd(before, head + i, now, head + j)) continue;
                _dirty.Add(before.Boxes[head + i]);
                if (j >= 0) _dirty.Add(now.Boxes[head + j]);
            }
            for (var j = 0; j < newLen; j++) if (_diff.NewMate[j] < 0) _dirty.Add(now.Boxes[head + j]);
        }
        else
        {
            // Too different to pair up cheaply: the whole stretch of each counts as changed.
            for (var i = head; i < o - tail; i++) _dirty.Add(before.Boxes[i]);
            for (var i = head; i < n - tail; i++) _dirty.Add(now.Boxes[i]);
        }
        return _dirty.Area <= WholeShare * now.View.Area;
    }


    /// <summary>
    /// Commands of the last frame and of this one, from the same place in each list, compared: with
    /// <c>exact</c>, equal commands; without, commands of one kind and one picture, font or text,
    /// wherever they are drawn.
    /// </summary>
    private readonly struct CommandPairs : IPairs
    {
        private readonly RecordedFrame _a, _b;
        private readonly int _start;
        private readonly bool _exact;
        public CommandPairs(RecordedFrame a, RecordedFrame b, int start, bool exact) { _a = a; _b = b; _start = start; _exact = exact; }
        public bool Same(int i, int j) => _exact
            ? _a.Keys[_start + i] == _b.Keys[_start + j] && SameCmd(_a, _start + i, _b, _start + j)
            : _a.Kinds[_start + i] == _b.Kinds[_start + j];
    }

    /// <summary>Commands that may come or go before the pairing by kind is tried instead.</summary>
    private const int ExactEdits = 48;

    /// <summary>Whether two commands draw the same pixels. A text's font and line are named by their place in the frame's lists, so texts compare what they draw.</summary>
    private static bool SameCmd(RecordedFrame a, int i, RecordedFrame b, int j)
    {
        var x = a.Cmds[i];
        var y = b.Cmds[j];
        if (x.Op == DrawOp.Text && y.Op == DrawOp.Text)
        {
            var tx = a.TextAt(x.C);
            var ty = b.TextAt(y.C);
            if (!tx.SequenceEqual(ty)) return false;
            x.A = y.A = 0;
            x.C = y.C = 0;
        }
        return MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCommand>(ref x)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCommand>(ref y)));
    }

    /// <summary>
    /// A digest of what a command draws: its bytes, with a text's characters in place of where they
    /// are kept; and in <paramref name="kind"/> what it is: its kind with its picture, or its font and text.
    /// </summary>
    private static ulong KeyOf(RecordedFrame f, in DrawCommand c, out ulong kind)
    {
        var x = c;
        const ulong Prime = 0x100000001B3UL;
        var h = 0xCBF29CE484222325UL;
        if (x.Op == DrawOp.Text)
        {
            foreach (var ch in f.TextAt(x.C)) h = (h ^ ch) * Prime;
            kind = (h ^ (uint)x.B) * Prime;
            x.A = 0;
            x.C = 0;
        }
        else kind = x.Op == DrawOp.Texture ? (uint)x.A : 0;
        kind = (kind ^ (ulong)x.Op << 40) * Prime;
        var bytes = MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCommand>(ref x));
        for (var i = 0; i + 4 <= bytes.Length; i += 4)
            h = (h ^ MemoryMarshal.Read<uint>(bytes[i..])) * Prime;
        return h ^ (h >> 29);
    }

    /// <summary>Window units a command may reach past its own shape (rounding, filtering); texts get more for glyph padding and overhang.</summary>
    private const float Margin = 2f;

    /// <summary>The framebuffer pixels a command may touch, generously.</summary>
    private static PixelBox BoxOf(RecordedFrame f, in DrawCommand c)
    {
        float x0, y0, x1, y1, m = Margin;
        switch (c.Op)
        {
            case DrawOp.Texture:
            case DrawOp.Rect:
            case DrawOp.RectLines:
            case DrawOp.Rounded:
                x0 = c.F0; y0 = c.F1; x1 = c.F0 + c.F2; y1 = c.F1 + c.F3;
                break;
            case DrawOp.RoundedLines: // stroked outside its rectangle
                x0 = c.F0 - c.F5; y0 = c.F1 - c.F5; x1 = c.F0 + c.F2 + c.F5; y1 = c.F1 + c.F3 + c.F5;
                break;
            case DrawOp.Circle:
                x0 = c.F0 - c.F2; y0 = c.F1 - c.F2; x1 = c.F0 + c.F2; y1 = c.F1 + c.F2;
                break;
            case DrawOp.Ring:
                {
                    var r = MathF.Max(MathF.Abs(c.F2), MathF.Abs(c.F3));
                    x0 = c.F0 - r; y0 = c.F1 - r; x1 = c.F0 + r; y1 = c.F1 + r;
                    break;
                }
            case DrawOp.Ellipse:
            case DrawOp.EllipseRing:
                {
                    var k = c.Op == DrawOp.EllipseRing ? MathF.Max(1f, MathF.Abs(c.F4)) : 1f;
                    float rx = MathF.Abs(c.F2) * k, ry = MathF.Abs(c.F3) * k;
                    x0 = c.F0 - rx; y0 = c.F1 - ry; x1 = c.F0 + rx; y1 = c.F1 + ry;
                    break;
                }
            case DrawOp.LineEx:
                {
                    var h = MathF.Abs(c.F4) * 0.5f;
                    x0 = MathF.Min(c.F0, c.F2) - h; x1 = MathF.Max(c.F0, c.F2) + h;
                    y0 = MathF.Min(c.F1, c.F3) - h; y1 = MathF.Max(c.F1, c.F3) + h;
                    break;
                }
            case DrawOp.Text:
                // F5 is the drawn width; glyph quads carry padding and may overhang their advance.
                x0 = c.F0; y0 = c.F1; x1 = c.F0 + c.F5; y1 = c.F1 + c.F2;
                m += c.F2 * 0.3f * MathF.Max(1f, c.F4) + 4f;
                break;
            default:
                return new PixelBox(0, 0, f.FbWidth, f.FbHeight);
        }
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (y1 < y0) (y0, y1) = (y1, y0);
        x0 -= m; y0 -= m; x1 += m; y1 += m;
        if (!float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1))
            return new PixelBox(0, 0, f.FbWidth, f.FbHeight);
        // Clamped before the whole numbers are taken, so a command far off screen cannot overflow them.
        float limX = f.FbWidth + 8f, limY = f.FbHeight + 8f;
        return new PixelBox(
            (int)MathF.Floor(Math.Clamp(x0 * f.FbScaleX, -8f, limX)), (int)MathF.Floor(Math.Clamp(y0 * f.FbScaleY, -8f, limY)),
            (int)MathF.Ceiling(Math.Clamp(x1 * f.FbScaleX, -8f, limX)), (int)MathF.Ceiling(Math.Clamp(y1 * f.FbScaleY, -8f, limY)));
    }
}
