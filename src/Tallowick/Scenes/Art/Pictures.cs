using System.Numerics;
using Tallowick.Platform;
using Tallowick.Presentation;

namespace Tallowick.Scenes.Art;

/// <summary>
/// Every picture of the game, drawn by code. Each call paints and returns a new
/// <see cref="Picture"/> (nothing is cached here: the scene keeps what it builds).
/// <para>
/// Masks (<see cref="RoundedRect"/>, <see cref="Button"/>, <see cref="Panel"/>, <see cref="Bubble"/>,
/// <see cref="Badge"/>, <see cref="BorderRing"/>, <see cref="Glow"/>, <see cref="ParticleSprite"/>)
/// are white so that a material's colour tints them: <c>new Material("Glow0", Palette.Modes[0].Glow, Pictures.Glow())</c>.
/// Tile faces carry their own colour and are drawn with a white material:
/// <c>new Material("Face7", Color.White, Pictures.TileFace(7))</c>.
/// </para>
/// <para>
/// Sizes: tile face and border ring share one geometry (<see cref="TileSize"/> square, corner
/// radius <see cref="TileRadius"/>), so a border drawn at the tile's size sits on its edge. The
/// glow is <see cref="GlowSize"/> square around the same tile shape: draw it
/// <see cref="GlowScale"/> times the tile's size.
/// </para>
/// </summary>
public static class Pictures
{
    /// <summary>Side of a tile face and of the border ring, in pixels.</summary>
    public const int TileSize = 128;
    /// <summary>Corner radius of a tile face, in pixels of <see cref="TileSize"/>.</summary>
    public const float TileRadius = 26f;
    /// <summary>Transparent margin round a tile face, in pixels, so its edge is anti-aliased.</summary>
    public const float TilePadding = 2f;
    /// <summary>Side of the glow picture, in pixels; its tile shape is <see cref="TileSize"/> across.</summary>
    public const int GlowSize = 176;
    /// <summary>How much larger than the tile the glow is drawn.</summary>
    public const float GlowScale = (float)GlowSize / TileSize;
    /// <summary>Size of the hand picture.</summary>
    public const int HandWidth = 128, HandHeight = 160;
    /// <summary>Where the hand's fingertip is, as a fraction of the picture from its top-left corner.</summary>
    public static readonly Vector2 HandTip = new(52f / HandWidth, 10f / HandHeight);

    private static readonly Color Ink = Color.FromHex(0x1B1F2A);

    // ---------------------------------------------------------------- tiles

    /// <summary>
    /// A tile face in <see cref="Palette.Faces"/>[index]: a rounded square with a gentle top-to-bottom
    /// gradient, a darker lip along the bottom and a soft highlight across the top. The colour at
    /// the centre, where the number sits, is the palette colour itself.
    /// </summary>
    public static Picture TileFace(int index, int width = TileSize, int height = TileSize) =>
        TileFace(Palette.TileSets[0], index, width, height);

    /// <summary>
    /// A tile face of a set of tile colours: as above in the set's face colour, with the set's band
    /// mark (one dot for values 2 to 8, up to five for 34 to 40, in the number's colour, in the
    /// top left corner, clear of the number, the badge and the bubble) and its light rim.
    /// </summary>
    public static Picture TileFace(TileSet set, int index, int width = TileSize, int height = TileSize)
    {
        if ((uint)index >= Palette.FaceCount) throw new ArgumentOutOfRangeException(nameof(index));
        var face = set.Faces[index];
        float cx = width / 2f, c = height / 2f, halfX = width / 2f - TilePadding, half = height / 2f - TilePadding;
        const float r = TileRadius;
        const float lip = 7f;
        var canvas = new Canvas(width, height);
        var lipColor = Palette.Shade(face, -0.22f);
        var top = Palette.Shade(face, 0.10f);
        var bottom = Palette.Shade(face, -0.06f);

        // The whole tile in the lip colour, then the top face raised above the lip.
        canvas.Paint((x, y) => Sdf.RoundBox(x, y, cx, c, halfX, half, r), lipColor);
        float faceHalfH = half - lip / 2f, faceCy = c - lip / 2f;
        canvas.Paint((x, y) => Sdf.RoundBox(x, y, cx, faceCy, halfX, faceHalfH, r),
            (x, y) =>
            {
                // face colour exactly at the centre, lighter above, a little darker below
                float t = (y - c) / half;
                return t < 0 ? Lerp(face, top, -t) : Lerp(face, bottom, t);
            });
        // A soft sheen over the upper part, fading out towards the middle.
        canvas.PaintSoft((x, y) =>
        {
            float d = Sdf.RoundBox(x, y, cx, faceCy, halfX - 5f, faceHalfH - 5f, r - 5f);
            float inside = Sdf.Cover(d, 1.5f);
            float fade = Sdf.SmoothStep(c - 8f, TilePadding + 6f, y);
            return inside * fade * 0.20f;
        }, Color.White);
        if (set.Rim)
            canvas.Paint((x, y) => Sdf.Ring(Sdf.RoundBox(x, y, cx, c, halfX - 3f, half - 3f, r - 3f), 6f), Color.FromHex(0xF4F4F4));
        if (set.Marks)
        {
            var dots = TileColours.BandOf(index) + 1;
            var ink = set.Numbers[index];
            const float dot = 6.5f, step = 17f;
            const float x0 = 24f, y0 = 22f;
            for (var k = 0; k < dots; k++)
            {
                var dx = x0 + k * step;
                canvas.Paint((x, y) => Sdf.Circle(x, y, dx, y0, dot), ink);
            }
        }
        var tag = set.Set == TileColourSet.Standard ? "" : set.Set.ToString();
        return canvas.ToPicture($"Face{tag}{index}", face);
    }

