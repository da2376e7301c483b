using System.Numerics;
using Tallowick.Platform;
using Tallowick.Scenes;
using Tallowick.Scenes.Art;
using Tallowick.Tests.EngineLayer;
using Tallowick.Tests.Support;
using Xunit.Abstractions;
using Boards = Tallowick.Tests.Input.Boards;

namespace Tallowick.Tests.Art;

/// <summary>
/// Every text the game shows, on every screen, in every mode and set of tile colours, reads on what
/// lies behind it: 4.5:1 for body text, 3:1 for large text (18.66 px bold at a 540 x 960 window).
/// </summary>
public class ContrastTests
{
    private readonly ITestOutputHelper _out;
    public ContrastTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Walks the screens of a run and measures each: loading, mode screen and its sheets and notice, play with every face, the forecast, the level-up sign, the help panel and an announcement, the question before "New", the pause and its sheets, game over, the tutorial.</summary>
    private static List<TextContrast.Row> EveryScreen(TileColourSet colours, int mode)
    {
        var rows = new List<TextContrast.Row>();
        using var dir = new TempFolder();
        // A damaged file, so the mode screen shows its notice too; the choice of colours still reads.
        File.WriteAllText(dir.File(SettingsStore.FileName), $"{{\"ints\": {{\"BestScore\": \"777\", \"FTUT\": 1, \"TileColours\": {(int)colours}}}}}");
        using (var game = HeadlessGame.StartAtLaunch(seed: 5, settingsFolder: dir.Path))
        {
            game.Step();
            var loading = game.Engine.Find("Loading")!.GetComponent<LoadingGameplay>()!;
            Assert.True(game.Host.RunUntil(() => loading.alpha >= 1f, 2));   // the caption at the top of its pulse
            rows.AddRange(TextContrast.Measure(game.Engine, "loading"));

            Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene?.Name == TallowickGame.ModeSelectionScene, 4));
            game.Step(2);
            rows.AddRange(TextContrast.Measure(game.Engine, "mode screen"));
            // Once the notice is read, the mode screen left alone plays its demo, in the chosen tile colours.
            game.Tap("SettingsNoticeBtn");
            var demo = game.Engine.Find("Demo")!.GetComponent<ModeScreenDemo>()!;
            Assert.True(game.Host.RunUntil(() => demo.Playing, ModeScreenDemo.IdleSeconds + 2));
            game.Step(2);
            rows.AddRange(TextContrast.Measure(game.Engine, "mode screen: demo"));
            var shownFaces = demo.Faces.Where((_, i) => i != 10).Select(f => f.Material!.MainPicture).ToList();
            Assert.All(shownFaces, p => Assert.Contains(p, GameAssets.FacesFor(colours)));
            game.Host.PressKey(Key.Escape);
            game.Step(2);
            Assert.False(demo.Playing);
            game.Tap(AchievementsPanel.OpenButton);
            game.Step();
            rows.AddRange(TextContrast.Measure(game.Engine, "mode screen: achievements"));
            game.Host.PressKey(Key.Escape);
            game.Tap("RecordsBtn");
            game.Step();
            rows.AddRange(TextContrast.Measure(game.Engine, "mode screen: records"));
            game.Host.PressKey(Key.Escape);
            game.Step();
            game.Tap(OptionsPanel.OpenButton);
            game.Step();
            rows.AddRange(TextContrast.Measure(game.Engine, "mode screen: options"));
            game.Host.PressKey(Key.Escape);
            game.Step();

            game.Tap(GameModes.All[mode].Button);
            Assert.True(game.Host.RunUntil(() => game.Engine.ActiveScene!.Name == TallowickGame.GamePlayScene && game.InputOpen, 10));
            game.Host.Camera = null;
            var target = Cells.TargetValue;
            // Every face on the twenty tiles round the bank: 2, 84, 6, 88, ... 120, every other one
            // above twice the target, with its badge.
            var values = new int[21];
            for (int i = 0, face = 0; i < 21; i++) if (i != 10) { values[i] = 2 * (face + 1) + (face % 2 == 1 ? 80 : 0); face++; }
            game.SetValues(values);
            game.Step();
            Assert.Equal(colours, game.Engine.Find("Playground")!.GetComponent<TileColourSwitch>()!.Shown);
            game.Tile(0).Look().SetForecast(1024);
            game.Board.ResetHandPointer();     // the idle hint's hand, parked off the board
            game.Step();
            rows.AddRange(TextContrast.Measure(game.Engine, "play"));
            Assert.Equal(10, rows.Count(r => r.Screen == "play" && r.Name == "MultiplierTxt"));
            game.Tile(0).Look().HideForecast();

