using Tallowick.Achievements;
using Tallowick.Input;
using Tallowick.Tests.Support;
using Xunit.Abstractions;

namespace Tallowick.Tests.Game;

/// <summary>
/// The recorded game in bench/play, which the window's measure of real play replays: it is the
/// game the current rules play, and its frames of play allocate nothing.
/// </summary>
[Collection(ProcessWide.Name)]
public class RecordedGameTests(ITestOutputHelper output)
{
    [Fact]
    public void The_recorded_game_is_the_one_the_game_records_now()
    {
        var lines = AutoPlayScript.Record(RecordedGame.BoardSeed, RecordedGame.PlayerSeed, RecordedGame.Seconds, settings: RecordedGame.StartingSettings);
        var kept = File.ReadAllLines(RecordedGame.ScriptFile);
        Assert.True(lines.SequenceEqual(kept),
            "bench/play/play.txt is not the game the rules play now: record it again with `bash bench/play/record.sh`");
    }

    private static void PlayAnotherGame()
    {
        var engine = TallowickGame.Launch(new LaunchOptions { DataDir = null, Seed = 11, Log = Tallowick.Platform.HeadlessHost.CapturingLog() });
        using var host = new Tallowick.Platform.HeadlessHost(engine);
        var player = new AutoPlayer(host, 5, host.Log, GameMode.Mode30);
        while (host.Time < 40)
        {
            player.BeforeFrame();
            host.Step();
        }
    }

    /// <summary>Seconds of play the window's measure counts (bench/play/measure.sh): the first game over and the next deal fall in them.</summary>
    private const double PlaySeconds = 45;

    private sealed record Replay(long Allocated, long Frames, List<(long Bytes, double At)> Allocating,
        int LevelUps, bool Banked, bool Announced, bool GameOver);

    /// <summary>The recorded game from the frame after the play scene's load through the window's measure of it, with the bytes each frame allocated.</summary>
    private static Replay PlayRecorded()
    {
        using var game = new RecordedGame();
        game.RunToPlay();
        long allocated = 0, frames = 0;
        var allocating = new List<(long, double)>(64);
        var levelUps = 0;
        var target = Cells.TargetValue;
        bool announced = false, gameOver = false, banked = false;
        var start = game.Host.Time;
        while (game.Host.Time - start < PlaySeconds - 1e-9)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            frames++;
            if (bytes > 0 && allocating.Count < allocating.Capacity) allocating.Add((bytes, game.Host.Time - start));

            if (Cells.TargetValue > target) levelUps++;
            target = Cells.TargetValue;
            announced |= AchievementsManager.INST is { } m && m.IsRoutineRunning(nameof(AchievementsManager.ShowAchievement));
            gameOver |= InputManager.INST?.noMovesLeft == true;
            banked |= InputManager.IsAnimatingBank;
        }
        return new Replay(allocated, frames, allocating, levelUps, banked, announced, gameOver);
    }

    private static string Describe(Replay r) =>
        $"{r.Allocated} bytes in {r.Frames} frames of play ({(double)r.Allocated / r.Frames:0.0} a frame)" +
        (r.Allocating.Count == 0 ? "" : "; at " + string.Join(", ", r.Allocating.Select(a => $"{a.At:0.000} s {a.Bytes} B")));

    [Fact]
    public void A_frame_of_real_play_allocates_nothing_from_the_frame_after_the_play_scene_loaded()
    {
        // As behind the desktop's loading screen, a warm-up game in this process first compiles
        // the play code and runs each type's one-time set-up. It is another game than the one
        // measured (other seeds, another mode), as the desktop's warm-up is another game than the
        // player's: nothing the warm-up happened to meet hides a first time of the measured game.
        PlayAnotherGame();
        var first = PlayRecorded();
        output.WriteLine(Describe(first));

        // The replay went through what real play is made of.
        Assert.True(first.Banked, "no bank");
        Assert.True(first.LevelUps >= 2, $"{first.LevelUps} level-ups");
        Assert.True(first.Announced, "no achievement announced");
        Assert.True(first.GameOver, "no game over");
        if (first.Allocated == 0) return;

        // Now and then (a few runs in twenty, at no fixed moment, with no collection) the thread's
        // count jumps once by less than the runtime's 8 KB allocation quantum although play
        // allocated nothing: the unused rest of the thread's allocation context counted when the
        // runtime retires it. Such a jump falls at another moment or not at all in a second game;
        // anything play itself allocates comes again.
        var second = PlayRecorded();
        output.WriteLine("again: " + Describe(second));
        var quantumJump = first.Allocating.Count == 1 && first.Allocated < 8192;
        Assert.True(quantumJump && second.Allocated == 0, Describe(first) + "; again: " + Describe(second));
    }
}
