using System.Numerics;
using Tallowick.Platform;
using Tallowick.Scenes.Art;
using Tallowick.Achievements;
using Tallowick.Input;
using Tallowick.Presentation;
using Tallowick.Records;
using Tallowick.Rules;
using Tallowick.Shell;
using Tallowick.Tutorial;
using static Tallowick.Scenes.SceneKit;

namespace Tallowick.Scenes;

/// <summary>
/// The play scene: camera, board and tile template, bank, header, game-over panels, hand and
/// help panel. Everything here is what an editor would store: places, sizes, colours, texts.
/// </summary>
public static class GamePlayScene
{
    public const float TileWidth = 1.95f;
    public const float TileHeight = 1.3f;

    // The header's backdrop in play: centre and height; the board below it starts at its lower edge.
    private const float HeaderBgY = 6.85f, HeaderBgHeight = 2.5f;
    private const float HeaderBottom = HeaderBgY - HeaderBgHeight / 2;

    /// <summary>Where the level-up sign pops up: below the board, over the footer.</summary>
    public const float LevelUpY = -6.5f;

    /// <summary>The achievement announcement while shown: the centre and height of its strip along the screen's bottom edge.</summary>
    public const float AchievementY = -7.55f, AchievementHeight = 0.9f;
    private const float AchievementHiddenY = -5f;

    /// <summary>A notice about the saved progress in play: its centre and height, below the board's lowest row and above the achievement strip.</summary>
    public const float NoticeY = -6.15f, NoticeHeight = 1.8f;

    /// <summary>The header's caption on the daily board: "DAILY 2026-12-25", "DAILY PRACTICE" for a later try.</summary>
    private static string DailyCaption(DailyState daily) =>
        daily.Practice ? "DAILY PRACTICE" : "DAILY " + Tallowick.Rules.Model.DailyBoard.Name(daily.Day);