    /// <summary>A white outline of the tile's shape, <paramref name="thickness"/> pixels wide, inside its edge.</summary>
    public static Picture BorderRing(float thickness = 9f, int width = TileSize, int height = TileSize)
    {
        float cx = width / 2f, c = height / 2f;
        var canvas = new Canvas(width, height);
        float midX = width / 2f - TilePadding - thickness / 2f, mid = height / 2f - TilePadding - thickness / 2f;
        canvas.Paint((x, y) => Sdf.Ring(Sdf.RoundBox(x, y, cx, c, midX, mid, TileRadius - thickness / 2f), thickness), Color.White);
        return canvas.ToPicture("BorderRing", Color.White);
    }

    /// <summary>
    /// A soft white halo round the tile shape (<see cref="GlowSize"/> square, tile shape
    /// <see cref="TileSize"/> across in its middle): brightest at the tile's edge, fading outwards
    /// and a little way inwards, clear in the middle so the face shows through.
    /// </summary>
    public static Picture Glow(int tileWidth = TileSize, int tileHeight = TileSize)
    {
        const float spread = (GlowSize - TileSize) / 2f;
        int w = tileWidth + (int)(2 * spread), h = tileHeight + (int)(2 * spread);
        float cx = w / 2f, c = h / 2f, halfX = tileWidth / 2f - TilePadding, half = tileHeight / 2f - TilePadding;
        var canvas = new Canvas(w, h);
        canvas.PaintSoft((x, y) =>
        {
            float d = Sdf.RoundBox(x, y, cx, c, halfX, half, TileRadius);
            if (d >= 0)
            {
                float t = 1f - Math.Clamp(d / spread, 0f, 1f);
                return t * t * 0.95f;
            }
            float inner = 1f - Math.Clamp(-d / 10f, 0f, 1f);
            return inner * inner * 0.95f;
        }, Color.White);
        return canvas.ToPicture("Glow", Color.White);
    }

    // ---------------------------------------------------------------- masks

    /// <summary>A filled rounded rectangle with anti-aliased edges (white unless told), for a material to tint.</summary>
    public static Picture RoundedRect(int width, int height, float radius, Color? color = null, string name = "RoundedRect")
    {
        var col = color ?? Color.White;
        var canvas = new Canvas(width, height);
        float cx = width / 2f, cy = height / 2f;
        canvas.Paint((x, y) => Sdf.RoundBox(x, y, cx, cy, cx - 1f, cy - 1f, radius), col);
        return canvas.ToPicture(name, col);
    }

    /// <summary>An outline of a rounded rectangle, <paramref name="thickness"/> pixels wide inside its edge.</summary>
    public static Picture RoundedRectOutline(int width, int height, float radius, float thickness, Color? color = null, string name = "RoundedRectOutline")
    {
        var col = color ?? Color.White;
        var canvas = new Canvas(width, height);
        float cx = width / 2f, cy = height / 2f, t = thickness / 2f;
        canvas.Paint((x, y) => Sdf.Ring(Sdf.RoundBox(x, y, cx, cy, cx - 1f - t, cy - 1f - t, radius - t), thickness), col);
        return canvas.ToPicture(name, col);
    }

    /// <summary>A button face, 256 x 96, with generously rounded corners.</summary>
    public static Picture Button() => RoundedRect(256, 96, 30f, name: "Button");

    /// <summary>A panel or header, 256 x 256, rounded like the tiles.</summary>
    public static Picture Panel() => RoundedRect(256, 256, 40f, name: "Panel");

    /// <summary>A pill for the multiplier badge, 128 x 64.</summary>
    public static Picture Badge() => RoundedRect(128, 64, 32f, name: "Badge");

