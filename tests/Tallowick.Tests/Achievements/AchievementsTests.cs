/*
 * Checks the achievement table, the awarding of its rows and the panel that lists them. The table
 * tests read a manager built with no game running, while the others drive a headless game by
 * setting boards, tapping and advancing time. An award waits half a second, then stores a 1 in the
 * settings under the row's PrefKey, marks the row as earned and slides its message in and out;
 * awards earned together are announced one after another. The running game is reached through
 * static names such as AchievementsManager.INST, so a test starts a game before reading them and
 * disposes it before relaunching on the same settings folder.
 */
using Tallowick.Platform;
using Tallowick.Tests.Support;
using static Tallowick.Achievements.AchievementsManager;

namespace Tallowick.Tests.Achievements;

/// <summary>
/// Pins the table's content and order. Other tests here address rows and panel slots by position,
/// so moving a row breaks them as well.
/// </summary>
public class AchievementsTableTests
{
    /// <summary>
    /// Comes straight from the constructor, so no stored flags have been loaded into it. The tests
    /// of this class share the list and must only read it.
    /// </summary>
    private static readonly List<AchievementsData> Table = new AchievementsManager().achivements;

    /// <summary>
    /// The five account rows, such as bank20.openac, carry no mode suffix and so fall through to
    /// Easy, the block they stand in.
    /// </summary>
    private static string BlockOf(AchievementsData a) =>
        a.IOSID.EndsWith(".mode30", StringComparison.Ordinal) ? "Moderate"
        : a.IOSID.EndsWith(".mode40", StringComparison.Ordinal) ? "Difficult"
        : "Easy";

    /// <summary>
    /// Order is checked as well as content: Easy fills indices 0 to 28, Moderate 29 to 56 and
    /// Difficult 57 to 83.
    /// </summary>
    [Fact]
    public void Table_holds_three_blocks_in_order_with_unique_odd_store_ids()
    {
        Assert.Equal(84, Table.Count);
        // Blocks are contiguous: Easy, then Moderate, then Difficult.
        var blocks = Table.Select(BlockOf).ToList();
        // Comparing whole sequences catches a row that sits in the wrong block even when the three
        // counts still add up to 84.
        Assert.Equal(Enumerable.Repeat("Easy", 29).Concat(Enumerable.Repeat("Moderate", 28)).Concat(Enumerable.Repeat("Difficult", 27)), blocks);

        // Distinct drops repeats, so the count stays at 84 only if no two rows share an
        // identifier.
        Assert.Equal(84, Table.Select(a => a.IOSID).Distinct().Count());
        Assert.Equal(84, Table.Select(a => a.AndroidID).Distinct().Count());
        // The lowest bit is 1 only for odd numbers.
        Assert.All(Table, a => Assert.Equal(1, a.AndroidID & 1));
        Assert.All(Table, a => Assert.False(a.IsAchieved));
        Assert.Equal("", new AchievementsManager().msg);
    }

    // Every row in table order: store identifier and Android number.
    private const string Identifiers = """
        bank20.openac 22531; bank30.premiumac 22533; bank40.silveacc 22535; bank60.goldenacc 22537; bank100.platinumacc 22539; bank.160.mode20 22709;
        bank.240.mode20 22711; bank.360.mode20 22713; bank.480.mode20 22715; score.5000.mode20 22717; score.10000.mode20 22719; score.25000.mode20 22721;
        score.50000.mode20 22723; score.100000.mode20 22725; join.54.mode20 22707; join.58.mode20 22727; join.516.mode20 22729; join.532.mode20 22731;
        join.564.mode20 22733; join.84.mode20 22735; join.88.mode20 22737; join.816.mode20 22739; gameover.5.mode20 22741; bankable.5.mode20 22743;
        bankable.6.mode20 22745; bankable.7.mode20 22747; bankable.8.mode20 22749; bankable.9.mode20 22751; bankable.10.mode20 22753; bank.30.mode30 22755;
        bank.40.mode30 22757; bank.60.mode30 22759; bank.100.mode30 22761; bank.160.mode30 22765; bank.240.mode30 22767; bank.360.mode30 22769;
        bank.480.mode30 22771; score.5000.mode30 22773; score.10000.mode30 22775; score.25000.mode30 22777; score.50000.mode30 22779; score.100000.mode30 22781;
        join.54.mode30 22783; join.58.mode30 22785; join.516.mode30 22787; join.532.mode30 22789; join.564.mode30 22791; join.84.mode30 22793;
        join.88.mode30 22795; join.816.mode30 22797; gameover.5.mode30 22799; bankable.5.mode30 22801; bankable.6.mode30 22803; bankable.7.mode30 22805;
        bankable.8.mode30 22807; bankable.9.mode30 22809; bankable.10.mode30 22811; bank.40.mode40 22813; bank.60.mode40 22815; bank.100.mode40 22817;
        bank.160.mode40 22819; bank.240.mode40 22821; bank.360.mode40 22823; bank.480.mode40 22825; score.5000.mode40 22827; score.10000.mode40 22829;
        score.25000.mode40 22831; score.50000.mode40 22833; score.100000.mode40 22835; join.54.mode40 22837; join.58.mode40 22839; join.516.mode40 22841;
        join.532.mode40 22843; join.564.mode40 22845; join.84.mode40 22847; join.88.mode40 22849; join.816.mode40 22851; gameover.5.mode40 22853;
        bankable.5.mode40 22855; bankable.6.mode40 22857; bankable.7.mode40 22859; bankable.8.mode40 22861; bankable.9.mode40 22863; bankable.10.mode40 22865;
        """;

