using Tallowick.Platform;
using Tallowick;
using Tallowick.Rules.Model;
using Tallowick.Scenes;
using Tallowick.Solver;
using Tallowick.Tests.EngineLayer;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Help;

/// <summary>
/// The game-over screen's review: it lists the moves of the game just played that cost the most,
/// judged on the positions the game really stood in; "Show" puts that board on the tiles and traces
/// the move played, then the better one; nothing stored changes; leaving stops the judging; a
/// failing solver is said, not thrown.
/// </summary>
public class GameReviewTests
{
    private const long Nodes = 20_000;

    private static GameReview Review(HeadlessGame game) => GameReview.INST ?? throw new InvalidOperationException("no review on this screen");

    /// <summary>
    /// Plays random moves the game takes through the pointer until the game is over, and answers
    /// each position as the board showed it before the move, with the move played there.
    /// </summary>
    private static List<(SolverPosition Before, SolverMove Played)> PlayToTheEnd(HeadlessGame game, int seed)
    {
        var rng = new Random(seed);
        var generator = new MoveGenerator();
        var moves = new SolverMove[MoveGenerator.MaxMoves];
        var played = new List<(SolverPosition, SolverMove)>();
        while (!game.Input.noMovesLeft)
        {
            Assert.True(PlayPosition.TryRead(game.Board, out var before));
            var m = moves[rng.Next(generator.Generate(before, moves, 0))];
            played.Add((before, m));
            if (m.Length == 1) game.Tap(m[0]);
            else game.Drag(m.ToArray());
            Assert.True(game.WaitForInput(), $"the game took no input after move {played.Count}");
            Assert.True(played.Count < 400, "the game did not end");
        }
        return played;
    }

    private static HeadlessGame OverAfterRandomPlay(int seed, out List<(SolverPosition Before, SolverMove Played)> played, string? folder = null)
    {
        var game = HeadlessGame.StartInPlay(seed: seed, settingsFolder: folder, settings: s => s.SetInt("FTUT", 1));
        Review(game).NodesPerMove = Nodes;
        played = PlayToTheEnd(game, seed);
        Assert.True(game.InputOpen && game.Input.noMovesLeft);
        return game;
    }