            var board = game.Board;
            board.ChalangeModeHelp!.LocalPosition = board.ChalangeModeHelp.LocalPosition with { Y = -1f };
            game.Step();
            rows.AddRange(TextContrast.Measure(game.Engine, "play: help"));
            board.ChalangeModeHelp.LocalPosition = board.ChalangeModeHelp.LocalPosition with { Y = 11f };

            board.LevelupT!.LocalScale = Vector3.One * 0.01f;
            var announcement = game.Engine.Find("AchievementsManager")!;
            announcement.GetComponent<AchievementsManager>()!.AchievementMsg!.Text = "Achievement: Banker";
            announcement.Position = announcement.Position with { Y = 0f };
            game.Step();
            rows.AddRange(TextContrast.Measure(game.Engine, "play: level-up, announcement"));
            board.LevelupT.LocalScale = Vector3.Zero;
            announcement.Position = announcement.Position with { Y = -5f };
            game.Step();

            // A deposit, so that "New" asks first.
            game.Tap(1);
            Assert.True(game.WaitForInput());
            game.Tap("RestartBtn");
            game.Step();
            Assert.True(NewGameQuestion.INST!.IsOpen);
            rows.AddRange(TextContrast.Measure(game.Engine, "new game?"));
            game.Tap(NewGameQuestion.NoButton);
            game.Step();

            game.Host.PressKey(Key.Escape);
            rows.AddRange(TextContrast.Measure(game.Engine, "pause"));
            foreach (var (button, name) in new[] { (PauseMenu.HelpButton, "pause: how to play"), (AchievementsPanel.OpenButton, "pause: achievements"), ("RecordsBtn", "pause: records"), (OptionsPanel.OpenButton, "pause: options") })
            {
                game.Tap(button);
                game.Step();
                rows.AddRange(TextContrast.Measure(game.Engine, name));
                game.Host.PressKey(Key.Escape);
                game.Step();
            }
            game.Host.PressKey(Key.Escape);
            Assert.False(PauseMenu.INST!.IsOpen);

            game.SetValues(Boards.With((0, target)));
            game.Tap(0);
            Assert.True(game.Host.RunUntil(() => game.Input.noMovesLeft && game.Input.buttonsAreActive && !InputManager.PleaseWait, 8));
            game.Advance(1);
            rows.AddRange(TextContrast.Measure(game.Engine, "game over"));
        }
        using (var game = HeadlessGame.StartInPlay(seed: 5, tutorial: true, settings: s => s.SetInt(TileColours.Key, (int)colours)))
        {
            Assert.True(game.Host.RunUntil(() => game.Board.TutorialMsgTxt!.Shown.Length > 0, 5));
            game.Step();
            rows.AddRange(TextContrast.Measure(game.Engine, "tutorial"));
        }
        return rows;
    }

    public static TheoryData<TileColourSet, int> EveryMode() => new()
    {
        { TileColourSet.Standard, 0 }, { TileColourSet.Standard, 1 }, { TileColourSet.Standard, 2 },
        { TileColourSet.ColourBlindSafe, 0 }, { TileColourSet.ColourBlindSafe, 1 }, { TileColourSet.ColourBlindSafe, 2 },
        { TileColourSet.HighContrast, 0 }, { TileColourSet.HighContrast, 1 }, { TileColourSet.HighContrast, 2 },
    };

    [Theory]
    [MemberData(nameof(EveryMode))]
    public void Every_text_reads_on_what_lies_behind_it(TileColourSet colours, int mode)
    {
        var rows = EveryScreen(colours, mode);
        // Each screen was measured, with the texts that matter most on it.
        foreach (var seen in new[] { "LoadingCaption", "Mode20BtnCaption", "SettingsNoticeText", "Label", "Forecast", "MultiplierTxt", "BankCaption", "ScoreCaption", "ScoreText", "FooterText",
                     "LevelUpText", "DemoNumber0", "DemoCaption", "HelpText", "AchievementMsg", "NewGameYesBtnCaption", "ResumeBtnCaption", "GOTitle", "FinalScore", "TutorialMsgTxt" })
            Assert.True(rows.Any(r => r.Name == seen), $"no text \"{seen}\" was measured; measured: " + string.Join(", ", rows.Select(r => r.Screen + "/" + r.Name).Distinct()));
        Assert.Equal(20, rows.Where(r => r.Screen == "play" && r.Name == "Label").Select(r => r.Text).Distinct().Count());

        foreach (var r in rows.OrderBy(r => r.Ratio / r.Needed).Take(3)) _out.WriteLine(r.ToString());
        foreach (var name in new[] { "Label", "Forecast", "MultiplierTxt" })
            _out.WriteLine("on the board: " + rows.Where(r => r.Screen == "play" && r.Name == name).MinBy(r => r.Ratio));
        var failing = rows.Where(r => !r.Passes).Select(r => r.ToString()).Distinct().ToList();
        Assert.True(failing.Count == 0, $"{failing.Count} texts too faint:\n" + string.Join("\n", failing));
    }
}