    /// <summary>
    /// Indexed by the tens digit of the mode less 2: mode20 gives 0, mode30 gives 1 and mode40
    /// gives 2.
    /// </summary>
    private static readonly string[] Words = { "Easy", "Moderate", "Difficult" };

    /// <summary>The name for analytics, the shown name and the message a row of the standard shape must carry.</summary>
    private static (string Name, string Title, string Message) Expected(string ios)
    {
        // Splits join.516.mode30 into join, 516 and mode30. The last part must be "mode" and a
        // number, so the account rows cannot be passed in: their last part does not parse.
        var parts = ios.Split('.');
        var word = Words[int.Parse(parts[^1]["mode".Length..]) / 10 - 2];
        var n = parts[1];
        // The invariant culture fixes the comma as group separator on every machine, so 100000 is
        // shown as 100,000. The analytics name uses the ungrouped text instead.
        var shown = int.Parse(n).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        // Matters only for join rows, where the first digit is how many tiles were joined and the
        // rest is their value: 516 is five 16s and 816 is eight 16s.
        var count = n[0] == '5' ? "five" : "eight";
        // The analytics name and the shown title differ on purpose of the check: "Join 5 16's"
        // against "Join five 16s". The game-over analytics name reads "moves" in Moderate but
        // "move" in the other two modes, and an unknown kind throws so that a new one cannot pass
        // unchecked.
        return parts[0] switch
        {
            "bank" => ("Bank " + n + "+", "Bank " + shown + "+", "Wow! You banked a tile of " + shown + "+\nin " + word + " mode"),
            "score" => ("Score " + n + "+", "Score " + shown + "+", "Wow! You scored " + shown + "+\nin " + word + " mode"),
            "join" => ("Join " + n[0] + " " + n[1..] + "'s", "Join " + count + " " + n[1..] + "s", "Superb! You joined " + count + " " + n[1..] + "s\nin one move in " + word + " mode"),
            "gameover" => (word == "Moderate" ? "Gameover in 5 moves" : "Gameover in 5 move", "Game over in 5 moves", "Oops! Game over in " + word + " mode\nafter just 5 moves"),
            "bankable" => (n + " Bankable", n + " bankable tiles", "Fantastic! You have " + n + " bankable tiles\non the board in " + word + " mode"),
            _ => throw new ArgumentException(ios),
        };
    }

    [Fact]
    public void Every_row_carries_its_identifier_number_name_message_and_key_in_order()
    {
        // Each entry becomes a pair, such as bank20.openac with 22531. Trimming removes the line
        // breaks between entries, and the empty piece after the last semicolon is dropped.
        var expected = Identifiers.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(e => e.Split(' ')).Select(e => (e[0], int.Parse(e[1]))).ToList();
        Assert.Equal(84, expected.Count);
        // The numbers have to be listed because they do not follow from the position:
        // join.54.mode20 has 22707 right after 22725, and 22761 is followed by 22765.
        Assert.Equal(expected, Table.Select(a => (a.IOSID, a.AndroidID)));

        // The five account rows are checked one by one below; every other row follows its kind's pattern.
        foreach (var a in Table.Skip(5))
        {
            var (name, title, message) = Expected(a.IOSID);
            // The identifier stands on both sides only so that a failure names the row. It is also
            // the last expected value because, past the account rows, the flag is stored under the
            // identifier itself.
            Assert.Equal((a.IOSID, name, title, message, a.IOSID), (a.IOSID, a.NameForAnalytics, a.Title, a.Message, a.PrefKey));
        }
    }

