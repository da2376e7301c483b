using Tallowick.Platform;
using Tallowick.Presentation;

namespace Tallowick.Scenes.Art;

/// <summary>
/// Every colour of the game in one place.
/// <para>
/// Tile faces: <see cref="Faces"/>[i] is the face colour and <see cref="NoteValuecolors"/>[i] the
/// number colour drawn on it, for face index i = |(v / 2 - 1) % 20| (value 2 is index 0, 4 is 1,
/// 8 is 3, 16 is 7, 20 is 9, 40 is 19). Small values are cool (blue, teal, green), middle values
/// sunny (yellow, orange) and large ones hot (red, crimson, magenta). Each number colour keeps a
/// contrast of at least 4.5:1 with its face.
/// </para>
/// <para>
/// Modes: <see cref="Modes"/>[mode], in the order of <see cref="Rules.GameModes"/>, holds the colours
/// that follow the mode, each set named there (<see cref="Rules.ModeInfo.Look"/>).
/// </para>
/// </summary>
public static class Palette
{
    /// <summary>Number of tile faces; faces repeat every 40 in value.</summary>
    public const int FaceCount = TileVisuals.FaceCount;

    private static readonly uint[] FaceHex =
    [
        0x466ECA, 0x4DA4F0, 0x31BBE9, 0x30C8CD, 0x3ED2B5, // 2 .. 10: blues into teal
        0x4FD798, 0x65DB7C, 0x84DF66, 0xB7E44F, 0xF0DE3D, // 12 .. 20: greens into yellow
        0xFFC936, 0xFFA835, 0xFF8B38, 0xFE6F3F, 0xD93827, // 22 .. 30: amber, orange, vermilion
        0xD62335, 0xD21D53, 0xCD076A, 0xBC1790, 0xA61DA6, // 32 .. 40: red, crimson, magenta
    ];

    private static readonly uint[] NoteHex =
    [
        0xFFFFFF, 0x092842, 0x002B3A, 0x002D2F, 0x002E26,
        0x022F1C, 0x0E2E15, 0x162D0F, 0x202B05, 0x2C2701,
        0x322401, 0x392001, 0x3D1D06, 0x3E1B0F, 0xFFFFFF,
        0xFFFFFF, 0xFFFFFF, 0xFFFFFF, 0xFFFFFF, 0xFFFFFF,
    ];

    // Colour-blind safe faces: lightness rises with the value, and every two faces stay at least
    // 10 apart (CIEDE2000) in normal sight and with protanopia, deuteranopia and tritanopia; each
    // band of four faces also carries its mark.
    private static readonly uint[] ColourBlindHex =
    [
        0x86230F, 0x1406F7, 0x63329F, 0x3E6453, 0x615A7C,
        0x9F560F, 0x5367E7, 0x7E717B, 0x738A63, 0xC27723,
        0x9090FB, 0x9EA495, 0x4FB0B8, 0xE3A808, 0xC0BB85,
        0xC8C0FF, 0x85FEDA, 0xCFEFFD, 0xD4FC32, 0xF9FEAD,
    ];

    // High-contrast faces: black numbers on the light ones and white on the dark ones, 7:1 or more
    // on every face, kept as far apart as the colour-blind safe ones; a light rim outlines each tile.
    private static readonly uint[] HighContrastHex =
    [
        0x3612B2, 0x7D0312, 0x5A5560, 0x1033FF, 0x3B5984,
        0xB21005, 0x784E46, 0x0BA989, 0xAC9511, 0x9991B5,
        0xC271FD, 0xF36883, 0xCDBE00, 0xACBFC0, 0xF89AFF,
        0xC6CB84, 0xF9E4D2, 0xD7FF01, 0xBFF9FE, 0xFEFFB6,
    ];

    /// <summary>The dark number colour of the colour-blind safe faces.</summary>
    public static readonly Color SafeInk = Color.FromHex(0x111111);

    /// <summary>The sets of tile colours, in the order of <see cref="TileColourSet"/>.</summary>
    public static readonly IReadOnlyList<TileSet> TileSets =
    [
        new TileSet(TileColourSet.Standard, Array.ConvertAll(FaceHex, h => Color.FromHex(h)), Array.ConvertAll(NoteHex, h => Color.FromHex(h)), Marks: false, Rim: false),
        TileSet.WithLegibleNumbers(TileColourSet.ColourBlindSafe, ColourBlindHex, SafeInk, Marks: true, Rim: false),
        TileSet.WithLegibleNumbers(TileColourSet.HighContrast, HighContrastHex, Color.Black, Marks: true, Rim: true),
    ];

    public static TileSet TileSetOf(TileColourSet set) => TileSets[(int)set is >= 0 and <= 2 ? (int)set : 0];

    /// <summary>Tile face colours by face index (20 entries).</summary>
    public static readonly IReadOnlyList<Color> Faces = TileSets[0].Faces;

    /// <summary>Tile number colours by face index (20 entries), legible on the face of the same index.</summary>
    public static readonly IReadOnlyList<Color> NoteValuecolors = TileSets[0].Numbers;

    /// <summary>The face index a tile value shows: |(v / 2 - 1) % 20|, truncating like C#.</summary>
    public static int FaceIndex(int value) => TileVisuals.FaceIndex(value);

