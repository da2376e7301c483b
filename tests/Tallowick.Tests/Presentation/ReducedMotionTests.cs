using System.Numerics;
using Tallowick.Platform;
using Tallowick.Tests.Input;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Presentation;

public class ReducedMotionTests
{
    /// <summary>The recorded game replayed: the stored state at its end, and every change of the input gates with its time.</summary>
    private static (List<string> Stored, List<string> Gates) Replay(bool reduced)
    {
        using var game = new RecordedGame(reduced ? s => s.SetInt("ReducedMotion", 1) : null);
        game.RunToPlay();
        Assert.Equal(reduced, game.Engine.ReducedMotion);
        var gates = new List<string>();
        var last = "";
        var start = game.Host.Time;
        while (game.Host.Time - start < 45)
        {
            game.Step();
            var input = InputManager.INST!;
            var now = $"resetting {InputManager.IsResetting} wait {InputManager.PleaseWait} tally {InputManager.IsAnimatingBank} " +
                      $"buttons {input.buttonsAreActive} over {input.noMovesLeft} pause {game.Engine.GameTimePaused}";
            if (now == last) continue;
            gates.Add($"{game.Host.Time:0.0000} {now}");
            last = now;
        }
        var s = game.Engine.Settings;
        var stored = s.IntKeys.Where(k => k != "ReducedMotion").Select(k => $"{k}={s.GetInt(k)}")
            .Concat(s.TextKeys.Select(k => $"{k}={s.GetString(k)}")).Order().ToList();
        return (stored, gates);
    }

    [Fact]
    public void The_same_game_with_reduced_motion_stores_the_same_state_with_the_same_timeline_of_input_gates()
    {
        var usual = Replay(reduced: false);
        var calm = Replay(reduced: true);
        Assert.True(usual.Gates.Count > 20, $"the replay opened and closed the input only {usual.Gates.Count} times");
        Assert.Equal(usual.Gates, calm.Gates);
        Assert.Equal(usual.Stored, calm.Stored);
    }

    private static HeadlessGame Board(bool reduced, int[] values)
    {
        var game = HeadlessGame.StartInPlay(seed: 3, settings: s =>
        {
            s.SetInt("FTUT", 1);
            if (reduced) s.SetInt("ReducedMotion", 1);
        });
        game.SetValues(values);
        game.Step();
        return game;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_reduced_motion_a_move_places_its_tile_at_once_and_nothing_swells_bounces_or_bursts(bool reduced)
    {
        // Tiles 0 and 1 make a pair; tile 5 (20) can be banked.
        using var game = Board(reduced, Boards.With((0, 4), (1, 4), (5, 20)));
        var first = game.Tile(0);
        var bankable = game.Tile(5);
        var normal = first.Look().oscale;

        // Held on a tile: the usual look swells it.
        game.Host.PressOn(Boards.Name(0));
        game.Step(15);
        Assert.Equal(!reduced, first.GameObject.LocalScale.X > normal.X * 1.05f);
        game.Host.MoveTo(Boards.Name(1));
        game.Host.Release();

        // Halfway through the flight: flown part of the way, or already where it went.
        game.Advance(0.1);
        var from = game.Tile(0).opos;
        var to = game.Tile(1).Position;
        var along = Vector2.Distance(new(first.Position.X, first.Position.Y), new(from.X, from.Y)) /
                    Vector2.Distance(new(to.X, to.Y), new(from.X, from.Y));
        if (reduced) Assert.Equal(1f, along, 3);
        else Assert.InRange(along, 0.05f, 0.95f);
        Assert.True(game.WaitForInput());
        Assert.Equal(8, game.Tile(1).CellVal);

        // The bankable tile glows either way, and only the usual look makes it bounce.
        var scales = new HashSet<float>();
        for (var i = 0; i < 60; i++) { game.Step(); scales.Add(MathF.Round(bankable.GameObject.LocalScale.X, 3)); }
        Assert.True(bankable.Look().Glow!.ActiveSelf);
        Assert.Equal(reduced, scales.Count == 1);

        // A deposit: the money burst and the score burst emit only in the usual look.
        var money = game.Board.MoneyPS!;
        var blaster = game.Input.ScoreBlaster!;
        game.Tap(Boards.Name(5));
        game.Step(5);
        Assert.Equal(1, money.PlayCount);
        Assert.Equal(!reduced, money.EmittedCount > 0);
        Assert.True(game.Host.RunUntil(() => blaster.PlayCount > 0, 3));
        game.Step(5);
        Assert.Equal(!reduced, blaster.EmittedCount > 0);
        Assert.True(game.WaitForInput());
        Assert.Equal(20, game.Tile(10).CellVal);
    }
}