    /// <summary>
    /// Literal texts back up the pattern test, whose expected values are computed. They cover the
    /// account rows, whose keys differ from their identifiers, and rows at or near the block edges,
    /// such as 5, 32 and 83.
    /// </summary>
    [Theory]
    [InlineData(0, "bank20.openac", 22531, "Bank 20+", "Wow! You banked a tile of 20+\nin Easy mode", "AccountOpened")]
    [InlineData(1, "bank30.premiumac", 22533, "Bank 30+", "Wow! You banked a tile of 30+\nin Easy mode", "PremiumAccount")]
    [InlineData(2, "bank40.silveacc", 22535, "Bank 40+", "Wow! You banked a tile of 40+\nin Easy mode", "SilverAccount")]
    [InlineData(3, "bank60.goldenacc", 22537, "Bank 60+", "Wow! You banked a tile of 60+\nin Easy mode", "GoldenAccount")]
    [InlineData(4, "bank100.platinumacc", 22539, "Bank 100+", "Wow! You banked a tile of 100+\nin Easy mode", "PlatinumAccount")]
    [InlineData(5, "bank.160.mode20", 22709, "Bank 160+", "Wow! You banked a tile of 160+\nin Easy mode", "bank.160.mode20")]
    [InlineData(13, "score.100000.mode20", 22725, "Score 100000+", "Wow! You scored 100,000+\nin Easy mode", "score.100000.mode20")]
    [InlineData(14, "join.54.mode20", 22707, "Join 5 4's", "Superb! You joined five 4s\nin one move in Easy mode", "join.54.mode20")]
    [InlineData(15, "join.58.mode20", 22727, "Join 5 8's", "Superb! You joined five 8s\nin one move in Easy mode", "join.58.mode20")]
    [InlineData(22, "gameover.5.mode20", 22741, "Gameover in 5 move", "Oops! Game over in Easy mode\nafter just 5 moves", "gameover.5.mode20")]
    [InlineData(32, "bank.100.mode30", 22761, "Bank 100+", "Wow! You banked a tile of 100+\nin Moderate mode", "bank.100.mode30")]
    [InlineData(33, "bank.160.mode30", 22765, "Bank 160+", "Wow! You banked a tile of 160+\nin Moderate mode", "bank.160.mode30")]
    [InlineData(50, "gameover.5.mode30", 22799, "Gameover in 5 moves", "Oops! Game over in Moderate mode\nafter just 5 moves", "gameover.5.mode30")]
    [InlineData(77, "gameover.5.mode40", 22853, "Gameover in 5 move", "Oops! Game over in Difficult mode\nafter just 5 moves", "gameover.5.mode40")]
    [InlineData(83, "bankable.10.mode40", 22865, "10 Bankable", "Fantastic! You have 10 bankable tiles\non the board in Difficult mode", "bankable.10.mode40")]
    public void Spot_rows_carry_their_exact_texts_and_numbers(int index, string ios, int android, string name, string message, string prefKey)
    {
        var a = Table[index];
        Assert.Equal(ios, a.IOSID);
        Assert.Equal(android, a.AndroidID);
        Assert.Equal(name, a.NameForAnalytics);
        Assert.Equal(message, a.Message);
        Assert.Equal(prefKey, a.PrefKey);
    }

    /// <summary>
    /// Both an empty and a null key fall back to the identifier; a given key wins over it.
    /// </summary>
    [Fact]
    public void A_row_built_without_a_key_keeps_its_flag_under_its_identifier()
    {
        Assert.Equal("x.1", new AchievementsData(0, "x.1", 1, "n", "m", "").PrefKey);
        Assert.Equal("x.1", new AchievementsData(0, "x.1", 1, "n", "m", null!).PrefKey);
        Assert.Equal("Key", new AchievementsData(0, "x.1", 1, "n", "m", "Key").PrefKey);
    }
}

/// <summary>
/// Runs single awards by starting CheckAchievement as a routine, without playing the move that
/// would earn them.
/// </summary>
public class AchievementsAwardTests
{
    /// <summary>
    /// Reads the running game's table, so a game must have been started. Single throws if the
    /// identifier is missing or occurs twice.
    /// </summary>
    private static AchievementsData Row(string ios) => AchievementsManager.INST!.achivements.Single(a => a.IOSID == ios);

    /// <summary>
    /// Needs the exact text at Info level; a line that merely contains it does not count.
    /// </summary>
    private static bool Logged(HeadlessGame game, string line) =>
        game.Host.Log.Lines.Any(l => l.Level == LogLevel.Info && l.Text == line);

