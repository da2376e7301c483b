/*
 * Plays deposits on preset boards in a headless game and follows how the score and its labels
 * catch up with them. A deposit changes the score at once, then joins a queue of tallies that
 * count up the bank label, fire a burst and only afterwards update the score label. The tests step
 * the engine frame by frame, because the gap between the real score and the shown one is what they
 * measure. They also cover a best score, a restart or mode change, and a game over that arrive
 * while a tally is still running.
 */
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Input;

public class ScoreTallyTests
{
    /// <summary>
    /// One engine step in seconds, used as the unit of timing tolerance: 1.5 frames is 0.025 s.
    /// </summary>
    private const double Frame = 1.0 / 60;

    [Fact]
    public void Two_quick_deposits_score_at_once_and_tally_one_after_another_each_with_its_own_burst()
    {
        using var game = HeadlessGame.StartInPlay(seed: 11);
        game.SetValues(Boards.With((7, 20), (13, 80)));
        var input = game.Input;
        var blaster = input.ScoreBlaster!;
        var bursts = new List<(double at, int max)>();
        var bankTexts = new List<string>();
        var scoreTexts = new List<string>();
        // The counters are read before the first tap and compared as differences later, so plays
        // from before this point do not count.
        var blasts = game.Sound.SoundBlasterSound!.PlayCount;
        var ticks = game.Sound.TicksPlayed;
        var seenBursts = blaster.PlayCount;
        // Has to run after every step. It stores only changes, so each list holds the successive
        // distinct texts, and a burst is dated by the frame in which its play count was seen to
        // rise.
        void Watch()
        {
            if (blaster.PlayCount != seenBursts) { seenBursts = blaster.PlayCount; bursts.Add((game.Engine.Time, blaster.MaxParticles)); }
            var b = input.BankText!.Text;
            if (bankTexts.Count == 0 || bankTexts[^1] != b) bankTexts.Add(b);
            var s = input.ScoreText!.Text;
            if (scoreTexts.Count == 0 || scoreTexts[^1] != s) scoreTexts.Add(s);
        }

        game.Tap(7);
        var firstAt = 0.0;
        while (input._score == 0) { game.Step(); Watch(); Assert.True(game.Engine.Time < 100); }
        firstAt = game.Engine.Time;
        Assert.Equal(20, input._score);
        Assert.Equal("0", input.ScoreText!.Text); // current at once, shown later

        // Input opens again before the first tally ends, which is what lets the second deposit
        // overlap it.
        while (!game.InputOpen) { game.Step(); Watch(); }
        // Press and release are separate calls here so that Watch can sample between them.
        game.Host.PressOn(Boards.Name(13)); Watch();
        game.Host.Release(); Watch();
        while (input._score == 20) { game.Step(); Watch(); }
        Assert.Equal(20 + 80 * 4, input._score);
        Assert.True(InputManager.IsAnimatingBank);
        // The tally being shown stays in the queue until it is done, so the running one and the
        // waiting one make two.
        Assert.Equal(2, input.QueuedScore.Count);

        while (InputManager.IsAnimatingBank) { game.Step(); Watch(); }
        var endAt = game.Engine.Time;

        Assert.Equal(2, bursts.Count);
        // Each tally lasts 1.1 s with its burst 0.6 s in. The second starts when the first ends,
        // so its burst comes at 1.7 s and everything is over at 2.2 s.
        Assert.Equal(firstAt + 0.6, bursts[0].at, Frame * 1.5);
        Assert.Equal(100, bursts[0].max);
        Assert.Equal(firstAt + 1.1 + 0.6, bursts[1].at, Frame * 1.5);
        Assert.Equal(400, bursts[1].max);
        Assert.Equal(firstAt + 2.2, endAt, Frame * 1.5);
        Assert.Equal(blasts + 2, game.Sound.SoundBlasterSound!.PlayCount);
        Assert.True(game.Sound.TicksPlayed - ticks >= 50, "a tick on every frame of both count-ups");

        // The bank label counts up to each total before it reads its caption again.
        var firstCaption = bankTexts.IndexOf("BANK 20", 1);
        Assert.True(firstCaption > 0);
        Assert.Equal("20", bankTexts[firstCaption - 1]);
        Assert.Equal("BANK 20", bankTexts[^1]);
        Assert.Equal("340", bankTexts[^2]);
        // What lies between the two captions is the second count-up. Parsing also proves that no
        // caption flickers in between, and the comparison with the sorted list that the figures
        // never fall.
        var counts = bankTexts.Skip(firstCaption + 1).SkipLast(1).Select(int.Parse).ToList();
        Assert.Equal(counts.Order(), counts);
        Assert.Equal(new[] { "0", "20", "340" }, scoreTexts.SkipWhile(t => t != "0").ToArray());
        Assert.Empty(input.QueuedScore);
    }

