using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// The TrueType font rasterised at the pixel sizes the window needs. Sizes are rounded up to a
/// short ladder so that animated text does not load a font every frame. The sizes a scene needs,
/// and every step of the ladder below its largest, are loaded when it loads and on a resize
/// (<see cref="Prepare"/>); any other is rasterised in the background while the nearest loaded
/// size stands in. A size unused for a while is released,
/// unless the scene needs it. Without a font file, raylib's built-in font is scaled instead.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private sealed class Entry
    {
        public int Size;
        public Font Font;
        public long LastUsedFrame;
        public bool Pinned; // a size the current scene needs
    }

    private const int KeepAtLeast = 6;
    private const int UnusedFramesBeforeRelease = 180;
    private const int MaxPixelSize = 400;
    // Below 7 px the glyphs' boxes, rounded out to whole pixels at both ends, come out taller than
    // the size for the bar, the accented capitals and ý (raylib warns of each). Smaller text is
    // the 7 px font scaled down, which reads no worse at that size.
    private const int MinPixelSize = 7;

    private string? _path; // null: the built-in font, from the start or since a load failed
    private readonly List<Entry> _entries = new(16);
    private readonly int[] _codepoints;
    private readonly Logger _log;
    private long _frame;
    private Font _fallback;
    private bool _fallbackLoaded;

    public string? FontFile => _path;
    public int LoadedSizes => _entries.Count;
    public int LoadsDone { get; private set; }

    /// <param name="fileData">The font file's bytes when already read (beside the window opening).</param>
    public FontCache(string? path, Logger log, byte[]? fileData = null)
    {
        _path = path;
        _fileData = fileData;
        _log = log;
        var cps = new List<int>();
        for (var c = 32; c < 127; c++) cps.Add(c);
        for (var c = 160; c < 256; c++) cps.Add(c);
        // A few symbols interface text may use.
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2716, 0x266A, 0x266B, 0x00D7, 0x2212, 0x221E });
        _codepoints = cps.Distinct().ToArray();
    }

    /// <summary>
    /// The font to draw with: the one shipped beside the executable, so that every platform shows
    /// the same letters (and the same symbols, which raylib's built-in font lacks); without it a
    /// bold sans font of the system's. Null (and why) when there is none.
    /// </summary>
    public static string? FindFont(out string why, out bool shipped)
    {
        shipped = false;
        why = "";
        if (FontSearch.FindShipped(HostOsInfo.Current, AppContext.BaseDirectory, File.Exists) is { } own)
        {
            shipped = true;
            return Path.GetFullPath(own);
        }
        why = $"{FontSearch.ShippedFile} is not in {Path.Combine(AppContext.BaseDirectory, FontSearch.ShippedFolder)}";
        var system = FindSystemFont(out var notFound);
        if (system is null) why += "; " + notFound;
        return system;
    }

    /// <summary>
    /// Finds a bold sans font: through fontconfig on Linux, else (or when it names none) in the
    /// platform's usual font folders. Null (and why) when there is none.
    /// </summary>
    public static string? FindSystemFont(out string why)
    {
        why = "";
        if (OperatingSystem.IsLinux() && FromFontconfig(out why) is { } matched) return matched;
        var os = HostOsInfo.Current;
        var found = FontSearch.Find(os, HostOsInfo.Environment, File.Exists);
        if (found is null) why = (why.Length > 0 ? why + "; " : "") + $"none of the {FontSearch.Candidates(os, HostOsInfo.Environment).Count} usual font files exists";
        return found;
    }

    /// <summary>The bytes of the font file, or null when it cannot be read (it is then loaded by name).</summary>
    public static byte[]? ReadFile(string? path)
    {
        if (path is null) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string? FromFontconfig(out string why)
    {
        why = "fc-match 'sans:bold' named no font file";
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("fc-match", new[] { "-f", "%{file}", "sans:bold" })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = System.Diagnostics.Process.Start(psi);
            if (p is null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            if (file.Length > 0 && File.Exists(file)) return file;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            why = "fc-match could not be run: " + e.Message;
        }
        return null;
    }

    /// <summary>The size in pixels a font is loaded at for text of <paramref name="pixels"/> pixels.</summary>
    public static int LadderSize(float pixels)
    {
        if (pixels <= 16f) return Math.Max(MinPixelSize, (int)MathF.Ceiling(pixels));
        // Above 16 px, steps of about 8 % (each size at most 8 % bigger than needed).
        var step = MathF.Log(pixels / 16f) / MathF.Log(1.08f);
        var size = 16f * MathF.Pow(1.08f, MathF.Ceiling(step - 1e-4f));
        return Math.Min(MaxPixelSize, (int)MathF.Ceiling(size));
    }

    /// <summary>
    /// How much bigger than at rest a label may be drawn while it plays (a pop that overshoots,
    /// a pulse): a scene's ladder of sizes reaches this much above its largest text.
    /// </summary>
    public const float Overshoot = 1.15f;

    /// <summary>
    /// Loads the font at every size of <paramref name="pixelSizes"/> that is not loaded yet, and
    /// rasterises in the background every step of the ladder below the largest of them (with
    /// <see cref="Overshoot"/>), while this scene shows; all of them are kept while the scene
    /// lasts. Text that grows in from nothing, shrinks away or pulses then finds its size made at
    /// every step: the loading screen makes the steps that play needs. For a scene load or a
    /// resize: the frame that draws them is the first that needs the sizes of its labels; the
    /// steps are begun with the next.
    /// </summary>
    public void Prepare(IReadOnlyList<float> pixelSizes)
    {
        AdoptEarly();
        foreach (var e in _entries) e.Pinned = false;
        _wanted.Clear();
        if (_path is null) return;
        _missing.Clear();
        var largest = 0f;
        for (var i = 0; i < pixelSizes.Count; i++)
        {
            var size = LadderSize(pixelSizes[i]);
            largest = MathF.Max(largest, pixelSizes[i]);
            if (!Want(size) && !_missing.Contains(size)) _missing.Add(size);
        }
        if (_missing.Count > 1) RasteriseSideBySide();
        for (var i = 0; i < _missing.Count; i++)
        {
            if (_path is null) return;
            var e = Find(_missing[i]) ?? LoadNow(_missing[i]);
            if (e is not null) { e.Pinned = true; e.LastUsedFrame = _frame; }
        }
        // The steps below are begun with the next frame, so this one (the very first, perhaps) is not kept waiting.
        _ladderTop = largest > 0f ? LadderSize(largest * Overshoot) : 0;
    }

    private int _ladderTop;

    private void MakeLadderAhead()
    {
        var top = _ladderTop;
        _ladderTop = 0;
        for (var size = LadderSize(1f); ; size = LadderSize(size + 0.5f))
        {
            if (!Want(size)) RasteriseInBackground(size, ahead: true);
            if (size >= top) break;
        }
    }

    /// <summary>Keeps a size for the scene; false when it is not loaded yet.</summary>
    private bool Want(int size)
    {
        _wanted.Add(size);
        if (Find(size) is not { } e) return false;
        e.Pinned = true;
        e.LastUsedFrame = _frame;
        return true;
    }

    // Every size the current scene keeps, made or still under way.
    private readonly HashSet<int> _wanted = new();
    // Sizes rasterised in the background ahead of need, not for a text already shown.
    private readonly HashSet<int> _ahead = new();

    private readonly List<int> _missing = new(16);

    // Sizes rasterised before the window was open, waiting for their upload.
    private Rasterised[]? _early;

    /// <summary>
    /// Before the window opens, on any thread, and before the cache is used: rasterises the sizes
    /// the first frame will need (the CPU half of their loads), side by side, so that frame only
    /// uploads them.
    /// </summary>
    public void RasteriseEarly(IReadOnlyList<float> pixelSizes)
    {
        if (_path is null || FileData() is not { } data) return;
        var sizes = new List<int>();
        foreach (var p in pixelSizes) if (!sizes.Contains(LadderSize(p))) sizes.Add(LadderSize(p));
        var done = new Rasterised[sizes.Count];
        var codepoints = _codepoints;
        Parallel.For(0, done.Length, i => done[i] = Rasterise(data, codepoints, sizes[i]));
        _early = done;
    }

    private void AdoptEarly()
    {
        if (_early is not { } early) return;
        _early = null;
        foreach (var r in early)
        {
            if (r.Atlas.Data == null || Find(r.Size) is not null) Free(r);
            else AddEntry(r.Size, Finish(r), background: false);
        }
    }

    /// <summary>
    /// The missing sizes rasterised at once on the pool, each on a core of its own, leaving only
    /// their uploads to this thread. When one fails they are all left to the one-by-one load,
    /// which tells why.
    /// </summary>
    private void RasteriseSideBySide()
    {
        var data = FileData();
        if (data is null) return;
        var sizes = _missing.ToArray();
        var done = new Rasterised[sizes.Length];
        var codepoints = _codepoints;
        Parallel.For(0, sizes.Length, i => done[i] = Rasterise(data, codepoints, sizes[i]));
        if (Array.TrueForAll(done, r => r.Atlas.Data != null))
        {
            foreach (var r in done) AddEntry(r.Size, Finish(r), background: false);
            return;
        }
        foreach (var r in done) Free(r);
    }

    private byte[]? FileData() => _fileData ??= ReadFile(_path);

    public void BeginFrame()
    {
        _frame++;
        if (_ladderTop > 0 && _path is not null) MakeLadderAhead();
        // Sizes rasterised in the background since the last frame: only the upload is left.
        while (_ready.TryDequeue(out var r))
        {
            _pending.Remove(r.Size);
            var ahead = _ahead.Remove(r.Size);
            // Loaded meanwhile with a scene that needed it at once.
            if (r.Atlas.Data == null || Find(r.Size) is not null) { Free(r); continue; }
            var e = AddEntry(r.Size, Finish(r), background: !ahead);
            e.Pinned = _wanted.Contains(r.Size);
        }
        if (_entries.Count <= KeepAtLeast) return;
        // Safe here: nothing of this frame is batched yet.
        for (var i = _entries.Count - 1; i >= 0 && _entries.Count > KeepAtLeast; i--)
        {
            var e = _entries[i];
            if (e.Pinned || _frame - e.LastUsedFrame < UnusedFramesBeforeRelease) continue;
            Raylib.UnloadFont(e.Font);
            _entries.RemoveAt(i);
        }
    }

    /// <summary>
    /// The font to draw text of <paramref name="pixels"/> framebuffer pixels. A size that was not
    /// prepared is rasterised in the background; until it is ready the nearest loaded size stands
    /// in, scaled. Nothing is loaded here unless no size is loaded at all.
    /// </summary>
    public Font Get(float pixels)
    {
        if (_path is null) return Fallback();
        var size = LadderSize(pixels);
        Entry? best = null;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Size == size) { e.LastUsedFrame = _frame; return e.Font; }
            // The smallest size above, else the largest below.
            if (best is null || (e.Size > size ? best.Size < size || e.Size < best.Size : best.Size < size && e.Size > best.Size)) best = e;
        }
        if (best is null)
        {
            var now = LoadNow(size);
            return now?.Font ?? Fallback();
        }
        RasteriseInBackground(size, ahead: false);
        StandIns++;
        best.LastUsedFrame = _frame;
        return best.Font;
    }

    private Entry? Find(int size)
    {
        for (var i = 0; i < _entries.Count; i++) if (_entries[i].Size == size) return _entries[i];
        return null;
    }

    private Entry? LoadNow(int size)
    {
        var font = Raylib.LoadFontEx(_path!, size, _codepoints, _codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            // Once is enough: the built-in font from now on, not a fresh load every frame.
            _log.Warning($"font {_path} could not be loaded at {size} px; using the built-in font");
            _path = null;
            return null;
        }
        return AddEntry(size, font, background: false);
    }

    private Entry AddEntry(int size, Font font, bool background)
    {
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (background) BackgroundLoads++; else LoadsDone++;
        var e = new Entry { Size = size, Font = font, LastUsedFrame = _frame };
        _entries.Add(e);
        return e;
    }

    // ---- rasterising off the main thread ------------------------------------------------

    private unsafe struct Rasterised
    {
        public int Size;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
    }

    /// <summary>The queue of made sizes, run once off the window's thread (see <see cref="Renderer.CompileAhead"/>).</summary>
    internal static void CompileAhead()
    {
        var queue = new System.Collections.Concurrent.ConcurrentQueue<Rasterised>();
        queue.Enqueue(default);
        queue.TryDequeue(out _);
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<Rasterised> _ready = new();
    private readonly HashSet<int> _pending = new();
    private byte[]? _fileData;
    private const int GlyphPadding = 4; // raylib's own padding for TrueType glyphs

    /// <summary>Sizes made in the background for a text already shown (not prepared beforehand) so far.</summary>
    public int BackgroundLoads { get; private set; }

    /// <summary>Texts drawn at a stand-in size (another size, scaled) while theirs was made, so far.</summary>
    public int StandIns { get; private set; }

    /// <param name="ahead">Made before any text needs it (counted with the scene's sizes), not for a text already shown.</param>
    private void RasteriseInBackground(int size, bool ahead)
    {
        if (_path is null) return;
        // A text now waits for a size that was being made ahead: it counts as made for that text.
        if (!ahead) _ahead.Remove(size);
        if (!_pending.Add(size)) return;
        if (ahead) _ahead.Add(size);
        if (FileData() is not { } data) { _pending.Remove(size); _ahead.Remove(size); return; }
        var codepoints = _codepoints;
        ThreadPool.UnsafeQueueUserWorkItem(_ => _ready.Enqueue(Rasterise(data, codepoints, size)), null);
    }

    // The CPU half of raylib's font load: glyph bitmaps and the atlas image; no GPU call.
    private static unsafe Rasterised Rasterise(byte[] data, int[] codepoints, int size)
    {
        var r = new Rasterised { Size = size };
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            r.Glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (r.Glyphs == null) return r;
            Rectangle* recs = null;
            r.Atlas = Raylib.GenImageFontAtlas(r.Glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            r.Recs = recs;
        }
        return r;
    }

    // The GPU half, on the main thread.
    private unsafe Font Finish(in Rasterised r)
    {
        var font = new Font
        {
            BaseSize = r.Size,
            GlyphCount = _codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = r.Glyphs,
            Recs = r.Recs,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
        };
        Raylib.UnloadImage(r.Atlas);
        return font;
    }

    private void Free(in Rasterised r)
    {
        if (r.Glyphs != null) Raylib.UnloadFontData(r.Glyphs, _codepoints.Length);
        if (r.Atlas.Data != null) Raylib.UnloadImage(r.Atlas);
        if (r.Recs != null) Raylib.MemFree(r.Recs);
    }

    private Font Fallback()
    {
        if (!_fallbackLoaded) { _fallback = Raylib.GetFontDefault(); _fallbackLoaded = true; }
        return _fallback;
    }

    public void Dispose()
    {
        // Rasterisations still under way are left to the process's end.
        while (_ready.TryDequeue(out var r)) Free(r);
        foreach (var e in _entries) Raylib.UnloadFont(e.Font);
        _entries.Clear();
    }
}
