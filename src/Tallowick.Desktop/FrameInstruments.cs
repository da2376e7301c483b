using System.Diagnostics;
using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// What the window's loop measures, kept beside it: the frame log (TALLOWICK_FRAME_LOG), the
/// benchmark's figures (--benchmark, --benchmark-play) and the first frame's start-up marks. The
/// loop tells it where a frame stands; it reads the clocks and counters there, and allocates
/// nothing in a steady frame.
/// </summary>
internal sealed class FrameInstruments : IDisposable
{
    private readonly Logger _log;
    private readonly long _startedAt;
    private readonly FrameStats? _bench;
    private readonly FrameLog? _frameLog;
    private bool _first = true;
    // The font cache's counts when the benchmark began counting.
    private (int Loads, int StandIns)? _fontsAtCount;
    // Pixels filled against pixels shown, over the frames drawn: how much partial redraws save.
    private double _filled, _shown;

    // This frame's marks: counters and CPU time at its start, then the moments it was stepped,
    // recorded and submitted, and the bytes allocated along the way.
    private FrameLog.Counters _counters;
    private long _onCpu0, _onCpu1;
    private long _t0, _tStepped, _tRecorded, _t1;
    private long _bytes0, _bytesStepped, _bytes1;

    public FrameInstruments(Options options, Engine engine, Logger log, long startedAt)
    {
        _log = log;
        _startedAt = startedAt;
        _bench = options.BenchmarkSeconds is double seconds ? new FrameStats(seconds, options.BenchmarkPlay) : null;
        _frameLog = FrameLog.FromEnvironment(log);
        engine.Probe = _frameLog;
    }

    /// <summary>Whether this run is a benchmark (every frame is drawn, and nothing is trimmed).</summary>
    public bool Benchmarking => _bench is not null;

    public void FrameStarts()
    {
        if (_frameLog is not null) _counters = FrameLog.Counters.Now();
        _onCpu0 = _bench is { FromPlay: true } ? ThreadUsage.CpuNanoseconds() : 0;
        _t0 = Stopwatch.GetTimestamp();
        _bytes0 = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>A piece of the frame that began at <paramref name="since"/>, for the frame log.</summary>
    public void Ran(string kind, string name, long since)
    {
        if (_frameLog is not null) _frameLog.Ran(kind, null, name, Stopwatch.GetTimestamp() - since);
    }

    /// <summary>A piece of the loop's own that took <paramref name="ticks"/>, for the frame log.</summary>
    public void Piece(string what, long ticks) => _frameLog?.Piece(what, ticks);

    public void Stepped()
    {
        _bytesStepped = GC.GetAllocatedBytesForCurrentThread();
        _tStepped = Stopwatch.GetTimestamp();
        if (_first) StartupTimes.Mark("stepped");
    }

    public void Recorded()
    {
        _tRecorded = Stopwatch.GetTimestamp();
        if (_first) StartupTimes.Mark("recorded");
    }

    public void SubmitStarts() => _frameLog?.SubmitStarts();

    public void Submitted()
    {
        SubmitOrSkipEnds();
        _frameLog?.SubmitEnds();
        if (_first) StartupTimes.Mark("submitted");
    }

    /// <summary>The frame's picture was not drawn again.</summary>
    public void NotDrawn() => SubmitOrSkipEnds();

    private void SubmitOrSkipEnds()
    {
        _t1 = Stopwatch.GetTimestamp();
        _onCpu1 = _onCpu0 != 0 ? ThreadUsage.CpuNanoseconds() : 0;
    }

    /// <summary>The frame was shown: how much of the window it drew.</summary>
    public void Shown(Renderer renderer)
    {
        _filled += renderer.LastDrawnPixels;
        _shown += (double)Raylib.GetRenderWidth() * Raylib.GetRenderHeight();
    }

    /// <summary>The frame's own work is done: what comes after (collections, the log) is not its.</summary>
    public void FrameDone() => _bytes1 = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>The frame log's line for the frame.</summary>
    public void LogFrame(Engine engine, Stopwatch clock, bool drawn, bool changed, Renderer renderer, RaylibAudio? audio) =>
        _frameLog?.Frame(engine.Time, clock.Elapsed.TotalMilliseconds, drawn, changed, _counters, _tStepped, _tRecorded, _t1, FrameLog.Counters.Now(),
            new FrameLog.Made(renderer.Fonts.LoadsDone + renderer.Fonts.BackgroundLoads, renderer.TexturesLoaded, audio?.ClipsLoaded ?? 0));

    /// <summary>The first frame is on the screen: how long it took, and the start-up marks.</summary>
    public void FirstFrameShown()
    {
        _first = false;
        var ms = Stopwatch.GetElapsedTime(_startedAt).TotalMilliseconds;
        _log.Info($"first frame drawn {ms:0} ms after start");
        StartupTimes.Mark("swapped");
        StartupTimes.Report(_log);
    }

    /// <summary>Counts the frame into the benchmark; true once it has run its time, its figures printed.</summary>
    public bool BenchmarkFrame(Engine engine, bool drawn, long collectTicks, Renderer renderer)
    {
        if (_bench is null) return false;
        _bench.Frame(engine, drawn, _t1 - _t0, _bytes1 - _bytes0, _bytes1 - _bytesStepped, collectTicks, _onCpu1 - _onCpu0);
        if (_fontsAtCount is null && _bench.Counting) _fontsAtCount = (renderer.Fonts.BackgroundLoads, renderer.Fonts.StandIns);
        if (!_bench.Done) return false;
        Console.Out.WriteLine(_bench.Report(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        Console.Out.WriteLine(FormattableString.Invariant($"benchmark: {(renderer.DrawsChangesOnly ? "only what changes is drawn again" : "every frame is drawn whole")}, {100 * _filled / Math.Max(1, _shown):0.0} % of the pixels shown over the run were drawn"));
        var (loadsBefore, standInsBefore) = _fontsAtCount ?? (0, 0);
        Console.Out.WriteLine($"benchmark: font sizes loaded: {renderer.Fonts.LoadsDone} with their scenes, {renderer.Fonts.BackgroundLoads} in the background; in the frames counted {renderer.Fonts.BackgroundLoads - loadsBefore} made for a text shown, {renderer.Fonts.StandIns - standInsBefore} texts drawn at a stand-in size");
        return true;
    }

    public void Dispose() => _frameLog?.Dispose();
}
