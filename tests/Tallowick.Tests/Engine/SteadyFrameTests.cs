using System.Numerics;
using Tallowick.Benchmarks;
using Tallowick.Platform;

namespace Tallowick.Tests.EngineLayer;

public class SteadyFrameTests
{
    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var host = Hosts.With(IdleScene.Build);
        host.StepFrames(600);   // wake-up, starts, first-time code paths
        var ticker = host.Engine.Find("Progress")!.GetComponent<Ticker>()!;
        var tile = host.Engine.Find("Tile 0")!;
        var before = (ticker.Ticks, ticker.Waits, ticker.Hits, tile.Position.Y);

        const int frames = 3000;
        var start = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(frames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, allocated);
        // The frames did real work: calls fired, the routine resumed, picks hit, tweens moved.
        Assert.Equal(before.Ticks + frames / 15, ticker.Ticks);
        Assert.Equal(before.Waits + frames / 30, ticker.Waits);
        Assert.Equal(before.Hits + frames, ticker.Hits);
        Assert.Equal(202, host.Engine.Tweens.ActiveCount);   // 100 moves, 100 scales, the fill and the value
        Assert.NotEqual(before.Item4, tile.Position.Y);
    }
}
