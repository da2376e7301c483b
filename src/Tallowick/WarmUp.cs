using System.Diagnostics;
using Tallowick.Achievements;
using Tallowick.Input;
using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick;

/// <summary>
/// A whole game played by a seeded player on a throwaway engine of its own, with no window, no
/// sound device and settings that live in memory only: every piece of code a player meets for the
/// first time (the first deal, merge, chain, bank and tally, a level-up, an achievement, game over
/// and the new game after it) is compiled before the player gets there, so that none of it
/// lands in a frame of play. Run in the background while the loading screen shows; it touches
/// nothing of the player's game, and the pictures and sounds it uses are the shared ones.
/// </summary>
public static class WarmUp
{
    /// <summary>Seeds of the board and the player, and the game time that meets everything above.</summary>
    public const int BoardSeed = 7, PlayerSeed = 3;
    public const double GameSeconds = 40;

    /// <summary>Plays the warm-up game on a background thread of its own.</summary>
    public static Task<WarmUpReport> StartInBackground()
    {
        var done = new TaskCompletionSource<WarmUpReport>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(Play()); }
            catch (Exception e) { done.SetException(e); }
        })
        { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return done.Task;
    }

    /// <summary>Plays the warm-up game on this thread.</summary>
    public static WarmUpReport Play()
    {
        var clock = Stopwatch.StartNew();
        var log = HeadlessHost.CapturingLog();
        var engine = TallowickGame.Launch(new LaunchOptions { DataDir = null, Seed = BoardSeed, Log = log });
        using var host = new HeadlessHost(engine);
        var player = new AutoPlayer(host, PlayerSeed, log, GameMode.Mode20);
        long frames = 0;
        while (host.Time < GameSeconds)
        {
            player.BeforeFrame();
            host.Step();
            frames++;
        }
        var achievements = AchievementsManager.Of(engine)?.achivements.Count(a => a.IsAchieved) ?? 0;
        int Said(string what) => log.Lines.Count(l => l.Text.StartsWith("autoplay " + what, StringComparison.Ordinal));
        return new WarmUpReport(clock.Elapsed, frames, Said("pair"), Said("chain"), Said("bank"), Said("level-up"),
            Said("again"), Said("again") + Said("new"), achievements);
    }
}
