using System.Numerics;
using Raylib_cs;
using Tallowick.Platform;
using PColor = Tallowick.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Tallowick.Desktop;

/// <summary>
/// Draws the active scene through the first active camera into the letterboxed view. A frame is
/// first written down as a list of draw commands (<see cref="Record"/>: the scene's draw order,
/// encoded by the <see cref="FrameRecorder"/>) and then sent to the GPU (<see cref="Submit"/>); a
/// list equal to the one last submitted means the picture on screen is already this frame's, so
/// the window can skip drawing it again. Lists, encoded texts and textures are kept between
/// frames, so a steady frame allocates nothing on the managed heap.
/// <para>
/// Where the window keeps its picture from one frame to the next (the <see cref="KeptBufferProbe"/>
/// finds out), only what changed is drawn again: the <see cref="RedrawPlanner"/> turns the old
/// and new bounds of every command that differs from the last frame's into a few rectangles, and
/// each is cleared and drawn again, with every command that touches it, in order, under a
/// scissor. A software renderer then fills a few thousand pixels a frame instead of the whole window.
/// </para>
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    /// <summary>
    /// Runs the drawing's generic collections over its own types once, off the window's thread:
    /// their code is not in the precompiled image (the collections and these types live in
    /// different assemblies), so otherwise the first frame compiles it.
    /// </summary>
    internal static void CompileAhead()
    {
        var items = new List<DrawItem>(4) { new() { Z = 1 }, new() { Z = 2 }, new() { Z = 1, Order = 1 } };
        items.Sort();
        _ = items[0].CompareTo(items[items.Count - 1]);
        items.Clear();
        items.Add(default);
        var frame = new RecordedFrame();
        frame.Fonts.Add(default);
        _ = frame.Fonts[frame.Fonts.Count - 1];
        _ = frame.SameAs(new RecordedFrame());
        frame.Reset();
        var sizes = new List<float>(2) { 1f };
        _ = sizes[0];
        sizes.Clear();
        var set = new HashSet<int> { 1 };
        set.Clear();
        var cmds = new DrawCommand[2];
        _ = System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCommand>(cmds)).Length;
        _ = new ReadOnlySpan<DrawCommand>(ref cmds[0]).Length;
        TextureCache.CompileAhead();
    }

    private readonly Engine _engine;
    private readonly FontCache _fonts;
    private readonly DrawOrder _order = new();
    private readonly TextureCache _textures = new();
    private readonly FrameRecorder _recorder;
    private readonly SceneFontSizes _fontSizes;
    private readonly RedrawPlanner _planner = new();
    private readonly KeptBufferProbe _probe;
    private readonly RedrawCheck? _check;
    private Camera? _camera;
    private RecordedFrame _recorded = new(), _shown = new();
    private bool _shownValid;
    private long _frame;
    private bool _nativeCallsBound;

    public int LastDrawCount { get; private set; }
    /// <summary>Pictures uploaded as textures so far.</summary>
    public int TexturesLoaded => _textures.Count;
    public FontCache Fonts => _fonts;

    /// <summary>Whether frames are drawn in part (the window keeps its picture) or whole.</summary>
    public bool DrawsChangesOnly => _probe.State == RedrawState.Partial;

    /// <summary>The framebuffer pixels the last submitted frame drew (cleared and drawn again).</summary>
    public long LastDrawnPixels { get; private set; }

    /// <summary>Whether the last submitted frame drew only <see cref="Changes"/>, over the picture the buffer held.</summary>
    public bool LastDrawnInPart { get; private set; }

    /// <summary>The rectangles the last frame drawn in part drew again, in framebuffer pixels.</summary>
    public DirtyRects Changes => _planner.Changes;

    /// <summary>The height of the framebuffer the last frame was drawn into.</summary>
    public int FramebufferHeight => _shown.FbHeight;

    /// <summary>With TALLOWICK_REDRAW_CHECK set: after a frame drawn in part was shown by copying its changes, compares the window with the picture.</summary>
    public void CheckShown(SubBufferPresent present) => _check?.CompareShown(present);

    /// <summary>With TALLOWICK_REDRAW_CHECK set: how partial frames compared with whole ones, for the log.</summary>
    public string? CheckSummary => _check?.Summary;

    public Renderer(Engine engine, FontCache fonts, Logger? log = null)
    {
        _engine = engine;
        _fonts = fonts;
        _recorder = new FrameRecorder(engine, fonts, _textures);
        _fontSizes = new SceneFontSizes(fonts);
        _probe = new KeptBufferProbe(log);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(RedrawCheck.Variable))) _check = new RedrawCheck(log);
    }

    public PColor Background => _camera?.Background ?? PColor.Black;

    // ---- a frame -------------------------------------------------------------------------

    /// <summary>
    /// Writes down this frame's draw commands without drawing anything; true when they differ
    /// from the frame last submitted (or nothing was submitted yet).
    /// </summary>
    public bool Record(in Viewport view)
    {
        _frame++;
        _fonts.BeginFrame();
        var f = _recorded;
        f.Reset();
        _camera = _engine.FindCamera();
        f.Clear = FrameRecorder.ToRaylib(Background);
        f.HasCamera = _camera is not null;
        f.Scissor = new Rectangle((int)view.X, (int)view.Y, (int)MathF.Ceiling(view.Width), (int)MathF.Ceiling(view.Height));
        SetFramebuffer(f);
        if (_camera is null) { LastDrawCount = 0; return !_shownValid || !f.SameAs(_shown); }

        _order.Gather(_engine);
        _recorder.Begin(f, _camera, view);
        _fontSizes.PrepareFor(_engine, _recorder.PixelsPerUnit, _recorder.Density);
        var world = _order.World;
        for (var i = 0; i < world.Count; i++) _recorder.Record(world[i]);
        var screen = _order.Screen;
        for (var i = 0; i < screen.Count; i++) _recorder.Record(screen[i]);
        LastDrawCount = _order.Count;
        RedrawPlanner.Index(f);

        return !_shownValid || !f.SameAs(_shown);
    }

    /// <summary>
    /// Draws the frame last recorded; call between BeginDrawing and EndDrawing, then
    /// <see cref="BeforeSwap"/> and, once swapped, <see cref="AfterSwap"/>. Only what changed
    /// since the last submitted frame is drawn, unless <paramref name="how"/> asks for the whole
    /// picture or the window is not known to keep it.
    /// </summary>
    public void Submit(Redraw how = Redraw.Changes)
    {
        if (!_nativeCallsBound && _frame > 1)
        {
            _nativeCallsBound = true;
            BindNativeCalls();
        }
        var f = _recorded;
        var old = _shown;
        var inPart = _probe.BeforeFrame(newBuffer: _shownValid && (f.FbWidth != old.FbWidth || f.FbHeight != old.FbHeight));
        var whole = how != Redraw.Changes || !inPart || !_shownValid || !_planner.FindChanges(old, f);
        LastDrawnInPart = !whole;
        if (whole)
        {
            DrawWhole(f);
            LastDrawnPixels = (long)f.FbWidth * f.FbHeight;
        }
        else
        {
            DrawChanges(f);
            LastDrawnPixels = _planner.Changes.Area;
            if (_check is not null)
            {
                Rlgl.DrawRenderBatchActive();
                _check.TakePartial();
                DrawWhole(f);
                Rlgl.DrawRenderBatchActive();
                _check.CompareWhole();
            }
        }
        _probe.AfterFrame(f, capture: how == Redraw.Capture, whole, _planner.Changes);

        (_recorded, _shown) = (_shown, _recorded);
        _shownValid = true;
    }

    /// <summary>
    /// After the frame's commands, before the swap: reads back the bottom left pixel when this frame
    /// drew over it. The read waits for the rasteriser to finish the frame, which the swap waits
    /// for in any case; inside the submission it held the frame up on a busy machine.
    /// </summary>
    public void BeforeSwap() => _probe.BeforeSwap();

    /// <summary>
    /// Right after the swap, while the loop waits for the next frame: reads the bottom left pixel
    /// of the buffer the next frame draws into, when its check needs it. The first read after a
    /// swap is where the software renderer asks the X server for the window's size; done here,
    /// that round trip is off the next frame's path, and the buffer stays the one read until the
    /// next swap. A frame shown by copying its changes (<paramref name="swapped"/> false) left
    /// the buffer as it was and asks nothing of the X server: the next frame reads the pixel itself.
    /// </summary>
    public void AfterSwap(bool swapped = true) => _probe.AfterSwap(swapped);

    /// <summary>Records and draws in one go (the frame is always drawn).</summary>
    public void Draw(in Viewport view)
    {
        Record(view);
        Submit();
    }

    // ---- drawing the whole frame or its changes -------------------------------------------

    private static void SetFramebuffer(RecordedFrame f)
    {
        int sw = Raylib.GetScreenWidth(), shh = Raylib.GetScreenHeight();
        f.FbWidth = Raylib.GetRenderWidth();
        f.FbHeight = Raylib.GetRenderHeight();
        f.FbScaleX = sw > 0 && f.FbWidth > 0 ? f.FbWidth / (float)sw : 1f;
        f.FbScaleY = shh > 0 && f.FbHeight > 0 ? f.FbHeight / (float)shh : 1f;
        var sc = f.Scissor;
        var x0 = (int)(sc.X * f.FbScaleX);
        var y0 = (int)(sc.Y * f.FbScaleY);
        f.View = new PixelBox(x0, y0, x0 + (int)(sc.Width * f.FbScaleX), y0 + (int)(sc.Height * f.FbScaleY));
    }

    private static void Scissor(RecordedFrame f, in PixelBox b) => Rlgl.Scissor(b.X0, f.FbHeight - b.Y1, b.X1 - b.X0, b.Y1 - b.Y0);

    private static void DrawWhole(RecordedFrame f)
    {
        Raylib.ClearBackground(f.Clear);
        if (!f.HasCamera) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Scissor(f, f.View);
        for (var i = 0; i < f.Count; i++) Execute(f, in f.Cmds[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Each changed rectangle cleared, then every command that touches it drawn in order.</summary>
    private void DrawChanges(RecordedFrame f)
    {
        var dirty = _planner.Changes;
        if (dirty.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        for (var r = 0; r < dirty.Count; r++)
        {
            var box = dirty[r];
            Scissor(f, box);
            Raylib.ClearBackground(f.Clear);
            for (var i = 0; i < f.Count; i++)
                if (f.Boxes[i].Overlaps(box)) Execute(f, in f.Cmds[i]);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.DisableScissorTest();
    }

    private static void Execute(RecordedFrame f, in DrawCommand c)
    {
        switch (c.Op)
        {
            case DrawOp.Texture:
                {
                    var tex = new Texture2D { Id = (uint)c.A, Width = c.C, Height = c.D, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    Raylib.DrawTexturePro(tex, new Rectangle(c.F4, c.F5, c.F6, c.F7), new Rectangle(c.F0, c.F1, c.F2, c.F3), Vector2.Zero, 0f, c.Color);
                    break;
                }
            case DrawOp.Rect: Raylib.DrawRectangleRec(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.Color); break;
            case DrawOp.RectLines: Raylib.DrawRectangleLinesEx(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.F4, c.Color); break;
            case DrawOp.Rounded: Raylib.DrawRectangleRounded(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.F4, 0, c.Color); break;
            case DrawOp.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.F4, 0, c.F5, c.Color); break;
            case DrawOp.Circle: Raylib.DrawCircleSector(new Vector2(c.F0, c.F1), c.F2, 0f, 360f, c.A, c.Color); break;
            case DrawOp.Ring: Raylib.DrawRing(new Vector2(c.F0, c.F1), c.F3, c.F2, 0f, 360f, c.A, c.Color); break;
            case DrawOp.Ellipse:
            case DrawOp.EllipseRing:
                // A unit circle stretched by the transform: float centre, any aspect.
                Rlgl.PushMatrix();
                Rlgl.Translatef(c.F0, c.F1, 0f);
                Rlgl.Scalef(c.F2, c.F3, 1f);
                if (c.Op == DrawOp.EllipseRing) Raylib.DrawRing(Vector2.Zero, c.F4, 1f, 0f, 360f, c.A, c.Color);
                else Raylib.DrawCircleSector(Vector2.Zero, 1f, 0f, 360f, c.A, c.Color);
                Rlgl.PopMatrix();
                break;
            case DrawOp.LineEx: Raylib.DrawLineEx(new Vector2(c.F0, c.F1), new Vector2(c.F2, c.F3), c.F4, c.Color); break;
            case DrawOp.Text:
                {
                    var font = f.Fonts[c.A];
                    fixed (byte* bytes = f.Text)
                    {
                        var line = (sbyte*)(bytes + c.C);
                        if (c.F4 == 1f)
                        {
                            Raylib.DrawTextEx(font, line, new Vector2(c.F0, c.F1), c.F2, c.F3, c.Color);
                        }
                        else
                        {
                            Rlgl.PushMatrix();
                            Rlgl.Translatef(c.F0, c.F1, 0f);
                            Rlgl.Scalef(c.F4, 1f, 1f);
                            Raylib.DrawTextEx(font, line, Vector2.Zero, c.F2, c.F3, c.Color);
                            Rlgl.PopMatrix();
                        }
                    }
                    break;
                }
        }
    }
    /// <summary>
    /// Every native call a frame or the font cache may make in play, made once on this thread with
    /// the second frame (the first is kept to itself) and leaving no mark (a scissor box of no pixels, no colour, the built-in
    /// font, which raylib never unloads, and nothing to free). The first call of each binds it,
    /// and that allocates 40 bytes on the calling thread even when the call was bound ahead of
    /// time on another (see <see cref="FirstFrameCompile"/>): otherwise play's first line, its
    /// first rounded panel drawn or the first font size it lets go would allocate.
    /// </summary>
    private static void BindNativeCalls()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 0, 0);
        var none = new RColor(0, 0, 0, 0);
        var box = new Rectangle(0, 0, 4, 4);
        var font = Raylib.GetFontDefault();
        Raylib.DrawTexturePro(font.Texture, box, box, Vector2.Zero, 0f, none);
        Raylib.DrawRectangleRec(box, none);
        Raylib.DrawRectangleLinesEx(box, 1f, none);
        Raylib.DrawRectangleRounded(box, 0.5f, 0, none);
        Raylib.DrawRectangleRoundedLinesEx(box, 0.5f, 0, 1f, none);
        Raylib.DrawCircleSector(Vector2.One, 1f, 0f, 360f, 8, none);
        Raylib.DrawRing(Vector2.One, 1f, 2f, 0f, 360f, 8, none);
        Raylib.DrawLineEx(Vector2.Zero, Vector2.One, 1f, none);
        Rlgl.PushMatrix();
        Rlgl.Translatef(0f, 0f, 0f);
        Rlgl.Scalef(1f, 1f, 1f);
        var text = stackalloc sbyte[] { (sbyte)'a', 0 };
        Raylib.DrawTextEx(font, text, Vector2.Zero, 10f, 0f, none);
        _ = Raylib.MeasureTextEx(font, text, 10f, 0f);
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.UnloadFont(font);
        Raylib.UnloadFontData(null, 0);
        Raylib.UnloadImage(default);
    }

    public void Dispose() => _textures.Dispose();
}

/// <summary>What a frame must draw: its changes where the window allows, or all of it.</summary>
internal enum Redraw
{
    /// <summary>Only what changed since the last frame, where the window keeps its picture.</summary>
    Changes,
    /// <summary>The whole picture (after a resize, or now and then in case the window was uncovered).</summary>
    Whole,
    /// <summary>The whole picture and nothing else, to be read back as a screenshot.</summary>
    Capture,
}
