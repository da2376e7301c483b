/*
 * Shows that the game's static names lead each thread to its own game. Two seeds are first played
 * alone, then again on two threads held in step by a Barrier, and each threaded run must match its
 * lone run in the steps recorded and in the settings file. Each of the four runs has its own
 * folder, so a difference can't come from shared files.
 */
using Tallowick.Platform;
using Tallowick.Tests.Rules;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Game;

/// <summary>Two games in one process, on two threads at once: each plays exactly as it does alone.</summary>
public class SideBySideTests
{
    private const int Moves = 30;

    /// <summary>What a game showed after each move, read through the game's familiar static names.</summary>
    private sealed record Run(List<string> Steps, string SettingsFile);

    private static Run Play(int seed, int mode, string folder, Barrier? together)
    {
        var rng = new Random(seed);
        var steps = new List<string>();
        try
        {
            // The finally below leaves the barrier however the play ends, so a game that fails
            // doesn't keep the other waiting for its signal.
            return PlayMoves(seed, mode, folder, together, rng, steps);
        }
        finally { together?.RemoveParticipant(); }
    }

    private static Run PlayMoves(int seed, int mode, string folder, Barrier? together, Random rng, List<string> steps)
    {
        using (var game = HeadlessGame.StartInPlay(seed: seed, mode: mode, settingsFolder: folder,
                   settings: s => s.SetInt("FTUT", 1)))
        {
            for (var m = 0; m < Moves; m++)
            {
                // In step with the other game, so that their frames run at the same time.
                if (together is not null) Assert.True(together.SignalAndWait(TimeSpan.FromSeconds(60)), "the other game stopped");
                // A finished game still goes through the remaining rounds, because its partner
                // needs a signal from both sides in each one.
                if (game.Input.noMovesLeft) { steps.Add("over"); continue; }
                var legal = RandomPlayTests.LegalMoves(game);
                game.Drag(legal[rng.Next(legal.Count)]);
                Assert.True(game.WaitForInput());
                Assert.Same(game.Engine, PlayGround.INST!.Engine);
                Assert.Same(game.Engine, InputManager.INST!.Engine);
                Assert.Same(game.Engine, SoundManager.INST!.Engine);
                steps.Add($"{string.Join(",", game.Values())} score {game.Input._score} target {Cells.TargetValue} " +
                          $"mode {GD.Mode} moves {Cells.movesCount}/{Cells.movesForGameOver} wait {InputManager.PleaseWait} muted {GD.IsMute}");
            }
        }
        // Read only after the using block has closed the game.
        return new Run(steps, File.ReadAllText(Path.Combine(folder, SettingsStore.FileName)));
    }

    [Fact]
    public void Two_games_on_two_threads_at_once_each_play_exactly_as_they_do_alone()
    {
        var folders = Enumerable.Range(0, 4).Select(_ => HeadlessHost.NewTempFolder()).ToArray();
        try
        {
            var aloneA = Play(seed: 11, mode: 20, folders[0], together: null);
            var aloneB = Play(seed: 12, mode: 30, folders[1], together: null);
            // If the lone runs were alike, a mix-up between the two games could pass unseen.
            Assert.NotEqual(aloneA.Steps, aloneB.Steps);
            Assert.NotEqual(aloneA.SettingsFile, aloneB.SettingsFile);

            using var together = new Barrier(2);
            Run? a = null, b = null;
            Exception? failA = null, failB = null;
            // An exception that escaped a thread would end the whole test process, so it is kept
            // and asserted after the join.
            var ta = new Thread(() => { try { a = Play(11, 20, folders[2], together); } catch (Exception e) { failA = e; } });
            var tb = new Thread(() => { try { b = Play(12, 30, folders[3], together); } catch (Exception e) { failB = e; } });
            ta.Start(); tb.Start();
            Assert.True(ta.Join(TimeSpan.FromMinutes(2)) && tb.Join(TimeSpan.FromMinutes(2)), "a game never finished");
            Assert.Null(failA);
            Assert.Null(failB);

            Assert.Equal(aloneA.Steps, a!.Steps);
            Assert.Equal(aloneB.Steps, b!.Steps);
            Assert.Equal(aloneA.SettingsFile, a.SettingsFile);
            Assert.Equal(aloneB.SettingsFile, b.SettingsFile);
        }
        finally
        {
            foreach (var f in folders) try { Directory.Delete(f, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }
}