    /// <summary>
    /// The stored number is compared with 1, not with "anything but zero": a stored 2 leaves the
    /// row unearned.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Start_up_loads_a_flag_as_earned_only_when_it_is_1(int stored, bool achieved)
    {
        // The number is written through the settings callback, so that it is there when the
        // manager loads its flags.
        using var game = HeadlessGame.StartInPlay(settings: s => s.SetInt("AccountOpened", stored));
        Assert.Equal(achieved, Row("bank20.openac").IsAchieved);
        // Row 0 is the account row under test; the others must not pick up its flag.
        Assert.All(AchievementsManager.INST!.achivements.Skip(1), a => Assert.False(a.IsAchieved));
    }

    /// <summary>
    /// One row stores its flag under its identifier and the other under a separate key, so both
    /// ways of naming the flag are covered.
    /// </summary>
    [Theory]
    [InlineData("bank.160.mode20", "bank.160.mode20", "Wow! You banked a tile of 160+\nin Easy mode")]
    [InlineData("bank20.openac", "AccountOpened", "Wow! You banked a tile of 20+\nin Easy mode")]
    public void Awarding_announces_stores_the_flag_after_half_a_second_and_only_once(string ios, string prefKey, string message)
    {
        using var game = HeadlessGame.StartInPlay();
        var mgr = AchievementsManager.INST!;
        var go = mgr.GameObject;
        Assert.Equal(mgr.RestY, go.Position.Y, 3);

        mgr.StartRoutine("Award", mgr.CheckAchievement(ios));
        // Stops just short of the half-second wait: at 0.45 s nothing may be stored or announced,
        // and at 0.55 s everything must be.
        game.Advance(0.45);
        Assert.False(game.Settings.HasInt(prefKey));
        Assert.Equal("", mgr.msg);

        game.Advance(0.1);
        Assert.Equal(1, game.Settings.GetInt(prefKey));
        Assert.True(Row(ios).IsAchieved);
        Assert.Equal(message, mgr.msg);
        Assert.Equal(message, mgr.AchievementMsg!.Text);
        Assert.True(mgr.IsRoutineRunning("ShowAchievement"));
        // With a separate key, nothing may be written under the identifier as well.
        if (prefKey != ios) Assert.False(game.Settings.HasInt(ios));

        // Slides into sight in half a second, stays two seconds, slides back out.
        game.Advance(0.5);
        Assert.Equal(0f, go.Position.Y, 3);
        game.Advance(1.9);
        Assert.Equal(0f, go.Position.Y, 3);
        // Counted from the award, the slide in ends near 1.0 s and the stay near 3.0 s. The checks
        // fall at 1.05 s, 2.95 s and 3.55 s, the last one just after the slide out ends near 3.5
        // s.
        game.Advance(0.6);
        Assert.Equal(mgr.RestY, go.Position.Y, 3);
        Assert.False(mgr.IsRoutineRunning("ShowAchievement"));

        // The second award only logs.
        mgr.AchievementMsg.Text = "";
        // The text was blanked first, so a repeated announcement would show up as a new text even
        // though the message is the same.
        mgr.StartRoutine("Award", mgr.CheckAchievement(ios));
        game.Advance(0.55);
        Assert.True(Logged(game, "Achievement " + ios + " all ready reported"));
        Assert.False(mgr.IsRoutineRunning("ShowAchievement"));
        Assert.Equal("", mgr.AchievementMsg.Text);
        Assert.Equal(1, game.Settings.GetInt(prefKey));
    }

    /// <summary>Every pickable object in sight that the shown announcement overlaps.</summary>
    private static List<string> ControlsUnder(HeadlessGame game)
    {
        // Compares rectangles by centre and half size: two overlap when their centres are closer
        // than the sum of the half sizes on both axes. Edges that only touch do not count.
        var banner = game.Engine.Find("AchievementBg")!;
        var face = banner.GetComponent<Surface>()!;
        var (bx, by) = (banner.Position.X, banner.Position.Y);
        var (bw, bh) = (face.Width * banner.LossyScale.X / 2, face.Height * banner.LossyScale.Y / 2);
        var half = game.Engine.FindCamera()!.HalfHeight;
        var under = new List<string>();
        game.Engine.VisitActive(go =>
        {
            // Only enabled pick shapes on active objects can answer a tap, so the others are
            // passed over.
            if (go.GetComponent<PickShape>() is not { Enabled: true } pick) return;
            var (x, y) = (go.Position.X + pick.Center.X, go.Position.Y + pick.Center.Y);
            var (w, h) = (pick.Size.X * go.LossyScale.X / 2, pick.Size.Y * go.LossyScale.Y / 2);
            if (MathF.Abs(y) - h > half) return; // off the screen
            if (MathF.Abs(x - bx) < w + bw && MathF.Abs(y - by) < h + bh) under.Add(go.Name);
        });
        return under;
    }

