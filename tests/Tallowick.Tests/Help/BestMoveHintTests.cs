using System.Numerics;
using Tallowick.Platform;
using Tallowick.Rules.Model;
using Tallowick.Solver;
using Tallowick.Tests.EngineLayer;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Help;

/// <summary>
/// The best-move hint in play: the move it shows is the solver's and one the game takes, asking
/// changes nothing of the game, the hand shows the move tile by tile, a touch or a scene change ends
/// it, and a failing solver falls back to the board's own hint.
/// </summary>
public class BestMoveHintTests
{
    private static readonly SolverBudget Nodes = SolverBudget.OfNodes(20_000);

    private static BestMoveHint Hint(HeadlessGame game) => BestMoveHint.INST ?? throw new InvalidOperationException("no hint on this screen");

    private static Vector3 HandAt(HeadlessGame game) => game.Engine.Find("HandPointer")!.Position;

    private static bool HandOn(HeadlessGame game, int tile)
    {
        var h = HandAt(game);
        var p = game.Tile(tile).Position;
        return MathF.Abs(h.X - p.X) < 0.1f && MathF.Abs(h.Y - p.Y) < 0.1f;
    }

    /// <summary>A game in play whose hint searches a fixed number of positions, so that its answer is the same every time.</summary>
    private static HeadlessGame Game(int seed = 4, Action<SettingsStore>? settings = null)
    {
        var game = HeadlessGame.StartInPlay(seed: seed, settings: s => { s.SetInt("FTUT", 1); settings?.Invoke(s); });
        Hint(game).Budget = Nodes;
        return game;
    }

