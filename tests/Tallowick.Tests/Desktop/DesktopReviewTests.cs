using System.Globalization;
using static Tallowick.Tests.Desktop.DesktopRunner;
using Tallowick.Scenes;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// The game review in the real window: a seeded player's first game, played to its end as it was
/// recorded, then "Review" and, in a second run, the first row's "Show". Both screenshots are kept
/// with the others for a person to look at, each with a few pixels that would be wrong if the
/// screen did not show it.
/// </summary>
public sealed class DesktopReviewTests
{
    private const int Width = 540, Height = 960;
    private const float PixelsPerUnit = Height / (2 * HalfHeight);
    private static readonly (byte, byte, byte) ButtonBlue = (0x4C, 0xC9, 0xF0);
    private static readonly (byte, byte, byte) Gold = (0xFF, 0xD1, 0x66);

    private static (byte R, byte G, byte B) At(PngImage png, float wx, float wy) =>
        png.Pixel((int)(Width / 2f + wx * PixelsPerUnit), (int)(Height / 2f - wy * PixelsPerUnit));

    /// <summary>
    /// The recorded game up to its first game over, and the time the player pressed "Play again"
    /// there (the game-over screen was open by then): the first press on that button's place.
    /// </summary>
    private static (string Script, double Over) UpToTheFirstGameOver(string[] recorded)
    {
        var kept = new List<string>();
        foreach (var line in recorded)
        {
            var f = line.Split(' ');
            if (f.Length >= 5 && f[1] == "down" && f[2] == "screen")
            {
                var x = (double.Parse(f[3], CultureInfo.InvariantCulture) - Width / 2.0) / PixelsPerUnit;
                var y = (Height / 2.0 - double.Parse(f[4], CultureInfo.InvariantCulture)) / PixelsPerUnit;
                if (Math.Abs(x - GamePlayScene.PlayAgainX) < GamePlayScene.PlayAgainWidth / 2 && Math.Abs(y + 5.35) < 0.45)
                    return (string.Join("\n", kept) + "\n", double.Parse(f[0], CultureInfo.InvariantCulture));
            }
            kept.Add(line);
        }
        Assert.Fail("the recorded player never reached a game over");
        return default;
    }

