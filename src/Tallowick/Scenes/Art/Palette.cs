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

    /// <summary>Tile face colours by face index (20 entries).</summary>
    public static readonly IReadOnlyList<Color> Faces = Array.ConvertAll(FaceHex, h => Color.FromHex(h));

    /// <summary>Tile number colours by face index (20 entries), legible on the face of the same index.</summary>
    public static readonly IReadOnlyList<Color> NoteValuecolors = Array.ConvertAll(NoteHex, h => Color.FromHex(h));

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
