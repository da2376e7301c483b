using Tallowick.Platform;
using Tallowick.Scenes.Art;

namespace Tallowick.ArtSheets;

/// <summary>
/// Writes every picture and a few contact sheets as PNG files, so the art can be looked at:
/// <c>dotnet run --project tools/Tallowick.ArtSheets -- [folder]</c> (default: artifacts/art).
/// </summary>
public static class ArtSheets
{
    /// <summary>The icon sizes a desktop menu asks for.</summary>
    public static readonly int[] IconSizes = [48, 128, 256];

    public static int Main(string[] args)
    {
        if (args is ["--icons", var iconDir])
        {
            foreach (var f in WriteIcons(Path.GetFullPath(iconDir))) Console.Out.WriteLine(f);
            return 0;
        }
        if (args.Length > 1 || args is ["-h" or "--help"] || args is ["--icons"])
        {
            Console.Out.WriteLine("usage: Tallowick.ArtSheets [folder]   (default: artifacts/art)\n       Tallowick.ArtSheets --icons folder   (the window icon as tallowick-<size>.png, sizes " + string.Join(", ", IconSizes) + ", and tallowick.icns)");
            return args.Length > 1 || args is ["--icons"] ? 2 : 0;
        }
        var dir = Path.GetFullPath(args.Length == 1 ? args[0] : Path.Combine("artifacts", "art"));
        Directory.CreateDirectory(dir);
        var written = Write(dir);
        foreach (var f in written) Console.Out.WriteLine(f);
        Console.Out.WriteLine($"{written.Count} files in {dir}");
        return 0;
    }

    /// <summary>Writes the window icon at each of <see cref="IconSizes"/> into <paramref name="dir"/>; the paths written.</summary>
    public static List<string> WriteIcons(string dir)
    {
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var size in IconSizes)
        {
            var path = Path.Combine(dir, $"tallowick-{size}.png");
            PngWriter.Write(path, Pictures.WindowIcon(size));
            written.Add(path);
        }
        // For a macOS application bundle: the same pictures, as PNG entries of an icon family.
        var icns = Path.Combine(dir, "tallowick.icns");
        using (var file = File.Create(icns))
        {
            var entries = new List<(string Type, byte[] Png)> { ("ic07", PngWriter.Encode(Pictures.WindowIcon(128))), ("ic08", PngWriter.Encode(Pictures.WindowIcon(256))) };
            void BigEndian(uint v) => file.Write([(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v]);
            file.Write("icns"u8);
            BigEndian((uint)(8 + entries.Sum(e => 8 + e.Png.Length)));
            foreach (var (type, png) in entries)
            {
                file.Write(System.Text.Encoding.ASCII.GetBytes(type));
                BigEndian((uint)(8 + png.Length));
                file.Write(png);
            }
        }
        written.Add(icns);
        return written;
    }

    /// <summary>Writes the pictures and sheets into <paramref name="dir"/>; the paths written.</summary>
    public static List<string> Write(string dir)
    {
        var written = new List<string>();
        string At(string name) { var path = Path.Combine(dir, name); written.Add(path); return path; }

        var pictures = new List<Picture>();
        for (int i = 0; i < Palette.FaceCount; i++) pictures.Add(Pictures.TileFace(i));
        pictures.AddRange([Pictures.BorderRing(), Pictures.Glow(), Pictures.Button(), Pictures.Panel(), Pictures.Badge(),
            Pictures.Bubble(), Pictures.Hand(), Pictures.DoubleTapSign(), Pictures.ParticleSprite(),
            Pictures.WindowIcon(), Pictures.LoadingPicture()]);
        foreach (var p in pictures) PngWriter.Write(At(p.Name + ".png"), p);

        FaceSheet(At("sheet-faces.png"));
        PictureSheet(At("sheet-pictures.png"));
        for (int m = 0; m < Palette.Modes.Count; m++) ModeSheet(At($"sheet-mode{m}.png"), m);
        return written;
    }

    // Twenty faces at play size, each with its value in its number colour.
    private static void FaceSheet(string path)
    {
        const int cell = 100, gap = 10, cols = 5;
        var bg = Palette.Modes[0].Background;
        var sheet = new Sheet(cols * (cell + gap) + gap, 4 * (cell + gap) + gap, bg);
        for (int i = 0; i < Palette.FaceCount; i++)
        {
            int x = gap + (i % cols) * (cell + gap), y = gap + (i / cols) * (cell + gap);
            sheet.Draw(Pictures.TileFace(i), x, y, cell, cell);
            var value = ((i + 1) * 2).ToString();
            sheet.Digits(value, x + cell / 2, y + cell / 2 - 3, value.Length > 1 ? 5 : 6, Palette.NoteValuecolors[i]);
        }
        sheet.Save(path);
    }

