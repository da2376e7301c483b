using Tallowick.Platform;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Help;

public class TutorialTests
{
    private static readonly int[] TutorialBoard = { 2, 2, 8, 2, 4, 8, 2, 4, 4, 4, 0, 4, 8, 2, 8, 4, 2, 4, 4, 8, 2 };

    /// <summary>The tutorial on the board of the given target, dealt and showing step 0.</summary>
    private static HeadlessGame StartTutorial(int target = 20, int seed = 7) =>
        HeadlessGame.StartInPlay(seed: seed, mode: target, tutorial: true, settings: s => s.SetInt("Target", target));

    private static int[] Step3Chain(int target) => target switch { 40 => new[] { 6, 7, 8, 5, 2 }, 30 => new[] { 6, 7, 8, 5 }, _ => new[] { 6, 7, 8 } };
    private static int Step4Tile(int target) => target switch { 40 => 2, 30 => 5, _ => 8 };

    private static string Message(HeadlessGame game) => game.Board.TutorialMsgTxt!.Text;

    private static int[] Pickable(HeadlessGame game) =>
        Enumerable.Range(0, 21).Where(i => game.Tile(i).GetComponent<PickShape>() is { Enabled: true }).ToArray();

    private static void RightMove(HeadlessGame game, int step, int target)
    {
        switch (step)
        {
            case 0: game.Drag(1, 0, 3, 6); break;
            case 1: game.Drag(4, 7); break;
            case 2: game.Drag(11, 8); break;
            case 3: game.Drag(Step3Chain(target)); break;
            default: game.Tap(Step4Tile(target)); break;
        }
    }

    [Theory]
    [InlineData(20, "Double Tap to bank when the\ncount is more than 20 along.", 24)]
    [InlineData(30, "Double Tap to bank when the\ncount is more than 30 along.", 32)]
    [InlineData(40, "Double Tap to bank when the\ncount is more than 40 along.", 40)]
    public void The_five_steps_run_on_the_fixed_board_and_end_in_a_normal_game(int target, string lastText, int banked)
    {
        using var game = StartTutorial(target);
        var board = game.Board;
        Assert.Equal(TutorialBoard, game.Values());
        Assert.Equal(0, board.TutStep);
        Assert.Equal("", board.CurrentMode!.Text);

        string[] texts =
        {
            "You can merge same numbers\nTry connecting series of 2",
            "Now connect 4 and 4",
            "Try connecting 4 and 4",
            "Try connecting all the cell\nin series of 8",
            lastText,
        };
        for (var step = 0; step < 5; step++)
        {
            Assert.Equal(step, board.TutStep);
            Assert.Equal(texts[step], Message(game));
            if (step == 3)
            {
                // Steps 0 to 2 left an 8 on each of tiles 6, 7 and 8.
                Assert.Equal(new[] { 8, 8, 8 }, new[] { game.Tile(6).CellVal, game.Tile(7).CellVal, game.Tile(8).CellVal });
            }
            RightMove(game, step, target);
            if (step < 4) Assert.True(game.WaitForInput());
            if (step == 3) Assert.Equal(banked, game.Tile(Step4Tile(target)).CellVal);
        }

        // The tap banked the total and ended the tutorial.
        game.Host.RunUntil(() => board.TutStep == 5, 1);
        Assert.Equal(5, board.TutStep);
        Assert.Equal("Lets play Bank " + target, Message(game));
        Assert.False(GD.tutorialMode);
        Assert.Equal(5, game.Settings.GetInt("TutStep"));
        Assert.Equal(1, game.Settings.GetInt("TutCount"));
        Assert.Equal(0, game.Settings.GetInt("DoubleClickHelper"));
        Assert.Equal(2, game.Settings.GetInt("PlayCount"));

        // Two seconds later a normal game is dealt: every tile pickable again, bank empty, header back.
        var ended = game.Engine.Time;
        game.Step();
        Assert.True(InputManager.IsResetting);
        Assert.True(game.WaitForInput());
        Assert.InRange(game.Engine.Time - ended, 2.0, 4.0);
        Assert.Equal(0, game.Tile(10).CellVal);
        Assert.Equal(20, Pickable(game).Length);
        Assert.All(game.Board.allCells, c => Assert.False(c.IsForTutorial && c.Type != CellTypes.BankCell));
        Assert.NotEqual(TutorialBoard, game.Values());
        Assert.All(game.Values().Where((v, i) => i != 10), v => Assert.Contains(v, new[] { 2, 4, 8, 16 }));
        Assert.True(game.Board.isAnyMoveAvailable);
        Assert.NotEqual("", game.Settings.GetString("Mode" + target));
        Assert.Equal(0f, board.HeaderRef!.Position.Y, 3);

        // Following the script earns nothing.
        Assert.All(AchievementsManager.INST!.achivements, a => Assert.False(game.Settings.HasInt(a.PrefKey), a.PrefKey));
    }

