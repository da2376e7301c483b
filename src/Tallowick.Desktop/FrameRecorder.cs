/*
 * Turns the visible components of a frame into flat commands whose numbered slots mean something
 * different for each operation. Begin has to run first: it stores the target frame and works out
 * the camera mapping that the other methods read, and both stay in force until the next Begin.
 * Record then picks a routine by the item's kind; the routine sizes the item in window units, may
 * drop it as too small or fully transparent, and otherwise appends commands back to front.
 * Surfaces, lines and particles share the helpers for circles, textures and segment counts.
 */
using System.Numerics;
using Raylib_cs;
using Tallowick.Platform;
using PColor = Tallowick.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Tallowick.Desktop;

/// <summary>
/// Writes the drawn components of a frame down as draw commands, in window units: surfaces,
/// labels, fill bars, lines and particles, mapped through the camera into the letterboxed view.
/// Nothing is drawn here; texts are encoded once into the frame's own text, and pictures are
/// named by their texture and version.
/// </summary>
internal sealed unsafe class FrameRecorder
{
    private readonly Engine _engine;
    private readonly FontCache _fonts;
    private readonly TextureCache _textures;
    private RecordedFrame _f = null!;

    // The mapping of this frame: window = origin + (world - camera) * (ppu, -ppu).
    private Vector2 _origin;
    private Vector2 _cameraCentre;
    private float _ppu;
    private float _density = 1f;