    // The white masks and hint pictures, each on a light and on a dark square, at their own size.
    private static void PictureSheet(string path)
    {
        Picture[] pics = [Pictures.BorderRing(), Pictures.Glow(), Pictures.Bubble(), Pictures.Badge(), Pictures.Hand(),
            Pictures.DoubleTapSign(), Pictures.ParticleSprite(), Pictures.WindowIcon(), Pictures.RoundedRectOutline(120, 80, 16, 6)];
        const int box = 190;
        var sheet = new Sheet(pics.Length * box, 2 * box, Color.FromHex(0xF4F1EA));
        sheet.Fill(0, box, pics.Length * box, box, Color.FromHex(0x17202E));
        for (int i = 0; i < pics.Length; i++)
            for (int row = 0; row < 2; row++)
            {
                var p = pics[i];
                var tint = p.Name is "Hand" or "WindowIcon" ? Color.White : row == 0 ? Color.FromHex(0x4DA4F0) : Color.White;
                sheet.Draw(p, i * box + (box - p.Width) / 2, row * box + (box - p.Height) / 2, p.Width, p.Height, tint);
            }
        sheet.Save(path);
    }

    // A mock of the play board in one mode: tiles, a chain with its glow and line, a framed tile
    // with a badge, the bank, a button, the hand and the double-tap sign.
    private static void ModeSheet(string path, int mode)
    {
        var m = Palette.Modes[mode];
        const int w = 540, h = 760, cell = 92, gap = 12;
        var sheet = new Sheet(w, h, m.Background);
        var panel = Pictures.Panel();
        sheet.Draw(panel, 20, 16, w - 40, 90, m.Panel);
        sheet.Digits(((mode + 2) * 10).ToString(), 80, 61, 5, m.Accent);
        sheet.Draw(Pictures.RoundedRect(256, 32, 16), 140, 50, 300, 22, Color.Black.WithAlpha(0.25f));
        sheet.Draw(Pictures.RoundedRect(256, 32, 16), 140, 50, 180, 22, m.Accent);

        int[] values = [2, 4, 8, 6, 10, 16, 12, 14, 18, 20, 24, 30, 22, 28, 32, 36, 40, 26, 34, 38];
        int x0 = (w - (5 * cell + 4 * gap)) / 2, y0 = 140;
        var glow = Pictures.Glow();
        var ring = Pictures.BorderRing();
        var line = Pictures.RoundedRect(64, 16, 8);
        // chain line between tiles 0 -> 1 -> 6 (drawn under the tiles)
        (int, int) Centre(int k) => (x0 + (k % 5) * (cell + gap) + cell / 2, y0 + (k / 5) * (cell + gap) + cell / 2);
        var (ax, ay) = Centre(0); var (bx, by) = Centre(1); var (cx, cy) = Centre(6);
        sheet.Draw(line, ax, ay - 6, bx - ax, 12, m.ChainLine);
        sheet.Draw(line, bx - 6, by, 12, cy - by, m.ChainLine);
        for (int k = 0; k < values.Length; k++)
        {
            var (tx, ty) = Centre(k);
            int v = values[k], face = Palette.FaceIndex(v);
            if (k is 0 or 1 or 6)
            {
                int gs = (int)(cell * Pictures.GlowScale);
                sheet.Draw(glow, tx - gs / 2, ty - gs / 2, gs, gs, m.Glow);
            }
            sheet.Draw(Pictures.TileFace(face), tx - cell / 2, ty - cell / 2, cell, cell);
            sheet.Digits(v.ToString(), tx, ty - 3, v >= 10 ? 5 : 6, Palette.NoteValuecolors[face]);
            if (v >= (mode + 2) * 10)
            {
                sheet.Draw(ring, tx - cell / 2, ty - cell / 2, cell, cell, m.Border);
                if (v >= 2 * (mode + 2) * 10 || v == 40)
                {
                    sheet.Draw(Pictures.Badge(), tx + 10, ty - cell / 2 - 8, 40, 20, m.MultiplierBadge);
                    sheet.Digits("2", tx + 30, ty - cell / 2 + 2, 2, Color.White);
                }
            }
        }
        // the forecast bubble over tile 6
        sheet.Draw(Pictures.Bubble(), cx - 30, cy - cell / 2 - 56, 60, 60, Color.White);
        sheet.Digits("8", cx, cy - cell / 2 - 30, 4, Palette.Faces[Palette.FaceIndex(8)]);

        // bank and button
        int bankY = y0 + 4 * (cell + gap) + 10;
        sheet.Draw(panel, w / 2 - 110, bankY, 220, 90, m.BankBackdrop);
        sheet.Digits("1280", w / 2, bankY + 45, 6, Palette.BankText(mode));
        sheet.Draw(Pictures.Button(), w / 2 - 100, bankY + 110, 200, 70, m.Button);
        sheet.Digits("30", w / 2, bankY + 145, 5, m.ButtonText);

        // hint hand on tile 3, double-tap sign on tile 9, particles near the bank
        var (hx, hy) = Centre(13);
        sheet.Draw(Pictures.Hand(), hx - (int)(Pictures.HandTip.X * 64), hy - (int)(Pictures.HandTip.Y * 80), 64, 80);
        var (dx, dy) = Centre(9);
        sheet.Draw(Pictures.DoubleTapSign(), dx - 40, dy - 40, 80, 80, Color.White);
        var particle = Pictures.ParticleSprite();
        for (int k = 0; k < 7; k++) sheet.Draw(particle, w / 2 + 120 + (k * 37 % 50), bankY + (k * 23 % 80), 14, 14, m.ChainLine);

        sheet.Draw(Pictures.WindowIcon(), 20, h - 84, 64, 64);
        sheet.Draw(Pictures.LoadingPicture(), w - 100, h - 100, 80, 80);
        sheet.Save(path);
    }
}
