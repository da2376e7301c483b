/*
 * Plays one seeded game twice, with and without a frame probe, and compares the state recorded
 * after each move. Play makes a whole run and returns its steps together with what the probe
 * heard, which is null for the plain run. The probe's set is then checked for updates, routines,
 * calls, tweens and settings work.
 */
using Tallowick.Platform;
using Tallowick.Tests.Rules;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.EngineLayer;

public class FrameProbeTests
{
    private sealed class Heard : IFrameProbe
    {
        public readonly HashSet<string> Pieces = new();
        /// <summary>
        /// Only the branch with an owner trims its end, so ownerless work with an empty name keeps
        /// the space: that is why the test looks for "settings ".
        /// </summary>
        public void Ran(string kind, Component? owner, string name, long ticks) =>
            Pieces.Add(owner is null ? $"{kind} {name}" : $"{kind} {owner.GetType().Name} {name}".TrimEnd());
    }

    private static (List<string> Steps, Heard? Heard) Play(bool probed)
    {
        using var game = HeadlessGame.StartInPlay(seed: 5, settings: s => s.SetInt("FTUT", 1), waitForDeal: false);
        var heard = probed ? new Heard() : null;
        // Set before the deal is waited for, so the deal's own work is heard too.
        game.Engine.Probe = heard;
        Assert.True(game.WaitForInput());
        var rng = new Random(5);
        var steps = new List<string>();
        for (var m = 0; m < 12 && !game.Input.noMovesLeft; m++)
        {
            var legal = RandomPlayTests.LegalMoves(game);
            game.Drag(legal[rng.Next(legal.Count)]);
            Assert.True(game.WaitForInput());
            steps.Add($"{string.Join(",", game.Values())} score {game.Input._score} frame {game.Engine.FrameCount} {game.Settings.GetString("Mode20")}");
        }
        return (steps, heard);
    }

    [Fact]
    public void A_probed_frame_plays_exactly_as_a_plain_one_and_names_each_piece_of_work()
    {
        var plain = Play(probed: false);
        var probed = Play(probed: true);
        Assert.Equal(plain.Steps, probed.Steps);

        var heard = probed.Heard!.Pieces;
        Assert.Contains("update InputManager", heard);
        Assert.Contains("routine PlayGround ShootOut", heard);
        Assert.Contains("settings ", heard);
        Assert.Contains(heard, p => p.StartsWith("routine Cells ", StringComparison.Ordinal));
        Assert.Contains(heard, p => p.StartsWith("call ", StringComparison.Ordinal));
        Assert.Contains(heard, p => p.StartsWith("tween C_", StringComparison.Ordinal));
    }
}
