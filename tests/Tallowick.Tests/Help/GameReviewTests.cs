using Tallowick.Platform;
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
            var row = game.Engine.Find("ReviewRow" + k)!;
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
            Assert.Equal(values, game.Values());   // only the look changed
            Assert.Equal(listed[k].Played, Review(game).Traced);
            Assert.True(HandOn(game, listed[k].Played[0]), $"row {k}: the hand is not on the move played");
            Assert.True(game.Host.RunUntil(() => Review(game).Traced.Equals(listed[k].Better), 10), $"row {k}: the better move was never traced");
            game.Step();
            Assert.True(HandOn(game, listed[k].Better[0]), $"row {k}: the hand is not on the better move");
        }

        game.Tap(GameReview.BackButton);
        game.Step(2);
        Assert.False(Review(game).IsOpen);
        Assert.True(screen.ActiveSelf);
        Assert.Equal(finalBoard, Shown(game));
        Assert.Equal(values, game.Values());
        Assert.True(game.InputOpen && game.Input.noMovesLeft);
        game.Advance(1);

        game.Settings.Flush();
        Assert.Equal(writes, game.Settings.WritesDone);
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }
}
