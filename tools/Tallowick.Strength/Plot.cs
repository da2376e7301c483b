/*
 * Reads the five-column CSV that the games command writes and paints it into one RGBA byte array,
 * which PngWriter saves at the end. Run takes the highest score in the file to set one logarithmic
 * scale for all panels, so positions compare across modes, then works down the panels and the
 * player rows within them. Fill does all the drawing, Text included, and overwrites what is there,
 * so grid lines come first, then dots, then the median bar.
 */
using System.Globalization;
using Tallowick.Platform;

/// <summary>
/// Score distributions per mode and player, as a PNG: one panel per mode, one row per player, each
/// game's score a dot on a logarithmic axis, with the median marked. Drawn pixel by pixel here, with
/// a tiny built-in digit font for the axis labels.
/// </summary>
internal static class Plot
{
    private const int PanelW = 900, RowH = 46, Left = 110, Top = 34, Gap = 44;
    /// <summary>
    /// Mode and player names must match the CSV text exactly, case included, or their rows stay
    /// empty; their order sets the panels and rows. Colours is indexed along with Players, so a new
    /// player needs an entry in both.
    /// </summary>
    private static readonly string[] Modes = { "Easy", "Moderate", "Difficult" };
    private static readonly string[] Players = { "random", "hint", "solver10", "solver50" };
    private static readonly byte[][] Colours = { new byte[] { 150, 150, 150 }, new byte[] { 70, 130, 220 }, new byte[] { 240, 150, 40 }, new byte[] { 210, 50, 60 } };

    public static int Run(string csv, string png)
    {
        // Skips the header and drops lines without exactly five fields, such as a blank one.
        var rows = File.ReadLines(csv).Skip(1).Select(l => l.Split(',')).Where(p => p.Length == 5)
            .Select(p => (Mode: p[0], Player: p[1], Score: long.Parse(p[3], CultureInfo.InvariantCulture))).ToList();
        var max = Math.Max(10, rows.Count == 0 ? 10 : rows.Max(r => r.Score));
        // Rounds up to whole powers of ten: a top score of 1280 gives log10(1281) = 3.1, so 4
        // decades. The floor of 10 on max keeps this at 2 or more, so X has no zero divisor even
        // without rows.
        var decades = (int)Math.Ceiling(Math.Log10(max + 1));
        var panelH = Top + RowH * Players.Length + 30;
        int w = Left + PanelW + 60, h = Gap + panelH * Modes.Length;
        var px = new byte[w * h * 4];
        // A new array is transparent black; this makes it opaque white.
        Fill(px, w, 0, 0, w, h, 255, 255, 255);

        for (var m = 0; m < Modes.Length; m++)
        {
            var y0 = Gap / 2 + m * panelH;
            Text(px, w, 10, y0 + 4, Modes[m].ToUpperInvariant(), 0, 0, 0);
            if (m == 0) Text(px, w, Left + 200, y0 + 4, "FINAL SCORE OF EACH GAME    BAR AT THE MEDIAN", 60, 60, 60);
            // The + 1 puts a score of 0 at Left, as zero has no logarithm. With 4 decades, 99
            // lands at 110 + 900 * 2 / 4 = 560.
            double X(long s) => Left + PanelW * Math.Log10(s + 1) / decades;
            for (var d = 0; d <= decades; d++)
            {
                // The first tick stands for 0, not 10^0 = 1, to match the left end of the axis.
                var score = d == 0 ? 0 : (long)Math.Pow(10, d);
                var x = (int)X(score);
                Fill(px, w, x, y0 + Top - 6, 1, RowH * Players.Length + 8, 210, 210, 210);
                Text(px, w, x - 4, y0 + Top + RowH * Players.Length + 6, score.ToString(CultureInfo.InvariantCulture), 90, 90, 90);
            }
            for (var p = 0; p < Players.Length; p++)
            {
                var y = y0 + Top + p * RowH;
                Text(px, w, 10, y + RowH / 2 - 4, Players[p].ToUpperInvariant(), 40, 40, 40);
                var scores = rows.Where(r => r.Mode == Modes[m] && r.Player == Players[p]).Select(r => r.Score).OrderBy(s => s).ToList();
                var c = Colours[p];
                // Random heights keep equal scores from hiding each other; the fixed seed,
                // different for each row, makes the same file give the same picture.
                var rng = new Random(p * 7 + m);
                foreach (var s in scores)
                    Fill(px, w, (int)X(s) - 1, y + 8 + rng.Next(RowH - 20), 3, 3, c[0], c[1], c[2]);
                if (scores.Count > 0)
                {
                    // The lower median when the count is even: of 4 scores it takes the second
                    // smallest, so the bar stands on a real score.
                    var med = scores[(scores.Count - 1) / 2];
                    Fill(px, w, (int)X(med) - 1, y + 2, 3, RowH - 6, 0, 0, 0);
                }
            }
        }
        PngWriter.Write(png, w, h, px);
        return 0;
    }

