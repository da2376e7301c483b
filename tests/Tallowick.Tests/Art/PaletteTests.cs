/*
 * Checks the static colour tables and helpers in Palette that the tile faces and the mode screens
 * draw from. The contrast formula is pinned first against known ratios, since the legibility tests
 * here rest on it with a bar of 4.5:1. Hue spacing and the value-to-face mapping are checked on
 * the same face table. Nothing is shared between the tests, so they run in any order.
 */
using Tallowick.Platform;
using Tallowick.Scenes.Art;

namespace Tallowick.Tests.Art;

public class PaletteTests
{
    [Fact]
    public void Contrast_ratio_matches_the_known_extremes()
    {
        Assert.Equal(21.0, Palette.ContrastRatio(Color.Black, Color.White), 3);
        Assert.Equal(1.0, Palette.ContrastRatio(Color.FromHex(0x777777), Color.FromHex(0x777777)), 6);
        // the classic mid grey on white sits at about 4.48:1, just short of the bar
        Assert.Equal(4.48, Palette.ContrastRatio(Color.FromHex(0x777777), Color.White), 2);
        // Swapping the two colours must not change the ratio, as callers pass text and background
        // in either order.
        Assert.Equal(Palette.ContrastRatio(Color.White, Color.FromHex(0x466ECA)),
                     Palette.ContrastRatio(Color.FromHex(0x466ECA), Color.White));
    }

    [Fact]
    public void Every_number_colour_is_legible_on_its_face()
    {
        // Both tables must have FaceCount entries, or the paired lookup by index below would run
        // past the end or leave colours unchecked.
        Assert.Equal(Palette.FaceCount, Palette.Faces.Count);
        Assert.Equal(Palette.FaceCount, Palette.NoteValuecolors.Count);
        var failing = Enumerable.Range(0, Palette.FaceCount)
            .Select(i => (i, ratio: Palette.ContrastRatio(Palette.Faces[i], Palette.NoteValuecolors[i])))
            .Where(p => p.ratio < 4.5)
            .Select(p => $"face {p.i}: {p.ratio:0.00}:1")
            .ToList();
        Assert.True(failing.Count == 0, string.Join(", ", failing));
    }

    [Fact]
    public void Face_hues_are_distinct_and_move_from_cool_to_warm()
    {
        const double minGap = 8.0;
        var hues = Palette.Faces.Select(Palette.Hue).ToArray();
        for (int i = 0; i < hues.Length; i++)
            for (int j = i + 1; j < hues.Length; j++)
            {
                var d = Math.Abs(hues[i] - hues[j]);
                // Hue is a circle, so the shorter way round counts: 350 and 10 differ by 340
                // directly, but by 20 across zero.
                d = Math.Min(d, 360 - d);
                Assert.True(d >= minGap, $"faces {i} and {j} are only {d:0.0} degrees of hue apart");
            }
        // small values cool (blue to green), the largest hot (red to magenta)
        Assert.InRange(hues[0], 180, 260);
        Assert.InRange(hues[Palette.FaceIndex(20)], 40, 70);
        // Red straddles zero on the hue circle, so the hot range comes in two pieces, from 280 up
        // and from 0 to 15.
        Assert.True(hues[19] >= 280 || hues[19] <= 15, $"face 19 hue {hues[19]:0}");
    }

    /// <summary>
    /// Even values from 2 step through the faces by value / 2 - 1, so 40 gives 19, and 42 starts
    /// again at 0. Zero falls outside that pattern and is expected at 1.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(4, 1)]
    [InlineData(8, 3)]
    [InlineData(16, 7)]
    [InlineData(20, 9)]
    [InlineData(40, 19)]
    [InlineData(42, 0)]
    [InlineData(0, 1)]
    public void Face_index_follows_the_value(int value, int index) => Assert.Equal(index, Palette.FaceIndex(value));

    [Fact]
    public void Mode_colours_are_distinct_and_their_texts_legible()
    {
        Assert.Equal(3, Palette.Modes.Count);
        Assert.True(Palette.EightAndAboveCellColor.Count >= 6);
        for (int m = 0; m < 3; m++)
        {
            var c = Palette.Modes[m];
            Assert.True(Palette.ContrastRatio(c.Button, c.ButtonText) >= 4.5, $"mode {m}: button text");
            Assert.True(Palette.ContrastRatio(c.BankBackdrop, Palette.BankText(m)) >= 4.5, $"mode {m}: bank score");
            Assert.True(Palette.ContrastRatio(c.MultiplierBadge, Color.White) >= 4.5, $"mode {m}: badge text");
            Assert.True(Palette.ContrastRatio(c.Background, c.GameOverTitle) >= 4.5, $"mode {m}: game-over title");
            Assert.True(Palette.ContrastRatio(c.Panel, c.Accent) >= 4.5, $"mode {m}: accent on panel");
            // Starting at m + 1 compares each pair of modes once: 0 with 1, 0 with 2, 1 with 2.
            for (int n = m + 1; n < 3; n++)
            {
                Assert.NotEqual(c.Background, Palette.Modes[n].Background);
                Assert.NotEqual(c.ChainLine, Palette.Modes[n].ChainLine);
                Assert.NotEqual(c.Button, Palette.Modes[n].Button);
            }
        }
    }
}
