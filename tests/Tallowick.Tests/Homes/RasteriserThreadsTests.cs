using Tallowick.Desktop;

namespace Tallowick.Tests.Homes;

/// <summary>The software renderer's thread count the game asks for when the player has not chosen one.</summary>
public class RasteriserThreadsTests
{
    [Theory]
    [InlineData(540, 960, 15, 4)]     // the game's own size: a few threads, each waking costs a frame time
    [InlineData(1080, 1920, 15, 15)]  // four times the pixels: every core, as the driver would have it
    [InlineData(1080, 1920, 8, 8)]    // never more than the cores
    [InlineData(90, 160, 15, 2)]      // the smallest window still shares its fill
    [InlineData(720, 1280, 15, 8)]
    public void The_count_grows_with_the_window_and_stays_within_the_cores(int width, int height, int cores, int threads) =>
        Assert.Equal(threads, RasteriserThreads.For(width, height, cores));

    [Fact]
    public void A_count_the_player_set_is_left_alone()
    {
        var before = Environment.GetEnvironmentVariable(RasteriserThreads.Variable);
        try
        {
            Environment.SetEnvironmentVariable(RasteriserThreads.Variable, "3");
            Assert.Null(RasteriserThreads.Ask(540, 960));
        }
        finally { Environment.SetEnvironmentVariable(RasteriserThreads.Variable, before); }
    }
}