    public static void Build(Engine engine, Scene scene)
    {
        // A game watched again: its board goes into the held settings as the mode's saved game.
        var watch = ReplayWatch.Of(engine);
        if (watch.Active) watch.PutBoard(engine.Settings);
        var daily = DailyState.Of(engine);
        var mode = Math.Clamp((int)PlayState.Of(engine).Mode, 0, 2);
        var look = Palette.Modes[mode];
        var white = Color.White;

        // ---- camera -------------------------------------------------------------------
        var cam = ScreenCamera(engine, "GamePlayCam", look.Background);

        // ---- per-mode materials ------------------------------------------------------------
        List<Material> PerMode(string name, Func<ModeColors, Color> pick, string? picture = null) =>
            Enumerable.Range(0, 3).Select(i => Mat(name + i, pick(Palette.Modes[i]), picture is null ? null : GameAssets.Picture(picture))).ToList();

        var borderColor = PerMode("Border", m => m.Border, "Ring");
        var multiplierColor = PerMode("Badge", m => m.MultiplierBadge, "Badge");
        var lineColor = PerMode("Line", m => m.ChainLine);
        var glowColor = PerMode("Glow", m => m.Glow, "Glow");
        var bankMats = Enumerable.Range(0, 3).Select(i => Mat("BankBg" + i, Palette.Modes[i].BankBackdrop, GameAssets.RoundedFor(2.3f, 1.4f, 0.35f))).ToList();
        var eightAndAbove = Palette.EightAndAboveCellColor.Select((c, i) => Mat("Text" + i, c)).ToList();

        // ---- the play field ---------------------------------------------------------------
        var field = Obj(engine, "Playground", 0, 1.4f, 0);
        var board = field.AddComponent<PlayGround>();
        // The bank caption, the target figure, the progress bar and the level-up sign.
        field.AddComponent<BankDisplay>();
        board.Input = new InputGateway(engine);
        var hints = new BoardHints(board);
        board.Hints = hints;
        board.Script = new TutorialScript(board, hints);
        // Who hears what play reports. Where several listen to one report they hear it in this
        // order: the hint, the achievements, the records, the tally, the tile's own look, the sound.
        // A game watched again earns nothing and is kept nowhere: no achievements, records or history
        // hear it. The daily board earns no achievements and keeps records of its own.
        HintListeners.ListenTo(engine, board.Events);
        if (!watch.Active && !daily.Active) AchievementListeners.ListenTo(engine, board.Events);
        GameObject? newBest = null;
        if (!watch.Active && !daily.Active) RecordListeners.ListenTo(engine, board.Events, beaten => newBest?.SetActive(beaten));
        if (!watch.Active) HistoryListeners.ListenTo(engine, board.Events);
        if (daily.Active)
        {
            DailyRecords.ListenTo(engine, board.Events);
            // A new try on the daily board is the day's deal again.
            board.Events.Gathering += () =>
            {
                daily.Gathering(engine.Settings, board.Model);
                board.ModeCaptions[(int)GameMode.Mode30] = DailyCaption(daily);
            };
        }
        TallyListeners.ListenTo(engine, board.Events);
        TileListeners.ListenTo(engine, board.Events);
        SoundListeners.ListenTo(engine, board.Events);
        board.mainCam = cam;
        board.BGColor = Palette.Modes.Select(m => m.Background).ToList();
        board.BankCellMat = bankMats;
        var faces = GameAssets.Faces.ToList();
        var numberColours = Palette.NoteValuecolors.ToList();
        board.Notes = faces;
        board.NoteValuecolors = numberColours;
        // The chosen tile colours, followed as the choice changes: the board and every tile draw
        // from these two lists, which the switch fills with the chosen set.
        var colours = field.AddComponent<TileColourSwitch>();
        colours.Board = board;
        colours.Faces = faces;
        colours.Numbers = numberColours;
        colours.SetOf = set => (GameAssets.FacesFor(set), Palette.TileSetOf(set).Numbers);

        // The tile template: face, border, glow, number, badge, forecast bubble, line, sound, pick.
        // Depths within a tile (larger is farther): glow 2, face 1.5, border 1.45, then the chain
        // line (drawn at depth 1 by the tile), then number 0.9, badge 0.8, bubble 0.5.
        var tpl = new GameObject(engine, "CellTemplate") { IsTemplate = true };
        var cells = tpl.AddComponent<Cells>();
        var pick = tpl.AddComponent<PickShape>();
        pick.Size = new Vector3(TileWidth, TileHeight, 1f);
        tpl.AddComponent<Focusable>().IsTile = true;
        var tileSound = tpl.AddComponent<AudioSource>();
        tileSound.Clip = GameAssets.Clip("Selection");
        var line = tpl.AddComponent<Line>();
        line.Width = 0.3f;
        line.Material = lineColor[mode];
        var tileLook = tpl.AddComponent<TileVisuals>();

        var glow = Obj("Glow", tpl, 0, 0, 2.0f);
        var glowPic = GameAssets.Picture("Glow");
        Panel(glow, TileWidth * glowPic.Width / GameAssets.TilePixelsWide, TileHeight * glowPic.Height / GameAssets.TilePixelsHigh, glowColor[mode], SurfaceShape.Rectangle);
        glow.SetActive(false);

        var face = Obj("Face", tpl, 0, 0, 1.5f);
        var faceSurface = Panel(face, TileWidth, TileHeight, Mat("Face", white, GameAssets.Faces[0]), SurfaceShape.Rectangle);

        var border = Obj("Border", tpl, 0, 0, 1.45f);
        var borderSurface = Panel(border, TileWidth, TileHeight, borderColor[mode], SurfaceShape.Rectangle);
        border.SetActive(false);

        var number = Obj("Label", tpl, 0, -0.02f, 0.9f);
        var numberText = Text<TextLabel>(number, "", Color.Black, 0.15f);
        var numberFit = number.AddComponent<TextShrinker>();
        numberFit.t = numberText;
        numberFit.limits = new[] { 0, 3, 4 };
        numberFit.sizes = new[] { 0.16f, 0.13f, 0.1f };
        numberFit.fitWidth = TileWidth - 0.25f;

        var badge = Obj("MultiplierBg", tpl, 0.6f, 0.4f, 0.8f);
        Panel(badge, 0.7f, 0.35f, multiplierColor[mode], SurfaceShape.Rectangle);
        var badgeText = Text<TextLabel>(Obj("MultiplierTxt", badge, 0, 0, -0.01f), "", white, 0.03f, 95f);
        badge.SetActive(false);

        // The forecast sits in a bubble on the last tile's top corner, pointing into the tile.
        var bubble = Obj("Bubble", tpl, 0.66f, 0.6f, 0.5f);
        Panel(bubble, 0.9f, 0.9f, Mat("Bubble", Color.White, GameAssets.Picture("Bubble")), SurfaceShape.Rectangle);
        var forecast = Obj("Forecast", bubble, 0, 0.05f, -0.01f);
        var forecastText = Text<TextLabel>(forecast, "", Color.FromHex(0x1B2A41), 0.1f);
        var forecastFit = forecast.AddComponent<TextShrinker>();
        forecastFit.t = forecastText;
        forecastFit.limits = new[] { 0, 3, 4 };
        forecastFit.sizes = new[] { 0.095f, 0.08f, 0.065f };
        forecastFit.fitWidth = 0.78f; // inside the bubble's round

        tileLook.eightandabovecellcolor = eightAndAbove;
        tileLook.borderColor = borderColor;
        tileLook.multiplierColor = multiplierColor;
        tileLook.lineColor = lineColor;
        tileLook.glowColor = glowColor;
        tileLook.Label = numberFit;
        tileLook.Forecast = forecastFit;
        tileLook.Glow = glow;
        tileLook.Bubble = bubble;
        tileLook.MultiplierBg = badge;
        tileLook.whiteBg = faceSurface;
        tileLook.Border = borderSurface;
        tileLook.selection = GameAssets.Clip("Selection");
        tileLook.MultiplierTxt = badgeText;
        tileLook.bubbleCeiling = HeaderBottom - 0.05f;
        tileLook.Notes = faces;
        tileLook.NoteValuecolors = numberColours;
        board.CellTemplate = tpl;

        // The bank: the tile itself sinks behind this backdrop; the caption counts the tally.
        var bankBg = Obj("BankCellBg", field, 0, 0.1f - 1.4f, 4f);
        Panel(bankBg, 1f, 1f, bankMats[mode], SurfaceShape.Rectangle);
        bankBg.LocalScale = new Vector3(2.3f, 1.4f, 1f);
        var bankFrame = Obj("BankFrame", bankBg, 0, 0, -0.01f);
        Panel(bankFrame, 1f, 1f, Mat("BankFrame", look.Accent, Pictures.RoundedRectOutline(230, 140, 34f, 7f, name: "BankFrame")), SurfaceShape.Rectangle);
        board.BankCellBg = bankBg;

        var bankT = Obj("BankT", field, 0, 0.1f - 1.4f, 3.8f);
        bankT.LocalScale = Vector3.One * 0.7f;
        var caption = Obj("BankCaption", bankT, 0, 0, 0);
        var captionText = Text<TextLabel>(caption, "BANK 20", Palette.BankText(mode), 0.04f, 150f);
        board.Label = captionText;
        board.BankT = bankT;

        // The level-up sign pops up below the board, over the footer's help line, on a pill of its
        // own: it covers no tile and reads on any board. Its parts are built a hundred times over
        // size, as the sign grows to a hundredth of its scale when it shows.
        var levelHolder = Obj(engine, "LevelUpHolder", 0, LevelUpY, -2f);
        var levelUp = Obj("LevelupT", levelHolder, 0, 0, 0);
        levelUp.LocalScale = Vector3.Zero;
        const float signW = 6.4f, signH = 0.9f;
        var sign = Obj("LevelUpBacking", levelUp, 0, 0, 50f);
        Panel(sign, signW * 100f, signH * 100f, Mat("LevelUpBacking", look.Panel, GameAssets.RoundedFor(signW, signH, 1f)), SurfaceShape.Rectangle);
        var signEdge = Obj("LevelUpEdge", levelUp, 0, 0, 20f);
        Panel(signEdge, signW * 100f, signH * 100f, Mat("LevelUpEdge", look.Accent, Pictures.RoundedRectOutline(512, 72, 36f, 5f, name: "LevelUpEdge")), SurfaceShape.Rectangle);
        Text<TextLabel>(Obj("LevelUpText", levelUp, 0, 0, 0), "LEVEL UP!  TARGET +1", look.Accent, 5f, 100f);
        board.LevelupT = levelUp;
        board.LevelUpTopY = LevelUpY + 0.2f;

        var money = Obj("MoneyPS", field, 0, 0, -1f);
        var moneyPs = money.AddComponent<ParticleEmitter>();
        moneyPs.Material = Mat("Money", look.ChainLine, GameAssets.Picture("Particle"));
        moneyPs.MaxParticles = 40; moneyPs.EmissionRate = 200; moneyPs.EmitDuration = 0.2f; moneyPs.Lifetime = 0.6f; moneyPs.Speed = 2.5f;
        board.MoneyPS = moneyPs;

        var blaster = Obj("ScoreBlaster", field, 0, 0.1f - 1.4f, -1.2f);
        var blasterPs = blaster.AddComponent<ParticleEmitter>();
        blasterPs.Material = Mat("Blaster", look.ChainLine, GameAssets.Picture("Particle"));
        blasterPs.EmitDuration = 0.5f; blasterPs.Lifetime = 0.9f; blasterPs.Speed = 4f; blasterPs.Size = 0.14f;
        blaster.AddComponent<ScoreBlaster>();

        board.Mode20 = Obj("Mode20", field, 0, 0, 0);
        board.Mode30 = Obj("Mode30", field, 0, 0, 0);
        board.Mode40 = Obj("Mode40", field, 0, 0, 0);

        // A line of help under the board while playing.
        var footer = Obj(engine, "Footer", 0, -6.35f, -1f);
        var footerText = Obj("FooterText", footer, 0, 0, 0);
        Text<TextLabel>(footerText, "Drag across equal numbers to merge them.\nTap a tile of the target or more to bank it.", new Color(1, 1, 1, 0.62f), 0.3f / 4f);
        var whilePlaying = footer.AddComponent<ShowWhilePlaying>();
        whilePlaying.Content = footerText;
        var inputs = InputState.Of(engine);
        whilePlaying.IsPlaying = () => inputs.Input is { noMovesLeft: false };

        // ---- header ------------------------------------------------------------------------
        var header = Obj(engine, "HeaderRef", 0, 0, -1f);
        Panel(Obj("HeaderBg", header, 0, HeaderBgY, 0.5f), 9.4f, HeaderBgHeight, Mat("HeaderBg", look.Panel), SurfaceShape.Rectangle);
        var buttonMats = new List<Material>();
        Material ButtonMat(string n) { var m = Mat(n, look.Button); buttonMats.Add(m); return m; }
        var modeNames = GameModes.All.Select(m => m.Button).ToArray();
        var modeCaptions = GameModes.All.Select(m => m.Caption).ToArray();
        var highlight = header.AddComponent<ModeHighlight>();
        highlight.FaceOn = look.Accent; highlight.FaceOff = look.Button;
        highlight.TextOn = look.Panel; highlight.TextOff = look.ButtonText;
        for (var i = 0; i < GameModes.Count; i++)
        {
            var modeFace = Mat(modeNames[i], i == mode ? look.Accent : look.Button);
            var modeButton = Button(modeNames[i], header, -3.38f + i * 1.75f, 7.5f, 0, 1.62f, 0.68f, modeFace, modeCaptions[i], i == mode ? look.Panel : look.ButtonText, 0.27f);
            highlight.Faces.Add(modeFace);
            highlight.Captions.Add(modeButton.FindChild(modeNames[i] + "Caption")!.GetComponent<TextLabel>()!);
        }
        // The row, left to right: the three modes, "Hint", the sound and "New".
        var hintBtn = Button(BestMoveHint.ButtonName, header, 1.525f, 7.5f, 0, 0.95f, 0.68f, ButtonMat("Hint"), BestMoveHint.Caption, look.ButtonText, 0.24f);
        var soundOn = Button("SoundOnBtn", header, 2.57f, 7.5f, 0, 0.9f, 0.68f, ButtonMat("SoundOn"), "\u266A on", look.ButtonText, 0.24f);
        var soundOff = Button("SoundOffBtn", header, 2.57f, 7.5f, 0, 0.9f, 0.68f, ButtonMat("SoundOff"), "\u266A off", look.ButtonText, 0.24f);
        Button("RestartBtn", header, 3.65f, 7.5f, 0, 1.05f, 0.68f, ButtonMat("Restart"), "New", look.ButtonText, 0.26f);

        Label(header, "ScoreCaption", "SCORE", -3.0f, 6.85f, 0, look.Accent, 0.24f);
        var scoreText = Label(header, "ScoreText", "0", -3.0f, 6.35f, 0, white, 0.5f);
        Label(header, "TargetCaption", "TARGET", 3.0f, 6.85f, 0, look.Accent, 0.24f);
        var tTargetGo = Obj("tTarget", header, 3.0f, 6.4f, 0);
        var tTarget = Text<ScreenText>(tTargetGo, "20", white, 0.42f / 4f);
        var progress = Obj("ProgressTarget", header, 3.0f, 5.98f, 0);
        var bar = progress.AddComponent<FillImage>();
        bar.Width = 2.0f; bar.Height = 0.16f; bar.FillColor = look.Accent; bar.BackColor = new Color(1, 1, 1, 0.18f);
        var current = Label(header, "CurrentMode", modeCaptions[mode].ToUpperInvariant(), 0, 6.8f, 0, look.Accent, 0.26f);
        board.tTarget = tTarget;
        board.ProgressTarget = bar;
        board.CurrentMode = current;
        board.ModeCaptions = modeCaptions.Select(c => c.ToUpperInvariant()).ToList();
        if (daily.Active) board.ModeCaptions[(int)GameMode.Mode30] = DailyCaption(daily);
        board.HeaderRef = header;

        var bestRef = Obj(engine, "BestScoreRef", 0, 6f, -1f);
        var bestText = Label(bestRef, "BestText", BestLabel.None, 0, 0.25f, 0, white, 0.34f);

        // ---- tutorial panel ----------------------------------------------------------------------
        var tutorial = Obj(engine, "TutorialRef", 0, 5f, -1.2f);
        Panel(Obj("TutorialBg", tutorial, 0, 6.85f, 0.5f), 9.4f, 2.5f, Mat("TutorialBg", look.Panel), SurfaceShape.Rectangle);
        var tutorialText = Label(tutorial, "TutorialMsgTxt", "", 0, 6.85f, 0, white, 0.34f);
        // The way out of the tutorial, where "New" sits on the header; shown only while it runs.
        var skip = Button("SkipBtn", tutorial, 3.65f, 7.5f, 0, 1.2f, 0.68f, ButtonMat("Skip"), "Skip", look.ButtonText, 0.26f);
        skip.SetActive(false);
        board.TutorialRef = tutorial;
        board.TutorialMsgTxt = tutorialText;
        board.SkipBtn = skip;

        // ---- game over ---------------------------------------------------------------------------
        var goTitle = Label(engine, "GOTitle", "GAME OVER", 0, 12f, -1f, look.GameOverTitle, 0.8f);
        var scoreText2 = Label(engine, "ScoreText2", "FINAL SCORE", 0, -12f, -1f, look.Accent, 0.3f);
        var finalScore = Label(scoreText2.GameObject, "FinalScore", "0", 0, -0.55f, 0, white, 0.6f);
        // Beside the final score: above it the shrunk board's last row reaches down to the caption.
        newBest = Label(scoreText2.GameObject, "NewBest", "New best!", 2.5f, -0.55f, 0, look.Accent, 0.34f).GameObject;
        newBest.SetActive(false);
        var mirror = scoreText2.GameObject.AddComponent<TextMirror>();
        mirror.Source = scoreText; mirror.Target = finalScore;
        // Two rows under the final score, both centred: "Play again" and "Review" side by side (in
        // that order for the keyboard), then the three modes; the first row's outer edges and its
        // gap line up with the second's.
        Button("RestartBtn2", scoreText2.GameObject, PlayAgainX, GameOverFirstRowY, 0, PlayAgainWidth, 0.9f, Mat("PlayAgain", look.Accent), "Play again", look.Panel, 0.38f);
        var reviewBtn = Button(GameReview.OpenButton, scoreText2.GameObject, ReviewButtonX, GameOverFirstRowY, 0, ReviewButtonWidth, 0.9f, Mat(GameReview.OpenButton, look.Button), GameReview.Caption, look.ButtonText, 0.32f);
        var twoNames = GameModes.All.Select(m => m.GameOverButton).ToArray();
        for (var i = 0; i < GameModes.Count; i++)
        {
            var two = Button(twoNames[i], scoreText2.GameObject, (i - 1) * GameOverModeStep, -2.85f, 0, GameOverModeWidth, 0.78f, Mat(twoNames[i], Palette.Modes[i].Button), modeCaptions[i], Palette.Modes[i].ButtonText, 0.3f);
            // The daily board is left by the pause panel, never for another mode.
            if (daily.Active) two.SetActive(false);
        }

        // ---- hand, double-tap sign, help panel ------------------------------------------------------
        // The hand's own depth changes as the game parks it; its picture stays in front of everything.
        var hand = Obj(engine, "HandPointer", -10f, -10f, 0f);
        const float handW = 1.0f, handH = handW * Pictures.HandHeight / Pictures.HandWidth;
        // Offset the picture so that its fingertip sits on the hand's own position.
        var handImg = Obj("HandImg", hand, (0.5f - Pictures.HandTip.X) * handW, (Pictures.HandTip.Y - 0.5f) * handH, -5f);
        Panel(handImg, handW, handH, Mat("Hand", white, GameAssets.Picture("Hand")), SurfaceShape.Rectangle);
        var tap = Obj("ttdGO", hand, 0, -1.8f, -1.5f);
        Panel(tap, 1.0f, 1.0f, Mat("DoubleTap", white, GameAssets.Picture("DoubleTap")), SurfaceShape.Rectangle);
        tap.SetActive(false);
        board.HandPointer = hand;
        board.HandImg = handImg;
        board.ttdGO = tap;
        tileLook.HandPointer = hand;
        tileLook.ttdGO = tap;

        var helpHolder = Obj(engine, "ChallengeHelpHolder", 0, 0, -6f);
        var help = Obj("ChalangeModeHelp", helpHolder, 0, 11f, 0);
        Panel(help, 7.5f, 4.5f, Mat("HelpBg", look.Panel), SurfaceShape.RoundedRectangle, 0.12f);
        Label(help, "HelpText", "Bank tiles of the target value\nto score. Big tiles pay more!", 0, 0.8f, -0.01f, white, 0.34f);
        Button("HelpOKbtn", help, 0, -1.3f, -0.01f, 2.2f, 0.8f, Mat("HelpOK", look.Accent), "OK", look.Panel, 0.36f);
        board.ChalangeModeHelp = help;
        board.ChallengeHelpObj = helpHolder;

        // ---- input, achievements, music ------------------------------------------------------------
        var inputGo = new GameObject(engine, "InputManager");
        var input = inputGo.AddComponent<InputManager>();
        input.SoundOnBtn = soundOn;
        input.SoundOffBtn = soundOff;
        input.ScoreText = scoreText;
        input.BankText = captionText;
        input.BestScore = bestText;
        input.BestText = bestText;
        input.ModeBest = m => PlayRecords.Get(engine, RecordKind.Best, m);
        // The daily board's best is its own.
        if (daily.Active) input.ModeBest = _ => engine.Settings.GetInt(DailyRecords.BestKey, 0);
        input.ScoreBlaster = blasterPs;
        input.changeModeHelp = false;
        input.ButtonIcons = buttonMats.ToArray();
        // The two screens move these objects between play and game over.
        var screens = inputGo.AddComponent<PlayScreens>();
        screens.Cam = cam;
        screens.ScoreText2 = scoreText2;
        screens.GOTitle = goTitle;
        screens.GOverWindowTxtColor = Palette.Modes.Select(m => m.GameOverTitle).ToArray();
        screens.Playground = field;
        screens.HeaderRef = header;
        screens.BestScoreRef = bestRef;
        screens.CurrentMode = current;
        screens.Input = input;
        input.Screens = screens;

        // The best-move hint: the header's button, the key H and, with "Hints: best move", the idle hint.
        var bestMove = new GameObject(engine, "BestMoveHint").AddComponent<BestMoveHint>();
        bestMove.Board = board;
        bestMove.Hints = hints;
        bestMove.ButtonCaption = hintBtn.FindChild(BestMoveHint.ButtonName + "Caption")!.GetComponent<TextLabel>();
        input.AskHint = () => bestMove.AskForHint();
        hints.BestMove = bestMove.AskForIdleHint;

        // The game review takes the place of the final score and its buttons while it is up.
        BuildReview(look, cam, board, hints, scoreText2.GameObject, reviewBtn);

        // The announcement rests below the screen (object at y -5) and slides up into the strip
        // along the bottom edge when shown: under the footer in play, and under the game-over
        // screen's mode buttons, so it hides no control. It takes no clicks either: a click on it
        // goes to whatever lies behind. In front of play and the game-over screen, behind a
        // notice about the saved progress, which is a button of its own.
        var achievements = Obj(engine, "AchievementsManager", 0, AchievementHiddenY, -2.5f);
        var achievementsMgr = achievements.AddComponent<AchievementsManager>();
        achievementsMgr.RestY = AchievementHiddenY;
        var banner = Obj("AchievementBg", achievements, 0, AchievementY, 0.5f);
        Panel(banner, 9.4f, AchievementHeight, Mat("AchievementBg", Palette.Shade(look.Panel, 0.06f)), SurfaceShape.Rectangle);
        Panel(Obj("AchievementEdge", achievements, 0, AchievementY + AchievementHeight / 2, 0.4f), 9.4f, 0.06f, Mat("AchievementEdge", look.Accent), SurfaceShape.Rectangle);
        achievementsMgr.AchievementMsg = Label(achievements, "AchievementMsg", "", 0, AchievementY, 0, look.Accent, 0.34f);

        new GameObject(engine, "Music").AddComponent<PlayMusicOnStart>();
        // Over the footer, between the board and the achievement strip, so that both read whole
        // when a notice and an announcement show together: a save that fails during play is told here too.
        ShellScenes.SettingsNotice(cam, look, NoticeY, NoticeHeight);

        // In front of everything: the question before "New" ends a game, and over it the pause panel
        // (the target figure is screen text, drawn over the world, so it hides under either).
        // The bar of a game watched again takes its keys before the pause panel and the keyboard do.
        if (daily.Active)
            foreach (var b in header.Children.Where(c => GameModes.ByButton(c.Name) is not null)) b.SetActive(false);
        if (watch.Active)
        {
            ReplayBarScreen.Build(cam, look, header.Children.Where(c => c.GetComponent<PickShape>() is not null && c != soundOn && c != soundOff).ToArray(), soundOn, soundOff);
            footer.SetActive(false);
        }
        NewGameScreen.Build(cam, look, tTargetGo);
        PauseScreen.Build(cam, look, tTargetGo);
        Keyboard(cam, look.Accent);
    }

