/*
 * Checks the pictures drawn in code by reading their raw pixels. One theory runs over a table of
 * names, builds each picture through Make and tests size, visible area and corners. The remaining
 * tests look at chosen pixels of single pictures, where the shape has to line up with a tile, a
 * number or the fingertip. Pixel positions are worked out from the constants in Pictures where the
 * geometry depends on them.
 */
using Tallowick.Platform;
using Tallowick.Scenes.Art;

namespace Tallowick.Tests.Art;

public class PicturesTests
{
    /// <summary>
    /// Each name must have an arm in Make, and the sizes must equal the arguments given there or
    /// the picture's own size. The last value is false for a picture whose corners are not tested.
    /// </summary>
    public static TheoryData<string, int, int, bool> Cases => new()
    {
        // name, width, height, clear at the corners
        { "TileFace", Pictures.TileSize, Pictures.TileSize, true },
        { "BorderRing", Pictures.TileSize, Pictures.TileSize, true },
        { "Glow", Pictures.GlowSize, Pictures.GlowSize, true },
        { "RoundedRect", 200, 60, true },
        { "RoundedRectOutline", 120, 80, true },
        { "Button", 256, 96, true },
        { "Panel", 256, 256, true },
        { "Badge", 128, 64, true },
        { "Bubble", 128, 128, true },
        { "Hand", Pictures.HandWidth, Pictures.HandHeight, false },
        { "DoubleTapSign", 128, 128, true },
        { "ParticleSprite", 32, 32, true },
        { "WindowIcon", 64, 64, true },
        { "LoadingPicture", 256, 256, true },
    };

    private static Picture Make(string name) => name switch
    {
        "TileFace" => Pictures.TileFace(11),
        "BorderRing" => Pictures.BorderRing(),
        "Glow" => Pictures.Glow(),
        "RoundedRect" => Pictures.RoundedRect(200, 60, 20),
        "RoundedRectOutline" => Pictures.RoundedRectOutline(120, 80, 16, 6),
        "Button" => Pictures.Button(),
        "Panel" => Pictures.Panel(),
        "Badge" => Pictures.Badge(),
        "Bubble" => Pictures.Bubble(),
        "Hand" => Pictures.Hand(),
        "DoubleTapSign" => Pictures.DoubleTapSign(),
        "ParticleSprite" => Pictures.ParticleSprite(),
        "WindowIcon" => Pictures.WindowIcon(),
        "LoadingPicture" => Pictures.LoadingPicture(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Pixels lie row by row, four bytes each with alpha last: in a picture 64 wide, (2, 1) is at
    /// (64 + 2) * 4 + 3 = 267.
    /// </summary>
    private static byte Alpha(Picture p, int x, int y) => p.Pixels[(y * p.Width + x) * 4 + 3];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Picture_has_its_size_some_ink_and_clear_corners(string name, int width, int height, bool clearCorners)
    {
        var p = Make(name);
        Assert.Equal((width, height), (p.Width, p.Height));
        int visible = 0;
        for (int i = 3; i < p.Pixels.Length; i += 4) if (p.Pixels[i] > 128) visible++;
        // More than a fiftieth of the area must be over half opaque, so a blank picture fails; for
        // 200 x 60 that means over 240 pixels.
        Assert.True(visible > p.Width * p.Height / 50, $"{name}: only {visible} visible pixels");
        if (clearCorners)
            foreach (var (x, y) in new[] { (0, 0), (p.Width - 1, 0), (0, p.Height - 1), (p.Width - 1, p.Height - 1) })
                Assert.True(Alpha(p, x, y) == 0, $"{name}: corner ({x}, {y}) has alpha {Alpha(p, x, y)}");
    }

    [Fact]
    public void Tile_faces_are_solid_in_their_colour_at_the_centre_with_soft_edges()
    {
        for (int i = 0; i < Palette.FaceCount; i++)
        {
            var p = Pictures.TileFace(i);
            // k is the byte offset of the centre pixel's red, with green, blue and alpha in the
            // three bytes after it.
            int c = Pictures.TileSize / 2, k = (c * p.Width + c) * 4;
            Assert.Equal(255, p.Pixels[k + 3]);
            var face = Palette.Faces[i];
            var centre = new Color(p.Pixels[k] / 255f, p.Pixels[k + 1] / 255f, p.Pixels[k + 2] / 255f);
            // where the number sits, the face keeps its contrast with the number colour
            Assert.True(Palette.ContrastRatio(centre, Palette.NoteValuecolors[i]) >= 4.5, $"face {i} centre");
            // The three channel differences are summed, so 0.1 is the allowance for the whole
            // colour, about 25 steps of 255.
            Assert.InRange(Math.Abs(centre.R - face.R) + Math.Abs(centre.G - face.G) + Math.Abs(centre.B - face.B), 0, 0.1);

            // across a rounded corner the edge goes from clear to solid through partial alpha
            var row = Enumerable.Range(0, 24).Select(x => Alpha(p, x, 8)).ToArray();
            Assert.Equal(0, row[0]);
            Assert.Equal(255, row[23]);
            Assert.Contains(row, a => a is > 0 and < 255);
        }
        // An index just past either end must throw rather than wrap round to another face.
        Assert.Throws<ArgumentOutOfRangeException>(() => Pictures.TileFace(Palette.FaceCount));
        Assert.Throws<ArgumentOutOfRangeException>(() => Pictures.TileFace(-1));
    }

    [Fact]
    public void Clear_pixels_keep_the_shape_colour_so_filtered_edges_do_not_darken()
    {
        var mask = Pictures.RoundedRect(64, 32, 10);
        // The first pixel is fully clear yet must hold white, because filtering blends the colour
        // of neighbouring pixels and a black one would darken the rim.
        Assert.Equal(0, mask.Pixels[3]);
        Assert.Equal([255, 255, 255], mask.Pixels[..3]);
    }

    [Fact]
    public void Border_ring_is_hollow_and_glow_clear_in_the_middle()
    {
        var ring = Pictures.BorderRing();
        int c = Pictures.TileSize / 2;
        Assert.Equal(0, Alpha(ring, c, c));
        Assert.Equal(255, Alpha(ring, 6, c));

        var glow = Pictures.Glow();
        // The tile is centred in the larger glow picture, so half the size difference is the
        // margin, and 2 more lands just inside the tile's edge.
        int g = Pictures.GlowSize / 2, edge = (Pictures.GlowSize - Pictures.TileSize) / 2 + 2;
        Assert.Equal(0, Alpha(glow, g, g));
        Assert.True(Alpha(glow, edge, g) > 200, $"glow at the tile edge: {Alpha(glow, edge, g)}");
    }

    [Fact]
    public void Hand_fingertip_is_where_the_hand_says()
    {
        var hand = Pictures.Hand();
        // HandTip is a fraction of the picture's width and height, scaled here to a pixel.
        int x = (int)(Pictures.HandTip.X * hand.Width), y = (int)(Pictures.HandTip.Y * hand.Height);
        // Two rows further in from the tip the finger is solid, while row 0 in the same column is
        // nearly clear, so the tip is not cut off by the picture's edge.
        Assert.True(Alpha(hand, x, y + 2) > 200);
        Assert.True(Alpha(hand, x, 0) < 64);
        Assert.Equal(0, Alpha(hand, 2, 2));
    }
}
