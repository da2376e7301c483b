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
    [InlineData(20, "Join the three 8s in one chain\nto make 24 and reach the target.", "Now tap the 24 to bank it:\ntiles of 20 or more can be banked.", 24)]
    [InlineData(30, "Join the four 8s in one chain\nto make 32 and reach the target.", "Now tap the 32 to bank it:\ntiles of 30 or more can be banked.", 32)]
    [InlineData(40, "Join the five 8s in one chain\nto make 40 and reach the target.", "Now tap the 40 to bank it:\ntiles of 40 or more can be banked.", 40)]
    public void The_five_steps_run_on_the_fixed_board_and_end_in_a_normal_game(int target, string chainText, string lastText, int banked)
    {
        using var game = StartTutorial(target);
        var board = game.Board;
        Assert.Equal(TutorialBoard, game.Values());
        Assert.Equal(0, board.TutStep);
        Assert.Equal("", board.CurrentMode!.Text);

        string[] texts =
        {
            "You can merge equal numbers.\nDrag across the four 2s at the top left.",
            "Now connect the two 4s\nin the middle.",
            "Next, connect the two 4s\non the right.",
            chainText,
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
        Assert.Equal("Let's play! Bank tiles of " + target + " or more.", Message(game));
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

        // The tutorial's deposit was no score of the player's: a fresh player's best is still 0.
        Assert.Equal(0, game.Settings.GetInt("BestScore"));
        Assert.Equal("Best : -", game.Input.BestText!.Text);
        Assert.Equal(0, game.Input.Score);
        Assert.Equal("0", game.Input.ScoreText!.Text);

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
        Assert.Equal("You can merge equal numbers.\nDrag across the four 2s at the top left.", Message(game));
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
        // length (the last step, a tap on one tile, has no wrong length to offer).
        var wrong = new Action[]
        {
            () => game.Drag(0, 3, 6),
            () => game.Tap(4),
            () => game.Tap(11),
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
        Assert.Equal("Let's play! Bank tiles of 30 or more.", Message(game));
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
                Assert.InRange(c.GameObject.LocalScale.X, c.Look().oscale.X - 1e-4f, c.Look().sscale.X + 1e-4f);
            }
        }
    }

    // A game in progress at a target the real game has levelled up to: no tile reaches the target,
    // two 8s side by side in the bottom row, and a bank of 90.
    private static readonly int[] RealBoard = { 2, 4, 2, 4, 2, 4, 2, 4, 2, 4, 90, 4, 2, 4, 2, 4, 2, 4, 2, 8, 8 };

    /// <summary>The tutorial of <paramref name="mode"/> for a player whose real game of that mode is at <paramref name="realTarget"/>, with a board, a best and level-ups to keep.</summary>
    private static HeadlessGame StartTutorialOver(int mode, int realTarget) =>
        HeadlessGame.StartInPlay(seed: 5, mode: mode, tutorial: true, settings: s =>
        {
            s.SetInt("Target", realTarget);
            s.SetInt("LevelT", 4);
            s.SetInt("BestScore", 500);
            s.SetInt("PlayCount", 6);
            s.SetInt("FTUT", 1);
            s.SetString("Mode" + realTarget, string.Join(",", RealBoard));
            s.SetInt("Mode" + realTarget + "-GOMove", 3);
        });

    /// <summary>After the tutorial's end: the real game goes on at its own target with its board, score and best untouched.</summary>
    private static void AssertRealGameGoesOn(HeadlessGame game, int mode, int realTarget)
    {
        var board = game.Board;
        Assert.False(GD.tutorialMode);
        Assert.Equal("Let's play! Bank tiles of " + realTarget + " or more.", Message(game));
        Assert.Equal(5, game.Settings.GetInt("TutStep"));
        Assert.Equal(1, game.Settings.GetInt("TutCount"));
        Assert.Equal(0, game.Settings.GetInt("DoubleClickHelper"));
        Assert.Equal(8, game.Settings.GetInt("PlayCount"));   // 6, the board's start, the tutorial's end
        Assert.False(board.SkipBtn!.ActiveSelf);

        var ended = game.Engine.Time;
        game.Step();
        Assert.True(game.WaitForInput());
        Assert.InRange(game.Engine.Time - ended, 2.0, 4.0);

        Assert.Equal(realTarget, Cells.TargetValue);
        Assert.Equal(realTarget, board.TargetValue);
        Assert.Equal(realTarget.ToString(), board.tTarget!.Text);
        Assert.Equal("BANK " + realTarget, board.Label!.Text);
        Assert.Equal(RealBoard, game.Values());
        Assert.Equal(90, game.Input.Score);
        Assert.Equal("90", game.Input.ScoreText!.Text);
        Assert.Equal(3, Cells.movesForGameOver);
        Assert.Equal(string.Join(",", RealBoard), game.Settings.GetString("Mode" + realTarget));
        Assert.False(game.Settings.HasString("Mode" + mode), "the tutorial saved a board of its own");
        Assert.Equal(500, game.Settings.GetInt("BestScore"));
        Assert.Equal("Best : 500", game.Input.BestText!.Text);
        Assert.Equal(realTarget, game.Settings.GetInt("Target"));
        Assert.Equal(4, game.Settings.GetInt("LevelT"));
        Assert.All(board.allCells, c => Assert.False(c.IsForTutorial && c.Type != CellTypes.BankCell));
        Assert.Equal(20, Pickable(game).Length);
        Assert.Equal(0f, board.HeaderRef!.Position.Y, 3);
    }

    [Theory]
    [InlineData(20, 25)]
    [InlineData(30, 33)]
    public void The_script_plays_at_its_own_target_whatever_the_real_game_has_reached(int mode, int realTarget)
    {
        using var game = StartTutorialOver(mode, realTarget);
        var board = game.Board;
        Assert.Equal(0, board.TutStep);
        Assert.Equal(TutorialBoard, game.Values());
        Assert.Equal("Now tap the " + (mode == 20 ? 24 : 32) + " to bank it:\ntiles of " + mode + " or more can be banked.", board.TutorialMsg[4]);

        for (var step = 0; step < 5; step++)
        {
            Assert.Equal(step, board.TutStep);
            // The header stays up out of the way all through the tutorial.
            Assert.Equal(10f, board.HeaderRef!.Position.Y, 3);
            Assert.True(board.SkipBtn!.ActiveSelf);
            RightMove(game, step, mode);
            if (step < 4) Assert.True(game.WaitForInput(), $"input did not come back after step {step}");
        }
        Assert.True(game.Host.RunUntil(() => board.TutStep == 5, 1), "the last step's tile could not be banked");
        AssertRealGameGoesOn(game, mode, realTarget);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(40)]
    public void A_chain_dragged_backwards_over_the_steps_tiles_counts_and_leaves_the_script_board(int target)
    {
        using var game = StartTutorial(target);
        var board = game.Board;

        // Three of the four, backwards, are still too few.
        game.Drag(6, 3, 0);
        Assert.True(game.WaitForInput());
        Assert.Equal(0, board.TutStep);
        Assert.Equal(TutorialBoard, game.Values());

        for (var step = 0; step < 4; step++)
        {
            game.Drag(board.GlowPairs[step].AsEnumerable().Reverse().ToArray());
            Assert.True(game.WaitForInput());
            Assert.Equal(step + 1, board.TutStep);
        }
        // Every merge landed on the tile the script ends its chain on, so the total waits where the last step taps.
        var step4Tile = Step4Tile(target);
        Assert.Equal(Step3Chain(target).Sum(_ => 8), game.Tile(step4Tile).CellVal);

        game.Tap(step4Tile);
        Assert.True(game.Host.RunUntil(() => board.TutStep == 5, 1));
        Assert.False(GD.tutorialMode);
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 1)]
    public void Skip_and_Esc_end_the_tutorial_mid_step_into_the_real_game(bool button, int stepsDone)
    {
        using var game = StartTutorialOver(20, 25);
        var board = game.Board;
        for (var step = 0; step < stepsDone; step++)
        {
            RightMove(game, step, 20);
            Assert.True(game.WaitForInput());
        }
        Assert.Equal(stepsDone, board.TutStep);

        if (button) game.Tap("SkipBtn");
        else game.Host.PressKey(Key.Escape);

        Assert.Equal(5, board.TutStep);
        // Nothing of the step is left running: no blinking tile, no double-tap hint, no hand.
        game.Advance(0.5);
        Assert.All(board.allCells, c => Assert.False(c.Look().Glow!.ActiveSelf));
        Assert.False(board.ttdGO!.ActiveSelf);
        Assert.Null(board.ext);
        AssertRealGameGoesOn(game, 20, 25);
        // (A returning player: no idle hint for 5 s after the deal, so the hand is where the skip parked it.)
        var hand = board.HandPointer!.Position;
        Assert.True(hand.X < -9f && hand.Y < -9f, $"the hand is still out at {hand}");

        // Outside the tutorial Esc pauses the game; the board stays as it is.
        game.Host.PressKey(Key.Escape);
        Assert.True(PauseMenu.INST!.IsOpen);
        Assert.True(game.InputOpen);
        Assert.Equal(RealBoard, game.Values());
    }

    [Fact]
    public void Esc_while_a_chain_is_held_lets_it_go()
    {
        using var game = StartTutorial();
        game.Host.PressOn(Cells.CellName(0, 1));
        game.Host.MoveTo(Cells.CellName(0, 0));
        Assert.Equal(2, game.Input.Chain.Count);

        game.Host.PressKey(Key.Escape);
        Assert.False(GD.tutorialMode);
        Assert.Empty(game.Input.Chain);
        Assert.False(game.Tile(0).Look().Glow!.ActiveSelf);
        Assert.False(game.Tile(1).Look().Glow!.ActiveSelf);
        game.Host.Release();
        Assert.True(game.WaitForInput());
        Assert.Empty(game.Input.Chain);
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
        Assert.Equal("You can merge equal numbers.\nDrag across the four 2s at the top left.", Message(game));
        Assert.Equal("Now tap the 24 to bank it:\ntiles of 20 or more can be banked.", game.Board.TutorialMsg[4]);
    }
}