    /// <summary>The game-over screen's mode buttons: from one centre to the next, and each one's width.</summary>
    private const float GameOverModeStep = 2.9f, GameOverModeWidth = 2.6f;
    private const float GameOverRowGap = GameOverModeStep - GameOverModeWidth;
    private const float GameOverRowHalf = GameOverModeStep + GameOverModeWidth / 2;

    /// <summary>The height of the row of "Play again" and "Review", below the final score's caption.</summary>
    public const float GameOverFirstRowY = -1.65f;

    /// <summary>"Play again", left of the middle, and "Review", right of it: each one's centre across the screen and its width.</summary>
    public const float PlayAgainWidth = GameOverRowHalf - GameOverRowGap / 2, ReviewButtonWidth = PlayAgainWidth;
    public const float PlayAgainX = -(GameOverRowGap + PlayAgainWidth) / 2, ReviewButtonX = -PlayAgainX;

    /// <summary>Where the review's sheet lays out its heading, its rows and Back (world heights).</summary>
    // Below the shrunk board, where the final score's caption is, down to the screen's foot. The
    // heading keeps clear of the hand on a tile of the board's lowest row (it reaches about 1.4 below
    // the fingertip), and the rows close up a little to make room for it.
    public const float ReviewHeadingY = -4.38f, ReviewFirstRowY = -4.95f, ReviewRowStep = 0.74f, ReviewRowHeight = 0.68f, ReviewBackY = -7.25f;

