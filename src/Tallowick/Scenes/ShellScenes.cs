using System.Numerics;
using Tallowick.Platform;
using Tallowick.Scenes.Art;
using Tallowick.Achievements;
using Tallowick.Records;
using Tallowick.Rules;
using Tallowick.Shell;
using static Tallowick.Scenes.SceneKit;

namespace Tallowick.Scenes;

/// <summary>The scenes before play: start-up, loading and the mode screen.</summary>
public static class ShellScenes
{
    /// <summary>Build index 0: the objects that live for the whole run, then on to the loading screen.</summary>
    public static void Startup(Scene scene)
    {
        var services = new GameObject("Services");
        services.AddComponent<CompositeManager>();
        BuildSoundManager(services);
        // Before every scene's own components in each frame, so no screen takes M for a key of its own.
        services.AddComponent<SoundKey>();
        services.AddComponent<FacebookAnalyticsIntegration>();
        var consent = services.AddComponent<AppTrackingTransparencyManager>();
        var log = services.Engine.Log;
        consent.onGameReadyToInit = () => log.Info("game ready");

        var boot = new GameObject("Startup");
        boot.AddComponent<DonotDestroy>();
    }

    /// <summary>The sound object with its nine sources and the two music clips.</summary>
    public static SoundManager BuildSoundManager(GameObject parent)
    {
        var holder = new GameObject("SoundManager", parent);
        var sm = holder.AddComponent<SoundManager>();
        AudioSource Src(string name, string clip, bool loop = false)
        {
            var go = new GameObject(name, holder);
            var s = go.AddComponent<AudioSource>();
            s.Clip = GameAssets.Clip(clip);
            s.Loop = loop;
            return s;
        }
        sm.BgSound = Src("BgSound", "PlayMusic", loop: true);
        sm.BgSound.Clip = null; // the play scene starts its music
        sm.MusicLevel = 0.45f;
        sm.ButtonSound = Src("ButtonSound", "Button");
        sm.StartSound = Src("StartSound", "Start");
        sm.RestartSound = Src("RestartSound", "Restart");
        sm.BankTickSound = Src("BankTickSound", "BankTick");
        sm.BankTickSound.GameObject.AddComponent<BankTickSound>();
        sm.SoundBlasterSound = Src("SoundBlasterSound", "SoundBlaster");
        sm.CellMergerSound = Src("CellMergerSound", "CellMerger");
        sm.NoMovesSound = Src("NoMovesSound", "NoMoves");
        sm.LevelUP = Src("LevelUP", "LevelUp");
        sm.BgClip = GameAssets.Clip("PlayMusic");
        sm.GameOverClip = GameAssets.Clip("GameOverMusic");
        return sm;
    }

    /// <summary>Build index 1: the pulsing loading screen.</summary>
    public static void Loading(Scene scene)
    {
        var look = Palette.Modes[0];
        var cam = ScreenCamera("LoadingCam", look.Background);

        var root = new GameObject("Loading");
        var loading = root.AddComponent<LoadingGameplay>();
        var pic = Obj("LoadingPicture", root, 0, 1.2f, 0);
        loading.re = Panel(pic, 3.2f, 3.2f, Mat("LoadingPicture", Color.White, GameAssets.Picture("Loading")), SurfaceShape.Rectangle);
        loading.Tm = Label(root, "LoadingCaption", "Counting the coins...", 0, -1.4f, 0, Color.FromHex(0xFFE8A3), 0.42f);
        Label(root, "Title", "TALLOWICK", 0, 4.2f, 0, Color.White, 0.9f);
        loading.IsChnageScene = true;
        // The mode screen and play are drawn from the game's pictures, made behind this screen.
        loading.Ready = () => GameAssets.PicturesReady;
    }

    public const string DailyButton = "DailyBtn", DailyCopyButton = "DailyCopyBtn";