    /// <summary>
    /// The forecast bubble, 128 x 128: a rounded body over the top 104 pixels with a small tail
    /// pointing down at its centre, so the bubble reads as belonging to the tile below it.
    /// </summary>
    public static Picture Bubble()
    {
        const int s = 128;
        var canvas = new Canvas(s, s);
        canvas.Paint((x, y) =>
        {
            float body = Sdf.RoundBox(x, y, 64f, 53f, 62f, 51f, 30f);
            float tail = Sdf.Triangle(x, -y, 64f, -126f, 16f, -96f) - 1f;
            return SmoothMin(body, tail, 4f);
        }, Color.White);
        return canvas.ToPicture("Bubble", Color.White);
    }

    // ---------------------------------------------------------------- hints

    /// <summary>
    /// A pointing hand, index finger up, <see cref="HandWidth"/> x <see cref="HandHeight"/>: white
    /// with a dark outline and a soft shadow so it reads on light and dark backgrounds. The
    /// fingertip is at <see cref="HandTip"/>.
    /// </summary>
    public static Picture Hand()
    {
        var canvas = new Canvas(HandWidth, HandHeight);
        const float outline = 4.5f;
        var skin = Color.White;
        var shade = Color.FromHex(0xE3E8F0);

        // Parts from back to front; each is outlined, so fronts draw their edge over backs.
        Canvas.Shape palm = (x, y) => Sdf.RoundBox(x, y, 70f, 115f, 33f, 25f, 18f);
        Canvas.Shape cuff = (x, y) => Sdf.RoundBox(x, y, 70f, 145f, 29f, 7f, 4f);
        Canvas.Shape finger = (x, y) => Sdf.Capsule(x, y, 52f, 24f, 52f, 96f, 14f);
        Canvas.Shape curled1 = (x, y) => Sdf.Capsule(x, y, 68f, 89f, 96f, 89f, 10f);
        Canvas.Shape curled2 = (x, y) => Sdf.Capsule(x, y, 68f, 108f, 98f, 108f, 10f);
        Canvas.Shape curled3 = (x, y) => Sdf.Capsule(x, y, 68f, 126f, 94f, 126f, 9.5f);
        Canvas.Shape thumb = (x, y) => Sdf.Capsule(x, y, 48f, 122f, 32f, 104f, 12f);
        Canvas.Shape[] parts = [palm, cuff, finger, curled3, curled2, curled1, thumb];
        Canvas.Shape all = (x, y) =>
        {
            float d = float.MaxValue;
            foreach (var part in parts) d = MathF.Min(d, part(x, y));
            return d;
        };

        // shadow, offset down-right
        canvas.PaintSoft((x, y) => 0.35f * Sdf.SmoothStep(6f, -2f, all(x - 3f, y - 4f) - outline), Color.Black);
        foreach (var part in parts)
        {
            var p = part;
            canvas.Paint((x, y) => p(x, y) - outline, Ink);
            canvas.Paint(p, (x, y) => Lerp(skin, shade, Sdf.SmoothStep(-8f, 0f, p(x, y)) * 0.8f));
        }
        return canvas.ToPicture("Hand", Ink);
    }

    /// <summary>
    /// The double-tap sign, 128 x 128: a dot inside two ripples, white with a faint dark edge.
    /// </summary>
    public static Picture DoubleTapSign()
    {
        const int s = 128;
        const float c = s / 2f;
        var canvas = new Canvas(s, s);
        var edge = Ink.WithAlpha(0.45f);
        Canvas.Shape dot = (x, y) => Sdf.Circle(x, y, c, c, 14f);
        Canvas.Shape inner = (x, y) => Sdf.Ring(Sdf.Circle(x, y, c, c, 31f), 8f);
        Canvas.Shape outer = (x, y) => Sdf.Ring(Sdf.Circle(x, y, c, c, 52f), 6f);
        canvas.Paint((x, y) => MathF.Min(MathF.Min(dot(x, y), inner(x, y)), outer(x, y)) - 2.5f, edge);
        canvas.Paint(outer, Color.White.WithAlpha(0.6f));
        canvas.Paint(inner, Color.White.WithAlpha(0.9f));
        canvas.Paint(dot, Color.White);
        return canvas.ToPicture("DoubleTapSign", Color.White);
    }

    // ---------------------------------------------------------------- effects

    /// <summary>A soft round white dot, 32 x 32, for particle bursts.</summary>
    public static Picture ParticleSprite()
    {
        const int s = 32;
        const float c = s / 2f;
        var canvas = new Canvas(s, s);
        canvas.PaintSoft((x, y) =>
        {
            float t = 1f - Math.Clamp(Sdf.Circle(x, y, c, c, 0f) / (c - 1f), 0f, 1f);
            return t * t * (3f - 2f * t);
        }, Color.White);
        return canvas.ToPicture("Particle", Color.White);
    }

