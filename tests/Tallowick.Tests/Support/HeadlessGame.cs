using System.Numerics;
using Tallowick.Platform;

namespace Tallowick.Tests.Support;

/// <summary>The real game on the headless host: a scripted pointer, a virtual clock, fresh settings.</summary>
public sealed class HeadlessGame : IDisposable
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    private HeadlessGame(HeadlessHost host) { Host = host; }

    /// <summary>Start-up, loading and the mode screen, as a player sees them after launch.</summary>
    /// <param name="tutorial">Launch with the scripted tutorial asked for (the command line's switch).</param>
    public static HeadlessGame StartAtLaunch(int seed = 7, string? settingsFolder = null, Action<SettingsStore>? settings = null, bool tutorial = false)
    {
        var engine = TallowickGame.Launch(new LaunchOptions
        {
            DataDir = settingsFolder ?? HeadlessHost.NewTempFolder(),
            Seed = seed,
            Tutorial = tutorial,
            Settings = settings,
            Log = HeadlessHost.CapturingLog(),
        });
        return new HeadlessGame(new HeadlessHost(engine, removeFolderOnDispose: settingsFolder is null));
    }

    /// <summary>Straight into play, as if the mode screen's button for <paramref name="mode"/> had been released; waits for the first deal.</summary>
    public static HeadlessGame StartInPlay(int seed = 7, int mode = 20, Action<SettingsStore>? settings = null, bool tutorial = false, string? settingsFolder = null, bool waitForDeal = true)
    {
        var game = StartAtLaunch(seed, settingsFolder, settings);
        Cells.TargetValue = mode;
        GD.Mode = GameModes.For(mode);
        GD.tutorialMode = tutorial;
        game.Engine.LoadSceneNow(TallowickGame.GamePlayScene);
        game.Host.Camera = game.Engine.Find("GamePlayCam")!.GetComponent<Camera>();
        if (waitForDeal) game.WaitForInput();
        return game;
    }

    public PlayGround Board => PlayGround.INST ?? throw new InvalidOperationException("no board");
    public InputManager Input => InputManager.INST ?? throw new InvalidOperationException("no input object");
    public SoundManager Sound => SoundManager.INST ?? throw new InvalidOperationException("no sound object");
    public SettingsStore Settings => Host.Settings;

    public Cells Tile(int index) => Board.allCells[index];
    public Cells Tile(int row, int col) => Board.allCells[row * 3 + col];
    public Cells Tile(string name) => Engine.Find(name)?.GetComponent<Cells>() ?? throw new ArgumentException("no tile " + name);
    public int[] Values() => Board.allCells.Select(c => c.CellVal).ToArray();

    /// <summary>Sets every tile's value directly (the bank's without scoring), like a restored board.</summary>
    public void SetValues(params int[] values)
    {
        if (values.Length != 21) throw new ArgumentException("21 values, in tile order");
        for (var i = 0; i < 21; i++)
        {
            var c = Tile(i);
            if (values[i] == 0) { if (i == 10) c.CellVal = 0; else throw new ArgumentException("tiles are never 0"); }
            else c.GetNewValue(values[i]);
        }
        // Let the board see the new position as a settled one.
        Board.CheckIfMoveAvailable();
    }

    public bool InputOpen => !InputManager.IsResetting && !InputManager.PleaseWait && Input.buttonsAreActive;

    /// <summary>Steps until the pointer is read again (deal or move over); false if that took too long.</summary>
    public bool WaitForInput(double maxSeconds = 10)
    {
        Host.Step();
        return Host.RunUntil(() => InputOpen, maxSeconds);
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);
    public void Advance(double seconds) => Host.Advance(seconds);

    public void Tap(string name) => Host.Tap(name);
    public void Tap(int tileIndex) => Host.Tap(Cells.CellName(tileIndex / 3, tileIndex % 3));

    public void Drag(params int[] tileIndices) => Host.Drag(tileIndices.Select(i => Cells.CellName(i / 3, i % 3)).ToArray());
    public void Drag(params string[] names) => Host.Drag(names);

    public void Dispose()
    {
        Host.Dispose();
    }
}
