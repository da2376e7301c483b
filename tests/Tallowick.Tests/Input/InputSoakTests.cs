/*
 * Drives a headless game with seeded random pointer input and checks it after every frame. Each
 * pass of the loop picks the bot's action, steps the host, then tests two rules: input may not
 * stay closed beyond a computed bound, and while it is open in a running game the saved board and
 * the score must match the live ones. Aim and PointAtName place the pointer and share lastName, so
 * a drag can go on from the tile it is on. One seed feeds both bot and game, so a failure can be
 * replayed from its message.
 */
using System.Numerics;
using Tallowick.Platform;
using Tallowick.Tests.Support;
using Xunit.Abstractions;

namespace Tallowick.Tests.Input;

/// <summary>
/// A seeded bot presses, drags and releases anywhere: tiles, buttons, empty screen. Its length is
/// TALLOWICK_SOAK_FRAMES (100,000 frames unless set), its seed TALLOWICK_SOAK_SEED.
/// </summary>
public class InputSoakTests
{
    private readonly ITestOutputHelper _out;
    public InputSoakTests(ITestOutputHelper output) { _out = output; }

    private static readonly string[] Buttons =
    {
        "RestartBtn", "RestartBtn2", "Mode20Btn", "Mode30Btn", "Mode40Btn",
        "Mode20Btn_two", "Mode30Btn_two", "Mode40Btn_two", "SoundOnBtn", "SoundOffBtn", "HelpOKbtn",
    };

    // The longest pause the game means to make: a restart from the game-over screen (0.55 s wait,
    // 0.7 s gathering, 0.7 s dealing) whose new board has no move, then the game-over sequence
    // (2.75 s) after every tally still queued (1.1 s each). Two frames of slack for the frame step.
    private const double LongestDeal = 0.55 + 0.7 + 0.7;
    private const double GameOverSequence = 2.75;
    private const double TallyLength = 1.1;

    /// <summary>
    /// An unset, unreadable, zero or negative value gives the fallback, so a bad setting cannot
    /// turn the soak into a run of no frames.
    /// </summary>
    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;