    public FrameRecorder(Engine engine, FontCache fonts, TextureCache textures)
    {
        _engine = engine;
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>Window units per world unit in the frame begun last.</summary>
    public float PixelsPerUnit => _ppu;

    /// <summary>Framebuffer pixels per window unit in the frame begun last.</summary>
    public float Density => _density;

    /// <summary>Starts writing into <paramref name="frame"/>, seen through <paramref name="camera"/> into <paramref name="view"/>.</summary>
    public void Begin(RecordedFrame frame, Camera camera, in Viewport view)
    {
        _f = frame;
        // The floor keeps the division below finite for a zero or negative half height. A view 720
        // high with a half height of 5 gives 72 window units per world unit.
        var half = MathF.Max(1e-4f, camera.HalfHeight);
        _ppu = view.Height / (2f * half);
        _origin = new Vector2(view.X + view.Width * 0.5f, view.Y + view.Height * 0.5f);
        var cp = camera.Position;
        _cameraCentre = new Vector2(cp.X, cp.Y);
        _density = view.PixelDensity;
    }

    /// <summary>
    /// The kind must match the component's real type, or the cast throws; a kind without a case
    /// records nothing.
    /// </summary>
    public void Record(in DrawItem item)
    {
        switch (item.Kind)
        {
            case DrawKind.Surface: DrawSurface((Surface)item.Component); break;
            case DrawKind.Label: DrawLabel((TextLabel)item.Component); break;
            case DrawKind.Fill: DrawFill((FillImage)item.Component); break;
            case DrawKind.Line: DrawLine((Tallowick.Platform.Line)item.Component); break;
            case DrawKind.Particles: DrawParticles((ParticleEmitter)item.Component); break;
        }
    }

    /// <summary>
    /// Clamping comes before the byte cast because an overbright channel would otherwise wrap: 1.2
    /// gives 306, which is held at 255 instead of becoming 50.
    /// </summary>
    public static RColor ToRaylib(PColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>
    /// The reference points at the new command itself, so callers fill its slots through it, and
    /// finish one command before adding the next.
    /// </summary>
    private ref DrawCommand Add(DrawOp op, RColor color) => ref _f.Add(op, color);

    /// <summary>
    /// World y grows upwards and window y downwards, hence the minus. With the origin at (640,
    /// 360), the camera at (0, 0) and 72 units per world unit, world (2, 1) lands on (784, 288).
    /// </summary>
    private Vector2 ToWindow(Vector3 world) =>
        new(_origin.X + (world.X - _cameraCentre.X) * _ppu, _origin.Y - (world.Y - _cameraCentre.Y) * _ppu);

    // ---- surfaces ------------------------------------------------------------------------

    /// <summary>The window rectangle of a width x height box centred on the object, or false when it is too small to see.</summary>
    private bool TryBox(GameObject go, float width, float height, out Rectangle rect, out Vector3 scale)
    {
        scale = go.LossyScale;
        // The size ignores the sign of the scale, so the rectangle never turns inside out; callers
        // that need mirroring read the sign from the scale handed back.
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

        // A picture takes over the whole surface: shape, roundness and outline are not looked at,
        // and the material's colour becomes the tint.
        var pic = mat?.MainPicture;
        if (pic is not null)
        {
            // A negative source size makes raylib mirror the picture, which is how a negative
            // scale shows, since the target rectangle has lost the sign.
            AddTexture(pic, new Rectangle(0, 0, sc.X < 0 ? -pic.Width : pic.Width, sc.Y < 0 ? -pic.Height : pic.Height), rect, color);
            return;
        }

        // The smaller scale axis sets the thickness, so a stretched surface keeps an even outline,
        // and one that is present at all is at least 1 window unit thick.
        var outline = s.Outline > 0f ? MathF.Max(1f, s.Outline * MathF.Min(MathF.Abs(sc.X), MathF.Abs(sc.Y)) * _ppu) : 0f;
        var shorter = MathF.Min(w, h);
        if (outline * 2f >= shorter) outline = 0f; // thicker than the shape: it is filled

        switch (s.Shape)
        {
            case SurfaceShape.Rectangle:
                if (outline > 0f) { ref var c = ref Add(DrawOp.RectLines, color); SetRect(ref c, rect); c.F4 = outline; }
                else { ref var c = ref Add(DrawOp.Rect, color); SetRect(ref c, rect); }
                break;
            case SurfaceShape.RoundedRectangle:
                {
                    // Half the shorter side is the largest radius that fits, which turns the ends
                    // into semicircles.
                    var radius = Math.Clamp(s.Roundness, 0f, 0.5f) * shorter;
                    if (outline > 0f)
                    {
                        // Raylib strokes outside the rectangle; step in so the outline stays within the surface.
                        var inner = new Rectangle(rect.X + outline, rect.Y + outline, rect.Width - 2f * outline, rect.Height - 2f * outline);
                        var innerRadius = MathF.Max(0f, radius - outline);
                        // Raylib wants the radius as a fraction of half the shorter side. A
                        // shorter side of 80, radius 20 and outline 5 leave an inner side of 70
                        // and radius 15, so 30 / 70 = 0.43. The inner sides stay above zero
                        // because thicker outlines were set to 0 earlier.
                        var r = MathF.Min(1f, 2f * innerRadius / MathF.Min(inner.Width, inner.Height));
                        ref var c = ref Add(DrawOp.RoundedLines, color);
                        SetRect(ref c, inner); c.F4 = r; c.F5 = outline;
                    }
                    else
                    {
                        ref var c = ref Add(DrawOp.Rounded, color);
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
        // With t the cosine of half the segment's angle, 2t² - 1 is the cosine of the whole angle.
        // Radius 100 gives t = 0.995, an angle of about 0.2 and 32 segments.
        var th = MathF.Acos(2f * t * t - 1f);
        return Math.Clamp((int)MathF.Ceiling(2f * MathF.PI / th), 12, 180);
    }

    private static void SetRect(ref DrawCommand c, in Rectangle r) { c.F0 = r.X; c.F1 = r.Y; c.F2 = r.Width; c.F3 = r.Height; }

    private void AddCircle(Vector2 centre, float radius, int segs, RColor color)
    {
        ref var c = ref Add(DrawOp.Circle, color);
        c.F0 = centre.X; c.F1 = centre.Y; c.F2 = radius; c.A = segs;
    }

    private void DrawEllipse(Vector2 centre, float rx, float ry, float outline, RColor color)
    {
        var segs = Segments(MathF.Max(rx, ry));
        // Radii this close count as a circle, which has its own commands and takes a single
        // radius.
        if (MathF.Abs(rx - ry) < 0.01f)
        {
            if (outline > 0f)
            {
                ref var c = ref Add(DrawOp.Ring, color);
                c.F0 = centre.X; c.F1 = centre.Y; c.F2 = rx; c.F3 = rx - outline; c.A = segs;
            }
            else AddCircle(centre, rx, segs, color);
            return;
        }
        ref var e = ref Add(outline > 0f ? DrawOp.EllipseRing : DrawOp.Ellipse, color);
        e.F0 = centre.X; e.F1 = centre.Y; e.F2 = rx; e.F3 = ry; e.A = segs;
        // The hole's size as a fraction of the outer ellipse, measured on the shorter radius:
        // radii 40 and 20 with outline 5 give 0.75, so the stroke is 10 wide along the longer
        // axis.
        if (outline > 0f) e.F4 = 1f - outline / MathF.Min(rx, ry);
    }

    // ---- text ------------------------------------------------------------------------------

    private void DrawLabel(TextLabel t)
    {
        var go = t.GameObject;
        var sc = go.LossyScale;
        var lineHeight = t.LineHeight * MathF.Abs(sc.Y) * _ppu; // window units
        // Written as a negation so that a NaN height is dropped too.
        if (!(lineHeight >= 1f)) return;
        var color = ToRaylib(t.Color);
        if (color.A == 0) return;

        var f = _f;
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
            // Drops the carriage return of a Windows line ending, which would otherwise be
            // measured and drawn as a glyph.
            if (len > 0 && text[end - 1] == '\r') len--;
            var at = f.AppendLine(text, start, len);
            start = end + 1;
            if (len == 0) continue;
            // The font is entered in the frame at the first line with characters, so a label of
            // empty lines adds none.
            if (fontIndex < 0) fontIndex = f.IndexOfFont(font);
            float width;
            // No length is passed: raylib reads up to a zero byte, so the appended line has to end
            // in one.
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
            ref var cmd = ref Add(DrawOp.Text, color);
            cmd.A = fontIndex; cmd.B = (int)font.Texture.Id; cmd.C = at; cmd.D = font.BaseSize;
            cmd.F0 = pos.X; cmd.F1 = pos.Y; cmd.F2 = lineHeight; cmd.F3 = spacing;
            // A squeeze within 0.01 of 1 is stored as exactly 1; the width in the next slot
            // follows the stored value.
            cmd.F4 = MathF.Abs(squeeze - 1f) < 0.01f ? 1f : squeeze;
            cmd.F5 = width * cmd.F4;
        }
    }

    // ---- fill bars, lines, particles ------------------------------------------------------------

    private void DrawFill(FillImage f)
    {
        if (!TryBox(f.GameObject, f.Width, f.Height, out var rect, out _)) return;
        var back = ToRaylib(f.BackColor);
        // The back covers the full box and goes in first, so the front, growing from the left
        // edge, lies over it.
        if (back.A > 0) { ref var c = ref Add(DrawOp.Rect, back); SetRect(ref c, rect); }
        var filled = rect.Width * f.FillAmount;
        var front = ToRaylib(f.FillColor);
        if (filled > 0.01f && front.A > 0) { ref var c = ref Add(DrawOp.Rect, front); SetRect(ref c, new Rectangle(rect.X, rect.Y, filled, rect.Height)); }
    }

    /// <summary>
    /// The end points are world positions already, so the object's scale changes only the width and
    /// its position is not used.
    /// </summary>
    private void DrawLine(Tallowick.Platform.Line l)
    {
        var width = l.Width * MathF.Abs(l.GameObject.LossyScale.X) * _ppu;
        if (!(width > 0.05f)) return;
        var color = ToRaylib(l.Material?.Color ?? PColor.White);
        if (color.A == 0) return;
        var a = ToWindow(l.Point0);
        var b = ToWindow(l.Point1);
        ref var cmd = ref Add(DrawOp.LineEx, color);
        cmd.F0 = a.X; cmd.F1 = a.Y; cmd.F2 = b.X; cmd.F3 = b.Y; cmd.F4 = width;
        // Circles of half the width at both ends give the line round caps.
        var r = width * 0.5f;
        var segs = Segments(r);
        AddCircle(a, r, segs, color);
        AddCircle(b, r, segs, color);
    }

    /// <summary>
    /// No particle is stored between frames: each one is worked out again from the seed, its index
    /// and its age.
    /// </summary>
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
            // Particle i is born i / rate seconds after the play time: at a rate of 20, number 10
            // appears half a second in.
            var age = (float)(now - (p.PlayTime + i / rate));
            if (age < 0f || age >= p.Lifetime) continue;
            var s = Particles.State(p.Seed, i, age, p.Lifetime, p.Speed, p.Size * scale);
            // The speed went into State unscaled, so the offset is scaled here; the size was
            // scaled beforehand and below needs only the window factor.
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
        var tex = _textures.Of(pic);
        ref var c = ref Add(DrawOp.Texture, color);
        // The version too: a picture redrawn in place keeps its texture but changes the frame.
        c.A = (int)tex.Id; c.B = pic.Version; c.C = tex.Width; c.D = tex.Height;
        SetRect(ref c, dst);
        // The source rectangle goes last, its width and height still signed to carry the
        // mirroring.
        c.F4 = src.X; c.F5 = src.Y; c.F6 = src.Width; c.F7 = src.Height;
    }
}