    /// <summary>Build index 2: the mode screen.</summary>
    public static void ModeSelectionScreen(Engine engine, Scene scene)
    {
        // Back from a game watched again: its scene is gone, so the held settings go back as they were.
        DailyState.Of(engine).Closed(engine);
        ReplayWatch.Of(engine).Closed(engine);
        var look = Palette.Modes[0];
        var cam = ScreenCamera("ModeCam", look.Background);

        // The demo goes first: while it plays it takes every press and key before the menu sees them.
        var demo = DemoScreen.Build(look);

        var root = new GameObject("ModeSelection");
        var ms = root.AddComponent<ModeSelection>();
        ms.Cam = cam;

        // The menu itself; the achievements list takes its place while it is open.
        var menu = Obj("ModeMenu", root, 0, 0, 0);
        demo.Menu = menu;
        Label(menu, "Title", "TALLOWICK", 0, 5.0f, 0, Color.White, 1.0f);
        Label(menu, "Subtitle", "Merge equal tiles. Bank the big ones.", 0, 3.9f, 0, Color.FromHex(0xC9D6EA), 0.34f);
        Label(menu, "Choose", "Choose your mode", 0, 2.2f, 0, Color.FromHex(0xFFE8A3), 0.42f);

        foreach (var mode in GameModes.All)
        {
            var i = (int)mode.Mode;
            var m = Palette.Modes[i];
            // Each mode's button shows the target that mode plays at now.
            var caption = mode.Caption + "  \u00B7  bank " + GD.CurrentTarget(engine.Settings, mode.Mode).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var button = Button(mode.Button, menu, 0, 0.8f - i * 1.6f, 0, 6.0f, 1.15f, Mat(mode.Button, m.Button), "", m.ButtonText);
            Label(button, mode.Button + "Caption", caption, 0, 0.17f, -0.01f, m.ButtonText, 0.42f);
            // Under the label: the best score of that mode.
            // The best line a little softer than the caption, and still 4.5:1 or more on the button.
            Label(button, mode.Button + "Best", RecordsPanel.BestLine(engine, mode.Mode), 0, -0.3f, -0.01f, Palette.Shade(m.ButtonText, 0.15f), 0.27f);
        }
        var quiet = Color.FromHex(0x2B3E5C);
        // Three in a row, clear of the window's edges, and under them the daily board (today's date
        // on its button, its result to copy once played) and Options, clear of the notice.
        Button("TutorialBtn", menu, -2.8f, -3.85f, 0, 2.6f, 0.95f, Mat("TutorialBtn", quiet), "How to play", Color.White, 0.32f);
        Button(AchievementsPanel.OpenButton, menu, 0, -3.85f, 0, 2.6f, 0.95f, Mat(AchievementsPanel.OpenButton, quiet), "Achievements", Color.White, 0.32f);
        Button(RecordsPanel.OpenButton, menu, 2.8f, -3.85f, 0, 2.6f, 0.95f, Mat(RecordsPanel.OpenButton, quiet), "Records", Color.White, 0.32f);
        var daily = DailyState.Of(engine);
        var today = Tallowick.Rules.Model.DailyBoard.DayNumber(daily.Today);
        var dailyLook = Palette.Modes[(int)GameMode.Mode30];
        var dailyButton = Button(DailyButton, menu, -2.35f, -4.95f, 0, 3.5f, 0.95f, Mat(DailyButton, dailyLook.Button), "", dailyLook.ButtonText);
        Label(dailyButton, DailyButton + "Caption", "Daily  \u00B7  " + Tallowick.Rules.Model.DailyBoard.Name(daily.Today), 0, 0, -0.01f, dailyLook.ButtonText, 0.3f);
        var copy = Button(DailyCopyButton, menu, 0.45f, -4.95f, 0, 1.8f, 0.95f, Mat(DailyCopyButton, quiet), "Copy result", Color.White, 0.26f);
        copy.SetActive(DailyRecords.Result(HistoryState.Of(engine), today) is not null);
        Label(menu, "DailyRecords", DailyRecords.Line(engine.Settings, today), 0, 3.05f, 0, Color.FromHex(0xC9D6EA), 0.26f);
        bool Daily(string name)
        {
            if (name == DailyButton) { daily.Start(engine); return true; }
            if (name == DailyCopyButton && DailyRecords.Result(HistoryState.Of(engine), today) is { } line) { engine.Clipboard.SetText(line); return true; }
            return false;
        }
        Button(OptionsPanel.OpenButton, menu, 2.8f, -4.95f, 0, 2.6f, 0.95f, Mat(OptionsPanel.OpenButton, quiet), "Options", Color.White, 0.32f);

        var achievements = AchievementsScreen.Build(root, menu);
        var records = RecordsScreen.Build(root, menu, look, games: true);
        var options = OptionsScreen.Build(root, menu, look);
        ms.Overlay = name => achievements.TakePress(name) || records.TakePress(name) || options.TakePress(name)
            || (!achievements.IsOpen && !records.IsOpen && !options.IsOpen && Daily(name));
        ms.CloseOverlay = () =>
        {
            if (!achievements.IsOpen) return records.CloseIfOpen() || options.CloseIfOpen();
            achievements.Close();
            return true;
        };
        // Low on the screen, its top a little under the Daily and Options row (at -5.425) and its bottom inside the window.
        var notice = SettingsNotice(cam, look, -6.6f);
        notice.ShownWith = menu;
        demo.Notice = notice;
        Keyboard(cam, look.Accent);
    }

    /// <summary>
    /// The panel that tells of trouble with the saved progress, low on the screen and in front of
    /// everything else there; it shows itself only while there is something to tell.
    /// </summary>
    public static SettingsNoticeBoard SettingsNotice(Camera cam, ModeColors look, float y, float h = 2.0f)
    {
        const float w = 9.0f;
        var holder = Obj("SettingsNotice", null, 0, 0, -3f);
        var board = holder.AddComponent<SettingsNoticeBoard>();
        var panel = Obj("SettingsNoticeBtn", holder, 0, y, 0);
        var face = Mat("SettingsNotice", Palette.Shade(look.Panel, 0.08f));
        face.MainPicture = GameAssets.RoundedFor(w, h);
        Panel(panel, w, h, face, SurfaceShape.Rectangle);
        panel.AddComponent<PickShape>().Size = new Vector3(w, h, 1f);
        Panel(Obj("SettingsNoticeEdge", panel, 0, h / 2 - 0.16f, -0.01f), w - 1.2f, 0.06f, Mat("SettingsNoticeEdge", look.Accent), SurfaceShape.Rectangle);
        board.Message = Label(panel, "SettingsNoticeText", "", 0, -0.08f, -0.02f, Color.White, 0.3f);
        board.Panel = panel;
        board.Cam = cam;
        panel.SetActive(false);
        return board;
    }
}
