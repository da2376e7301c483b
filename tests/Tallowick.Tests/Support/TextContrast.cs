using System.Numerics;
using Tallowick.Platform;
using Tallowick.Scenes.Art;

namespace Tallowick.Tests.Support;

/// <summary>
/// Reads what a screen shows as the window would draw it and measures every text against what lies
/// behind it: the WCAG contrast ratio of the text's colour (over its backing, if see-through) with
/// the colour of the fills under its box (surfaces and their pictures, farther first, down to the
/// camera's background). The box is sampled along each line's middle, at its centre and towards
/// both ends, and the worst sample counts. A text that something nearer covers (a panel over it)
/// is not measured.
/// </summary>
public static class TextContrast
{
    /// <summary>Pixels per world unit of a 540 x 960 window (a camera 8 units half high).</summary>
    public const float WindowPixelsPerUnit = 960f / 16f;

    /// <summary>Large text as WCAG has it: 18.66 px or more when bold (every text of the game is), 24 px or more otherwise.</summary>
    public static bool IsLarge(float pixels, bool bold) => pixels >= (bold ? 18.66f : 24f);

    public sealed record Row(string Screen, string Name, string Text, Color Fore, Color Back, double Ratio, float Pixels, bool Large)
    {
        public double Needed => Large ? 3.0 : 4.5;
        public bool Passes => Ratio >= Needed;
        public override string ToString() =>
            $"{Screen}: {Name} \"{Text.Replace('\n', ' ')}\" {Hex(Fore)} on {Hex(Back)} {Ratio:0.00}:1 ({Pixels:0.#} px, {(Large ? "large" : "body")}, needs {Needed:0.#})";
    }

    public static string Hex(Color c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    private readonly record struct Fill(Surface Surface, float Z, int Order);

    /// <summary>Every text on screen now, with the contrast it has.</summary>
    public static List<Row> Measure(Engine engine, string screen)
    {
        var cam = engine.FindCamera() ?? throw new InvalidOperationException("no camera");
        var texts = new List<(TextLabel Label, int Order)>();
        var fills = new List<Fill>();
        var order = 0;
        void Visit(GameObject go)
        {
            if (!go.ActiveSelf) return;
            foreach (var c in go.Components)
            {
                if (!c.Enabled) continue;
                if (c is Surface { Drawing: true, Outline: <= 0f, Material: not null } s) fills.Add(new Fill(s, go.Position.Z, order++));
                else if (c is TextLabel t && !t.Shown.IsEmpty && t.Color.A > 0) texts.Add((t, order++));
            }
            foreach (var ch in go.Children) Visit(ch);
        }
        foreach (var root in engine.AllRoots()) Visit(root);

        var camPos = cam.GameObject.Position;
        var rows = new List<Row>();
        foreach (var (t, tOrder) in texts)
        {
            var go = t.GameObject;
            var scale = go.LossyScale;
            var lineHeight = t.LineHeight * MathF.Abs(scale.Y);
            var pixels = lineHeight * WindowPixelsPerUnit;
            if (pixels < 1f) continue;
            var p = go.Position;
            if (MathF.Abs(p.X - camPos.X) > cam.HalfWidth || MathF.Abs(p.Y - camPos.Y) > cam.HalfHeight) continue;
            var screenText = t is ScreenText;
            // A text under a panel (or a backdrop that dims what lies behind it) is not there to be read.
            if (!screenText && fills.Any(f => (f.Z < p.Z - 1e-5f || (MathF.Abs(f.Z - p.Z) <= 1e-5f && f.Order > tOrder)) && ColourAt(f.Surface, new Vector2(p.X, p.Y)) is { A: >= 0.5f }))
                continue;
            var lines = t.Shown.ToString().Split('\n');
            var worst = (ratio: double.MaxValue, back: Color.Black, fore: t.Color);
            for (var i = 0; i < lines.Length; i++)
            {
                // A bold sans glyph is about 0.62 of the line high across, on average.
                var width = lines[i].Length * 0.62f * lineHeight * MathF.Abs(scale.X) / MathF.Max(1e-6f, MathF.Abs(scale.Y));
                var left = t.Align switch { TextAlign.Left => p.X, TextAlign.Right => p.X - width, _ => p.X - width / 2 };
                var y = p.Y + (lines.Length / 2f - i - 0.5f) * lineHeight;
                foreach (var f in new[] { 0.15f, 0.5f, 0.85f })
                {
                    var at = new Vector2(left + f * width, y);
                    var back = BackAt(cam, fills, at, p.Z, tOrder, screenText);
                    var fore = Over(t.Color, back);
                    var ratio = Palette.ContrastRatio(fore, back);
                    if (ratio < worst.ratio) worst = (ratio, back, fore);
                }
            }
            rows.Add(new Row(screen, go.Name, t.Shown.ToString(), worst.fore, worst.back, worst.ratio, pixels, IsLarge(pixels, t.Bold)));
        }
        return rows;
    }

    /// <summary>What is drawn at a world point behind depth <paramref name="z"/>, everything of the world for screen text.</summary>
    private static Color BackAt(Camera cam, List<Fill> fills, Vector2 at, float z, int order, bool screenText)
    {
        var behind = fills.Where(f => screenText || f.Z > z + 1e-5f || (MathF.Abs(f.Z - z) <= 1e-5f && f.Order < order))
            .OrderByDescending(f => f.Z).ThenBy(f => f.Order);
        var c = cam.Background;
        foreach (var f in behind)
        {
            if (ColourAt(f.Surface, at) is not { } fill) continue;
            c = Over(fill, c);
        }
        c.A = 1;
        return c;
    }

    /// <summary>The colour a surface draws at a world point (its material tinting its picture), or none outside it.</summary>
    private static Color? ColourAt(Surface s, Vector2 at)
    {
        var go = s.GameObject;
        var p = go.Position;
        var sc = go.LossyScale;
        var w = s.Width * MathF.Abs(sc.X);
        var h = s.Height * MathF.Abs(sc.Y);
        if (w <= 1e-6f || h <= 1e-6f) return null;
        var u = (at.X - p.X) / w + 0.5f;
        var v = 0.5f - (at.Y - p.Y) / h;
        if (u < 0 || u > 1 || v < 0 || v > 1) return null;
        var m = s.Material!;
        var c = m.Color;
        if (m.MainPicture is { } pic)
        {
            var x = Math.Clamp((int)(u * pic.Width), 0, pic.Width - 1);
            var y = Math.Clamp((int)(v * pic.Height), 0, pic.Height - 1);
            var i = (y * pic.Width + x) * 4;
            c = new Color(c.R * pic.Pixels[i] / 255f, c.G * pic.Pixels[i + 1] / 255f, c.B * pic.Pixels[i + 2] / 255f, c.A * pic.Pixels[i + 3] / 255f);
        }
        return c.A <= 0.001f ? null : c;
    }

    private static Color Over(Color top, Color under)
    {
        var a = top.A;
        return new Color(top.R * a + under.R * (1 - a), top.G * a + under.G * (1 - a), top.B * a + under.B * (1 - a), 1);
    }
}
