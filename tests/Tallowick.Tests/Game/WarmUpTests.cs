/*
 * Runs the warm-up game to its end and checks from its report that each kind of event came up at
 * least once.
 */
namespace Tallowick.Tests.Game;

public class WarmUpTests
{
    [Fact]
    public void The_warm_up_game_meets_every_path_a_player_meets_for_the_first_time()
    {
        // A warm-up that hangs ends in a TimeoutException after a minute.
        var report = WarmUp.StartInBackground().WaitAsync(TimeSpan.FromMinutes(1)).GetAwaiter().GetResult();
        Assert.True(report.Pairs > 0 && report.Chains > 0, report.ToString());
        Assert.True(report.Banks > 0, report.ToString());
        Assert.True(report.LevelUps > 0, report.ToString());
        Assert.True(report.Achievements > 0, report.ToString());
        Assert.True(report.GameOvers > 0, report.ToString());
        // A new game from the button and one after game over.
        Assert.True(report.Restarts > report.GameOvers, report.ToString());
    }
}
