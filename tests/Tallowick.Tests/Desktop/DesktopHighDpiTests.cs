using Xunit.Abstractions;
using static Tallowick.Tests.Desktop.DesktopRunner;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// The window on a monitor whose scale is above 1: Xvfb with Xft.dpi set through xrdb, as a
/// desktop with a scale of 2 sets it. The window is sized in scaled units and its text is
/// rasterised at the pixel size it is drawn at.
/// </summary>
public sealed class DesktopHighDpiTests(ITestOutputHelper output)
{
    /// <summary>The mode screen in the window at 3.5 s, on a screen of its own of that size and dpi.</summary>
    private static (Result Run, PngImage Png) ModeScreen(string name, string screenSize, int dpi, bool windowGiven)
    {
        var dir = TempFolder();
        try
        {
            using var screen = VirtualScreen.Scaled(screenSize, dpi);
            var script = Path.Combine(dir, "none.txt");
            File.WriteAllText(script, "");
            var shot = Path.Combine(ScreenshotFolder, name + ".png");
            File.Delete(shot);
            var args = new List<string> { "--seed", "7", "--data-dir", dir, "--script", script, "--screenshot", shot, "--after", "3.5" };
            if (windowGiven) args.AddRange(new[] { "--window", "540x960" });
            var run = Run(args, display: false, displayValue: screen.Display);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
            Assert.True(File.Exists(shot), "no screenshot was saved\n" + run.StdErr);
            return (run, PngImage.Read(shot));
        }
        finally { TryDelete(dir); }
    }

    /// <summary>
    /// Of the title's pixels, how many are edge (neither the background nor the glyphs' white) for
    /// each that is white: glyphs rasterised at the size drawn keep a one-pixel edge, so the share
    /// halves when the size doubles; a font made for half the size and stretched keeps it.
    /// </summary>
    private static double EdgeShare(PngImage png)
    {
        var background = Background(png);
        var ppu = png.Height / (2f * HalfHeight);
        int x0 = (int)(png.Width / 2f - 3.6f * ppu), x1 = (int)(png.Width / 2f + 3.6f * ppu);
        int y0 = (int)(png.Height / 2f - 5.6f * ppu), y1 = (int)(png.Height / 2f - 4.4f * ppu);
        int edge = 0, white = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = png.Pixel(x, y);
                if (PngImage.Near(p, (255, 255, 255), 30)) white++;
                else if (!PngImage.Near(p, background, 30)) edge++;
            }
        Assert.True(white > 100, $"no title found: {white} white pixels");
        return edge / (double)white;
    }

    [Fact]
    public void At_a_scale_of_2_the_window_has_twice_the_pixels_with_crisp_text_and_fits_a_small_monitor()
    {
        var (_, usual) = ModeScreen("mode-screen-scale1", "2560x2048", 96, windowGiven: true);
        var (scaledRun, scaled) = ModeScreen("mode-screen-scale2", "2560x2048", 192, windowGiven: true);
        Assert.Equal((540, 960), (usual.Width, usual.Height));
        Assert.Equal((1080, 1920), (scaled.Width, scaled.Height));
        Assert.Contains("monitor scale 2x2", scaledRun.StdErr);
        var (one, two) = (EdgeShare(usual), EdgeShare(scaled));
        output.WriteLine($"title edge pixels per white one: {one:0.000} at scale 1, {two:0.000} at scale 2");
        Assert.True(two < 0.7 * one, $"the text at scale 2 is no sharper than at scale 1: {two:0.000} edge pixels per white one against {one:0.000}");

        // A monitor of 1280 x 1024 pixels at a scale of 2: the window fits it, in the game's shape.
        var (smallRun, small) = ModeScreen("mode-screen-scale2-small-monitor", "1280x1024", 192, windowGiven: false);
        output.WriteLine($"on 1280x1024 at scale 2: {small.Width}x{small.Height} pixels");
        Assert.InRange(small.Height, 800, 1024 * 0.9 + 1);
        Assert.Equal(960.0 / 540.0, small.Height / (double)small.Width, 1);
        Assert.Contains("monitor scale 2x2", smallRun.StdErr);
    }
}
