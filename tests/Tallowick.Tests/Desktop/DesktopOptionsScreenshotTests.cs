using System.Globalization;
using static Tallowick.Tests.Desktop.DesktopRunner;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// Screenshots of the Options sheet and of what its choices do, in a window of the game's own size
/// (540 x 960), kept with the others for a person to look at; each checks a few pixels too.
/// </summary>
public sealed class DesktopOptionsScreenshotTests
{
    private const int W = 540, H = 960;
    private const string PickEasy = "3.60 down object Mode20Btn\n3.65 up\n";

    private static (byte R, byte G, byte B) At(PngImage png, float wx, float wy)
    {
        var ppu = H / (2f * HalfHeight);
        return png.Pixel((int)(W / 2f + wx * ppu), (int)(H / 2f - wy * ppu));
    }

    private static PngImage Shot(string name, string dir, string script, double after)
    {
        var scriptFile = Path.Combine(dir, name + "-script.txt");
        File.WriteAllText(scriptFile, script);
        var shot = Path.Combine(ScreenshotFolder, name + ".png");
        File.Delete(shot);
        var run = Run(new[]
        {
            "--seed", "7", "--data-dir", dir, "--window", $"{W}x{H}", "--script", scriptFile,
            "--screenshot", shot, "--after", after.ToString(CultureInfo.InvariantCulture),
        }, display: true);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        Assert.True(File.Exists(shot), "no screenshot was saved\n" + run.StdErr);
        var png = PngImage.Read(shot);
        Assert.Equal((W, H), (png.Width, png.Height));
        return png;
    }

    private static void WithData(Action<string> body)
    {
        var dir = TempFolder();
        try { body(dir); } finally { TryDelete(dir); }
    }

    [Fact]
    public void The_options_sheet_shows_every_row()
    {
        WithData(dir =>
        {
            var png = Shot("options-sheet", dir, "3.60 down object OptionsBtn\n3.65 up\n", 4.2);
            var background = Background(png);
            for (var row = 0; row < 2 + Tallowick.Scenes.OptionsScreen.ChoiceButtons.Length; row++)
                Assert.False(PngImage.Near(At(png, -2.0f, Tallowick.Scenes.OptionsScreen.RowY(row)), background, 6), $"no row {row}");
            Assert.False(PngImage.Near(At(png, 0, Tallowick.Scenes.OptionsScreen.BackY), background, 20), "no Back");
        });
    }

    [Fact]
    public void The_pause_panel_opens_the_same_sheet_over_the_dimmed_board()
    {
        WithData(dir =>
        {
            WriteSettings(dir, PairOfEights(), ("FTUT", 1), ("EffectsVolume", 60), ("TextSize", 1));
            var png = Shot("options-sheet-paused", dir, PickEasy + "6.00 key escape\n6.20 down object OptionsBtn\n6.25 up\n", 6.5);
            // Nothing of the board shows through: the backdrop is the panel's, where the top left tile would be.
            Assert.True(PngImage.Near(At(png, TileAt(0).X - 0.7f, TileAt(0).Y + 0.9f), Background(png), 24), "the board shows through the sheet");
            Assert.False(PngImage.Near(At(png, 0, Tallowick.Scenes.OptionsScreen.RowY(4)), Background(png), 20), "no text size row");
        });
    }

    [Fact]
    public void Large_text_on_a_board_of_long_figures()
    {
        WithData(dir =>
        {
            int[] board =
            {
                8, 16, 2, 128, 4, 1024, 2, 8, 4, 16, 0, 20480, 4, 2, 16, 256, 8, 4, 2, 40960, 8,
            };
            WriteSettings(dir, board, ("FTUT", 1), ("TextSize", 1));
            var png = Shot("large-text-board", dir, PickEasy, 6.0);
            Assert.False(PngImage.Near(At(png, 0, 0), Background(png), 6), "no bank");
        });
    }

    [Fact]
    public void Reduced_motion_mid_move_shows_the_tile_already_where_it_went()
    {
        WithData(dir =>
        {
            WriteSettings(dir, PairOfEights(), ("FTUT", 1), ("ReducedMotion", 1));
            var (a, b) = (TileAt(0), TileAt(1));
            // Released at 6.20: the flight lasts 0.2 s, and the screenshot falls in its middle.
            var png = Shot("reduced-motion-mid-move", dir,
                PickEasy + $"6.00 down world {a.X} {a.Y}\n6.10 move world {b.X} {b.Y}\n6.20 up\n", 6.3);
            // Where the first tile stood there is only the board's backdrop: it is already on the second.
            var backdrop = At(png, TileAt(3).X - 1.1f, TileAt(3).Y);
            Assert.True(PngImage.Near(At(png, a.X, a.Y), backdrop, 30) || PngImage.Near(At(png, a.X, a.Y), Background(png), 30),
                $"the first tile still shows at its home: {At(png, a.X, a.Y)}");
        });
    }
}
