/*
 * Parses a script whose lines are out of time order and checks that the parsed events and keys
 * come out sorted by time, with ties left in file order.
 */
using Tallowick.Desktop;
using Tallowick.Platform;

namespace Tallowick.Tests.Homes;

public class InputScriptTests
{
    [Fact]
    public void Events_and_keys_run_in_time_order_and_those_at_one_time_in_the_order_of_the_file()
    {
        // Many at one time, so that the sort is not the small-list one that keeps order by chance.
        var lines = new List<string> { "2.0 up", "0.5 key tab" };
        for (var i = 0; i < 40; i++) lines.Add($"1.0 move screen {i} 0");
        for (var i = 0; i < 40; i++) lines.Add(i % 2 == 0 ? "1.0 key enter" : "1.0 key shift+tab");
        lines.Add("0.25 down object Mode20Btn # first of all");
        lines.Add("0.5 key esc");

        var script = InputScript.Parse(lines);

        Assert.Equal(new[] { 0.25 }.Concat(Enumerable.Repeat(1.0, 40)).Append(2.0), script.Events.Select(e => e.Time));
        Assert.Equal(Enumerable.Range(0, 40).Select(i => (float)i), script.Events.Skip(1).Take(40).Select(e => e.Point.X));
        Assert.Equal(new[] { 2, 84 }.Concat(Enumerable.Range(43, 40)), script.Keys.Select(k => k.Line));
        Assert.Equal([Key.Tab, Key.Escape, Key.Enter, Key.Tab], script.Keys.Take(4).Select(k => k.Key));
        Assert.Equal([false, false, false, true], script.Keys.Take(4).Select(k => k.Shift));
    }
}
