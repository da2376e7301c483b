using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Tallowick.Input;
using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Desktop;

/// <summary>
/// The hidden options --headless and --autoplay SEED: the real scenes without a window or sound,
/// in steps of 1/60 s kept to the wall clock, with the same settings folder and store as a
/// windowed run. With --autoplay a seeded player plays. Every settled state is logged as
/// "settled xxxxxxxx" when it goes to the settings writer, which is what a crash test compares
/// with the file it finds after a kill. Runs until --after SECONDS of game time, SIGINT or SIGTERM.
/// </summary>
internal static class HeadlessRun
{
    private const float Step = 1f / 60f;

    public static int Run(Options o)
    {
        if (o.StrengthGames is int games) return StrengthCommand.Run(games);
        if (o.Verify) return ReplayCommand.Verify(o.Replay!);
        if (o.RecordScript is not null) return Record(o);
        var folder = o.DataDir is null ? SettingsStore.DefaultFolder() : Path.GetFullPath(o.DataDir);
        // One copy per data folder here too, taken before the settings are read.
        if (!DataFolderLock.TakeForRun(folder, new Logger(), out var folderLock, out var noSaving)) return 1;
        using var heldLock = folderLock;
        var engine = Tallowick.TallowickGame.Launch(new Tallowick.LaunchOptions
        {
            DataDir = folder,
            NoSaving = noSaving,
            Seed = o.Seed ?? Environment.TickCount,
            Tutorial = o.Tutorial,
            Host = e => SettledState.Attach(PlayState.Of(e), e.Settings, e.Log),
        });
        var host = new HeadlessHost(engine, Step);
        var history = engine.Session.Get<Tallowick.Records.HistoryState>().History;
        var player = o.AutoplaySeed is int seed ? new AutoPlayer(host, seed, host.Log) : null;

        var quit = false;
        void Quit(PosixSignalContext c) { c.Cancel = true; Volatile.Write(ref quit, true); }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);

        try
        {
            var clock = Stopwatch.StartNew();
            long frames = 0;
            while (!Volatile.Read(ref quit))
            {
                if (o.After is double after && host.Time >= after - 1e-9) break;
                player?.BeforeFrame();
                host.Step();
                frames++;
                var ahead = frames * (double)Step - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        finally { host.Dispose(); } // flushes the settings
        if (UnsavedQuit.Said(engine.Settings, host.Log)) return UnsavedQuit.ExitCode;
        return o.ExportReplay is { } file ? ReplayCommand.Export(history, file) : 0;
    }

    /// <summary>
    /// --record-script FILE: the seeded player's game from launch to --after, as fast as it goes,
    /// written as a script for --script. The settings it starts from are read from --data-dir, if
    /// given, and never written: replay it on a copy of the same folder with the same --seed.
    /// </summary>
    private static int Record(Options o)
    {
        var given = new Dictionary<string, int>();
        var givenTexts = new Dictionary<string, string>();
        if (o.DataDir is not null)
        {
            using var store = new SettingsStore(Path.GetFullPath(o.DataDir), HeadlessHost.CapturingLog());
            foreach (var k in store.IntKeys) given[k] = store.GetInt(k);
            foreach (var k in store.TextKeys) givenTexts[k] = store.GetString(k);
        }
        var lines = Tallowick.AutoPlayScript.Record(o.Seed!.Value, o.AutoplaySeed!.Value, o.After!.Value, settings: s =>
        {
            foreach (var (k, v) in given) s.SetInt(k, v);
            foreach (var (k, v) in givenTexts) s.SetString(k, v);
        });
        try { File.WriteAllLines(o.RecordScript!, lines); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"tallowick: could not write {o.RecordScript} ({e.Message})");
            return 1;
        }
        return 0;
    }
}
