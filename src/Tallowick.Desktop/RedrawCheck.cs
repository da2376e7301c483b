using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// For whoever works on the renderer: with TALLOWICK_REDRAW_CHECK set, every frame drawn in part is
/// read back, drawn again whole and read back again, and the two pictures are compared pixel for
/// pixel. The window then shows the whole redraw, so each frame is checked against a correct one.
/// Slow (two read-backs a frame); the log gets one line at the end and one for the first frame that
/// differs.
/// </summary>
internal sealed unsafe class RedrawCheck
{
    public const string Variable = "TALLOWICK_REDRAW_CHECK";

    private readonly Logger? _log;
    private Image _partial;
    private long _frames, _differing, _worst;
    private long _shown, _shownDiffering, _shownWorst, _unreadable;

    public RedrawCheck(Logger? log) => _log = log;

    public string Summary => $"redraw check: {_frames} frames drawn in part, {_differing} of them differ from a whole redraw (at most {_worst} pixels)"
        + (_shown > 0 ? $"; {_shown} shown by copying their changes, {_shownDiffering} of them show a picture that differs from a whole redraw (at most {_shownWorst} pixels)" : "")
        + (_unreadable > 0 ? $"; the window could not be read back after {_unreadable}" : "");

    /// <summary>After a frame drawn in part was shown by copying its changes: the window must show the whole picture.</summary>
    public void CompareShown(SubBufferPresent present)
    {
        var back = Raylib.LoadImageFromScreen();
        var differ = present.CountDiffering((uint*)back.Data, back.Width, back.Height);
        Raylib.UnloadImage(back);
        // A window that is changing size cannot be compared.
        if (differ < 0) { _unreadable++; return; }
        _shown++;
        if (differ == 0) return;
        if (_shownDiffering == 0) _log?.Error($"redraw check: frame {_frames} shown by copying its changes differs from the whole picture in {differ} pixels");
        _shownDiffering++;
        _shownWorst = Math.Max(_shownWorst, differ);
    }

    public void TakePartial() => _partial = Raylib.LoadImageFromScreen();

    public void CompareWhole()
    {
        var whole = Raylib.LoadImageFromScreen();
        _frames++;
        long differ = 0;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        if (whole.Width != _partial.Width || whole.Height != _partial.Height) differ = (long)whole.Width * whole.Height;
        else
        {
            var a = (uint*)_partial.Data;
            var b = (uint*)whole.Data;
            for (var y = 0; y < whole.Height; y++)
                for (var x = 0; x < whole.Width; x++)
                {
                    var i = y * whole.Width + x;
                    if (a[i] == b[i]) continue;
                    differ++;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        }
        if (differ > 0)
        {
            if (_differing == 0) _log?.Error($"redraw check: frame {_frames} drawn in part differs from a whole redraw in {differ} pixels, within x {minX}..{maxX}, y {minY}..{maxY}");
            _differing++;
            _worst = Math.Max(_worst, differ);
        }
        Raylib.UnloadImage(whole);
        Raylib.UnloadImage(_partial);
        _partial = default;
    }
}