    private static void Fill(byte[] px, int w, int x, int y, int fw, int fh, byte r, byte g, byte b)
    {
        // The height follows from the array length, so w must be the width the array was made
        // with.
        var h = px.Length / 4 / w;
        for (var j = Math.Max(0, y); j < Math.Min(h, y + fh); j++)
            for (var i = Math.Max(0, x); i < Math.Min(w, x + fw); i++)
            {
                var o = (j * w + i) * 4;
                px[o] = r; px[o + 1] = g; px[o + 2] = b; px[o + 3] = 255;
            }
    }

    // 3 x 5 glyphs, one row of three bits per line.
    private static readonly Dictionary<char, int[]> Glyphs = new()
    {
        ['0'] = new[] { 7, 5, 5, 5, 7 }, ['1'] = new[] { 2, 6, 2, 2, 7 }, ['2'] = new[] { 7, 1, 7, 4, 7 }, ['3'] = new[] { 7, 1, 7, 1, 7 },
        ['4'] = new[] { 5, 5, 7, 1, 1 }, ['5'] = new[] { 7, 4, 7, 1, 7 }, ['6'] = new[] { 7, 4, 7, 5, 7 }, ['7'] = new[] { 7, 1, 1, 1, 1 },
        ['8'] = new[] { 7, 5, 7, 5, 7 }, ['9'] = new[] { 7, 5, 7, 1, 7 },
        ['A'] = new[] { 2, 5, 7, 5, 5 }, ['D'] = new[] { 6, 5, 5, 5, 6 }, ['E'] = new[] { 7, 4, 6, 4, 7 }, ['F'] = new[] { 7, 4, 6, 4, 4 },
        ['H'] = new[] { 5, 5, 7, 5, 5 }, ['I'] = new[] { 7, 2, 2, 2, 7 }, ['L'] = new[] { 4, 4, 4, 4, 7 }, ['M'] = new[] { 5, 7, 7, 5, 5 },
        ['N'] = new[] { 6, 5, 5, 5, 5 }, ['O'] = new[] { 7, 5, 5, 5, 7 }, ['R'] = new[] { 6, 5, 6, 5, 5 }, ['S'] = new[] { 7, 4, 7, 1, 7 },
        ['T'] = new[] { 7, 2, 2, 2, 2 }, ['U'] = new[] { 5, 5, 5, 5, 7 }, ['V'] = new[] { 5, 5, 5, 5, 2 }, ['Y'] = new[] { 5, 5, 2, 2, 2 },
        ['B'] = new[] { 6, 5, 6, 5, 6 }, ['K'] = new[] { 5, 5, 6, 5, 5 }, ['C'] = new[] { 7, 4, 4, 4, 7 }, ['G'] = new[] { 7, 4, 5, 5, 7 }, ['P'] = new[] { 7, 5, 7, 4, 4 }, ['W'] = new[] { 5, 5, 7, 7, 5 },
    };

    private static void Text(byte[] px, int w, int x, int y, string s, byte r, byte g, byte b)
    {
        const int scale = 2;
        foreach (var ch in s)
        {
            // Glyphs holds only digits and capitals, so callers upper-case names first. In a row
            // the highest of three bits is the left column: 6 (binary 110) lights the first two.
            if (Glyphs.TryGetValue(ch, out var rowsOf))
                for (var j = 0; j < 5; j++)
                    for (var i = 0; i < 3; i++)
                        if ((rowsOf[j] >> (2 - i) & 1) != 0) Fill(px, w, x + i * scale, y + j * scale, scale, scale, r, g, b);
            // Moves on even when nothing was drawn, which is how a space works: three columns and
            // a blank one, 8 pixels at scale 2.
            x += 4 * scale;
        }
    }
}