    private static (string Script, double Over) RecordedGame(string dir)
    {
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"ints\": {\"FTUT\": 1}}");
        var recorded = Path.Combine(dir, "play.txt");
        var record = Run(new[] { "--headless", "--autoplay", "3", "--seed", "7", "--data-dir", dir, "--after", "60", "--record-script", recorded }, display: false);
        Assert.True(record.ExitCode == 0, $"exit code {record.ExitCode}\n{record.StdErr}");
        return UpToTheFirstGameOver(File.ReadAllLines(recorded));
    }

    /// <summary>
    /// The game-over screen at each window size the tests use: the "Review" caption's dark letters
    /// lie inside the button's face with some of the face either side, and the face is there.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(400, 700)]
    [InlineData(540, 960)]
    public void The_Review_caption_fits_its_button_at_every_window_size(int w, int h)
    {
        var dir = TempFolder();
        try
        {
            var (game, over) = RecordedGame(dir);
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"ints\": {\"FTUT\": 1}}");
            var scriptFile = Path.Combine(dir, "over.txt");
            File.WriteAllText(scriptFile, game);   // a script's screen points are the 540 x 960 game screen's at any window size
            var shot = Path.Combine(ScreenshotFolder, $"review-button-{w}x{h}.png");
            File.Delete(shot);
            var run = Run(new[]
            {
                "--seed", "7", "--data-dir", dir, "--window", $"{w}x{h}", "--script", scriptFile,
                "--screenshot", shot, "--after", (over + 0.2).ToString(CultureInfo.InvariantCulture),
            }, display: true);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
            var png = PngImage.Read(shot);
            float ppu = h / (2 * HalfHeight);
            (byte R, byte G, byte B) Px(float wx, float wy) => png.Pixel((int)(w / 2f + wx * ppu), (int)(h / 2f - wy * ppu));

            // The button, right of "Play again" in the row whose centre is at -5.35.
            const float cx = GamePlayScene.ReviewButtonX, cy = -5.35f, half = GamePlayScene.ReviewButtonWidth / 2;
            Assert.True(PngImage.Near(Px(cx - half + 0.08f, cy), ButtonBlue, 30), $"{w}x{h}: no Review button: {Px(cx - half + 0.08f, cy)}");
            float first = float.NaN, last = float.NaN;
            // Dark letters on the face, looked for from just inside its edges: a caption too long for it reaches them.
            const float inset = 0.08f;
            for (var x = cx - half + inset; x <= cx + half - inset; x += 1f / ppu)
                for (var y = cy - 0.2f; y <= cy + 0.2f; y += 1f / ppu)
                    if (Px(x, y) is var p && p.R < 70 && p.G < 70 && p.B < 90)
                    {
                        if (float.IsNaN(first)) first = x;
                        last = x;
                    }
            Assert.False(float.IsNaN(first), $"{w}x{h}: no caption on the Review button");
            Assert.True(first > cx - half + 0.15f && last < cx + half - 0.15f, $"{w}x{h}: the caption runs from {first:0.00} to {last:0.00}, the face from {cx - half} to {cx + half}");
        }
        finally { TryDelete(dir); }
    }

    private static PngImage Shot(string name, string dir, string script, double after)
    {
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"ints\": {\"FTUT\": 1}}");
        var scriptFile = Path.Combine(dir, name + ".txt");
        File.WriteAllText(scriptFile, script);
        var shot = Path.Combine(ScreenshotFolder, name + ".png");
        File.Delete(shot);
        var run = Run(new[]
        {
            "--seed", "7", "--data-dir", dir, "--window", $"{Width}x{Height}", "--script", scriptFile,
            "--screenshot", shot, "--after", after.ToString(CultureInfo.InvariantCulture), "--real-time",
        }, display: true);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        Assert.Contains("[info] review: ", run.StdErr);
        var png = PngImage.Read(shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));
        return png;
    }

    private static string Tap(double t, string name) =>
        string.Create(CultureInfo.InvariantCulture, $"{t:0.000} down object {name}\n{t + 0.05:0.000} up\n");

    [Fact]
    public void The_review_lists_three_moves_under_the_board_and_Show_traces_one_on_it()
    {
        var dir = TempFolder();
        try
        {
            var (game, over) = RecordedGame(dir);
            var review = game + Tap(over + 0.1, "ReviewBtn");

            var list = Shot("review-list", dir, review, over + 3.4);
            // Three rows, each with its blue "Show" on the right; the final score's gold "Play again" is gone.
            for (var k = 0; k < 3; k++)
                Assert.True(PngImage.Near(At(list, 2.75f, GamePlayScene.ReviewFirstRowY - GamePlayScene.ReviewRowStep * k), ButtonBlue, 30), $"no Show on row {k}: {At(list, 2.75f, GamePlayScene.ReviewFirstRowY - GamePlayScene.ReviewRowStep * k)}");
            Assert.False(PngImage.Near(At(list, GamePlayScene.PlayAgainX - 1.6f, -5.35f), Gold, 40), "Play again shows through the review");
            Assert.True(PngImage.Near(At(list, -1.2f, GamePlayScene.ReviewBackY), Gold, 30), $"no Back: {At(list, -1.2f, GamePlayScene.ReviewBackY)}");

            var shown = Shot("review-show", dir, review + Tap(over + 3.5, "ReviewShowBtn0"), over + 4.6);
            // The row on show lights its button; the hand is over the board.
            Assert.True(PngImage.Near(At(shown, 2.75f, GamePlayScene.ReviewFirstRowY), Gold, 30), $"the first Show is not lit: {At(shown, 2.75f, GamePlayScene.ReviewFirstRowY)}");
            // The hand is over the board: far more white there than the white numbers of some tiles make.
            static int White(PngImage png)
            {
                var n = 0;
                for (var x = -2.4f; x <= 2.4f; x += 0.04f)
                    for (var y = -3.4f; y <= 4.6f; y += 0.04f)
                        if (At(png, x, y) is var p && p.R > 235 && p.G > 235 && p.B > 235) n++;
                return n;
            }
            Assert.True(White(shown) > White(list) + 150, $"no hand over the board ({White(shown)} white samples, {White(list)} without it)");
        }
        finally { TryDelete(dir); }
    }
}
