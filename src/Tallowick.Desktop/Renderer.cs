using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Tallowick.Platform;
using PColor = Tallowick.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Tallowick.Desktop;

/// <summary>
/// Draws the active scene through the first active camera into the letterboxed view: surfaces,
/// labels, fill bars, lines and particles sorted far to near by world depth, then screen texts on
/// top. A frame is first written down as a list of draw commands (<see cref="Record"/>) and then
/// sent to the GPU (<see cref="Submit"/>); a list equal to the one last submitted means the
/// picture on screen is already this frame's, so the window can skip drawing it again. Lists,
/// encoded texts and textures are kept between frames, so a steady frame allocates nothing on
/// the managed heap.
/// <para>
/// Where the window keeps its picture from one frame to the next (checked with a read-back when
/// it opens and after every change of size, and one pixel read back before every frame drawn in
/// part), only what changed is drawn again: the old and new
/// bounds of every command that differs from the last frame's make a few rectangles, and each is
/// cleared and drawn again, with every command that touches it, in order, under a scissor. A
/// software renderer then fills a few thousand pixels a frame instead of the whole window.
/// </para>
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    private enum Op : int { Texture, Rect, RectLines, Rounded, RoundedLines, Circle, Ring, Ellipse, EllipseRing, LineEx, Text }

    /// <summary>
    /// One draw call with everything that decides its pixels: plain numbers only, so two frames
    /// compare byte for byte. Pictures are named by texture and version, texts by their place in
    /// the frame's text list, fonts by their texture.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Cmd
    {
        public Op Op;
        public int A, B, C, D;
        public float F0, F1, F2, F3, F4, F5, F6, F7;
        public RColor Color;
    }

    /// <summary>A frame's commands and what they refer to.</summary>
    private sealed class Frame
    {
        public Cmd[] Cmds = new Cmd[1024];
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

        public void Reset()
        {
            Count = 0;
            TextLength = 0;
            Fonts.Clear();
        }

        public bool SameAs(Frame o)
        {
            if (Count != o.Count || HasCamera != o.HasCamera || TextLength != o.TextLength) return false;
            if (FbWidth != o.FbWidth || FbHeight != o.FbHeight) return false;
            if (!ClearEquals(Clear, o.Clear) || !SameRect(Scissor, o.Scissor)) return false;
            return Text.AsSpan(0, TextLength).SequenceEqual(o.Text.AsSpan(0, TextLength))
                && MemoryMarshal.AsBytes(Cmds.AsSpan(0, Count)).SequenceEqual(MemoryMarshal.AsBytes(o.Cmds.AsSpan(0, Count)));
        }

        private static bool SameRect(in Rectangle a, in Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

        private static bool ClearEquals(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    }
    private enum Kind : byte { Surface, Label, Fill, Line, Particles }

    private struct DrawItem : IComparable<DrawItem>
    {
        public float Z;
        public int Order;
        public Component Component;
        public Kind Kind;

        // Farther (larger z) first; equal depths keep the scene's order.
        public readonly int CompareTo(DrawItem other)
        {
            var c = other.Z.CompareTo(Z);
            return c != 0 ? c : Order.CompareTo(other.Order);
        }
    }

    // A value kept in the table: a picture first drawn in play (a panel's, a sign's) adds no object.
    private struct TextureEntry
    {
        public Texture2D Texture;
        public int Version;
    }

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
        var frame = new Frame();
        frame.Fonts.Add(default);
        _ = frame.Fonts[frame.Fonts.Count - 1];
        _ = frame.SameAs(new Frame());
        frame.Reset();
        var sizes = new List<float>(2) { 1f };
        _ = sizes[0];
        sizes.Clear();
        var set = new HashSet<int> { 1 };
        set.Clear();
        var cmds = new Cmd[2];
        _ = MemoryMarshal.AsBytes(new ReadOnlySpan<Cmd>(cmds)).Length;
        _ = new ReadOnlySpan<Cmd>(ref cmds[0]).Length;
        // The pictures' textures, by picture: the same code serves any key of a reference type.
        var textures = new Dictionary<object, TextureEntry>(1, ReferenceEqualityComparer.Instance);
        var picture = new object();
        _ = CollectionsMarshal.GetValueRefOrNullRef(textures, picture).Version;
        textures.Add(picture, default);
    }

    private readonly Engine _engine;
    private readonly FontCache _fonts;
    private readonly List<DrawItem> _world = new(512);
    private readonly List<DrawItem> _screen = new(64);
    // The GPU side of every picture drawn so far; the pictures themselves are plain data shared by any engine.
    private readonly Dictionary<Picture, TextureEntry> _textures = new(256, ReferenceEqualityComparer.Instance);
    private readonly Action<GameObject> _collect;
    private Camera? _camera;
    private int _order;
    private long _frame;
    private Frame _recorded = new(), _shown = new();
    private bool _shownValid;
    private readonly Logger? _log;
    private readonly DirtyRects _dirty = new();
    private RedrawState _state = RedrawState.Probing;
    private int _probeStep;
    private RedrawCheck? _check;
    // What the loaded font sizes were prepared for.
    private Scene? _fontsScene;
    private float _fontsPpu, _fontsDensity;
    private readonly List<float> _fontSizes = new(32);

    // The mapping of this frame: window = origin + (world - camera) * (ppu, -ppu).
    private Vector2 _origin;
    private Vector2 _cameraCentre;
    private float _ppu;
    private float _density = 1f;

    public int LastDrawCount { get; private set; }
    /// <summary>Pictures uploaded as textures so far.</summary>
    public int TexturesLoaded => _textures.Count;
    public FontCache Fonts => _fonts;

    /// <summary>Whether frames are drawn in part (the window keeps its picture) or whole.</summary>
    public bool DrawsChangesOnly => _state == RedrawState.Partial;

    /// <summary>The framebuffer pixels the last submitted frame drew (cleared and drawn again).</summary>
    public long LastDrawnPixels { get; private set; }

    /// <summary>Whether the last submitted frame drew only <see cref="Changes"/>, over the picture the buffer held.</summary>
    public bool LastDrawnInPart { get; private set; }

    /// <summary>The rectangles the last frame drawn in part drew again, in framebuffer pixels.</summary>
    public DirtyRects Changes => _dirty;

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
        _log = log;
        _collect = Collect;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(RedrawCheck.Variable))) _check = new RedrawCheck(log);
    }

    // ---- the camera --------------------------------------------------------------------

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
        f.Clear = ToRaylib(Background);
        f.HasCamera = _camera is not null;
        f.Scissor = new Rectangle((int)view.X, (int)view.Y, (int)MathF.Ceiling(view.Width), (int)MathF.Ceiling(view.Height));
        SetFramebuffer(f);
        if (_camera is null) { LastDrawCount = 0; return !_shownValid || !f.SameAs(_shown); }

        _world.Clear();
        _screen.Clear();
        _order = 0;
        _engine.VisitActive(_collect);
        _world.Sort();
        _screen.Sort();

        var half = MathF.Max(1e-4f, _camera.HalfHeight);
        _ppu = view.Height / (2f * half);
        _origin = new Vector2(view.X + view.Width * 0.5f, view.Y + view.Height * 0.5f);
        var cp = _camera.Position;
        _cameraCentre = new Vector2(cp.X, cp.Y);
        _density = view.PixelDensity;
        if (!ReferenceEquals(_engine.ActiveScene, _fontsScene) || _ppu != _fontsPpu || _density != _fontsDensity) PrepareFonts();

        for (var i = 0; i < _world.Count; i++) RecordOne(_world[i]);
        for (var i = 0; i < _screen.Count; i++) RecordOne(_screen[i]);
        LastDrawCount = _world.Count + _screen.Count;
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
        if (_state != RedrawState.Whole && _shownValid && (f.FbWidth != old.FbWidth || f.FbHeight != old.FbHeight))
        {
            // A new size is a new buffer: find out again whether it keeps its picture.
            _state = RedrawState.Probing;
            _probeStep = 0;
        }
        if (_state == RedrawState.Partial && _cornerKnown && !CornerKept())
        {
            // The buffer was made anew (the window changed size before we heard of it): whole again.
            _state = RedrawState.Probing;
            _probeStep = 0;
        }
        var probing = _state == RedrawState.Probing;
        if (probing && _probeStep > 0) ReadProbe();

        var whole = how != Redraw.Changes || probing || _state != RedrawState.Partial || !_shownValid || !FindChanges(old, f);
        LastDrawnInPart = !whole;
        if (whole)
        {
            DrawWhole(f);
            LastDrawnPixels = (long)f.FbWidth * f.FbHeight;
        }
        else
        {
            DrawChanges(f);
            LastDrawnPixels = _dirty.Area;
            if (_check is not null)
            {
                Rlgl.DrawRenderBatchActive();
                _check.TakePartial();
                DrawWhole(f);
                Rlgl.DrawRenderBatchActive();
                _check.CompareWhole();
            }
        }
        if (_state == RedrawState.Probing)
        {
            // A screenshot takes the picture as it is: no mark in it, and the check starts over.
            if (how == Redraw.Capture) _probeStep = 0;
            else WriteProbe(f);
        }
        // What the bottom left pixel holds now, to be found there again before the next frame:
        // read just before the swap.
        if (_state != RedrawState.Partial) _cornerKnown = false;
        else if (whole || !_cornerKnown || _dirty.Overlaps(new PixelBox(0, f.FbHeight - 1, 1, f.FbHeight)))
        {
            _cornerKnown = false;
            _cornerDue = true;
        }
        // A pixel found after an earlier swap says nothing about the next frame's buffer.
        _foundValid = false;

        (_recorded, _shown) = (_shown, _recorded);
        _shownValid = true;
    }

    /// <summary>
    /// After the frame's commands, before the swap: reads back the bottom left pixel when this frame
    /// drew over it. The read waits for the rasteriser to finish the frame, which the swap waits
    /// for in any case; inside the submission it held the frame up on a busy machine.
    /// </summary>
    public void BeforeSwap()
    {
        if (!_cornerDue) return;
        _cornerDue = false;
        ReadCorner();
    }

    /// <summary>
    /// Right after the swap, while the loop waits for the next frame: reads the bottom left pixel
    /// of the buffer the next frame draws into, when its check needs it. The first read after a
    /// swap is where the software renderer asks the X server for the window's size; done here,
    /// that round trip is off the next frame's path, and the buffer stays the one read until the
    /// next swap. A frame shown by copying its changes (<paramref name="swapped"/> false) left
    /// the buffer as it was and asks nothing of the X server: the next frame reads the pixel itself.
    /// </summary>
    public void AfterSwap(bool swapped = true)
    {
        _foundValid = false;
        if (!swapped) return;
        if (!(_state == RedrawState.Partial && _cornerKnown) && !(_state == RedrawState.Probing && _probeStep > 0)) return;
        _foundValid = ReadPixel(out _foundR, out _foundG, out _foundB);
    }

    private bool _nativeCallsBound;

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

    /// <summary>Records and draws in one go (the frame is always drawn).</summary>
    public void Draw(in Viewport view)
    {
        Record(view);
        Submit();
    }

    // ---- drawing the whole frame or its changes -------------------------------------------

    private void SetFramebuffer(Frame f)
    {
        int sw = Raylib.GetScreenWidth(), shh = Raylib.GetScreenHeight();
        f.FbWidth = Raylib.GetRenderWidth();
        f.FbHeight = Raylib.GetRenderHeight();
        _fbScaleX = sw > 0 && f.FbWidth > 0 ? f.FbWidth / (float)sw : 1f;
        _fbScaleY = shh > 0 && f.FbHeight > 0 ? f.FbHeight / (float)shh : 1f;
        var sc = f.Scissor;
        var x0 = (int)(sc.X * _fbScaleX);
        var y0 = (int)(sc.Y * _fbScaleY);
        f.View = new PixelBox(x0, y0, x0 + (int)(sc.Width * _fbScaleX), y0 + (int)(sc.Height * _fbScaleY));
    }

    private float _fbScaleX = 1f, _fbScaleY = 1f;

    private static void Scissor(Frame f, in PixelBox b) => Rlgl.Scissor(b.X0, f.FbHeight - b.Y1, b.X1 - b.X0, b.Y1 - b.Y0);

    private void DrawWhole(Frame f)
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
    private void DrawChanges(Frame f)
    {
        if (_dirty.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        for (var r = 0; r < _dirty.Count; r++)
        {
            var box = _dirty[r];
            Scissor(f, box);
            Raylib.ClearBackground(f.Clear);
            for (var i = 0; i < f.Count; i++)
                if (f.Boxes[i].Overlaps(box)) Execute(f, in f.Cmds[i]);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.DisableScissorTest();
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
    private bool FindChanges(Frame before, Frame now)
    {
        if (before.HasCamera != now.HasCamera || !SameColor(before.Clear, now.Clear)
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

    private readonly ListDiff _diff = new();

    /// <summary>Commands of the last frame and of this one, from the same place in each list, compared.</summary>
    /// <summary>With <c>exact</c>, equal commands; without, commands of one kind and one picture, font or text, wherever they are drawn.</summary>
    private readonly struct CommandPairs : IPairs
    {
        private readonly Frame _a, _b;
        private readonly int _start;
        private readonly bool _exact;
        public CommandPairs(Frame a, Frame b, int start, bool exact) { _a = a; _b = b; _start = start; _exact = exact; }
        public bool Same(int i, int j) => _exact
            ? _a.Keys[_start + i] == _b.Keys[_start + j] && SameCmd(_a, _start + i, _b, _start + j)
            : _a.Kinds[_start + i] == _b.Kinds[_start + j];
    }

    /// <summary>Commands that may come or go before the pairing by kind is tried instead.</summary>
    private const int ExactEdits = 48;

    private static bool SameColor(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>Whether two commands draw the same pixels. A text's font and line are named by their place in the frame's lists, so texts compare what they draw.</summary>
    private static bool SameCmd(Frame a, int i, Frame b, int j)
    {
        var x = a.Cmds[i];
        var y = b.Cmds[j];
        if (x.Op == Op.Text && y.Op == Op.Text)
        {
            var tx = TextAt(a, x.C);
            var ty = TextAt(b, y.C);
            if (!tx.SequenceEqual(ty)) return false;
            x.A = y.A = 0;
            x.C = y.C = 0;
        }
        return MemoryMarshal.AsBytes(new ReadOnlySpan<Cmd>(ref x)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Cmd>(ref y)));
    }

    /// <summary>
    /// A digest of what a command draws: its bytes, with a text's characters in place of where they
    /// are kept; and in <paramref name="kind"/> what it is: its kind with its picture, or its font and text.
    /// </summary>
    private static ulong KeyOf(Frame f, in Cmd c, out ulong kind)
    {
        var x = c;
        const ulong Prime = 0x100000001B3UL;
        var h = 0xCBF29CE484222325UL;
        if (x.Op == Op.Text)
        {
            foreach (var ch in TextAt(f, x.C)) h = (h ^ ch) * Prime;
            kind = (h ^ (uint)x.B) * Prime;
            x.A = 0;
            x.C = 0;
        }
        else kind = x.Op == Op.Texture ? (uint)x.A : 0;
        kind = (kind ^ (ulong)x.Op << 40) * Prime;
        var bytes = MemoryMarshal.AsBytes(new ReadOnlySpan<Cmd>(ref x));
        for (var i = 0; i + 4 <= bytes.Length; i += 4)
            h = (h ^ MemoryMarshal.Read<uint>(bytes[i..])) * Prime;
        return h ^ (h >> 29);
    }

    private static ReadOnlySpan<byte> TextAt(Frame f, int at)
    {
        var s = f.Text.AsSpan(at, f.TextLength - at);
        var end = s.IndexOf((byte)0);
        return end < 0 ? s : s[..end];
    }

    /// <summary>Window units a command may reach past its own shape (rounding, filtering); texts get more for glyph padding and overhang.</summary>
    private const float Margin = 2f;

    /// <summary>The framebuffer pixels a command may touch, generously.</summary>
    private PixelBox BoxOf(Frame f, in Cmd c)
    {
        float x0, y0, x1, y1, m = Margin;
        switch (c.Op)
        {
            case Op.Texture:
            case Op.Rect:
            case Op.RectLines:
            case Op.Rounded:
                x0 = c.F0; y0 = c.F1; x1 = c.F0 + c.F2; y1 = c.F1 + c.F3;
                break;
            case Op.RoundedLines: // stroked outside its rectangle
                x0 = c.F0 - c.F5; y0 = c.F1 - c.F5; x1 = c.F0 + c.F2 + c.F5; y1 = c.F1 + c.F3 + c.F5;
                break;
            case Op.Circle:
                x0 = c.F0 - c.F2; y0 = c.F1 - c.F2; x1 = c.F0 + c.F2; y1 = c.F1 + c.F2;
                break;
            case Op.Ring:
                {
                    var r = MathF.Max(MathF.Abs(c.F2), MathF.Abs(c.F3));
                    x0 = c.F0 - r; y0 = c.F1 - r; x1 = c.F0 + r; y1 = c.F1 + r;
                    break;
                }
            case Op.Ellipse:
            case Op.EllipseRing:
                {
                    var k = c.Op == Op.EllipseRing ? MathF.Max(1f, MathF.Abs(c.F4)) : 1f;
                    float rx = MathF.Abs(c.F2) * k, ry = MathF.Abs(c.F3) * k;
                    x0 = c.F0 - rx; y0 = c.F1 - ry; x1 = c.F0 + rx; y1 = c.F1 + ry;
                    break;
                }
            case Op.LineEx:
                {
                    var h = MathF.Abs(c.F4) * 0.5f;
                    x0 = MathF.Min(c.F0, c.F2) - h; x1 = MathF.Max(c.F0, c.F2) + h;
                    y0 = MathF.Min(c.F1, c.F3) - h; y1 = MathF.Max(c.F1, c.F3) + h;
                    break;
                }
            case Op.Text:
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
            (int)MathF.Floor(Math.Clamp(x0 * _fbScaleX, -8f, limX)), (int)MathF.Floor(Math.Clamp(y0 * _fbScaleY, -8f, limY)),
            (int)MathF.Ceiling(Math.Clamp(x1 * _fbScaleX, -8f, limX)), (int)MathF.Ceiling(Math.Clamp(y1 * _fbScaleY, -8f, limY)));
    }

    // ---- does the window keep its picture? ------------------------------------------------

    // After a whole frame, one pixel in the bottom left corner is given a colour one level off the
    // background's; the next frame reads it back before drawing. Two frames in a row with two
    // different marks read back as written prove the buffer drawn into is the one last shown,
    // kept as it was; anything else and every frame is drawn whole. The mark is overdrawn by the
    // next whole frame and the frame after the last mark is drawn whole as well.
    private static RColor Mark(RColor clear, int step) =>
        step == 0 ? new RColor((byte)(clear.R ^ 1), clear.G, clear.B, (byte)255) : new RColor(clear.R, (byte)(clear.G ^ 1), clear.B, (byte)255);

    private void WriteProbe(Frame f)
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

    private RColor _probeMark;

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

    private void ReadCorner()
    {
        Rlgl.DrawRenderBatchActive();
        _cornerKnown = ReadPixel(out _cornerR, out _cornerG, out _cornerB);
    }

    private bool CornerKept() =>
        FoundPixel(out var r, out var g, out var b) && r == _cornerR && g == _cornerG && b == _cornerB;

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
            _state = RedrawState.Whole;
            _log?.Info("the window does not keep its picture between frames: every frame is drawn whole");
        }
        else if (_probeStep == 2)
        {
            _state = RedrawState.Partial;
            _failedLooks = 0;
            if (!_keptBefore) _log?.Info("the window keeps its picture between frames: only what changes is drawn again");
            _keptBefore = true;
        }
    }

    // Whether the window has ever kept its picture: once it has, a failed check is looked at again.
    private bool _keptBefore;
    private int _failedLooks;

    /// <summary>
    /// Loads the font at the size of every label of the scene, shown or not, as it is scaled now.
    /// A label scaled to about nothing (something that grows in to a size of its own) is left to
    /// the background when it appears.
    /// </summary>
    private void PrepareFonts()
    {
        _fontsScene = _engine.ActiveScene;
        _fontsPpu = _ppu;
        _fontsDensity = _density;
        _fontSizes.Clear();
        foreach (var root in _engine.AllRoots()) AddFontSizes(root, 1f);
        _fonts.Prepare(_fontSizes);
    }

    private void AddFontSizes(GameObject go, float parentScale) => AddFontSizes(go, parentScale, _ppu * _density, _fontSizes);

    private static void AddFontSizes(GameObject go, float parentScale, float pixelsPerUnit, List<float> into)
    {
        var scale = parentScale * MathF.Abs(go.LocalScale.Y);
        if (scale < 1e-4f) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not TextLabel t) continue;
            var pixels = t.LineHeight * scale * pixelsPerUnit;
            if (pixels >= 1f) into.Add(pixels);
        }
        var ch = go.Children;
        for (var i = 0; i < ch.Count; i++) AddFontSizes(ch[i], scale, pixelsPerUnit, into);
    }

    /// <summary>
    /// The font sizes the engine's scene will ask for when drawn into <paramref name="view"/>, as
    /// the first frame's <see cref="PrepareFonts"/> finds them: for making them before the window
    /// is open. Call from the thread that owns the engine.
    /// </summary>
    public static List<float> FontSizesFor(Engine engine, in Viewport view)
    {
        var sizes = new List<float>(32);
        if (engine.FindCamera() is not { } camera) return sizes;
        var ppu = view.Height / (2f * MathF.Max(1e-4f, camera.HalfHeight));
        foreach (var root in engine.AllRoots()) AddFontSizes(root, 1f, ppu * view.PixelDensity, sizes);
        return sizes;
    }

    private ref Cmd Add(Op op, RColor color)
    {
        var f = _recorded;
        if (f.Count == f.Cmds.Length) Array.Resize(ref f.Cmds, f.Cmds.Length * 2);
        ref var c = ref f.Cmds[f.Count++];
        c = default;
        c.Op = op;
        c.Color = color;
        return ref c;
    }

    private void Execute(Frame f, in Cmd c)
    {
        switch (c.Op)
        {
            case Op.Texture:
                {
                    var tex = new Texture2D { Id = (uint)c.A, Width = c.C, Height = c.D, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    Raylib.DrawTexturePro(tex, new Rectangle(c.F4, c.F5, c.F6, c.F7), new Rectangle(c.F0, c.F1, c.F2, c.F3), Vector2.Zero, 0f, c.Color);
                    break;
                }
            case Op.Rect: Raylib.DrawRectangleRec(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.Color); break;
            case Op.RectLines: Raylib.DrawRectangleLinesEx(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.F4, c.Color); break;
            case Op.Rounded: Raylib.DrawRectangleRounded(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.F4, 0, c.Color); break;
            case Op.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.F4, 0, c.F5, c.Color); break;
            case Op.Circle: Raylib.DrawCircleSector(new Vector2(c.F0, c.F1), c.F2, 0f, 360f, c.A, c.Color); break;
            case Op.Ring: Raylib.DrawRing(new Vector2(c.F0, c.F1), c.F3, c.F2, 0f, 360f, c.A, c.Color); break;
            case Op.Ellipse:
            case Op.EllipseRing:
                // A unit circle stretched by the transform: float centre, any aspect.
                Rlgl.PushMatrix();
                Rlgl.Translatef(c.F0, c.F1, 0f);
                Rlgl.Scalef(c.F2, c.F3, 1f);
                if (c.Op == Op.EllipseRing) Raylib.DrawRing(Vector2.Zero, c.F4, 1f, 0f, 360f, c.A, c.Color);
                else Raylib.DrawCircleSector(Vector2.Zero, 1f, 0f, 360f, c.A, c.Color);
                Rlgl.PopMatrix();
                break;
            case Op.LineEx: Raylib.DrawLineEx(new Vector2(c.F0, c.F1), new Vector2(c.F2, c.F3), c.F4, c.Color); break;
            case Op.Text:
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

    private void Collect(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            Kind kind;
            var z = 0f;
            switch (c)
            {
                case Surface s:
                    if (!s.Drawing) continue;
                    kind = Kind.Surface;
                    break;
                case ScreenText st:
                    if (st.Shown.IsEmpty) continue;
                    _screen.Add(new DrawItem { Z = go.Position.Z, Order = _order++, Component = st, Kind = Kind.Label });
                    continue;
                case TextLabel t:
                    if (t.Shown.IsEmpty) continue;
                    kind = Kind.Label;
                    break;
                case FillImage:
                    kind = Kind.Fill;
                    break;
                case Tallowick.Platform.Line l:
                    if (!l.Drawing) continue;
                    kind = Kind.Line;
                    z = (l.Point0.Z + l.Point1.Z) * 0.5f; // a line lives at its own world points
                    _world.Add(new DrawItem { Z = z, Order = _order++, Component = c, Kind = kind });
                    continue;
                case ParticleEmitter p:
                    if (!p.IsPlaying) continue;
                    kind = Kind.Particles;
                    break;
                default:
                    continue;
            }
            _world.Add(new DrawItem { Z = go.Position.Z, Order = _order++, Component = c, Kind = kind });
        }
    }

    private void RecordOne(in DrawItem item)
    {
        switch (item.Kind)
        {
            case Kind.Surface: DrawSurface((Surface)item.Component); break;
            case Kind.Label: DrawLabel((TextLabel)item.Component); break;
            case Kind.Fill: DrawFill((FillImage)item.Component); break;
            case Kind.Line: DrawLine((Tallowick.Platform.Line)item.Component); break;
            case Kind.Particles: DrawParticles((ParticleEmitter)item.Component); break;
        }
    }

    private Vector2 ToWindow(Vector3 world) =>
        new(_origin.X + (world.X - _cameraCentre.X) * _ppu, _origin.Y - (world.Y - _cameraCentre.Y) * _ppu);

    // ---- surfaces ------------------------------------------------------------------------

    /// <summary>The window rectangle of a width x height box centred on the object, or false when it is too small to see.</summary>
    private bool TryBox(GameObject go, float width, float height, out Rectangle rect, out Vector3 scale)
    {
        scale = go.LossyScale;
        var w = width * MathF.Abs(scale.X) * _ppu;
        var h = height * MathF.Abs(scale.Y) * _ppu;
        var c = ToWindow(go.Position);
        rect = new Rectangle(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
        return w > 0.05f && h > 0.05f;
    }

    private void DrawSurface(Surface s)
    {
        if (!TryBox(s.GameObject, s.Width, s.Height, out var rect, out var sc)) return;
        var w = rect.Width;
        var h = rect.Height;
        var mat = s.Material;
        var color = ToRaylib(mat?.Color ?? PColor.White);
        if (color.A == 0) return;

        var pic = mat?.MainPicture;
        if (pic is not null)
        {
            AddTexture(pic, new Rectangle(0, 0, sc.X < 0 ? -pic.Width : pic.Width, sc.Y < 0 ? -pic.Height : pic.Height), rect, color);
            return;
        }

        var outline = s.Outline > 0f ? MathF.Max(1f, s.Outline * MathF.Min(MathF.Abs(sc.X), MathF.Abs(sc.Y)) * _ppu) : 0f;
        var shorter = MathF.Min(w, h);
        if (outline * 2f >= shorter) outline = 0f; // thicker than the shape: it is filled

        switch (s.Shape)
        {
            case SurfaceShape.Rectangle:
                if (outline > 0f) { ref var c = ref Add(Op.RectLines, color); SetRect(ref c, rect); c.F4 = outline; }
                else { ref var c = ref Add(Op.Rect, color); SetRect(ref c, rect); }
                break;
            case SurfaceShape.RoundedRectangle:
                {
                    var radius = Math.Clamp(s.Roundness, 0f, 0.5f) * shorter;
                    if (outline > 0f)
                    {
                        // Raylib strokes outside the rectangle; step in so the outline stays within the surface.
                        var inner = new Rectangle(rect.X + outline, rect.Y + outline, rect.Width - 2f * outline, rect.Height - 2f * outline);
                        var innerRadius = MathF.Max(0f, radius - outline);
                        var r = MathF.Min(1f, 2f * innerRadius / MathF.Min(inner.Width, inner.Height));
                        ref var c = ref Add(Op.RoundedLines, color);
                        SetRect(ref c, inner); c.F4 = r; c.F5 = outline;
                    }
                    else
                    {
                        ref var c = ref Add(Op.Rounded, color);
                        SetRect(ref c, rect); c.F4 = MathF.Min(1f, 2f * radius / shorter);
                    }
                    break;
                }
            case SurfaceShape.Ellipse:
                DrawEllipse(new Vector2(rect.X + w * 0.5f, rect.Y + h * 0.5f), w * 0.5f, h * 0.5f, outline, color);
                break;
        }
    }

    private static int Segments(float radius)
    {
        if (radius < 1f) return 8;
        // Segments so that the chord strays at most half a pixel from the curve.
        var t = 1f - 0.5f / radius;
        var th = MathF.Acos(2f * t * t - 1f);
        return Math.Clamp((int)MathF.Ceiling(2f * MathF.PI / th), 12, 180);
    }

    private static void SetRect(ref Cmd c, in Rectangle r) { c.F0 = r.X; c.F1 = r.Y; c.F2 = r.Width; c.F3 = r.Height; }

    private void AddCircle(Vector2 centre, float radius, int segs, RColor color)
    {
        ref var c = ref Add(Op.Circle, color);
        c.F0 = centre.X; c.F1 = centre.Y; c.F2 = radius; c.A = segs;
    }

    private void DrawEllipse(Vector2 centre, float rx, float ry, float outline, RColor color)
    {
        var segs = Segments(MathF.Max(rx, ry));
        if (MathF.Abs(rx - ry) < 0.01f)
        {
            if (outline > 0f)
            {
                ref var c = ref Add(Op.Ring, color);
                c.F0 = centre.X; c.F1 = centre.Y; c.F2 = rx; c.F3 = rx - outline; c.A = segs;
            }
            else AddCircle(centre, rx, segs, color);
            return;
        }
        ref var e = ref Add(outline > 0f ? Op.EllipseRing : Op.Ellipse, color);
        e.F0 = centre.X; e.F1 = centre.Y; e.F2 = rx; e.F3 = ry; e.A = segs;
        if (outline > 0f) e.F4 = 1f - outline / MathF.Min(rx, ry);
    }

    // ---- text ------------------------------------------------------------------------------

    private void DrawLabel(TextLabel t)
    {
        var go = t.GameObject;
        var sc = go.LossyScale;
        var lineHeight = t.LineHeight * MathF.Abs(sc.Y) * _ppu; // window units
        if (!(lineHeight >= 1f)) return;
        var color = ToRaylib(t.Color);
        if (color.A == 0) return;

        var f = _recorded;
        // The characters shown, read without making a text (a figure is kept as characters).
        var text = t.Shown;
        var lineCount = 1;
        foreach (var ch in text) if (ch == '\n') lineCount++;
        var font = _fonts.Get(lineHeight * _density);
        var c = ToWindow(go.Position);
        var top = c.Y - lineCount * lineHeight * 0.5f;
        // A flattened label (x scale) squeezes the glyphs across, as a tween may do.
        var squeeze = MathF.Abs(sc.Y) > 1e-6f ? MathF.Abs(sc.X) / MathF.Abs(sc.Y) : 1f;
        // Raylib's built-in font wants a little room between its glyphs.
        var spacing = _fonts.FontFile is null ? lineHeight / 10f : 0f;

        var fontIndex = -1;
        var start = 0;
        for (var i = 0; i < lineCount; i++)
        {
            var end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            var len = end - start;
            if (len > 0 && text[end - 1] == '\r') len--;
            var at = AppendLine(f, text, start, len);
            start = end + 1;
            if (len == 0) continue;
            if (fontIndex < 0) fontIndex = IndexOfFont(f, font);
            float width;
            fixed (byte* bytes = f.Text) width = Raylib.MeasureTextEx(font, (sbyte*)(bytes + at), lineHeight, spacing).X;
            var x = t.Align switch
            {
                TextAlign.Left => c.X,
                TextAlign.Right => c.X - width * squeeze,
                _ => c.X - width * squeeze * 0.5f,
            };
            var y = top + i * lineHeight;
            // Whole framebuffer pixels keep the glyphs sharp.
            var pos = new Vector2(MathF.Round(x * _density) / _density, MathF.Round(y * _density) / _density);
            ref var cmd = ref Add(Op.Text, color);
            cmd.A = fontIndex; cmd.B = (int)font.Texture.Id; cmd.C = at; cmd.D = font.BaseSize;
            cmd.F0 = pos.X; cmd.F1 = pos.Y; cmd.F2 = lineHeight; cmd.F3 = spacing;
            cmd.F4 = MathF.Abs(squeeze - 1f) < 0.01f ? 1f : squeeze;
            cmd.F5 = width * cmd.F4;
        }
    }

    /// <summary>Writes a line into the frame's text as null-terminated UTF-8; where it starts.</summary>
    private static int AppendLine(Frame f, ReadOnlySpan<char> text, int start, int length)
    {
        var need = f.TextLength + Encoding.UTF8.GetMaxByteCount(length) + 1;
        if (need > f.Text.Length) Array.Resize(ref f.Text, Math.Max(need, f.Text.Length * 2));
        var at = f.TextLength;
        var n = Encoding.UTF8.GetBytes(text.Slice(start, length), f.Text.AsSpan(at));
        f.Text[at + n] = 0;
        f.TextLength = at + n + 1;
        return at;
    }

    private static int IndexOfFont(Frame f, in Font font)
    {
        for (var i = 0; i < f.Fonts.Count; i++) if (f.Fonts[i].Texture.Id == font.Texture.Id) return i;
        f.Fonts.Add(font);
        return f.Fonts.Count - 1;
    }

    // ---- fill bars, lines, particles ------------------------------------------------------------

    private void DrawFill(FillImage f)
    {
        if (!TryBox(f.GameObject, f.Width, f.Height, out var rect, out _)) return;
        var back = ToRaylib(f.BackColor);
        if (back.A > 0) { ref var c = ref Add(Op.Rect, back); SetRect(ref c, rect); }
        var filled = rect.Width * f.FillAmount;
        var front = ToRaylib(f.FillColor);
        if (filled > 0.01f && front.A > 0) { ref var c = ref Add(Op.Rect, front); SetRect(ref c, new Rectangle(rect.X, rect.Y, filled, rect.Height)); }
    }

    private void DrawLine(Tallowick.Platform.Line l)
    {
        var width = l.Width * MathF.Abs(l.GameObject.LossyScale.X) * _ppu;
        if (!(width > 0.05f)) return;
        var color = ToRaylib(l.Material?.Color ?? PColor.White);
        if (color.A == 0) return;
        var a = ToWindow(l.Point0);
        var b = ToWindow(l.Point1);
        ref var cmd = ref Add(Op.LineEx, color);
        cmd.F0 = a.X; cmd.F1 = a.Y; cmd.F2 = b.X; cmd.F3 = b.Y; cmd.F4 = width;
        var r = width * 0.5f;
        var segs = Segments(r);
        AddCircle(a, r, segs, color);
        AddCircle(b, r, segs, color);
    }

    private void DrawParticles(ParticleEmitter p)
    {
        var count = p.EmittedCount;
        if (count <= 0 || p.Lifetime <= 0f) return;
        var go = p.GameObject;
        var sc = go.LossyScale;
        var scale = (MathF.Abs(sc.X) + MathF.Abs(sc.Y)) * 0.5f;
        var origin = go.Position;
        var baseColor = p.Material?.Color ?? PColor.White;
        var pic = p.Material?.MainPicture;
        var now = _engine.Time;
        var rate = MathF.Max(1e-3f, p.EmissionRate);
        for (var i = 0; i < count; i++)
        {
            var age = (float)(now - (p.PlayTime + i / rate));
            if (age < 0f || age >= p.Lifetime) continue;
            var s = Particles.State(p.Seed, i, age, p.Lifetime, p.Speed, p.Size * scale);
            var world = new Vector3(origin.X + s.Offset.X * scale, origin.Y + s.Offset.Y * scale, origin.Z);
            var c = ToWindow(world);
            var radius = s.Size * 0.5f * _ppu;
            if (radius < 0.3f) continue;
            var color = ToRaylib(baseColor.WithAlpha(baseColor.A * s.Alpha));
            if (pic is not null)
                AddTexture(pic, new Rectangle(0, 0, pic.Width, pic.Height), new Rectangle(c.X - radius, c.Y - radius, radius * 2f, radius * 2f), color);
            else
                AddCircle(c, radius, Math.Min(24, Segments(radius)), color);
        }
    }

    // ---- pictures ---------------------------------------------------------------------------------

    private void AddTexture(Picture pic, in Rectangle src, in Rectangle dst, RColor color)
    {
        var tex = TextureOf(pic);
        ref var c = ref Add(Op.Texture, color);
        // The version too: a picture redrawn in place keeps its texture but changes the frame.
        c.A = (int)tex.Id; c.B = pic.Version; c.C = tex.Width; c.D = tex.Height;
        SetRect(ref c, dst);
        c.F4 = src.X; c.F5 = src.Y; c.F6 = src.Width; c.F7 = src.Height;
    }

    private Texture2D TextureOf(Picture pic)
    {
        ref var e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_textures, pic);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref e))
        {
            if (e.Version != pic.Version)
            {
                fixed (byte* px = pic.Pixels) Raylib.UpdateTexture(e.Texture, px);
                e.Version = pic.Version;
            }
            return e.Texture;
        }
        Texture2D tex;
        fixed (byte* px = pic.Pixels)
        {
            var img = new Image { Data = px, Width = pic.Width, Height = pic.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures.Add(pic, new TextureEntry { Texture = tex, Version = pic.Version });
        return tex;
    }

    public static RColor ToRaylib(PColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
    }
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

internal enum RedrawState { Probing, Partial, Whole }

/// <summary>Where a particle is: a pure function of the play's seed, its index and its age.</summary>
internal static class Particles
{
    public readonly struct Particle
    {
        public readonly Vector2 Offset;
        public readonly float Size, Alpha;
        public Particle(Vector2 offset, float size, float alpha) { Offset = offset; Size = size; Alpha = alpha; }
    }

    public static Particle State(int seed, int index, float age, float lifetime, float speed, float size)
    {
        var h1 = Hash01(seed, index, 0);
        var h2 = Hash01(seed, index, 1);
        var h3 = Hash01(seed, index, 2);
        var angle = h1 * MathF.PI * 2f;
        var v = speed * (0.45f + 0.55f * h2);
        var life = age / lifetime;
        // Slows down as it ages: distance = v * t * (1 - t / 2L).
        var dist = v * age * (1f - 0.5f * life);
        var offset = new Vector2(MathF.Cos(angle) * dist, MathF.Sin(angle) * dist);
        var s = size * (0.6f + 0.4f * h3) * (1f - 0.5f * life);
        var alpha = 1f - life;
        return new Particle(offset, s, alpha * alpha);
    }

    private static float Hash01(int seed, int index, int salt)
    {
        unchecked
        {
            var x = (uint)seed * 0x9E3779B1u ^ (uint)index * 0x85EBCA77u ^ (uint)salt * 0xC2B2AE3Du;
            x ^= x >> 16; x *= 0x7FEB352Du; x ^= x >> 15; x *= 0x846CA68Bu; x ^= x >> 16;
            return (x >> 8) / 16777216f;
        }
    }
}
