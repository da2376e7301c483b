using static Tallowick.Tests.Desktop.DesktopRunner;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// On Mesa's software renderer the window's GL context is made with the rasteriser thread count
/// the game chose for its size, and says so; a count the player set is what the driver gets.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class DesktopRasteriserThreadsTests
{
    [Fact]
    public void The_software_renderer_gets_the_games_count_unless_the_player_set_one()
    {
        // A count set for the tests themselves would reach the game too.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") is not null) return;
        var dir = TempFolder();
        try
        {
            var run = Run(new[] { "--data-dir", dir, "--window", "540x960", "--after", "0.3" }, display: true);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
            if (!run.StdErr.Contains("llvmpipe", StringComparison.Ordinal)) return; // a hardware driver: nothing is asked
            Assert.Contains($"{Math.Min(4, Environment.ProcessorCount)} rasteriser threads for a 540x960 window", run.StdErr);

            var own = Run(new[] { "--data-dir", dir, "--window", "540x960", "--after", "0.3" }, display: true,
                environment: new Dictionary<string, string> { ["LP_NUM_THREADS"] = "3" });
            Assert.True(own.ExitCode == 0, $"exit code {own.ExitCode}\n{own.StdErr}");
            Assert.DoesNotContain("rasteriser threads", own.StdErr);
        }
        finally { TryDelete(dir); }
    }
}