    /// <summary>
    /// Awards are started by hand and looked at after 1.2 s. By then the half-second wait and the
    /// half-second slide are over, and about 1.8 s of the stay remain for tapping.
    /// </summary>
    [Fact]
    public void The_announcement_hides_no_control_of_play_or_game_over_and_the_header_answers_under_it()
    {
        using var game = HeadlessGame.StartInPlay(settings: s => s.SetInt("FTUT", 1));
        var mgr = AchievementsManager.INST!;
        var half = game.Engine.FindCamera()!.HalfHeight;
        var strip = Tallowick.Scenes.GamePlayScene.AchievementHeight / 2;
        // Takes half the strip's height off the distance from the centre, so the whole strip, not
        // just its middle, must lie beyond the screen edge.
        Assert.True(MathF.Abs(game.Engine.Find("AchievementBg")!.Position.Y) - strip > half, "the announcement is in sight before any award");

        mgr.StartRoutine("Award", mgr.CheckAchievement("bank.160.mode20"));
        game.Advance(1.2);
        Assert.Equal(0f, mgr.GameObject.Position.Y, 3);
        // Guards the next check: a banner out of sight would cover no control and let the overlap
        // check pass for nothing.
        Assert.True(MathF.Abs(game.Engine.Find("AchievementBg")!.Position.Y) < half, "the shown announcement is out of sight");
        Assert.Empty(ControlsUnder(game));

        // The header's buttons work while it shows: the sound, "New", a mode.
        game.Tap("SoundOnBtn");
        Assert.Equal(1, game.Settings.GetInt("IsMute"));
        game.Tap("RestartBtn");
        Assert.True(InputManager.IsResetting);
        Assert.True(game.WaitForInput());
        // Uses another row, because one that is already earned would only be logged and show no
        // banner.
        mgr.StartRoutine("Award", mgr.CheckAchievement("bank.240.mode20"));
        game.Advance(1.2);
        game.Tap("Mode30Btn");
        Assert.True(game.Host.RunUntil(() => Cells.TargetValue == 30, 1));
        Assert.True(game.WaitForInput());

        // On the game-over screen too, a later message hides none of its buttons.
        game.SetValues(Input.Boards.NoMoves());
        // Waits until the game-over buttons are active and nothing asks for a wait, as the overlap
        // check and the tap need them live.
        Assert.True(game.Host.RunUntil(() => game.Input.buttonsAreActive && !InputManager.PleaseWait, 5));
        mgr.StartRoutine("Award", mgr.CheckAchievement("bank.160.mode30"));
        game.Advance(1.2);
        Assert.Equal(0f, mgr.GameObject.Position.Y, 3);
        Assert.Empty(ControlsUnder(game));
        game.Tap("RestartBtn2");
        Assert.True(InputManager.IsResetting);
    }

    /// <summary>
    /// An identifier missing from the table still goes through the half-second wait, then leaves
    /// settings, message and flags alone.
    /// </summary>
    [Fact]
    public void An_unknown_identifier_only_logs()
    {
        using var game = HeadlessGame.StartInPlay();
        var mgr = AchievementsManager.INST!;
        mgr.StartRoutine("Award", mgr.CheckAchievement("bank.999.mode20"));
        game.Advance(0.55);
        Assert.True(Logged(game, "Achievement: bank.999.mode20 not available"));
        Assert.False(game.Settings.HasInt("bank.999.mode20"));
        Assert.Equal("", mgr.msg);
        Assert.False(mgr.IsRoutineRunning("ShowAchievement"));
        Assert.All(mgr.achivements, a => Assert.False(a.IsAchieved));
    }
}

/// <summary>
/// Earns rows by playing moves, so that the rules choosing the rows are tested together with the
/// queue that announces them.
/// </summary>
public class AchievementRuleTests
{
    /// <summary>
    /// Looked up on each use, so after a relaunch it gives the new game's table and not the one of
    /// the game that was closed.
    /// </summary>
    private static List<AchievementsData> Table => AchievementsManager.INST!.achivements;

    /// <summary>
    /// Reads the flags in memory, while Stored reads the settings. Tests compare both with the same
    /// list to show that the two agree. Both keep table order.
    /// </summary>
    private static string[] Earned() => Table.Where(a => a.IsAchieved).Select(a => a.IOSID).ToArray();

