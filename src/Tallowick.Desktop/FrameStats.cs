using System.Diagnostics;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// The figures of a benchmark run. Counting starts once the scene has settled: no load pending and
/// the active scene loaded <see cref="SettleFrames"/> frames ago, and at least a second after the
/// start; a scene load while counting starts the count again, so a load's own work is never in
/// it. Counting from the play scene (<see cref="FromPlay"/>) starts instead with the frame after
/// the play scene has loaded and goes on through whatever follows, loads included, for the given
/// seconds of game time: a long scripted game, hitches and all. Frame times go into a fixed
/// histogram, so counting allocates nothing.
/// </summary>
internal sealed class FrameStats
{
    public const int SettleFrames = 30;
    private const double Warmup = 1.0;
    private const int BucketsPerMs = 100, MaxMs = 100;

    private readonly double _seconds;
    private readonly long[] _histogram = new long[BucketsPerMs * MaxMs + 1];
    // The same frames by the main thread's own CPU time: what is left when its waits are taken out.
    private readonly long[] _onCpu = new long[BucketsPerMs * MaxMs + 1];
    private long _worstOnCpuNs;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private Scene? _scene;
    private long _sceneFrame;
    private bool _measuring;
    private long _start;
    private double _startGameTime, _worstAt;
    private long _frames, _drawn, _cpuTicks, _worstTicks, _bytes, _drawBytes;
    private long _collections, _worstCollectTicks;
    private int _gen0, _gen1, _gen2;
    private long _jitted;
    // The first frames counted that allocated, for the report: when, and how much.
    private const int AllocatingKept = 8;
    private readonly double[] _allocatingAt = new double[AllocatingKept];
    private readonly long[] _allocatingBytes = new long[AllocatingKept], _allocatingDrawBytes = new long[AllocatingKept];
    private int _allocating;

    public FrameStats(double seconds, bool fromPlay = false)
    {
        _seconds = seconds;
        FromPlay = fromPlay;
    }

    /// <summary>Counting from the frame after the play scene has loaded, in game time, through later loads.</summary>
    public bool FromPlay { get; }

    public bool Done { get; private set; }

    /// <summary>Whether the frames are being counted (the scene has settled, or play has begun).</summary>
    public bool Counting => _measuring;

    /// <param name="cpuTicks">The frame's update and draw submission, in stopwatch ticks.</param>
    /// <param name="collectTicks">The loop's own forced collection after the frame, if it made one.</param>
    /// <param name="onCpuNs">Of the update and submission, the main thread's own CPU time in nanoseconds.</param>
    public void Frame(Engine engine, bool drawn, long cpuTicks, long bytes, long drawBytes, long collectTicks = 0, long onCpuNs = 0)
    {
        if (!FromPlay && !ReferenceEquals(engine.ActiveScene, _scene))
        {
            _scene = engine.ActiveScene;
            _sceneFrame = engine.FrameCount;
            if (_measuring) { _measuring = false; Array.Clear(_histogram); Array.Clear(_onCpu); }
        }
        if (!_measuring)
        {
            if (!ShouldStart(engine)) return;
            _measuring = true;
            _start = Stopwatch.GetTimestamp();
            _startGameTime = engine.Time;
            _frames = _drawn = _cpuTicks = _worstTicks = _bytes = _drawBytes = _collections = _worstCollectTicks = _worstOnCpuNs = 0;
            _allocating = 0;
            _gen0 = GC.CollectionCount(0); _gen1 = GC.CollectionCount(1); _gen2 = GC.CollectionCount(2);
            _jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            // Settling counts from the next frame; from the play scene this frame is the first.
            if (!FromPlay) return;
        }
        _frames++;
        if (drawn) _drawn++;
        _cpuTicks += cpuTicks;
        if (cpuTicks > _worstTicks) { _worstTicks = cpuTicks; _worstAt = engine.Time; }
        _bytes += bytes;
        _drawBytes += drawBytes;
        if (bytes != 0)
        {
            if (_allocating < AllocatingKept)
            {
                _allocatingAt[_allocating] = engine.Time - _startGameTime;
                _allocatingBytes[_allocating] = bytes;
                _allocatingDrawBytes[_allocating] = drawBytes;
            }
            _allocating++;
        }
        if (collectTicks > 0) { _collections++; _worstCollectTicks = Math.Max(_worstCollectTicks, collectTicks); }
        var bucket = (int)Math.Min(_histogram.Length - 1, cpuTicks * 1000L * BucketsPerMs / Stopwatch.Frequency);
        _histogram[bucket]++;
        _worstOnCpuNs = Math.Max(_worstOnCpuNs, onCpuNs);
        _onCpu[(int)Math.Min(_onCpu.Length - 1, onCpuNs * BucketsPerMs / 1_000_000)]++;
        var span = FromPlay ? engine.Time - _startGameTime : Stopwatch.GetElapsedTime(_start).TotalSeconds;
        if (span >= _seconds - 1e-6) Done = true;
    }