    private static void WaitUntilJudged(HeadlessGame game)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!Review(game).Finished)
        {
            Assert.True(DateTime.UtcNow < until, "the review never finished");
            Thread.Sleep(2);
            game.Step();
        }
        game.Step();
    }

    private static GameObject Sheet(HeadlessGame game) => game.Engine.Find("ReviewSheet")!;

    private static string[] Shown(HeadlessGame game) =>
        Enumerable.Range(0, 21).Where(i => i != 10).Select(i => game.Tile(i).Look().Label!.t!.Shown.ToString()).ToArray();

    private static string[] ValuesOf(SolverPosition p) =>
        Enumerable.Range(0, 21).Where(i => i != 10).Select(i => p[i].ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static bool HandOn(HeadlessGame game, int tile)
    {
        var h = game.Engine.Find("HandPointer")!.Position;
        var p = game.Tile(tile).Position;
        return MathF.Abs(h.X - p.X) < 0.1f && MathF.Abs(h.Y - p.Y) < 0.1f;
    }

    /// <summary>
    /// A seeded game played at random to its end: the review's list is what the solver makes of the
    /// positions the board showed (read off the screen before each move, not from the log), most
    /// costly first; "Show" puts the board before that move on the tiles, the hand on the move played
    /// and then on the better one; "Back" brings back the final board and the game-over screen. The
    /// settings file is the same byte for byte, and was not written again.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    public void The_review_lists_the_costliest_moves_and_Show_puts_their_board_on_screen_without_storing_anything(int seed)
    {
        using var dir = new TempFolder();
        using var game = OverAfterRandomPlay(seed, out var played, dir.Path);
        var solver = new MoveSolver();
        var expected = played.Select((p, i) => (Number: i + 1, p.Before, p.Played, J: solver.Judge(p.Before, p.Played, SolverBudget.OfNodes(Nodes))))
            .Where(x => x.J.Cost >= GameJudging.LeastCost)
            .OrderByDescending(x => x.J.Cost).ThenBy(x => x.Number).Take(3).ToList();
        Assert.NotEmpty(expected);

        // Achievements the game earned come in turn, each after the one before: let them all be stored first.
        game.Advance(10);
        game.Settings.Flush();
        var file = dir.File(SettingsStore.FileName);
        var bytes = File.ReadAllBytes(file);
        var writes = game.Settings.WritesDone;
        var finalBoard = Shown(game);
        var values = game.Values();
        var screen = game.Engine.Find("ScoreText2")!;

        game.Tap(GameReview.OpenButton);
        game.Step();
        Assert.True(Review(game).IsOpen);
        Assert.False(screen.ActiveSelf);
        WaitUntilJudged(game);

        var listed = Review(game).Costly;
        Assert.Equal(expected.Select(e => (e.Number, e.Played, e.J.Best.Move, e.J.Cost)), listed.Select(c => (c.Number, c.Played, c.Better, c.Cost)));
        for (var k = 0; k < 3; k++)
        {
            var row = Sheet(game).FindChild("ReviewRow" + k)!;
            Assert.Equal(k < listed.Count, row.ActiveSelf);
            if (k < listed.Count)
                Assert.StartsWith($"Move {listed[k].Number}: ", row.FindChild("ReviewMove" + k)!.GetComponent<TextLabel>()!.Text);
        }

        for (var k = 0; k < listed.Count; k++)
        {
            game.Tap(GameReview.ShowButton + k);
            game.Step(2);
            Assert.Equal(k, Review(game).Showing);
            Assert.Equal(ValuesOf(expected[k].Before), Shown(game));
            // The bank reads as it did before that move, not "No Moves Left".
            Assert.Equal("BANK " + expected[k].Before.Target, game.Board.Label!.Text);
            Assert.Equal(values, game.Values());   // only the look changed
            Assert.Equal(listed[k].Played, Review(game).Traced);
            Assert.True(HandOn(game, listed[k].Played[0]), $"row {k}: the hand is not on the move played");
            Assert.True(game.Host.RunUntil(() => Review(game).Traced.Equals(listed[k].Better), 10), $"row {k}: the better move was never traced");
            game.Step();
            Assert.True(HandOn(game, listed[k].Better[0]), $"row {k}: the hand is not on the better move");
        }
        // Every text of the sheet reads on what lies behind it.
        var faint = TextContrast.Measure(game.Engine, "review").Where(r => !r.Passes).Select(r => r.ToString()).ToList();
        Assert.True(faint.Count == 0, string.Join("\n", faint));

        game.Tap(GameReview.BackButton);
        game.Step(2);
        Assert.False(Review(game).IsOpen);
        Assert.True(screen.ActiveSelf);
        Assert.Equal(finalBoard, Shown(game));
        Assert.Equal("No Moves Left", game.Board.Label!.Text);
        Assert.Equal(values, game.Values());
        Assert.True(game.InputOpen && game.Input.noMovesLeft);
        game.Advance(1);

        game.Settings.Flush();
        Assert.Equal(writes, game.Settings.WritesDone);
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    /// <summary>A game over one move after the start: two 8s joined, then the 24 banked.</summary>
    private static HeadlessGame OverAtOnce()
    {
        var game = HeadlessGame.StartInPlay(seed: 2, settings: s => s.SetInt("FTUT", 1));
        Review(game).NodesPerMove = Nodes;
        game.SetValues(Tallowick.Tests.Rules.Boards.NoMovesWith((0, 8), (1, 8), (20, 24)));
        game.Drag(0, 1);
        Assert.True(game.WaitForInput());
        game.Tap(20);
        Assert.True(Tallowick.Tests.Rules.Boards.WaitForGameOverScreen(game));
        Assert.True(game.WaitForInput());
        return game;
    }

    [Fact]
    public void The_hand_on_the_lowest_row_keeps_clear_of_the_sheets_heading()
    {
        using var game = OverAtOnce();
        game.Tap(GameReview.OpenButton);
        game.Step();
        var heading = Sheet(game).FindChild("ReviewHeading")!.GetComponent<TextLabel>()!;
        var top = heading.GameObject.Position.Y + heading.LineHeight * MathF.Abs(heading.GameObject.LossyScale.Y) / 2;
        // The hand's picture hangs below its fingertip; on a tile to bank it swells to 1.2.
        var below = (1 - Tallowick.Scenes.Art.Pictures.HandTip.Y) * Tallowick.Scenes.Art.Pictures.HandHeight / Tallowick.Scenes.Art.Pictures.HandWidth * 1.2f;
        foreach (var tile in new[] { 18, 19, 20 })
        {
            var bottom = game.Tile(tile).Position.Y - below;
            Assert.True(bottom > top, $"the hand on tile {tile} reaches down to {bottom:0.00}, over the heading's top at {top:0.00}");
        }
    }

    [Fact]
    public void No_achievement_announcement_covers_the_sheet_while_it_is_up()
    {
        using var game = OverAtOnce();
        var announcement = game.Engine.Find("AchievementsManager")!;
        var manager = announcement.GetComponent<Tallowick.Achievements.AchievementsManager>()!;
        var hidden = manager.RestY;
        game.Advance(5); // the game's own awards have come and gone
        Assert.Equal(hidden, announcement.Position.Y, 2);

        // One up when the sheet opens goes out of sight at once.
        manager.msg = "Up before the review";
        manager.ShowMessage();
        game.Advance(1);
        Assert.True(announcement.Position.Y > hidden + 1, "the announcement never came up");
        game.Tap(GameReview.OpenButton);
        game.Step();
        Assert.Equal(hidden, announcement.Position.Y, 2);

        // One earned while the sheet is up waits, and comes once Back has closed it.
        manager.msg = "Earned during the review";
        manager.ShowMessage();
        game.Advance(3);
        Assert.Equal(hidden, announcement.Position.Y, 2);
        game.Tap(GameReview.BackButton);
        game.Advance(1);
        Assert.True(announcement.Position.Y > hidden + 1, "the held announcement never came");
        Assert.Equal("Earned during the review", manager.AchievementMsg!.Text);
    }

    [Fact]
    public void Judging_under_way_is_cancelled_by_a_scene_change_and_by_the_game_closing()
    {
        // Judging with no end of its own: only its cancellation can stop it.
        MoveAdvisor Judging(HeadlessGame game)
        {
            Review(game).Settings = new SolverSettings { MaxDepth = 40, ProbabilityCut = 0 };
            Review(game).NodesPerMove = Review(game).NodesPerGame = long.MaxValue;
            game.Tap(GameReview.OpenButton);
            game.Step();
            var advisor = Review(game).Advisor!;
            Assert.True(advisor.Thinking);
            Assert.False(advisor.CancelRequested);
            // The sheet shows how far the judging has got.
            Assert.Equal($"Judging move 1 of {Review(game).Judging!.Count}", game.Engine.Find("ReviewHeading")!.GetComponent<TextLabel>()!.Text);
            Assert.True(Sheet(game).FindChild("ReviewProgress")!.ActiveSelf);
            return advisor;
        }
        static SolverResult Ended(MoveAdvisor advisor)
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            SolverResult r;
            while (!advisor.TryTake(out r)) { Assert.True(DateTime.UtcNow < until, "the judging went on"); Thread.Sleep(5); }
            return r;
        }

        using (var game = OverAfterRandomPlay(5, out _))
        {
            var advisor = Judging(game);
            game.Engine.LoadSceneNow("ModeSelection");
            Assert.True(advisor.CancelRequested);
            Assert.Equal(SolverStatus.Cancelled, Ended(advisor).Status);
        }

        var closing = OverAfterRandomPlay(5, out _);
        var second = Judging(closing);
        closing.Dispose();
        Assert.True(second.CancelRequested);
        Assert.Equal(SolverStatus.Cancelled, Ended(second).Status);
    }

    private sealed class FailingEvaluation : LeafEvaluation
    {
        public override double Evaluate(in SolverPosition p) => throw new InvalidOperationException("a broken leaf");
    }

    [Fact]
    public void A_failing_solver_is_logged_and_the_review_says_it_could_not_judge_the_game()
    {
        using var game = OverAfterRandomPlay(5, out _);
        Review(game).Settings = new SolverSettings { Evaluation = new FailingEvaluation() };
        game.Tap(GameReview.OpenButton);
        WaitUntilJudged(game);

        Assert.True(Review(game).Failed);
        Assert.Contains(game.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("review: the solver failed (InvalidOperationException: a broken leaf)"));
        Assert.Equal(GameReview.CouldNotJudge, game.Engine.Find("ReviewHeading")!.GetComponent<TextLabel>()!.Text);
        Assert.All(Enumerable.Range(0, 3), k => Assert.False(Sheet(game).FindChild("ReviewRow" + k)!.ActiveSelf));
        Assert.False(Sheet(game).FindChild("ReviewProgress")!.ActiveSelf);

        game.Tap(GameReview.BackButton);
        game.Step(2);
        Assert.True(game.Engine.Find("ScoreText2")!.ActiveSelf);
        Assert.True(game.InputOpen && game.Input.noMovesLeft);
    }

    /// <summary>Tab to a button of the screen and Enter, as a player without a mouse does.</summary>
    private static void PressByKeyboard(HeadlessGame game, string name)
    {
        for (var i = 0; i < 20 && Tallowick.Input.KeyboardFocus.INST!.Focused?.Name != name; i++)
        {
            game.Host.PressKey(Key.Tab);
            game.Step();
        }
        Assert.Equal(name, Tallowick.Input.KeyboardFocus.INST!.Focused?.Name);
        game.Host.PressKey(Key.Enter);
        game.Step(3);
    }

    [Fact]
    public void The_keyboard_reaches_Review_Show_and_Back()
    {
        using var game = OverAfterRandomPlay(11, out _);
        PressByKeyboard(game, GameReview.OpenButton);
        Assert.True(Review(game).IsOpen);
        WaitUntilJudged(game);
        Assert.NotEmpty(Review(game).Costly);
        PressByKeyboard(game, GameReview.ShowButton + "0");
        Assert.Equal(0, Review(game).Showing);
        PressByKeyboard(game, GameReview.BackButton);
        Assert.False(Review(game).IsOpen);
        Assert.True(game.Engine.Find("ScoreText2")!.ActiveSelf);

        // Esc closes it too, back to the game-over screen: it neither opens the pause nor leaves the screen on its way.
        PressByKeyboard(game, GameReview.OpenButton);
        Assert.True(Review(game).IsOpen);
        game.Host.PressKey(Key.Escape);
        game.Step(3);
        Assert.False(Review(game).IsOpen);
        Assert.False(Tallowick.Input.PauseMenu.INST!.IsOpen);
        Assert.Equal(TallowickGame.GamePlayScene, game.Engine.ActiveScene!.Name);
        Assert.True(game.Engine.Find("ScoreText2")!.ActiveSelf);
        // The pad's Start, which goes where Esc goes at game over, closes it the same way.
        PressByKeyboard(game, GameReview.OpenButton);
        game.Host.PressPad(PadButtons.Start);
        game.Step(3);
        Assert.False(Review(game).IsOpen);
        Assert.Equal(TallowickGame.GamePlayScene, game.Engine.ActiveScene!.Name);
    }

    /// <summary>A game played move by move as the solver would, judged at the same budget: no move cost anything, and the sheet says so in one line.</summary>
    [Fact]
    public void A_game_of_the_solvers_own_moves_has_nothing_to_list_and_says_so()
    {
        const long few = 2_000;
        using var game = HeadlessGame.StartInPlay(seed: 5, mode: 40, settings: s => s.SetInt("FTUT", 1));
        Review(game).NodesPerMove = few;
        var solver = new MoveSolver();
        var moves = 0;
        while (!game.Input.noMovesLeft)
        {
            Assert.True(PlayPosition.TryRead(game.Board, out var before));
            var m = solver.Solve(before, SolverBudget.OfNodes(few)).Move;
            if (m.Length == 1) game.Tap(m[0]);
            else game.Drag(m.ToArray());
            Assert.True(game.WaitForInput());
            Assert.True(++moves < 1000, "the game did not end");
        }
        game.Tap(GameReview.OpenButton);
        WaitUntilJudged(game);

        Assert.Empty(Review(game).Costly);
        Assert.False(Review(game).Failed);
        Assert.Equal(GameReview.NoneCostly, game.Engine.Find("ReviewHeading")!.GetComponent<TextLabel>()!.Text);
        Assert.All(Enumerable.Range(0, 3), k => Assert.False(Sheet(game).FindChild("ReviewRow" + k)!.ActiveSelf));
    }
}