    [Theory]
    [InlineData(480, 500, "Best : 500")]
    [InlineData(481, 501, "Best : 501")]
    public void The_best_score_shows_with_its_tally_is_stored_with_its_game_and_only_when_strictly_higher(int bank, int stored, string label)
    {
        // Tile 10 is the bank, so its preset value is the score already held: 480 + 20 only equals
        // the stored best of 500, while 481 + 20 beats it by one.
        using var game = HeadlessGame.StartInPlay(seed: 11, settings: s => s.SetInt("BestScore", 500));
        game.SetValues(Boards.With((7, 20), (10, bank)));
        game.Tap(7);
        Assert.True(game.Host.RunUntil(() => game.Input._score == bank + 20, 1));
        // The score has already risen here, yet both the stored best and its label must still be
        // the old ones.
        Assert.Equal(500, game.Settings.GetInt("BestScore"));
        Assert.Equal("Best : 500", game.Input.BestText!.Text);

        Assert.True(game.Host.RunUntil(() => game.Input.ScoreText!.Text == (bank + 20).ToString(), 1));
        Assert.Equal(label, game.Input.BestText!.Text);
        Assert.Equal(label, game.Input.BestScore!.Text);
        // That deposit ended the game: the best goes to the settings as its board is cleared.
        Assert.True(game.Host.RunUntil(() => game.Settings.GetString("Mode20", "x") == "", 1));
        Assert.Equal(stored, game.Settings.GetInt("BestScore"));
        Assert.Equal(label, game.Input.BestText!.Text);
    }

    [Theory]
    [InlineData("RestartBtn", 20)]
    [InlineData("Mode30Btn", 30)]
    public void A_restart_or_mode_change_during_a_tally_shows_the_new_games_figures_and_keeps_the_deposit(string button, int target)
    {
        using var game = HeadlessGame.StartInPlay(seed: 11);
        var input = game.Input;
        game.SetValues(Boards.With((7, 80), (15, 8), (18, 8)));   // 80 at target 20 banks 4 x 80; the 8s keep a move
        game.Tap(7);
        Assert.True(game.WaitForInput());
        Assert.True(InputManager.IsAnimatingBank);
        Assert.Equal("0", input.ScoreText!.Text);   // still counting up: the total is not shown yet

        game.Tap(button);
        if (button == "RestartBtn") game.Tap(NewGameQuestion.YesButton); // a game with a score asks first
        // Three seconds outlast the 1.1 s tally, so a count-up left over from the old game would
        // show in one of these frames.
        var until = game.Engine.Time + 3;
        while (game.Engine.Time < until)
        {
            Assert.Equal("0", input.ScoreText!.Text);
            Assert.Equal("BANK " + target, input.BankText!.Text);
            game.Step();
        }
        Assert.True(game.InputOpen);
        Assert.Equal(0, input._score);
        Assert.Equal(320, game.Settings.GetInt("BestScore"));
        // Entry 10 of the saved board is the bank tile. Leaving for another mode keeps the old
        // game with its 320 banked.
        if (target != 20) Assert.Equal("320", game.Settings.GetString("Mode20").Split(',')[10]);

        // The new game's own deposits tally as usual.
        game.SetValues(Boards.With((7, target), (15, 8), (18, 8)));
        game.Tap(7);
        Assert.True(game.Host.RunUntil(() => input.ScoreText!.Text == target.ToString(), 2));
        Assert.True(game.Host.RunUntil(() => !InputManager.IsAnimatingBank, 1));
        Assert.Empty(input.QueuedScore);
    }

    [Fact]
    public void The_restart_operation_while_a_game_over_waits_for_its_tally_drops_that_game_over()
    {
        using var game = HeadlessGame.StartInPlay(seed: 11);
        game.SetValues(Boards.With((7, 20), (4, 16), (6, 16), (8, 16)));   // banking tile 7 leaves no move
        game.Tap(7);
        Assert.True(game.Host.RunUntil(() => game.Input.noMovesLeft, 1));
        game.Advance(0.5);   // the move is over; the game over still waits for the tally
        Assert.True(InputManager.IsAnimatingBank && InputManager.PleaseWait);

        // Called directly, so the question that the button asks first plays no part.
        game.Input.BtnRestartGame();
        Assert.True(game.WaitForInput(3));
        // At most 0.6 s of the tally was left and the title moves 2 s after it, so 3 s is long
        // enough for a game over that was not dropped to show.
        game.Advance(3);
        Assert.True(game.InputOpen);
        Assert.False(game.Input.noMovesLeft);
        Assert.Equal(12f, game.Input.GOTitle!.GameObject.Position.Y, 3);
        Assert.Equal("BANK 20", game.Board.Label!.Text);
    }

    [Fact]
    public void Game_over_found_during_a_tally_waits_for_the_last_tally()
    {
        using var game = HeadlessGame.StartInPlay(seed: 11);
        // Banking tile 7 leaves a 2, 4 or 8 among 16s: no move is left.
        game.SetValues(Boards.With((7, 20), (4, 16), (6, 16), (8, 16)));
        game.Tap(7);
        Assert.True(game.Host.RunUntil(() => game.Input.noMovesLeft, 1));
        Assert.True(InputManager.IsAnimatingBank);
        var title = game.Input.GOTitle!.GameObject;

        string captionBefore = "";
        // The condition also records the caption on each check while the tally runs, leaving the
        // last one seen before it ended.
        var waited = game.SecondsUntil(() =>
        {
            if (!InputManager.IsAnimatingBank) return true;
            captionBefore = game.Board.Label!.Text;
            return false;
        }, 2);
        // Guards against passing with a tally that was already finished, which would show no
        // waiting.
        Assert.True(waited > 0.2, "waited " + waited);
        Assert.Equal("BANK 20", captionBefore);
        Assert.Equal("No Moves Left", game.Board.Label!.Text);
        Assert.Equal(12f, title.Position.Y, 3);

        // The caption changes as soon as the tally ends, but the title rests at height 12 for two
        // more seconds.
        var moved = game.SecondsUntil(() => title.Position.Y != 12f, 3);
        Assert.Equal(2.0, moved, 2 * Frame);
        Assert.True(game.Host.RunUntil(() => !InputManager.PleaseWait, 1));
        Assert.Equal("20", game.Input.ScoreText!.Text);
    }
}
