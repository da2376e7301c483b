using System.Globalization;
using System.Numerics;
using Tallowick.Platform;

namespace Tallowick.Tests.Support;

/// <summary>
/// The recorded game kept in bench/play (the window's measure of real play): its script, the
/// progress it starts from, and a replay of it on the headless host as the desktop's --script plays
/// it, one pointer event per frame at the game time it was recorded at.
/// </summary>
public sealed class RecordedGame : IDisposable
{
    public const int BoardSeed = 7, PlayerSeed = 3;
    public const double Seconds = 52;

    public static string Folder
    {
        get
        {
            // tests/Tallowick.Tests/bin/<cfg>/net10.0 -> the repository
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            return Path.Combine(here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName, "bench", "play");
        }
    }

    public static string ScriptFile => Path.Combine(Folder, "play.txt");
    public static string DataFolder => Path.Combine(Folder, "data");

    private readonly List<(double Time, string Action, Vector2 At)> _events = new();
    private int _next;

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    /// <summary>Launches the game on a fresh copy of the recording's progress, as the replay in the window does.</summary>
    /// <param name="settings">Written before the first scene wakes (an option to replay the game under).</param>
    public RecordedGame(Action<SettingsStore>? settings = null)
    {
        foreach (var line in File.ReadAllLines(ScriptFile))
        {
            var f = line.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 0) continue;
            var at = f.Length == 5 && f[2] == "screen"
                ? new Vector2(float.Parse(f[3], CultureInfo.InvariantCulture), float.Parse(f[4], CultureInfo.InvariantCulture))
                : default;
            _events.Add((double.Parse(f[0], CultureInfo.InvariantCulture), f[1], at));
        }
        var dir = HeadlessHost.NewTempFolder();
        Directory.CreateDirectory(dir);
        foreach (var file in Directory.GetFiles(DataFolder)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        var engine = TallowickGame.Launch(new LaunchOptions { DataDir = dir, Seed = BoardSeed, Log = HeadlessHost.CapturingLog(), Settings = settings });
        Host = new HeadlessHost(engine, removeFolderOnDispose: true);
        engine.LoadDueSceneNow();
    }

    /// <summary>The progress the recording starts from, as the recorder hands it to the game.</summary>
    public static void StartingSettings(SettingsStore s)
    {
        using var store = new SettingsStore(DataFolder, HeadlessHost.CapturingLog());
        foreach (var k in store.IntKeys) s.SetInt(k, store.GetInt(k));
        foreach (var k in store.TextKeys) s.SetString(k, store.GetString(k));
    }

    /// <summary>One frame, with the script's events due by its start.</summary>
    public void Step()
    {
        var now = Host.Time + 1e-9;
        while (_next < _events.Count && _events[_next].Time <= now)
        {
            var (_, action, at) = _events[_next++];
            switch (action)
            {
                case "down": Host.PointAtScreen(at); Host.Down(); break;
                case "move": Host.PointAtScreen(at); break;
                case "up": Host.Up(); break;
                default: throw new InvalidDataException($"the recorded game has an action \"{action}\" this replay does not know");
            }
        }
        Host.Step();
    }

    /// <summary>Steps until the play scene has loaded; the next frame is the first of play.</summary>
    public void RunToPlay()
    {
        while (!(Engine.ActiveScene?.Name == TallowickGame.GamePlayScene && !Engine.IsLoading))
        {
            if (Host.Time > Seconds) throw new InvalidOperationException("the recorded game never reached the play scene");
            Step();
        }
    }

    public void Dispose() => Host.Dispose();
}