    [Fact]
    public void In_step_0_only_the_four_2s_can_be_picked_and_a_short_chain_repeats_the_step()
    {
        using var game = StartTutorial();
        Assert.Equal(new[] { 0, 1, 3, 6 }, Pickable(game));

        // A pair of 4s elsewhere cannot even be started.
        game.Drag(4, 7);
        Assert.True(game.WaitForInput());
        Assert.Equal(TutorialBoard, game.Values());

        // Three of the four 2s are refused, the board is untouched and step 0 is shown again.
        game.Drag(0, 3, 6);
        Assert.True(game.WaitForInput());
        Assert.Equal(0, game.Board.TutStep);
        Assert.Equal(TutorialBoard, game.Values());
        Assert.Equal("You can merge same numbers\nTry connecting series of 2", Message(game));
        Assert.Equal(new[] { 0, 1, 3, 6 }, Pickable(game));

        game.Drag(1, 0, 3, 6);
        Assert.True(game.WaitForInput());
        Assert.Equal(1, game.Board.TutStep);
        Assert.Equal(8, game.Tile(6).CellVal);
        Assert.Equal(new[] { 4, 7 }, Pickable(game));
    }

    [Fact]
    public void Wrong_moves_at_every_step_never_leave_a_dead_board()
    {
        using var game = StartTutorial(30);
        var board = game.Board;

        // For each step: a release on a tile of another step (nothing is hit), then a move of the wrong
        // length or order (the last step, a tap on one tile, has no wrong length to offer).
        var wrong = new Action[]
        {
            () => game.Drag(0, 3, 6),
            () => game.Tap(4),
            () => game.Drag(8, 11),
            () => game.Drag(6, 7, 8),
        };
        var stranger = new[] { 20, 19, 0, 0, 0 };

        for (var step = 0; step < 5; step++)
        {
            var text = Message(game);
            var stepTiles = board.GlowPairs[step].Where(i => i != 10).OrderBy(i => i).ToArray();
            var before = game.Values();

            game.Tap(stranger[step]);
            AssertStepStillPlayable(step, text, stepTiles, before);

            if (step < 4)
            {
                wrong[step]();
                AssertStepStillPlayable(step, text, stepTiles, before);
            }

            RightMove(game, step, 30);
            if (step < 4) Assert.True(game.WaitForInput());
        }
        Assert.True(game.Host.RunUntil(() => board.TutStep == 5, 1));
        Assert.Equal("Lets play Bank 30", Message(game));
        Assert.True(game.WaitForInput());
        Assert.False(GD.tutorialMode);

        void AssertStepStillPlayable(int step, string text, int[] stepTiles, int[] before)
        {
            Assert.True(game.WaitForInput(), $"input did not come back in step {step}");
            Assert.Equal(step, board.TutStep);
            Assert.Equal(text, Message(game));
            Assert.Equal(before, game.Values());
            Assert.Equal(stepTiles, Pickable(game));
            foreach (var i in stepTiles)
            {
                var c = game.Tile(i);
                Assert.Equal(c.opos.X, c.Position.X, 3);
                Assert.Equal(c.opos.Y, c.Position.Y, 3);
                // Full size (a bankable tile may be mid-bounce), never left shrunk by the refusal.
                Assert.InRange(c.GameObject.LocalScale.X, c.oscale.X - 1e-4f, c.sscale.X + 1e-4f);
            }
        }
    }

    [Fact]
    public void The_hand_walks_a_two_tile_step_with_its_pauses()
    {
        using var game = StartTutorial();
        game.Drag(1, 0, 3, 6);
        Assert.True(game.WaitForInput());
        var hand = game.Engine.Find("HandPointer")!;
        var a = game.Tile(4).Position;
        var b = game.Tile(7).Position;
        bool At(System.Numerics.Vector3 p) => MathF.Abs(hand.Position.X - p.X) < 0.01f && MathF.Abs(hand.Position.Y - p.Y) < 0.01f;

        // The step begins with the hand on tile 4; 0.7 s later it glides to tile 7 and rests there.
        var shown = game.Engine.Time;
        Assert.True(game.Host.RunUntil(() => At(a), 0.1));
        Assert.True(game.Host.RunUntil(() => !At(a), 1.0));
        Assert.Equal(0.7, game.Engine.Time - shown, 0.05);
        Assert.True(game.Host.RunUntil(() => At(b), 0.6));
        Assert.True(game.Host.RunUntil(() => At(a), 2.0));
        Assert.Equal(2.1, game.Engine.Time - shown, 0.05);   // 0.7 + 0.7 + 0.7, then round again
    }

    [Fact]
    public void The_mode_screen_tutorial_button_opens_play_in_tutorial_mode()
    {
        using var game = HeadlessGame.StartAtLaunch(seed: 3);
        game.Advance(3.1);
        Assert.Equal("ModeSelection", game.Engine.ActiveScene!.Name);
        game.Host.Camera = game.Engine.Find("ModeCam")!.GetComponent<Camera>();

        game.Tap("TutorialBtn");
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == "GamePlay", 1));
        game.Host.Camera = game.Engine.Find("GamePlayCam")!.GetComponent<Camera>();
        Assert.True(game.WaitForInput());

        Assert.True(GD.tutorialMode);
        Assert.Equal(GameMode.Mode20, GD.Mode);
        Assert.Equal(20, Cells.TargetValue);
        Assert.Equal(0, game.Board.TutStep);
        Assert.Equal(TutorialBoard, game.Values());
        Assert.Equal("You can merge same numbers\nTry connecting series of 2", Message(game));
        Assert.Equal("Double Tap to bank when the\ncount is more than 20 along.", game.Board.TutorialMsg[4]);
    }
}