    // ---------------------------------------------------------------- window and loading

    /// <summary>
    /// The window icon, <paramref name="size"/> pixels square (64 by default): a dark rounded plate
    /// holding a 3 x 3 grid of tiles, the centre one golden. Drawn at each size, not scaled.
    /// </summary>
    public static Picture WindowIcon(int size = 64)
    {
        if (size < 16) throw new ArgumentOutOfRangeException(nameof(size));
        int s = size;
        float k = s / 64f; // the design below is laid out on 64 units
        var canvas = new Canvas(s, s);
        canvas.Paint((x, y) => Sdf.RoundBox(x / k, y / k, 32f, 32f, 31f, 31f, 13f) * k, Palette.Modes[0].Background);
        int[] faces = [0, 2, 4, 1, 9, 6, 3, 5, 7];
        const float cell = 16f, gap = 3f, start = 32f - cell - gap;
        for (int i = 0; i < 9; i++)
        {
            float cx = start + (i % 3) * (cell + gap), cy = start + (i / 3) * (cell + gap);
            var col = Palette.Faces[faces[i]];
            if (i != 4) col = Lerp(col, Palette.Modes[0].Background, 0.25f);
            canvas.Paint((x, y) => Sdf.RoundBox(x / k, y / k, cx, cy, cell / 2f, cell / 2f, 4f) * k,
                (x, y) => Lerp(Palette.Shade(col, 0.12f), Palette.Shade(col, -0.08f), (y / k - cy + cell / 2f) / cell));
        }
        return canvas.ToPicture("WindowIcon", Palette.Modes[0].Background);
    }

    /// <summary>The loading emblem, 256 x 256: a golden coin stamped with a little bank.</summary>
    public static Picture LoadingPicture()
    {
        const int s = 256;
        const float c = s / 2f;
        var canvas = new Canvas(s, s);
        var gold = Color.FromHex(0xFFC53D);
        var goldLight = Color.FromHex(0xFFE48A);
        var goldDark = Color.FromHex(0xD98E04);
        var stamp = Color.FromHex(0xB06A00);

        // rim, with a darker edge below for thickness
        canvas.Paint((x, y) => Sdf.Circle(x, y, c, c + 5f, 120f), Color.FromHex(0xA86200));
        canvas.Paint((x, y) => Sdf.Circle(x, y, c, c, 120f),
            (x, y) => Lerp(goldLight, goldDark, Math.Clamp((y - 8f) / 240f, 0f, 1f)));
        // inner field
        canvas.Paint((x, y) => Sdf.Circle(x, y, c, c, 98f),
            (x, y) => Lerp(goldDark, gold, Math.Clamp((y - 30f) / 160f, 0f, 1f)));
        canvas.Paint((x, y) => Sdf.Ring(Sdf.Circle(x, y, c, c, 104f), 3f), goldLight.WithAlpha(0.8f));

        // the bank: roof, pillars, steps
        Canvas.Shape bank = (x, y) =>
        {
            float roof = Sdf.Triangle(x, y, c, 58f, 64f, 100f) - 3f;
            float beam = Sdf.RoundBox(x, y, c, 106f, 58f, 6f, 2f);
            float pillars = float.MaxValue;
            for (int i = 0; i < 4; i++)
                pillars = MathF.Min(pillars, Sdf.RoundBox(x, y, c - 42f + i * 28f, 140f, 8f, 26f, 2f));
            float step1 = Sdf.RoundBox(x, y, c, 173f, 60f, 6f, 2f);
            float step2 = Sdf.RoundBox(x, y, c, 187f, 70f, 6f, 2f);
            return MathF.Min(MathF.Min(roof, beam), MathF.Min(pillars, MathF.Min(step1, step2)));
        };
        canvas.Paint((x, y) => bank(x, y - 2f), goldLight.WithAlpha(0.7f));
        canvas.Paint(bank, stamp);
        // a round window in the roof
        canvas.Paint((x, y) => Sdf.Circle(x, y, c, 84f, 7f), gold);

        // shine across the upper left of the rim
        canvas.PaintSoft((x, y) =>
        {
            float d = Sdf.Ring(Sdf.Circle(x, y, c, c, 111f), 8f);
            float along = Sdf.SmoothStep(0.2f, 0.9f, ((c - x) + (c - y)) / (2f * 111f) + 0.5f - 0.5f);
            return Sdf.Cover(d, 2f) * along * 0.6f;
        }, Color.White);
        return canvas.ToPicture("Loading", gold);
    }

    // ---------------------------------------------------------------- helpers

    private static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    private static float SmoothMin(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }
}