    /// <summary>Runs frames until the answer is taken: the search runs in real time, beside the frames.</summary>
    private static bool WaitForAnswer(HeadlessGame game)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (Hint(game).Advisor is { Busy: true })
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
            game.Step();
        }
        return true;
    }

    // A board whose only move is a tap on the 40 at the top left; one whose moves are chains and pairs of 8s.
    public static TheoryData<string, int[]> Boards => new()
    {
        { "a tile to bank", HintTests.QuietBoard((0, 40), (18, 16)) },
        { "chains", HintTests.QuietBoard((0, 8), (1, 8), (2, 8), (5, 8)) },
        { "a dealt board", Array.Empty<int>() },
    };

    /// <summary>
    /// The hint's position is the rules' own after a level-up and after a deposit: the tiles' values
    /// and last draws, the target, the level-ups, the tiles joined and the move count, the same as
    /// the board and the stored settings say.
    /// </summary>
    [Fact]
    public void The_position_read_for_the_solver_follows_the_rules_through_a_level_up_and_a_deposit()
    {
        using var game = Game(settings: s => s.SetInt("TargetProgress-Easy", 8));
        void Agrees(string after)
        {
            Assert.True(PlayPosition.TryRead(game.Board, out var p), after);
            var model = game.Board.Model;
            Assert.Equal(SolverPosition.From(model, model.LastDrawn).Hash(), p.Hash());
            Assert.Equal(game.Values(), Enumerable.Range(0, 21).Select(i => p[i]).ToArray());
            Assert.Equal(
                (Cells.TargetValue, GD.LevelsOf(GD.Mode), game.Board.TotalCell, Cells.movesCount),
                (p.Target, p.Levels, p.TotalCell, p.MovesCount));
            var expectedDraws = Enumerable.Range(0, 21).Select(i => game.Tile(i).oldValue is var v && v is 2 or 4 or 8 ? v : 0);
            Assert.Equal(expectedDraws, Enumerable.Range(0, 21).Select(i => p.LastDrawn(i)));
        }

        // Two 2s joined make the tenth tile towards the next target: a level-up to 21.
        game.SetValues(HintTests.QuietBoard((0, 2), (1, 2), (20, 44)));
        game.Drag(0, 1);
        Assert.True(game.WaitForInput());
        Assert.Equal((21, 1), (Cells.TargetValue, GD.LevelsOf(GD.Mode)));
        Agrees("after the level-up");

        game.Tap(20); // the 44 banked
        Assert.True(game.WaitForInput());
        Assert.True(game.Input.Score > 0);
        Agrees("after the deposit");
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_key_H_shows_the_solvers_move_tile_by_tile_and_changes_nothing_of_the_game(string what, int[] board)
    {
        using var game = Game();
        if (board.Length > 0) game.SetValues(board);
        Assert.True(PlayPosition.TryRead(game.Board, out var position));
        var values = game.Values();
        // The solver reads the board the player sees.
        Assert.Equal(values, Enumerable.Range(0, 21).Select(i => position[i]).ToArray());
        Assert.Equal((Cells.TargetValue, game.Board.TotalCell), (position.Target, position.TotalCell));
        var chance = game.Engine.Session.Get<Tallowick.Rules.PlayState>().Chance;
        var draws = chance.Draws;
        var stored = game.Settings.IntKeys.ToDictionary(k => k, k => game.Settings.GetInt(k));

        game.Host.PressKey(Key.H);
        game.Step();
        Assert.True(WaitForAnswer(game), what);
        game.Step();
        var shown = Hint(game).Showing;

        // The solver's move, on a copy of the board, and one the game takes.
        var expected = new MoveSolver().Solve(position, Nodes).Move;
        Assert.Equal(expected, shown);
        Assert.True(position.Accepts(shown), $"{what}: {shown}");
        if (what == "a tile to bank") Assert.Equal(1, shown.Length);
        Assert.Equal(values, game.Values());
        Assert.Equal(draws, chance.Draws);
        Assert.Equal(stored, game.Settings.IntKeys.ToDictionary(k => k, k => game.Settings.GetInt(k)));

        // The tiles of the move blink (a tile past the target bounces instead), and the hand goes over them in the order they are dragged.
        for (var k = 0; k < shown.Length; k++)
            if (game.Tile(shown[k]).CellVal <= Cells.TargetValue) Assert.True(game.Tile(shown[k]).IsInvoking(nameof(Cells.InitialteAnimateForMoves)), $"{what}: tile {shown[k]} does not blink");
        var visited = new List<int>();
        for (var t = 0; t < 240 && visited.Count < shown.Length; t++)
        {
            for (var k = 0; k < shown.Length; k++)
                if (HandOn(game, shown[k]) && (visited.Count == 0 || visited[^1] != shown[k])) visited.Add(shown[k]);
            game.Step();
        }
        Assert.Equal(shown.ToArray(), visited.ToArray());

        // A touch ends it: the hand leaves the board, or goes back to the double-tap hint it was taken from.
        game.Host.PressAt(new Vector2(0, -7.5f));
        game.Host.Release();
        Assert.True(Hint(game).Showing.IsNone);
        if (game.Board.ext is { } bankable) Assert.True(HandOn(game, game.Board.allCells.FindIndex(c => ReferenceEquals(c.GameObject, bankable))), $"{what}: the double-tap hint has no hand back");
        else Assert.True(HandAt(game).X < -5f, $"{what}: the hand stays at {HandAt(game)}");
    }

    [Fact]
    public void The_header_button_asks_the_same_and_says_it_is_thinking_while_the_solver_searches()
    {
        using var game = Game();
        var caption = game.Engine.Find(BestMoveHint.ButtonName + "Caption")!.GetComponent<TextLabel>()!;
        Assert.Equal("Hint", caption.Text);
        Hint(game).Budget = SolverBudget.OfNodes(long.MaxValue) with { Time = TimeSpan.FromSeconds(1) };
        game.Tap(BestMoveHint.ButtonName);
        Assert.Equal("...", caption.Text);
        Assert.True(WaitForAnswer(game));
        game.Step();
        Assert.Equal("Hint", caption.Text);
        Assert.False(Hint(game).Showing.IsNone);
    }

    [Fact]
    public void Tab_reaches_the_Hint_button_between_the_modes_and_the_sound_and_Enter_asks()
    {
        using var game = Game();
        var keyboard = game.Engine.Find("Keyboard")!.GetComponent<Tallowick.Input.KeyboardFocus>()!;
        var seen = new List<string>();
        for (var i = 0; i < 12 && keyboard.Focused?.Name != BestMoveHint.ButtonName; i++)
        {
            game.Host.PressKey(Key.Tab);
            game.Step();
            if (keyboard.Focused is { } f) seen.Add(f.Name);
        }
        Assert.Equal(BestMoveHint.ButtonName, keyboard.Focused?.Name);
        Assert.Equal("Mode40Btn", seen[^2]);
        game.Host.PressKey(Key.Enter);
        game.Step(3);
        Assert.True(WaitForAnswer(game));
        game.Step();
        Assert.False(Hint(game).Showing.IsNone);
    }

    [Fact]
    public void A_search_under_way_is_cancelled_by_a_scene_change_and_by_the_game_closing()
    {
        // A search with no end of its own: only its cancellation can stop it.
        var endless = new SolverSettings { MaxDepth = 40, ProbabilityCut = 0 };
        var budget = new SolverBudget(long.MaxValue, TimeSpan.FromHours(1));
        MoveAdvisor Asked(HeadlessGame game)
        {
            Hint(game).Settings = endless;
            Hint(game).Budget = budget;
            game.Host.PressKey(Key.H);
            game.Step();
            var advisor = Hint(game).Advisor!;
            Assert.True(advisor.Thinking);
            Assert.False(advisor.CancelRequested);
            return advisor;
        }
        static SolverResult Ended(MoveAdvisor advisor)
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            SolverResult r;
            while (!advisor.TryTake(out r)) { Assert.True(DateTime.UtcNow < until, "the search went on"); Thread.Sleep(5); }
            return r;
        }

        using (var game = Game())
        {
            var advisor = Asked(game);
            game.Engine.LoadSceneNow("ModeSelection");
            Assert.True(advisor.CancelRequested);
            Assert.Equal(SolverStatus.Cancelled, Ended(advisor).Status);
        }

        var closing = Game();
        var second = Asked(closing);
        closing.Dispose();
        Assert.True(second.CancelRequested);
        Assert.Equal(SolverStatus.Cancelled, Ended(second).Status);
    }

    private sealed class FailingEvaluation : LeafEvaluation
    {
        public override double Evaluate(in SolverPosition p) => throw new InvalidOperationException("a broken leaf");
    }

    [Fact]
    public void A_failing_solver_is_logged_and_the_hint_shows_the_boards_own_move()
    {
        using var game = Game();
        game.SetValues(HintTests.QuietBoard((0, 8), (1, 8)));
        Hint(game).Settings = new SolverSettings { Evaluation = new FailingEvaluation() };
        game.Host.PressKey(Key.H);
        game.Step();
        Assert.True(WaitForAnswer(game));
        game.Step();

        Assert.Equal(SolverStatus.Faulted, Hint(game).LastResult.Status);
        Assert.Contains(game.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("hint: the solver failed (InvalidOperationException: a broken leaf)"));
        var designed = game.Board.cellWithAvailableMoves!;
        Assert.True(designed.IsInvoking(nameof(Cells.InitialteAnimateForMoves)));
        Assert.True(HandOn(game, game.Board.allCells.IndexOf(designed)));
        Assert.True(Hint(game).Showing.IsNone);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("7", false)]      // out of range: any move
    [InlineData("-1", false)]
    [InlineData("\"best\"", false)]
    public void The_idle_hint_shows_the_solvers_move_only_when_best_move_hints_are_chosen(string stored, bool best)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(SettingsStore.FileName), "{\"ints\": {\"FTUT\": 1, \"HintStyle\": " + stored + "}}");
        using var game = HeadlessGame.StartInPlay(seed: 4, settingsFolder: dir.Path);
        Hint(game).Budget = Nodes;
        game.SetValues(HintTests.QuietBoard((0, 8), (1, 8), (2, 8), (5, 8)));
        game.Board.ResetHelpTimer();
        game.Advance(5.1);
        Assert.True(WaitForAnswer(game));
        game.Step();

        Assert.Equal(best, !Hint(game).Showing.IsNone);
        if (best)
        {
            Assert.True(PlayPosition.TryRead(game.Board, out var p));
            Assert.Equal(new MoveSolver().Solve(p, Nodes).Move, Hint(game).Showing);
        }
        else Assert.True(game.Board.cellWithAvailableMoves!.IsInvoking(nameof(Cells.InitialteAnimateForMoves)));
    }

    [Fact]
    public void No_hint_is_asked_while_the_board_takes_no_move()
    {
        using var game = Game();
        game.Host.PressKey(Key.Escape);   // the pause panel
        game.Step();
        Assert.False(Hint(game).AskForHint());
        game.Host.PressKey(Key.Escape);
        game.Step(2);
        Assert.True(Hint(game).AskForHint());
    }
}
