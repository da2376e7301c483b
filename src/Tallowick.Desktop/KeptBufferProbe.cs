using Raylib_cs;
using Tallowick.Platform;
using RColor = Raylib_cs.Color;

namespace Tallowick.Desktop;

/// <summary>Whether frames may be drawn in part: still being found out, yes, or never.</summary>
internal enum RedrawState { Probing, Partial, Whole }

/// <summary>
/// Finds out whether the window keeps its picture from one frame to the next, so that a frame
/// may draw only what changed over it. After a whole frame, one pixel in the bottom left corner
/// is given a colour one level off the background's; the next frame reads it back before drawing.
/// Two frames in a row with two different marks read back as written prove the buffer drawn into
/// is the one last shown, kept as it was; anything else and every frame is drawn whole. The mark
/// is overdrawn by the next whole frame and the frame after the last mark is drawn whole as well.
/// The very first frame leaves no mark: a one-pixel clear is where the software renderer builds
/// the shader it clears part of a buffer with, which would hold up the first picture by several
/// milliseconds; the check starts with the second frame.
/// Between frames drawn in part the corner is read back too: a buffer made anew by a change of
/// size the window has not reported yet is found that way, and the check starts over.
/// </summary>
internal sealed unsafe class KeptBufferProbe
{
    private readonly Logger? _log;
    private int _probeStep;
    private RColor _probeMark;
    // Whether the window has ever kept its picture: once it has, a failed check is looked at again.
    private bool _keptBefore;
    private int _failedLooks;
    private bool _firstFrameDone;

    // Between frames drawn in part, the bottom left pixel as last drawn: read back before each such
    // frame, it tells a buffer kept from one made anew (cleared) by a change of size that the window
    // has not reported yet.
    private bool _cornerKnown;
    private byte _cornerR, _cornerG, _cornerB;
    // The frame just submitted drew over the corner: it is read before the swap.
    private bool _cornerDue;
    // The corner of the buffer the next frame draws into, read after the swap.
    private bool _foundValid;
    private byte _foundR, _foundG, _foundB;

    public KeptBufferProbe(Logger? log) => _log = log;

    public RedrawState State { get; private set; } = RedrawState.Probing;

    /// <summary>
    /// Before a frame is drawn: takes in what the buffer shows now, and says whether the frame may
    /// be drawn in part. <paramref name="newBuffer"/> is a framebuffer of another size than the
    /// last frame's, which is found out about again.
    /// </summary>
    public bool BeforeFrame(bool newBuffer)
    {
        if (State != RedrawState.Whole && newBuffer)
        {
            // A new size is a new buffer: find out again whether it keeps its picture.
            State = RedrawState.Probing;
            _probeStep = 0;
        }
        if (State == RedrawState.Partial && _cornerKnown && !CornerKept())
        {
            // The buffer was made anew (the window changed size before we heard of it): whole again.
            State = RedrawState.Probing;
            _probeStep = 0;
        }
        if (State != RedrawState.Probing) return State == RedrawState.Partial;
        if (_probeStep > 0) ReadProbe();
        return false;
    }

    /// <summary>
    /// After a frame's commands: leaves the next mark, unless the frame is a screenshot (which takes
    /// the picture as it is: no mark in it, and the check starts over), and notes whether the corner
    /// must be read again before the swap: when the frame was drawn whole or drew over it.
    /// </summary>
    public void AfterFrame(RecordedFrame f, bool capture, bool whole, DirtyRects drawn)
    {
        if (State == RedrawState.Probing)
        {
            if (capture) _probeStep = 0;
            else if (_firstFrameDone) WriteProbe(f);
        }
        _firstFrameDone = true;
        if (State != RedrawState.Partial) _cornerKnown = false;
        else if (whole || !_cornerKnown || drawn.Overlaps(new PixelBox(0, f.FbHeight - 1, 1, f.FbHeight)))
        {
            _cornerKnown = false;
            _cornerDue = true;
        }
        // A pixel found after an earlier swap says nothing about the next frame's buffer.
        _foundValid = false;
    }

    /// <summary>Before the swap: reads back the bottom left pixel when the frame drew over it.</summary>
    public void BeforeSwap()
    {
        if (!_cornerDue) return;
        _cornerDue = false;
        Rlgl.DrawRenderBatchActive();
        _cornerKnown = ReadPixel(out _cornerR, out _cornerG, out _cornerB);
    }

    /// <summary>After the swap: reads the corner of the buffer the next frame draws into, when its check needs it.</summary>
    public void AfterSwap(bool swapped)
    {
        _foundValid = false;
        if (!swapped) return;
        if (!(State == RedrawState.Partial && _cornerKnown) && !(State == RedrawState.Probing && _probeStep > 0)) return;
        _foundValid = ReadPixel(out _foundR, out _foundG, out _foundB);
    }

    private static RColor Mark(RColor clear, int step) =>
        step == 0 ? new RColor((byte)(clear.R ^ 1), clear.G, clear.B, (byte)255) : new RColor(clear.R, (byte)(clear.G ^ 1), clear.B, (byte)255);

    private void WriteProbe(RecordedFrame f)
    {
        if (_probeStep >= 2 || f.FbWidth < 1 || f.FbHeight < 1) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        Raylib.ClearBackground(Mark(f.Clear, _probeStep));
        Rlgl.DisableScissorTest();
        _probeMark = Mark(f.Clear, _probeStep);
        _probeStep++;
    }

    private void ReadProbe()
    {
        var kept = FoundPixel(out var r, out var g, out var b) && r == _probeMark.R && g == _probeMark.G && b == _probeMark.B;
        if (!kept && _keptBefore && ++_failedLooks < 4)
        {
            // It kept its picture before: a resize still under way, most likely. Look again.
            _probeStep = 0;
        }
        else if (!kept)
        {
            State = RedrawState.Whole;
            _log?.Info("the window does not keep its picture between frames: every frame is drawn whole");
        }
        else if (_probeStep == 2)
        {
            State = RedrawState.Partial;
            _failedLooks = 0;
            if (!_keptBefore) _log?.Info("the window keeps its picture between frames: only what changes is drawn again");
            _keptBefore = true;
        }
    }

    private static bool ReadPixel(out byte r, out byte g, out byte b)
    {
        var px = Rlgl.ReadScreenPixels(1, 1);
        if (px is null) { r = g = b = 0; return false; }
        (r, g, b) = (px[0], px[1], px[2]);
        Raylib.MemFree(px);
        return true;
    }

    /// <summary>The corner as the frame about to be drawn finds it: read after the swap, or now.</summary>
    private bool FoundPixel(out byte r, out byte g, out byte b)
    {
        if (!_foundValid) return ReadPixel(out r, out g, out b);
        _foundValid = false;
        (r, g, b) = (_foundR, _foundG, _foundB);
        return true;
    }

    private bool CornerKept() =>
        FoundPixel(out var r, out var g, out var b) && r == _cornerR && g == _cornerG && b == _cornerB;
}