    /// <summary>The game review's sheet: a heading, a bar while it judges, three rows of a move, its cost and "Show", and Back.</summary>
    private static void BuildReview(ModeColors look, Camera cam, PlayGround board, BoardHints hints, GameObject screen, GameObject reviewBtn)
    {
        var engine = cam.Engine;
        var review = new GameObject(engine, "GameReview").AddComponent<GameReview>();
        var sheet = Obj(engine, "ReviewSheet", 0, 0, -1f);
        review.Board = board;
        review.Hints = hints;
        review.Cam = cam;
        review.Screen = screen;
        review.Sheet = sheet;
        review.ReviewButton = reviewBtn;
        review.Heading = Label(sheet, "ReviewHeading", GameReview.Title, 0, ReviewHeadingY, 0, look.Accent, 0.34f);
        var bar = Obj("ReviewProgress", sheet, 0, ReviewFirstRowY, 0).AddComponent<FillImage>();
        bar.Width = 6f; bar.Height = 0.2f; bar.FillColor = look.Accent; bar.BackColor = new Color(1, 1, 1, 0.18f);
        review.Progress = bar;

        var rowPicture = GameAssets.RoundedFor(8.8f, ReviewRowHeight, 0.35f);
        var rowFace = Mat("ReviewRow", look.Panel, rowPicture);
        var rows = new GameObject[GameReview.Listed];
        var texts = new TextLabel[GameReview.Listed];
        var costs = new TextLabel[GameReview.Listed];
        var faces = new Material[GameReview.Listed];
        for (var k = 0; k < GameReview.Listed; k++)
        {
            var row = Obj("ReviewRow" + k, sheet, 0, ReviewFirstRowY - k * ReviewRowStep, 0.2f);
            Panel(row, 8.8f, ReviewRowHeight, rowFace, SurfaceShape.Rectangle);
            texts[k] = Label(row, "ReviewMove" + k, "", -4.15f, 0, -0.1f, Color.White, 0.3f);
            texts[k].Align = TextAlign.Left;
            costs[k] = Label(row, "ReviewCost" + k, "", 2.45f, 0, -0.1f, look.Accent, 0.3f);
            costs[k].Align = TextAlign.Right;
            faces[k] = Mat(GameReview.ShowButton + k, look.Button);
            Button(GameReview.ShowButton + k, row, 3.35f, 0, -0.1f, 1.4f, 0.62f, faces[k], "Show", look.ButtonText, 0.28f);
            row.SetActive(false);
            rows[k] = row;
        }
        review.Rows = rows;
        review.RowTexts = texts;
        review.RowCosts = costs;
        review.ShowFaces = faces;
        review.FaceOff = look.Button;
        review.FaceOn = look.Accent;
        Button(GameReview.BackButton, sheet, 0, ReviewBackY, 0, 3.2f, 0.8f, Mat(GameReview.BackButton, look.Accent), "Back", look.Panel, 0.36f);
        sheet.SetActive(false);
    }
}
