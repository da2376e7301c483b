using Tallowick.Achievements;
using Tallowick.Input;
using Tallowick.Tests.Support;
using Xunit.Abstractions;

namespace Tallowick.Tests.Game;

/// <summary>
/// The recorded game in bench/play, which the window's measure of real play replays: it is the
/// game the current rules play, and its frames of play allocate next to nothing.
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

    [Fact]
    public void Real_play_allocates_next_to_nothing_from_the_frame_after_the_play_scene_loaded()
    {
        // As behind the desktop's loading screen: a warm-up game in this process has compiled the
        // play code and run each type's one-time set-up, so what is left to count is play's own.
        WarmUp.Play();
        using var game = new RecordedGame();
        game.RunToPlay();

        long allocated = 0, frames = 0;
        var levelUps = 0;
        var target = Cells.TargetValue;
        bool announced = false, gameOver = false, banked = false;
        var worst = (Bytes: 0L, At: 0.0);
        var start = game.Host.Time;
        while (game.Host.Time - start < 30 - 1e-9)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            frames++;
            if (bytes > worst.Bytes) worst = (bytes, game.Host.Time - start);

            if (Cells.TargetValue > target) levelUps++;
            target = Cells.TargetValue;
            announced |= AchievementsManager.INST is { } m && m.IsRoutineRunning(nameof(AchievementsManager.ShowAchievement));
            gameOver |= InputManager.INST?.noMovesLeft == true;
            banked |= InputManager.IsAnimatingBank;
        }

        output.WriteLine($"{allocated} bytes in {frames} frames of play; the most in one frame, {worst.Bytes}, at {worst.At:0.000} s");
        // The replay went through what real play is made of.
        Assert.True(banked, "no bank");
        Assert.True(levelUps >= 2, $"{levelUps} level-ups");
        Assert.True(announced, "no achievement announced");
        Assert.True(gameOver, "no game over");
        // What is left: a move's saved board is a new text (about 120 bytes), and each move, bank,
        // deal and announcement starts its routine afresh (32 to 64 bytes); the first deal and the
        // first tally of a game's engine make their tiles' and sounds' helpers once. About 15 KB
        // over these 30 s, where it was 155 KB; the bound leaves room for one unexplained 7 KB
        // table seen once in a run.
        Assert.True(allocated <= 24 * 1024, $"{allocated} bytes in {frames} frames of play ({(double)allocated / frames:0.0} a frame); the most, {worst.Bytes}, at {worst.At:0.000} s");
    }
}