    /// <summary>The first frames that allocated: at what game time, how many bytes, how many of them in drawing.</summary>
    private string AllocatingFrames()
    {
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < Math.Min(_allocating, AllocatingKept); i++)
            text.Append(i == 0 ? ": " : ", ").Append(FormattableString.Invariant($"at {_allocatingAt[i]:0.000} s {_allocatingBytes[i]} B ({_allocatingDrawBytes[i]} in drawing)"));
        return text.ToString();
    }

        private bool ShouldStart(Engine engine)
    {
        if (FromPlay)
        {
            // The frame that built the play scene has been; the next one is the first of play.
            var started = engine.ActiveScene?.Name == Tallowick.TallowickGame.GamePlayScene && !engine.IsLoading;
            var first = started && ReferenceEquals(_scene, engine.ActiveScene);
            _scene = engine.ActiveScene;
            return first;
        }
        return !engine.IsLoading && engine.FrameCount - _sceneFrame >= SettleFrames && _wall.Elapsed.TotalSeconds >= Warmup;
    }

    private double Percentile(double p) => Percentile(_histogram, p);

    private double Percentile(long[] histogram, double p)
    {
        var want = (long)Math.Ceiling(p * _frames);
        long seen = 0;
        for (var i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= want && seen > 0) return (i + 1) / (double)BucketsPerMs; // the bucket's upper edge
        }
        return 0;
    }

    public string Report(int width, int height)
    {
        var span = Stopwatch.GetElapsedTime(_start).TotalSeconds;
        var n = Math.Max(1, _frames);
        var ms = 1000.0 / Stopwatch.Frequency;
        var line = FormattableString.Invariant(
            $"benchmark: {width}x{height}, {_frames} frames in {span:0.00} s, {_frames / span:0.0} frames per second, {_drawn} of them drawn and swapped, {_cpuTicks * ms / n:0.000} ms CPU per frame (update + draw submission): p50 {Percentile(0.50):0.00} ms, p99 {Percentile(0.99):0.00} ms, worst {_worstTicks * ms:0.00} ms, {(double)_bytes / n:0.0} managed bytes allocated per frame ({(double)_drawBytes / n:0.0} of them in drawing)");
        if (!FromPlay) return line;
        return line + FormattableString.Invariant(
            $"\nbenchmark: from the play scene's load, {_seconds:0.##} s of game time: worst frame at {_worstAt - _startGameTime:0.00} s; collections gen0 {GC.CollectionCount(0) - _gen0}, gen1 {GC.CollectionCount(1) - _gen1}, gen2 {GC.CollectionCount(2) - _gen2}; the loop's own {_collections}, the longest {_worstCollectTicks * ms:0.00} ms; methods compiled on the main thread {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jitted}; the main thread's own CPU time in those frames, its waits left out: p99 {Percentile(_onCpu, 0.99):0.00} ms, worst {_worstOnCpuNs / 1e6:0.00} ms")
            + FormattableString.Invariant($"\nbenchmark: {_bytes} managed bytes allocated in all ({_drawBytes} in drawing), in {_allocating} frames") + AllocatingFrames();
    }
}
