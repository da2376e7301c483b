/*
 * Checks how the window's place is judged, parsed and stored between runs. The layout cases ask
 * whether a remembered position still shows enough of the window on some monitor, and the file
 * cases feed raw JSON to the parser. The last test goes through a real folder under the temp path,
 * saving twice, loading back and then provoking a failed save.
 */
using System.Text;
using Tallowick.Desktop;

namespace Tallowick.Tests.Homes;

/// <summary>The window's place kept between runs: the file, and which remembered positions are used.</summary>
public class WindowMemoryTests
{
    /// <summary>
    /// The arguments are left, top, width and height, so this one ends at x 1920 and y 1080, where
    /// the next one begins.
    /// </summary>
    private static readonly MonitorArea Wide = new(0, 0, 1920, 1080);
    private static readonly MonitorArea RightOfWide = new(1920, 0, 1280, 1024);
    private static readonly MonitorArea LeftOfOrigin = new(-1280, 200, 1280, 1024);

    /// <summary>
    /// What counts is how much of the top edge shows. At x -476 a 540 wide window reaches x 64 and
    /// is accepted; at -500 it reaches 40 and is refused. At y 1040 it lies under the second
    /// monitor, which ends at 1024. In the last row x + 540 does not fit an int, so a wrapped sum
    /// must not pass as on screen.
    /// </summary>
    public static TheoryData<string, int, int, MonitorArea[], bool> Layouts => new()
    {
        // what, window x, y (540 x 960), monitors, position used
        { "inside one monitor", 100, 60, [Wide], true },
        { "far to the right of the only monitor", 5000, 60, [Wide], false },
        { "64 px of its top edge still on the left", -476, 60, [Wide], true },
        { "only 40 px of it on the left", -500, 60, [Wide], false },
        { "its top above the monitor", 100, -20, [Wide], false },
        { "only its top 10 px at the bottom", 100, 1070, [Wide], false },
        { "on the second monitor", 2000, 100, [Wide, RightOfWide], true },
        { "below the shorter second monitor", 2000, 1040, [Wide, RightOfWide], false },
        { "a monitor left of the origin", -1000, 300, [Wide, LeftOfOrigin], true },
        { "where the unplugged second monitor was", 2000, 100, [Wide], false },
        { "no monitor known", 100, 60, [], false },
        { "a monitor of no size", 100, 60, [new MonitorArea(0, 0, 0, 0)], false },
        { "past the edge of int", int.MaxValue - 10, 60, [new MonitorArea(int.MaxValue - 100, 0, 100, 100)], false },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_position_off_every_monitor_is_not_used(string what, int x, int y, MonitorArea[] monitors, bool used) =>
        Assert.True(WindowMemory.OnSomeMonitor(x, y, 540, 960, monitors) == used, what);

    /// <summary>
    /// The window ends at exactly 1920 and 1080. At 20 by 10 it could not show 64 px of its edge,
    /// so a fixed minimum alone would refuse it.
    /// </summary>
    [Fact]
    public void A_small_window_counts_on_a_monitor_when_all_of_it_shows() =>
        Assert.True(WindowMemory.OnSomeMonitor(1900, 1070, 20, 10, [Wide]));

    /// <summary>
    /// The third row has an x too large for an int, which is clamped rather than rejected, and a
    /// fullscreen of 1, which is not a JSON true and reads as false. A missing or quoted number
    /// makes the whole file count as unreadable.
    /// </summary>
    public static TheoryData<string, WindowPlace?> Files => new()
    {
        { """{"x":10,"y":-20,"width":400,"height":700,"fullscreen":true}""", new WindowPlace(10, -20, 400, 700, true) },
        { """{"x":10,"y":20,"width":400,"height":700}""", new WindowPlace(10, 20, 400, 700, false) },
        // sizes clamped to what a window may be, positions to a sane range
        { """{"x":-9000000000,"y":20,"width":5,"height":99999,"fullscreen":1}""", new WindowPlace(-WindowMemory.MaxOffset, 20, CommandLine.MinWidth, CommandLine.MaxSide, false) },
        { """{"x":10,"y":20,"width":400}""", null },
        { """{"x":"10","y":20,"width":400,"height":700}""", null },
        { """[10,20,400,700]""", null },
        { """{"x":10,"y":20,"wid""", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_is_read_as_far_as_it_makes_sense(string json, WindowPlace? place)
    {
        var read = WindowMemory.Parse(Encoding.UTF8.GetBytes(json), out var problem);
        Assert.Equal(place, read);
        // A problem is reported exactly when no place comes back, so a caller can tell a bad file
        // from a good one by either result.
        Assert.Equal(place is null, problem is not null);
    }

    [Fact]
    public void A_saved_place_reads_back_and_replaces_the_last_one_whole()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tallowick-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A folder that does not exist yet is a normal first run: no place, and no problem
            // either. The save after it has to create the folder.
            Assert.Null(WindowMemory.Load(dir, out var none));
            Assert.Null(none);
            Assert.True(WindowMemory.Save(dir, new WindowPlace(-300, 40, 1000, 1200, true), out _));
            Assert.True(WindowMemory.Save(dir, new WindowPlace(5, 6, 360, 640, false), out var problem), problem);
            Assert.Equal(new WindowPlace(5, 6, 360, 640, false), WindowMemory.Load(dir, out _));
            // After two saves the folder holds the one file, so a save must not leave a temporary
            // file behind.
            Assert.Equal([WindowMemory.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));

            // A folder the file cannot go into: said, nothing thrown.
            var file = Path.Combine(dir, "a-file");
            // A plain file used as a parent folder makes the save fail without relying on access
            // rights, which differ between machines.
            File.WriteAllText(file, "");
            Assert.False(WindowMemory.Save(Path.Combine(file, "sub"), new WindowPlace(0, 0, 360, 640, false), out problem));
            Assert.NotNull(problem);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }
}
