/*
 * Checks the tile colour sets from the colour arithmetic up to the running board. The first tests
 * pin the colour-difference and simulated-sight helpers, because the later palette tests use those
 * same helpers as their ruler. The palette tests then measure faces and numbers directly, without
 * a game. The last tests look at the drawn face pictures and start headless games, comparing each
 * tile's picture by reference with the set that the stored setting should select.
 */
using Tallowick.Platform;
using Tallowick.Presentation;
using Tallowick.Scenes;
using Tallowick.Scenes.Art;
using Tallowick.Tests.Support;
using Xunit.Abstractions;
using static Tallowick.Tests.Support.ColourVision;

namespace Tallowick.Tests.Art;

public class TileColourTests
{
    private readonly ITestOutputHelper _out;
    public TileColourTests(ITestOutputHelper output) { _out = output; }

    [Theory]
    // Published worked pairs of the CIEDE2000 formula: the blue corner, a small step near grey and large steps.
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 3.1571, -77.2803, 50, 0, -82.7485, 2.8615)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(50, 2.5, 0, 61, -5, 29, 22.8977)]
    [InlineData(50, 2.5, 0, 56, -27, -3, 31.9030)]
    public void Colour_difference_matches_the_worked_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        // Compared to three decimals, though the expected values carry four.
        Assert.Equal(expected, DeltaE2000((l1, a1, b1), (l2, a2, b2)), 3);
        // The same pair swapped: the difference must not depend on which colour comes first, since
        // the pair test below measures each pair in one order only.
        Assert.Equal(expected, DeltaE2000((l2, a2, b2), (l1, a1, b1)), 3);
    }

    [Fact]
    public void The_simulated_sights_lose_what_they_should()
    {
        // Red and green, far apart in normal sight, close up without red or green cones; green
        // and blue stay apart for those eyes but close up without blue cones.
        Color red = Color.FromHex(0xC0392B), green = Color.FromHex(0x6B8E23), blue = Color.FromHex(0x6495ED), sea = Color.FromHex(0x3CB371);
        // Normal sight sets the scale: a pair counts as lost when a simulated sight leaves less
        // than half of this difference, and as kept when more than half remains.
        var redGreen = Difference(red, green);
        Assert.True(Difference(red, green, Sight.Protanopia) < redGreen / 2);
        Assert.True(Difference(red, green, Sight.Deuteranopia) < redGreen / 2);
        Assert.True(Difference(red, green, Sight.Tritanopia) > redGreen / 2);
        Assert.True(Difference(sea, blue, Sight.Tritanopia) < Difference(sea, blue) / 2);
        Assert.True(Difference(sea, blue, Sight.Protanopia) > Difference(sea, blue) / 2);
        // Greys are seen the same by every eye.
        foreach (var s in All) Assert.Equal(Lab(Color.FromHex(0x808080)).L, Lab(Color.FromHex(0x808080), s).L, 1);
    }

    /// <summary>
    /// Any two different faces can meet on the board (every even value can stand beside every
    /// other), so every pair of faces of a safe set must stay 10 or more apart in every sight.
    /// </summary>
    [Theory]
    [InlineData(TileColourSet.ColourBlindSafe)]
    [InlineData(TileColourSet.HighContrast)]
    public void Every_two_faces_stay_apart_in_every_sight(TileColourSet which)
    {
        var set = Palette.TileSetOf(which);
        Assert.Equal(Palette.FaceCount, set.Faces.Count);
        var failing = new List<string>();
        foreach (var s in All)
        {
            // Starts at the largest double, so the first pair measured replaces it and indices 0
            // and 0 are not reported while the set has two faces or more.
            var worst = (d: double.MaxValue, i: 0, j: 0);
            for (var i = 0; i < set.Faces.Count; i++)
                for (var j = i + 1; j < set.Faces.Count; j++)
                {
                    // Starting j at i + 1 measures each unordered pair once and never a face
                    // against itself, whose difference of zero would fail.
                    var d = Difference(set.Faces[i], set.Faces[j], s);
                    if (d < worst.d) worst = (d, i, j);
                    // Collected rather than asserted here, so one run names each pair that is too
                    // close, in each sight, and the closest pairs still get printed.
                    if (d < 10) failing.Add($"{s}: faces {i} and {j} only {d:0.0} apart");
                }
            _out.WriteLine($"{which} {s}: closest faces {worst.i} and {worst.j}, {worst.d:0.0}");
        }
        Assert.True(failing.Count == 0, string.Join("; ", failing));
    }

    [Theory]
    [InlineData(TileColourSet.ColourBlindSafe, 4.5)]
    [InlineData(TileColourSet.HighContrast, 7.0)]
    public void Safe_faces_step_in_lightness_and_keep_their_numbers_legible(TileColourSet which, double numberContrast)
    {
        var set = Palette.TileSetOf(which);
        for (var i = 0; i < set.Faces.Count; i++)
        {
            // The limit is a contrast ratio between a face and the number with the same index, so
            // Faces and Numbers must stay in step.
            Assert.True(Palette.ContrastRatio(set.Faces[i], set.Numbers[i]) >= numberContrast, $"face {i}: number at {Palette.ContrastRatio(set.Faces[i], set.Numbers[i]):0.00}:1");
            // Equal lightness passes; only a step down to a darker face fails. Face 0 has no
            // predecessor, hence the guard.
            if (i > 0) Assert.True(Lab(set.Faces[i]).L >= Lab(set.Faces[i - 1]).L, $"face {i} is darker than face {i - 1}");
        }
        Assert.True(set.Marks);
    }

    [Fact]
    public void Standard_set_is_the_games_own_colours()
    {
        var set = Palette.TileSetOf(TileColourSet.Standard);
        Assert.Equal(Color.FromHex(0x466ECA), set.Faces[0]);
        Assert.Equal(Color.FromHex(0xA61DA6), set.Faces[19]);
        Assert.False(set.Marks || set.Rim);
        // Same instance, not merely equal pictures: the standard set must share the one list that
        // GameAssets.Faces gives.
        Assert.Same(GameAssets.Faces, GameAssets.FacesFor(TileColourSet.Standard));
    }

    [Fact]
    public void The_band_mark_is_drawn_in_the_faces_corner()
    {
        // Dots from the top left corner: face 0 has one, face 19 five; the standard face none.
        var safe = Palette.TileSetOf(TileColourSet.ColourBlindSafe);
        // Counts the dots by probing one pixel at each of six places in row 22, 17 pixels apart
        // from x = 24. One place more than the five dots expected at most means that a sixth dot
        // would be noticed.
        int DotsOn(Picture p, Color ink)
        {
            var dots = 0;
            for (var k = 0; k < 6; k++)
            {
                // Four bytes a pixel, rows from the top: for k = 2 the pixel is x = 58, so the
                // offset is (22 * Width + 58) * 4.
                var at = (22 * p.Width + 24 + k * 17) * 4;
                // Each channel may be off by just under 0.05, about 12 steps of 255, which allows
                // for slight blending. The fourth byte is not looked at.
                if (Math.Abs(p.Pixels[at] / 255f - ink.R) < 0.05 && Math.Abs(p.Pixels[at + 1] / 255f - ink.G) < 0.05 && Math.Abs(p.Pixels[at + 2] / 255f - ink.B) < 0.05) dots++;
            }
            return dots;
        }
        Assert.Equal(1, DotsOn(GameAssets.FacesFor(TileColourSet.ColourBlindSafe)[0], safe.Numbers[0]));
        Assert.Equal(3, DotsOn(GameAssets.FacesFor(TileColourSet.ColourBlindSafe)[9], safe.Numbers[9]));
        Assert.Equal(5, DotsOn(GameAssets.FacesFor(TileColourSet.ColourBlindSafe)[19], safe.Numbers[19]));
        // The standard face is probed for its own number colour, as that set's marks would be
        // drawn in it.
        Assert.Equal(0, DotsOn(GameAssets.Faces[0], Palette.NoteValuecolors[0]));
    }

    [Theory]
    [InlineData(null, TileColourSet.Standard)]
    [InlineData(1, TileColourSet.ColourBlindSafe)]
    [InlineData(2, TileColourSet.HighContrast)]
    [InlineData(3, TileColourSet.Standard)]
    [InlineData(-1, TileColourSet.Standard)]
    public void The_stored_choice_picks_the_faces_from_the_first_deal(int? stored, TileColourSet shown)
    {
        // A null leaves the key unwritten, which is a different case from a stored 0. The choice
        // goes in through the settings callback, so it is there before play starts.
        using var game = HeadlessGame.StartInPlay(seed: 3, settings: s => { if (stored is { } v) s.SetInt(TileColours.Key, v); });
        var faces = GameAssets.FacesFor(shown);
        var numbers = Palette.TileSetOf(shown).Numbers;
        foreach (var tile in game.Board.allCells)
        {
            // The bank cell shows no face of the set, so it is left out of the comparison.
            if (tile.Type == CellTypes.BankCell) continue;
            var i = TileVisuals.FaceIndex(tile.CellVal);
            Assert.Same(faces[i], tile.Look().whiteBg!.Material!.MainPicture);
            Assert.Equal(numbers[i], tile.Look().Label!.t!.Color);
        }
        // Out-of-range values must also read back as 0 afterwards, not just be shown as standard.
        // A null matches neither side of the pattern, so that case skips the check.
        if (stored is < 0 or > 2) Assert.Equal(0, game.Settings.GetInt(TileColours.Key, 0));
    }

    [Fact]
    public void A_new_choice_shows_on_the_board_at_once_and_the_game_plays_on()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3);
        // Cells 0 and 1 both hold 2 so that the drag below can merge them into a 4; cell 10 holds
        // 0 and is skipped in the loop.
        game.SetValues(2, 2, 4, 8, 16, 32, 6, 10, 12, 14, 0, 18, 20, 22, 24, 26, 28, 30, 34, 36, 40);
        var before = game.Values();
        game.Settings.SetInt(TileColours.Key, (int)TileColourSet.HighContrast);
        // One step is all the board gets to take up the new choice; the pictures are compared
        // right after it.
        game.Step();
        var hc = GameAssets.FacesFor(TileColourSet.HighContrast);
        for (var i = 0; i < 21; i++)
        {
            if (i == 10) continue;
            Assert.Same(hc[TileVisuals.FaceIndex(before[i])], game.Tile(i).Look().whiteBg!.Material!.MainPicture);
        }
        // A merge after the change shows its new value in the chosen colours too.
        game.Drag(0, 1);
        // The merge has to finish before the tile is read, otherwise its old value and picture
        // could still be there.
        Assert.True(game.WaitForInput());
        Assert.Equal(4, game.Tile(1).CellVal);
        Assert.Same(hc[TileVisuals.FaceIndex(4)], game.Tile(1).Look().whiteBg!.Material!.MainPicture);
        game.Settings.SetInt(TileColours.Key, (int)TileColourSet.Standard);
        game.Step();
        // Going back to standard must also repaint the merged tile, whose value the board did not
        // start with.
        Assert.Same(GameAssets.Faces[TileVisuals.FaceIndex(4)], game.Tile(1).Look().whiteBg!.Material!.MainPicture);
    }
}