    [Fact]
    public void A_random_pointer_never_breaks_the_board_or_leaves_input_stuck()
    {
        var frames = EnvInt("TALLOWICK_SOAK_FRAMES", 100_000);
        var seed = EnvInt("TALLOWICK_SOAK_SEED", 20240611);
        var rng = new Random(seed);
        using var game = HeadlessGame.StartInPlay(seed: seed);
        var host = game.Host;
        var engine = game.Engine;
        var slots = new int[21];
        var tileNames = Enumerable.Range(0, 21).Select(Boards.Name).ToArray();

        double closedSince = -1, longestClosed = 0, worstExcess = double.NegativeInfinity;
        int queueInStretch = 0, maxQueue = 0, gameOvers = 0, checks = 0, presses = 0;
        var wasOver = false;
        string? lastName = null;
        var trail = new List<string>(); var wasDown = false;
        // (the saved board of the current target must match the board whenever input is open)
        bool SavedIsBoard(int target)
        {
            // Parses into the shared slots array, which every call overwrites; a missing save is
            // read as an empty string.
            PlayGround.ParseBoard(game.Settings.GetString(PrefKeys.SavedBoard(GD.Mode, target), ""), slots);
            for (var i = 0; i < 21; i++) if (slots[i] != game.Board.allCells[i].CellVal) return false;
            return true;
        }

        for (var f = 0; f < frames; f++)
        {
            // ---- the bot ----
            var r = rng.NextDouble();
            if (!host.IsDown)
            {
                // Once the game is over, this branch makes sure the bot finds a way into the next
                // one; with aimless presses alone the run could sit on the game-over screen.
                if (game.Input.noMovesLeft && game.InputOpen && r < 0.02)
                {
                    // Indexes 5 to 7 are the three "_two" mode buttons, so the order of Buttons
                    // matters here.
                    host.PointAt(rng.Next(2) == 0 ? "RestartBtn2" : Buttons[5 + rng.Next(3)]);
                    host.Down(); presses++;
                }
                else if (r < 0.2)
                {
                    // The pointer is moved before it goes down, so the press lands on the new
                    // place.
                    Aim(rng.NextDouble());
                    host.Down(); presses++;
                }
            }
            else if (r < 0.25) host.Up();
            else if (r < 0.6) Aim(rng.NextDouble(), drag: true);

            // Logs changes of the pointer, not every frame, so the last 12 entries in a failure
            // message cover the last few gestures.
            if (host.IsDown != wasDown) { trail.Add($"{f}:{(host.IsDown ? "down" : "up")}@{lastName}:T{Cells.TargetValue}:{(game.InputOpen ? "open" : "closed")}"); wasDown = host.IsDown; }
            try { host.Step(); }
            catch (Exception e) { throw new InvalidOperationException($"frame {f} (seed {seed}): {e.Message}", e); }

            // ---- what must hold ----
            var input = game.Input;
            var closed = InputManager.IsResetting || InputManager.PleaseWait || !input.buttonsAreActive;
            if (closed)
            {
                // A closed stretch starts here; -1 means that input is open.
                if (closedSince < 0) { closedSince = engine.Time; queueInStretch = 0; }
                // Keeps the largest queue seen in the stretch, because the queue shrinks as
                // tallies play while their time still counts towards the length.
                queueInStretch = Math.Max(queueInStretch, input.QueuedScore.Count);
                maxQueue = Math.Max(maxQueue, queueInStretch);
                var length = engine.Time - closedSince;
                // With no tally queued the bound is 1.95 + 2.75 + 0.03, about 4.73 s; two queued
                // tallies raise it to about 6.93 s.
                var bound = LongestDeal + GameOverSequence + TallyLength * queueInStretch + 2.0 / 60;
                // Measured against the bound without its slack, so a negative figure is time to
                // spare.
                worstExcess = Math.Max(worstExcess, length - (bound - 2.0 / 60));
                Assert.True(length <= bound, $"input closed for {length:F2} s at frame {f} (bound {bound:F2} s, {queueInStretch} tallies queued)");
            }
            else if (closedSince >= 0)
            {
                longestClosed = Math.Max(longestClosed, engine.Time - closedSince);
                closedSince = -1;
            }

            // Counts the change into game over, not the frames spent there.
            if (input.noMovesLeft && !wasOver) gameOvers++;
            wasOver = input.noMovesLeft;

            if (!closed && !input.noMovesLeft)
            {
                checks++;
                if (!SavedIsBoard(Cells.TargetValue))
                    Assert.Fail($"frame {f}: saved board \"{game.Settings.GetString(PrefKeys.SavedBoard(GD.Mode, Cells.TargetValue), "")}\" under target {Cells.TargetValue} is not the board {string.Join(",", game.Values())}; board T {game.Board.TargetValue} trail {string.Join(" ", trail.TakeLast(12))}");
                Assert.Equal(game.Board.BankCell.CellVal, input._score);
            }
        }

        // The loop may end in the middle of a press, so the pointer is let go before the board is
        // expected to settle.
        host.Up();
        Assert.True(game.WaitForInput(30));
        Assert.Equal(21, game.Board.allCells.Count);
        for (var i = 0; i < 21; i++)
        {
            var v = game.Tile(i).CellVal;
            // Cell 10 is the bank: it may be zero and must equal the score, while a tile must be
            // positive and even.
            if (i == 10) { Assert.True(v >= 0); Assert.Equal(v, game.Input._score); }
            else Assert.True(v > 0 && v % 2 == 0, $"tile {i} holds {v}");
        }
        _out.WriteLine($"{frames} frames, seed {seed}: {presses} presses, {gameOvers} game overs, {game.Settings.GetInt("PlayCount")} games started, " +
                       $"{checks} saved-board checks; longest closed {longestClosed:F2} s, worst margin to the bound {worstExcess:F2} s, most tallies queued {maxQueue}, best {game.Settings.GetInt("BestScore")}");
        // Without finished games the run would have skipped the longest closed stretches and
        // proved little.
        Assert.True(gameOvers >= 3, $"only {gameOvers} games ended");

        void Aim(double pick, bool drag = false)
        {
            if (drag && lastName is not null && lastName.StartsWith("C_", StringComparison.Ordinal) && pick < 0.7)
            {
                // Mostly onto a neighbour of the tile we are on, so chains form.
                var row = lastName[2] - '0'; var col = lastName[4] - '0';
                // Of five equally likely results four are a step and the fifth stays on the tile.
                // A step off the board falls through to the free pick below.
                var d = rng.Next(5);
                row += d == 0 ? -1 : d == 1 ? 1 : 0; col += d == 2 ? -1 : d == 3 ? 1 : 0;
                if (row is >= 0 and < 7 && col is >= 0 and < 3) { PointAtName(Cells.CellName(row, col)); return; }
            }
            if (pick < 0.55) PointAtName(tileNames[rng.Next(21)]);
            else if (pick < 0.57) PointAtName(Buttons[rng.Next(Buttons.Length)]);
            else { host.PointAtScreen(new Vector2(rng.Next(engine.ScreenWidth), rng.Next(engine.ScreenHeight))); lastName = null; }
        }

        void PointAtName(string name)
        {
            // Leaves lastName as it was, since the pointer has not moved.
            if (engine.Find(name) is null) return; // hidden: a player could not reach it either
            host.PointAt(name);
            lastName = name;
        }
    }
}