    /// <summary>The colours that follow the game mode, indexed by the mode as <see cref="Rules.GameModes"/> lists them.</summary>
    public static readonly IReadOnlyList<ModeColors> Modes =
    [
        // Easy, "night blue": deep night blue with sky-blue lines and a warm gold frame.
        new ModeColors(
            Background: Color.FromHex(0x17202E),
            BankBackdrop: Color.FromHex(0x23344A),
            ChainLine: Color.FromHex(0x7FE0FF),
            Glow: Color.FromHex(0xA6ECFF, 0.9f),
            Border: Color.FromHex(0xFFD166),
            MultiplierBadge: Color.FromHex(0xD12F4E),
            GameOverTitle: Color.FromHex(0x7FE0FF),
            Panel: Color.FromHex(0x1F2B3D),
            Button: Color.FromHex(0x4CC9F0),
            ButtonText: Color.FromHex(0x0B1E2D),
            Accent: Color.FromHex(0xFFD166)),
        // Moderate, "violet dusk": violet dusk with lilac lines and an amber frame.
        new ModeColors(
            Background: Color.FromHex(0x1E1730),
            BankBackdrop: Color.FromHex(0x33264F),
            ChainLine: Color.FromHex(0xC7A4FF),
            Glow: Color.FromHex(0xDCC6FF, 0.9f),
            Border: Color.FromHex(0xFFB347),
            MultiplierBadge: Color.FromHex(0xB8247A),
            GameOverTitle: Color.FromHex(0xC7A4FF),
            Panel: Color.FromHex(0x2A2042),
            Button: Color.FromHex(0xB48CFF),
            ButtonText: Color.FromHex(0x1A0F2E),
            Accent: Color.FromHex(0xFFB347)),
        // Difficult, "ember red": ember red-brown with coral lines and a bright yellow frame.
        new ModeColors(
            Background: Color.FromHex(0x2A1519),
            BankBackdrop: Color.FromHex(0x472229),
            ChainLine: Color.FromHex(0xFF9A76),
            Glow: Color.FromHex(0xFFBEA6, 0.9f),
            Border: Color.FromHex(0xFFE066),
            MultiplierBadge: Color.FromHex(0x5E2BFF),
            GameOverTitle: Color.FromHex(0xFF9A76),
            Panel: Color.FromHex(0x3A1C22),
            Button: Color.FromHex(0xFF8A5C),
            ButtonText: Color.FromHex(0x2A0E05),
            Accent: Color.FromHex(0xFFE066)),
    ];

    /// <summary>
    /// Highlight colours of tiles at or above the target. Entries 0..2 are the mode accents
    /// (mode order); entry mode + 3 is the bank score text colour of that mode, legible on
    /// <see cref="ModeColors.BankBackdrop"/>.
    /// </summary>
    public static readonly IReadOnlyList<Color> EightAndAboveCellColor =
    [
        Color.FromHex(0xFFD166),
        Color.FromHex(0xFFB347),
        Color.FromHex(0xFFE066),
        Color.FromHex(0xE6F7FF),
        Color.FromHex(0xF1E8FF),
        Color.FromHex(0xFFEDE4),
    ];

    /// <summary>The bank score text colour of a mode (entry mode + 3 of <see cref="EightAndAboveCellColor"/>).</summary>
    public static Color BankText(int mode) => EightAndAboveCellColor[mode + 3];

    /// <summary>WCAG relative luminance of a colour's RGB (alpha ignored).</summary>
    public static double RelativeLuminance(Color c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>WCAG contrast ratio of two colours, 1 (same) to 21 (black on white), order free.</summary>
    public static double ContrastRatio(Color a, Color b)
    {
        double la = RelativeLuminance(a), lb = RelativeLuminance(b);
        if (la < lb) (la, lb) = (lb, la);
        return (la + 0.05) / (lb + 0.05);
    }

    /// <summary>Hue of a colour in degrees (0..360, HSV), for telling faces apart.</summary>
    public static double Hue(Color c)
    {
        double max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        double d = max - min;
        if (d <= 0) return 0;
        double h = max == c.R ? (c.G - c.B) / d % 6 : max == c.G ? (c.B - c.R) / d + 2 : (c.R - c.G) / d + 4;
        h *= 60;
        return h < 0 ? h + 360 : h;
    }

    /// <summary>A colour moved towards white (amount &gt; 0) or black (amount &lt; 0), alpha kept.</summary>
    public static Color Shade(Color c, float amount)
    {
        var t = amount >= 0 ? 1f : 0f;
        var k = Math.Abs(amount);
        return new Color(c.R + (t - c.R) * k, c.G + (t - c.G) * k, c.B + (t - c.B) * k, c.A);
    }
}

/// <summary>One set of tile colours: a face colour and a number colour per face index, and what is drawn on the faces besides.</summary>
/// <param name="Marks">each value band carries its mark (one to five dots in the face's top left corner)</param>
/// <param name="Rim">a light rim runs round the inside of every face</param>
public sealed record TileSet(TileColourSet Set, IReadOnlyList<Color> Faces, IReadOnlyList<Color> Numbers, bool Marks, bool Rim)
{
    /// <summary>A set whose number on each face is white or <paramref name="ink"/>, whichever reads better there.</summary>
    public static TileSet WithLegibleNumbers(TileColourSet set, uint[] faces, Color ink, bool Marks, bool Rim)
    {
        var f = Array.ConvertAll(faces, h => Color.FromHex(h));
        var n = Array.ConvertAll(f, c => Palette.ContrastRatio(c, Color.White) >= Palette.ContrastRatio(c, ink) ? Color.White : ink);
        return new TileSet(set, f, n, Marks, Rim);
    }
}
