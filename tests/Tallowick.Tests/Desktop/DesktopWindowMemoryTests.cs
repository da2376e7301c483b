using System.Text.Json.Nodes;
using static Tallowick.Tests.Desktop.DesktopRunner;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// The real window keeps its place across runs: each run closes and writes window.json in the
/// data folder, and the next one opens as that file says. Under Xvfb the screen is 1280 x 1024,
/// so a fullscreen window's screenshot is that size.
/// </summary>
public sealed class DesktopWindowMemoryTests
{
    private static (int W, int H) ShotSize(string dataDir, string name, params string[] extra)
    {
        var shot = Path.Combine(ScreenshotFolder, name + ".png");
        File.Delete(shot);
        var args = new List<string> { "--seed", "7", "--data-dir", dataDir, "--screenshot", shot, "--after", "0.5" };
        args.AddRange(extra);
        var run = Run(args, display: true);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        var png = PngImage.Read(shot);
        return (png.Width, png.Height);
    }

    private static JsonNode Saved(string dataDir) => JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "window.json")))!;

    [Fact]
    public void A_window_closed_at_one_size_opens_at_it_again_unless_told_otherwise()
    {
        var dir = TempFolder();
        try
        {
            Assert.Equal((400, 700), ShotSize(dir, "window-given", "--window", "400x700"));
            Assert.Equal((400, 700), ((int)Saved(dir)["width"]!, (int)Saved(dir)["height"]!));
            Assert.Equal((400, 700), ShotSize(dir, "window-remembered"));
            // --window wins over the remembered size, and is remembered in turn.
            Assert.Equal((360, 640), ShotSize(dir, "window-given-again", "--window", "360x640"));
            Assert.Equal((360, 640), ShotSize(dir, "window-remembered-again"));
        }
        finally { TryDelete(dir); }
    }

    public static TheoryData<string, string, int, int, int, int, bool> Places => new()
    {
        // what, window.json, screenshot width, height; then saved x, y (-1: anywhere but the file's), fullscreen
        { "on the screen", """{"x":100,"y":50,"width":400,"height":700,"fullscreen":false}""", 400, 700, 100, 50, false },
        { "off every monitor", """{"x":30000,"y":50,"width":400,"height":700,"fullscreen":false}""", 400, 700, -1, -1, false },
        { "fullscreen", """{"x":100,"y":50,"width":400,"height":700,"fullscreen":true}""", 1280, 1024, 100, 50, true },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_remembered_place_is_used_where_a_monitor_shows_it(string what, string json, int width, int height, int x, int y, bool fullscreen)
    {
        var dir = TempFolder();
        try
        {
            File.WriteAllText(Path.Combine(dir, "window.json"), json);
            Assert.Equal((width, height), ShotSize(dir, "window-" + what.Replace(' ', '-')));
            var saved = Saved(dir);
            if (x >= 0) Assert.Equal((x, y), ((int)saved["x"]!, (int)saved["y"]!));
            else Assert.NotEqual(30000, (int)saved["x"]!);
            // The size kept is the window's own, also while it fills the screen.
            Assert.Equal((400, 700, fullscreen), ((int)saved["width"]!, (int)saved["height"]!, (bool)saved["fullscreen"]!));
        }
        finally { TryDelete(dir); }
    }
}