    private static string[] Stored(HeadlessGame game) => Table.Where(a => game.Settings.GetInt(a.PrefKey, 0) == 1).Select(a => a.IOSID).ToArray();

    private static string MessageOf(string ios) => Table.Single(a => a.IOSID == ios).Message;

    /// <summary>No two orthogonal neighbours equal and nothing bankable, bank empty, with changes.</summary>
    private static int[] Quiet(params (int Index, int Value)[] changes) => Input.Boards.With(changes);

    /// <summary>
    /// Listed in table order, since the results are compared as sequences.
    /// </summary>
    private static readonly string[] AccountRows = { "bank20.openac", "bank30.premiumac", "bank40.silveacc", "bank60.goldenacc", "bank100.platinumacc" };

    /// <summary>
    /// A single tile of 100 reaches the thresholds 20, 30, 40, 60 and 100 at once, which makes five
    /// announcements compete for one banner.
    /// </summary>
    [Fact]
    public void A_first_deposit_of_100_on_Easy_earns_the_five_account_rows_each_announced_after_the_last_slid_out()
    {
        using var game = HeadlessGame.StartInPlay(seed: 3, mode: 20);
        var mgr = AchievementsManager.INST!;
        var go = mgr.GameObject;
        game.SetValues(Quiet((7, 100), (0, 4)));
        game.Tap(7);

        // Watch the announcement: every new message must wait until the last one is back at rest.
        var shown = new List<(string Text, double At)>();
        var lastText = mgr.AchievementMsg!.Text;
        var lastY = go.Position.Y;
        // At 60 steps a second this is 25 s, enough for five announcements of about 3.5 s each.
        for (var frame = 0; frame < 60 * 25; frame++)
        {
            game.Step();
            var text = mgr.AchievementMsg.Text;
            if (text != lastText)
            {
                // Uses the height from before this step, which is where the banner stood when the
                // text was replaced.
                Assert.True(Math.Abs(lastY - mgr.RestY) < 1e-3f, $"\"{text}\" replaced a message that had not slid out (y {lastY})");
                shown.Add((text, game.Engine.Time));
                lastText = text;
            }
            lastY = go.Position.Y;
        }

        Assert.Equal(AccountRows.Select(MessageOf), shown.Select(s => s.Text));
        for (var i = 1; i < shown.Count; i++) Assert.InRange(shown[i].At - shown[i - 1].At, 3.45, 3.7); // 2.5 s up, 0.5 s out, 0.5 s before the next
        Assert.Equal(AccountRows, Earned());
        Assert.Equal(AccountRows, Stored(game));
        Assert.Empty(mgr.PendingAwards);
        // A row queued twice would leave this line in the log even if its announcement looked
        // right.
        Assert.False(game.Host.Log.Contains("all ready reported"));
        Assert.Equal(mgr.RestY, go.Position.Y, 3);
    }

