using Tallowick.Achievements;
using Tallowick.Input;
using Tallowick.Records;
using Tallowick.Shell;
using Tallowick.Platform;
using Tallowick.Rules.Model;
using Tallowick.Solver;
using Tallowick.Tests.EngineLayer;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Shell;

/// <summary>
/// The mode screen's demo: it starts after 30 s untouched, plays legal moves by the solver on a
/// board of its own, any press or key ends it without reaching the menu, and it stores nothing.
/// </summary>
public class ModeScreenDemoTests
{
    private static ModeScreenDemo Demo(HeadlessGame game) => game.Engine.Find("Demo")!.GetComponent<ModeScreenDemo>()!;

    private static KeyboardFocus Keyboard(HeadlessGame game) => game.Engine.Find("Keyboard")!.GetComponent<KeyboardFocus>()!;

    private static HeadlessGame AtModeScreen(string folder)
    {
        var game = HeadlessGame.StartAtLaunch(seed: 5, settingsFolder: folder);
        Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == "ModeSelection", 6));
        game.Step(2);
        return game;
    }

    /// <summary>Runs frames until the demo has played <paramref name="moves"/> moves (its solver thinks in real time).</summary>
    private static void PlayMoves(HeadlessGame game, int moves)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (Demo(game).MovesPlayed < moves)
        {
            Assert.True(DateTime.UtcNow < until, $"the demo played {Demo(game).MovesPlayed} moves");
            Assert.True(Demo(game).Playing);
            Thread.Sleep(1);
            game.Step();
        }
    }

    public static TheoryData<string> Endings => new() { "a key", "the sound key", "a press on a mode button", "the mouse moved", "the window minimised" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void After_thirty_seconds_untouched_a_demo_plays_itself_and_any_input_ends_it_there_and_goes_no_further(string ending)
    {
        using var dir = new TempFolder();
        var file = dir.File(SettingsStore.FileName);
        byte[]? before;
        // A player who has played before: progress, records and an achievement on file.
        File.WriteAllText(file, "{\"ints\": {\"FTUT\": 1, \"PlayCount\": 3, \"Target-Easy\": 21, \"Record-Best-Easy\": 480, \"BestScore\": 480}}");
        using (var game = AtModeScreen(dir.Path))
        {
        game.Settings.Flush();
        before = File.ReadAllBytes(file);
        var muted = game.Settings.GetInt("IsMute");

        // A touch at 20 s puts the demo off: it comes 30 s after the last touch.
        game.Advance(20);
        game.Host.PressKey(Key.Tab);
        game.Step();
        game.Advance(29.5);
        Assert.False(Demo(game).Playing);
        game.Advance(1);
        Assert.True(Demo(game).Playing);
        Assert.True(game.Engine.Find("DemoCaption")!.ActiveInHierarchy);
        Assert.Equal("Demo - press any key", game.Engine.Find("DemoCaption")!.GetComponent<TextLabel>()!.Text);

        PlayMoves(game, 12);

        var focused = Keyboard(game).Focused;
        switch (ending)
        {
            case "a key":
                game.Host.PressKey(Key.Tab);
                game.Step();
                break;
            case "the sound key":
                game.Host.PressKey(Key.M);
                game.Step();
                break;
            case "the mouse moved":
                game.Host.MoveTo(new System.Numerics.Vector2(1.5f, -2f));
                break;
            case "the window minimised":
                game.Host.ReportWindow(focused: false, minimised: true);
                game.Step();
                Assert.False(Demo(game).Playing);
                // Minimised for longer than the demo waits: it waits again from the window's return.
                game.Advance(40);
                Assert.False(Demo(game).Playing);
                game.Host.ReportWindow(focused: true, minimised: false);
                game.Advance(20);
                break;
            default:
                game.Host.PressOn("Mode20Btn");
                Assert.False(Demo(game).Playing);
                game.Step(3);
                game.Host.Release();
                break;
        }
        Assert.False(Demo(game).Playing);
        Assert.False(game.Engine.Find("DemoCaption", includeInactive: true)!.ActiveInHierarchy);
        game.Step(10);
        // Nothing behind the demo saw the input: the same screen, the same focus, the same sound.
        Assert.Equal("ModeSelection", game.Engine.ActiveScene!.Name);
        Assert.False(game.Engine.IsLoading);
        Assert.Equal(focused, Keyboard(game).Focused);
        Assert.Equal(muted, game.Settings.GetInt("IsMute"));

        }
        // It stored nothing: the settings file is byte for byte what it was, after the game has closed too.
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    private const string Notice = "the notice of damaged progress";

    public static TheoryData<string> Sheets => new() { OptionsPanel.OpenButton, AchievementsPanel.OpenButton, RecordsPanel.OpenButton, Notice };

    [Theory]
    [MemberData(nameof(Sheets))]
    public void No_demo_starts_over_a_sheet_or_notice_left_open_and_the_half_minute_counts_from_its_closing(string open)
    {
        using var dir = new TempFolder();
        if (open == Notice) File.WriteAllText(dir.File(SettingsStore.FileName), "{\"ints\": {\"FTUT\": 1,, \"Play");
        using var game = AtModeScreen(dir.Path);
        var music = game.Sound.BgSound!;
        if (open == Notice)
            Assert.True(game.Engine.Find("SettingsNoticeBtn")!.ActiveInHierarchy);
        else
        {
            game.Tap(open);
            Assert.False(game.Engine.Find("ModeMenu", includeInactive: true)!.ActiveInHierarchy);
        }
        if (open == OptionsPanel.OpenButton)
        {
            // The music's level heard: its preview plays for as long as the sheet is up.
            game.Tap(OptionsPanel.MusicDownButton);
            Assert.True(music.IsPlaying);
        }

        game.Advance(45);
        Assert.False(Demo(game).Playing);
        Assert.False(game.Engine.Find("DemoCaption", includeInactive: true)!.ActiveInHierarchy);

        // Closed (Esc for a sheet, a tap for the notice): the menu is back, silent, and the demo comes 30 s later.
        if (open == Notice) game.Tap("SettingsNoticeBtn");
        else
        {
            game.Host.PressKey(Key.Escape);
            game.Step();
        }
        Assert.True(game.Engine.Find("ModeMenu", includeInactive: true)!.ActiveInHierarchy);
        Assert.False(game.Engine.Find("SettingsNoticeBtn", includeInactive: true)!.ActiveInHierarchy);
        Assert.False(music.IsPlaying);
        game.Advance(29);
        Assert.False(Demo(game).Playing);
        game.Advance(1.5);
        Assert.True(Demo(game).Playing);
    }

    [Fact]
    public void The_demo_plays_every_move_the_model_takes_until_its_game_ends_and_then_deals_again()
    {
        using var dir = new TempFolder();
        using var game = AtModeScreen(dir.Path);
        var demo = Demo(game);
        demo.Budget = SolverBudget.OfNodes(200);
        demo.MarkSeconds = demo.RestSeconds = 0.02f;
        game.Advance(30.1);
        Assert.True(demo.Playing);
        var first = demo.Board;
        var played = new List<int>();
        first!.Events.GameOver += _ => played.Add(demo.MovesPlayed + 1);
        var until = DateTime.UtcNow.AddSeconds(120);
        while (ReferenceEquals(demo.Board, first))
        {
            Assert.True(DateTime.UtcNow < until, $"no game over after {demo.MovesPlayed} moves");
            Thread.Sleep(0);
            game.Step();
        }
        // Every move it chose was one the model played (a refused one would not count as a move).
        Assert.Equal(Assert.Single(played), first.MovesForGameOver - first.MovesAtGameStart);
        Assert.True(demo.Playing);
    }
}
