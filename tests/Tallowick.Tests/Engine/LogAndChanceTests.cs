/*
 * Covers the logger and the random numbers, both through the ambient entry points and directly on
 * the host or logger. The ambient calls name no host, so they act on the current one, and Draw
 * must select its host before drawing.
 */
using Tallowick.Platform;

namespace Tallowick.Tests.EngineLayer;

public class LogAndChanceTests
{
    [Fact]
    public void A_capturing_host_keeps_every_line_with_its_level_and_writes_none_to_a_stream()
    {
        using var host = new HeadlessHost();
        Assert.Null(host.Log.Sink);
        AmbientLog.Info("hello");
        AmbientLog.Warning("careful");
        host.Log.Error("broken");
        Assert.Equal([(LogLevel.Info, "hello"), (LogLevel.Warning, "careful"), (LogLevel.Error, "broken")], host.Log.Lines);
        // A part of a line is enough for a match: "aref" lies inside "careful".
        Assert.True(host.Log.Contains("aref"));

        host.Log.Minimum = LogLevel.Warning;
        AmbientLog.Info("quiet");
        Assert.False(host.Log.Contains("quiet"));
    }

    [Fact]
    public void A_logger_writes_levelled_lines_to_its_sink()
    {
        var sink = new StringWriter();
        var log = new Logger { Sink = sink };
        log.Warning("low disk");
        log.Info("ok");
        Assert.Equal(["[warn] low disk", "[info] ok"], sink.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(log.Lines); // nothing kept unless asked
    }

    private static int[] Draw(HeadlessHost host, int n)
    {
        // Three hosts are alive at once in the caller, so without this every draw would come from
        // the same one.
        host.Engine.MakeCurrent();
        return Enumerable.Range(0, n).Select(_ => AmbientChance.Range(0, 1000)).ToArray();
    }

    [Fact]
    public void Chance_is_the_same_for_the_same_seed_and_restarts_on_reseed()
    {
        using var a = new HeadlessHost(seed: 7);
        using var b = new HeadlessHost(seed: 7);
        using var c = new HeadlessHost(seed: 8);
        var first = Draw(a, 50);
        Assert.Equal(first, Draw(b, 50));
        Assert.NotEqual(first, Draw(c, 50));
        // The 50 draws before this moved the sequence on; the same seed takes it back to its first
        // number.
        a.Engine.Reseed(7);
        Assert.Equal(first, Draw(a, 50));
        // The upper bound is exclusive: Range(0, 1000) gives at most 999.
        Assert.All(first, v => Assert.InRange(v, 0, 999));
    }

    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(5, 2, 5)]
    [InlineData(4, 5, 4)]
    public void Range_with_no_room_gives_its_minimum(int min, int max, int expected)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, AmbientChance.Range(min, max));
    }
}