    [Theory]
    // Mode, target it has levelled up to, a restored bank, the tile banked, what that earns.
    [InlineData(20, 20, 0, 20, new[] { "bank20.openac" })]
    [InlineData(20, 23, 4990, 23, new[] { "bank20.openac", "score.5000.mode20" })]
    [InlineData(30, 34, 0, 40, new[] { "bank.30.mode30", "bank.40.mode30" })]
    [InlineData(40, 41, 99990, 60, new[] { "bank.40.mode40", "bank.60.mode40", "score.5000.mode40", "score.10000.mode40", "score.25000.mode40", "score.50000.mode40", "score.100000.mode40" })]
    public void A_deposit_earns_the_bank_and_score_rows_of_the_mode_it_reaches_and_a_restored_bank_earns_nothing(int mode, int levelled, int bank, int tile, string[] expected)
    {
        using var game = HeadlessGame.StartInPlay(seed: 5, mode: mode);
        // The target is held both by the board and by Cells, so both are set to act as a game that
        // has already levelled up.
        game.Board.TargetValue = levelled;
        Cells.TargetValue = levelled;
        // Index 10 is the bank. With 4990 there, a deposit of 23 makes 5013 and earns the 5000
        // row; with 99990, a deposit of 60 makes 100050 and earns all five score rows at once.
        game.SetValues(Quiet((7, tile), (0, 4), (10, bank)));
        game.Advance(1);
        // One second is longer than the award delay, so a restored bank that earned rows by itself
        // would show here. The 99990 case is already past four score thresholds.
        Assert.Empty(AchievementsManager.INST!.PendingAwards);
        Assert.Empty(Stored(game));

        game.Tap(7);
        // Allows 3.6 s for each expected announcement and a second to spare: seven rows get 26.2
        // s.
        game.Advance(3.6 * expected.Length + 1);
        Assert.Equal(expected, Earned());
        Assert.Equal(expected, Stored(game));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    public void A_game_of_feats_earns_its_rows_in_the_mode_played_and_a_relaunch_keeps_them(int mode)
    {
        // A fresh folder name keeps settings from other runs out, while both launches within this
        // test share it.
        var folder = Path.Combine(Path.GetTempPath(), "tallowick-ach-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] earned;
            using (var game = HeadlessGame.StartInPlay(seed: 7, mode: mode, settingsFolder: folder))
            {
                var m = "mode" + mode;
                // Five 16s in one chain (0-1-2-5-4), and many tiles at or above the target.
                game.SetValues(16, 16, 16, 2, 16, 16, 32, 32, 4, 32, 0, 32, 4, 32, 32, 2, 8, 4, 32, 2, 32);
                game.Drag(0, 1, 2, 5, 4);
                Assert.True(game.WaitForInput());
                // The joined tiles add up on the last tile of the drag: five times 16 is 80.
                Assert.Equal(80, game.Tile(4).CellVal);
                var bankable = game.Board.bankabletile;
                // The count is read from the board and later built into an identifier. Rows exist
                // only for 5 to 10 bankable tiles, so another count would have no row to find.
                Assert.InRange(bankable, 5, 10);

                // Three deposits of 32 from the entry tiles.
                foreach (var entry in new[] { 7, 9, 11 })
                {
                    game.Tap(entry);
                    Assert.True(game.WaitForInput());
                }
                // One join and three deposits make four moves, so the next one is the fifth.
                Assert.Equal(4, Cells.movesForGameOver);

                // The fifth move leaves no move on the board.
                game.SetValues(2, 4, 2, 4, 2, 4, 2, 4, 2, 4, 0, 4, 16, 32, 16, 4, 16, 4, 2, 4, 2);
                // Tile 13 holds 32, the one tile on this board that reaches the target in either
                // mode, so banking it uses up the last move.
                game.Tap(13);
                Assert.True(game.Host.RunUntil(() => game.Board.Label!.Text == "No Moves Left", 5));
                Assert.Equal(5, Cells.movesForGameOver);
                game.Host.RunUntil(() => AchievementsManager.INST!.PendingAwards.Count == 0, 120);

                earned = Earned();
                Assert.Contains("join.516." + m, earned);
                Assert.Contains("bankable." + bankable + "." + m, earned);
                Assert.Contains("gameover.5." + m, earned);
                // A tile of 32 passes the threshold of 30 in both modes, but Easy records it in an
                // account row and Moderate in a row with a mode suffix.
                Assert.Contains(mode == 20 ? "bank30.premiumac" : "bank.30.mode30", earned);
                // Nothing of another mode, no score (the bank is far below 5000), no other join.
                Assert.All(earned, id => Assert.True(id.EndsWith("." + m, StringComparison.Ordinal) || AccountRows.Contains(id), id));
                Assert.DoesNotContain(earned, id => id.StartsWith("score.", StringComparison.Ordinal));
                Assert.Single(earned, id => id.StartsWith("join.", StringComparison.Ordinal));
                Assert.Equal(earned, Stored(game));
                Assert.False(game.Host.Log.Contains("all ready reported"));
            }

            // The first game was disposed at the end of its block, so this one can know the flags
            // only from the shared folder.
            using var again = HeadlessGame.StartInPlay(seed: 8, mode: mode, settingsFolder: folder);
            Assert.Equal(earned, Earned());
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The first game has three moves. The second has three, then a relaunch, then two more, which
    /// makes five. Only a count that starts again with a new game and survives a relaunch earns the
    /// row.
    /// </summary>
    [Fact]
    public void The_five_move_game_over_counts_the_moves_of_the_game_that_ended_also_across_a_relaunch()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallowick-ach-" + Guid.NewGuid().ToString("N"));
        // A deposit from tile 7 that leaves tile 9 bankable, and a last deposit that leaves no move.
        var oneMove = Quiet((7, 20), (9, 20));
        int[] lastMove = { 2, 4, 2, 4, 2, 4, 2, 4, 2, 4, 0, 4, 16, 32, 16, 4, 16, 4, 2, 4, 2 };
        void Move(HeadlessGame game, int[] board, int tile)
        {
            game.SetValues(board);
            game.Tap(tile);
            // A normal move ends when input opens again, but the last one ends with no moves left,
            // so either must stop the wait.
            Assert.True(game.Host.RunUntil(() => game.InputOpen || game.Input.noMovesLeft, 5));
        }
        void GameOver(HeadlessGame game)
        {
            Move(game, lastMove, 13);
            Assert.True(Rules.Boards.WaitForGameOverScreen(game));
            // Lets the queue run empty first, so that a row still waiting is not mistaken for one
            // that was not earned.
            game.Host.RunUntil(() => AchievementsManager.INST!.PendingAwards.Count == 0, 60);
        }
        try
        {
            using (var game = HeadlessGame.StartInPlay(seed: 7, settingsFolder: folder))
            {
                // A first game of three moves earns nothing for its game over.
                Move(game, oneMove, 7);
                Move(game, oneMove, 7);
                GameOver(game);
                Assert.DoesNotContain("gameover.5.mode20", Earned());

                // The second game at the same target: three moves, then the app is closed.
                game.Tap("RestartBtn2");
                Assert.True(game.WaitForInput());
                for (var i = 0; i < 3; i++) Move(game, oneMove, 7);
            }
            // Nothing is set up here: the three earlier moves of this game must come back from the
            // folder.
            using var again = HeadlessGame.StartInPlay(seed: 8, settingsFolder: folder);
            Move(again, oneMove, 7);
            GameOver(again);
            Assert.Contains("gameover.5.mode20", Earned());
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Follows the panel on the mode screen, which fills one set of row slots with the block of the
/// chosen tab and takes the earned flags from the settings.
/// </summary>
public class AchievementsPanelTests
{
    [Fact]
    public void The_mode_screen_lists_each_modes_rows_behind_its_tab_and_goes_back_to_the_menu()
    {
        using var game = HeadlessGame.StartAtLaunch(seed: 3, settings: s =>
        {
            s.SetInt("AccountOpened", 1);
            s.SetInt("join.516.mode30", 1);
            s.SetInt("bankable.5.mode20", 2);   // not a 1: not earned
        });
        game.Advance(3.1);
        game.Host.Camera = game.Engine.Find("ModeCam")!.GetComponent<Camera>();
        var panel = game.Engine.Find("ModeSelection")!.GetComponent<AchievementsPanel>()!;
        Assert.False(panel.IsOpen);

        game.Tap("AchievementsBtn");
        Assert.True(panel.IsOpen);
        // The mode buttons must be gone while the list is up; the tap on Mode20Btn at the end
        // shows that they return.
        Assert.Null(game.Engine.Find("Mode20Btn"));
        string Name(int slot) => panel.RowNames[slot].Text;
        // Slots are reused between tabs, so only the active ones count: 29, then 28, then 27.
        int Visible() => panel.RowSlots.Count(s => s.ActiveInHierarchy);

        // Easy: 29 rows, account rows first, the bankable rows last.
        Assert.Equal((0, 29, "1 of 29 earned"), (panel.Block, Visible(), panel.EarnedCount!.Text));
        Assert.Equal(("Bank 20+", true), (Name(0), panel.SlotShowsEarned(0)));
        // Slot 23 is bankable.5.mode20, stored as 2 above, so the panel keeps to the same "only 1
        // counts" rule as start-up.
        Assert.Equal(("5 bankable tiles", false), (Name(23), panel.SlotShowsEarned(23)));

        // A release where a mode button was does nothing while the list is up.
        game.Host.TapAt(new System.Numerics.Vector2(0, 0.8f));
        game.Advance(0.5);
        Assert.Equal("ModeSelection", game.Engine.ActiveScene!.Name);

        game.Tap("AchievementsTab30");
        Assert.Equal((1, 28, "1 of 28 earned"), (panel.Block, Visible(), panel.EarnedCount.Text));
        // Slots count from the start of the block: slot 15 of Moderate is table row 29 + 15 = 44,
        // join.516.mode30.
        Assert.Equal(("Join five 16s", true), (Name(15), panel.SlotShowsEarned(15)));
        Assert.Equal("Game over in 5 moves", Name(21));

        game.Tap("AchievementsTab40");
        Assert.Equal((2, 27, "0 of 27 earned"), (panel.Block, Visible(), panel.EarnedCount.Text));

        game.Tap("AchievementsBackBtn");
        Assert.False(panel.IsOpen);

        // Opening again reads the flags afresh.
        game.Settings.SetInt("bank.160.mode20", 1);
        game.Tap("AchievementsBtn");
        // The flag was written straight to the settings and not through an award, so the count
        // rises from 1 to 2 only if opening the panel reads them again.
        Assert.Equal("2 of 29 earned", panel.EarnedCount.Text);
        game.Tap("AchievementsBackBtn");

        game.Tap("Mode20Btn");
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == "GamePlay", 1));
    }
}
