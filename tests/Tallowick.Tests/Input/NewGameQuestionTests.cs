/*
 * Checks when the restart button asks before ending a game and what each way of answering does,
 * then how header clicks behave while input is closed and when a mode change is logged. WithScore
 * prepares a settled game with 20 points and a pair of fours ready to join. The tests compare
 * PlayCount, the score and the tile values before and after, so a game that was restarted can be
 * told from one that was kept.
 */
using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Input;

/// <summary>"New" asks once before it ends a game that has a score.</summary>
public class NewGameQuestionTests
{
    private static NewGameQuestion Question => NewGameQuestion.INST ?? throw new InvalidOperationException("no question");

    /// <summary>A game with a score of 20 (tile 7, by the bank, banked); the tally has played.</summary>
    private static HeadlessGame WithScore()
    {
        var game = HeadlessGame.StartInPlay(seed: 5, settings: s => { s.SetInt("FTUT", 1); s.SetInt("DoubleClickHelper", 3); });
        // Tile 7 sits right above the bank and holds exactly the target, so it deposits 20 at
        // times 1. Tiles 0 and 1 are left as a pair for the later drags.
        game.SetValues(Boards.With((7, 20), (0, 4), (1, 4)));
        game.Tap(7);
        Assert.True(game.WaitForInput());
        // The tally runs on after input opens, and the score should be settled before a test
        // starts from it.
        Assert.True(game.Host.RunUntil(() => !InputManager.IsAnimatingBank, 3));
        game.Advance(4); // the first deposit's achievement has been announced over the header
        Assert.Equal(20, game.Input.Score);
        return game;
    }

    [Theory]
    [InlineData("Keep playing", false)]
    [InlineData("Esc", false)]
    [InlineData("keyboard on Keep playing", false)]
    [InlineData("New game", true)]
    [InlineData("Enter", true)]
    [InlineData("keyboard on New game", true)]
    public void New_in_a_game_with_a_score_asks_once_and_does_what_the_answer_says(string answer, bool newGame)
    {
        using var game = WithScore();
        // Taken before the tap, so that merely asking can be shown to start no game.
        var plays = game.Settings.GetInt("PlayCount");
        var values = game.Values();

        game.Tap("RestartBtn");
        Assert.True(Question.IsOpen);
        Assert.Equal("Start a new game?\nYour score of 20 ends", Question.Message!.Text);
        Assert.Equal(plays, game.Settings.GetInt("PlayCount"));
        // Meanwhile the board takes no move, and Esc is the question's, not the pause's.
        game.Drag(0, 1);
        game.Step(40);
        Assert.Equal(values, game.Values());
        Assert.True(Question.IsOpen);

        switch (answer)
        {
            case "Esc": game.Host.PressKey(Key.Escape); break;
            case "Enter": game.Host.PressKey(Key.Enter); break;
            case "keyboard on Keep playing":
            case "keyboard on New game":
                // The keyboard reaches only the question's two buttons; Enter presses the one it is on.
                game.Host.PressKey(Key.Tab);
                // Tab reaches Yes first, so choosing No takes a second Tab. The plain "Enter" case
                // has no focus and still answers Yes.
                Assert.Equal(NewGameQuestion.YesButton, KeyboardFocus.INST!.Focused?.Name);
                if (!newGame) game.Host.PressKey(Key.Tab);
                Assert.Equal(newGame ? NewGameQuestion.YesButton : NewGameQuestion.NoButton, KeyboardFocus.INST!.Focused?.Name);
                game.Host.PressKey(Key.Enter);
                game.Step(2);
                break;
            default: game.Tap(answer == "New game" ? NewGameQuestion.YesButton : NewGameQuestion.NoButton); break;
        }
        Assert.False(Question.IsOpen);
        // The Esc that answers the question must not go on to open the pause as well.
        Assert.False(PauseMenu.INST!.IsOpen);
        Assert.True(game.WaitForInput());
        game.Step(30);
        Assert.Equal(plays + (newGame ? 1 : 0), game.Settings.GetInt("PlayCount"));
        Assert.Equal(newGame ? 0 : 20, game.Input.Score);
        if (!newGame)
        {
            Assert.Equal(values, game.Values());
            // The drag that was ignored under the question now works: 4 + 4 makes 8 on tile 1.
            game.Drag(0, 1);
            Assert.True(game.WaitForInput());
            Assert.Equal(8, game.Tile(1).CellVal);
        }
    }

    [Theory]
    // A click begun during the short wait after a move, the input closed:
    [InlineData("on New, with a score: the question", "RestartBtn", true)]
    [InlineData("on New, without a score: a new game", "RestartBtn", false)]
    [InlineData("on the sound button", "SoundOnBtn", false)]
    [InlineData("on the Moderate mode", "Mode30Btn", false)]
    public void A_click_on_a_header_button_during_a_moves_wait_is_that_buttons_click(string what, string button, bool withScore)
    {
        using var game = withScore ? WithScore() : HeadlessGame.StartInPlay(seed: 5, settings: s => { s.SetInt("FTUT", 1); s.SetInt("DoubleClickHelper", 3); });
        // The same pair without a deposit, so the score is still 0 and the restart button has
        // nothing to ask about.
        if (!withScore) game.SetValues(Boards.With((0, 4), (1, 4)));
        var plays = game.Settings.GetInt("PlayCount");
        game.Drag(0, 1);
        // Three frames after the drag the move is still settling. The checks on either side of the
        // tap show that the whole click falls while input is closed.
        game.Step(3);
        Assert.False(game.InputOpen);
        game.Tap(button);
        Assert.False(game.InputOpen);
        Assert.True(game.WaitForInput());
        // The click is kept until input opens, so a few frames are given for it to take effect.
        game.Step(5);
        switch (button)
        {
            // The guarded case has to stand before the plain one, which would otherwise take both.
            case "RestartBtn" when withScore:
                Assert.True(Question.IsOpen, what);
                Assert.Equal(plays, game.Settings.GetInt("PlayCount"));
                break;
            case "RestartBtn":
                Assert.Equal(plays + 1, game.Settings.GetInt("PlayCount"));
                break;
            case "SoundOnBtn":
                // The tap on SoundOnBtn, shown while sound is on, switches it off.
                Assert.True(GD.IsMute, what);
                break;
            default:
                Assert.Equal(GameMode.Mode30, GD.Mode);
                break;
        }
    }

    [Fact]
    public void New_in_a_game_without_a_score_starts_at_once()
    {
        // A fresh game has a score of 0, so the tap restarts it directly and PlayCount goes up
        // within the tap.
        using var game = HeadlessGame.StartInPlay(seed: 5);
        var plays = game.Settings.GetInt("PlayCount");
        game.Tap("RestartBtn");
        Assert.False(Question.IsOpen);
        Assert.Equal(plays + 1, game.Settings.GetInt("PlayCount"));
    }

    [Fact]
    public void The_mode_change_trace_is_a_debug_line()
    {
        foreach (var level in new[] { LogLevel.Info, LogLevel.Debug })
        {
            // A new game for each level, so lines logged in one pass cannot be counted in the
            // other.
            using var game = HeadlessGame.StartInPlay(seed: 5);
            game.Host.Log.Minimum = level;
            game.Tap("Mode30Btn");
            var lines = game.Host.Log.Lines.Where(l => l.Text == "In Update mode::").ToList();
            // At Info the line is held back; at Debug it must appear exactly once, and at Debug
            // level.
            if (level == LogLevel.Info) Assert.Empty(lines);
            else Assert.Equal(LogLevel.Debug, Assert.Single(lines).Level);
        }
    }
}
