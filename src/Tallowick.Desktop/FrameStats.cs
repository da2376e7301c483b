using System.Diagnostics;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// The figures of a benchmark run. Counting starts once the scene has settled: no load pending and
/// the active scene loaded <see cref="SettleFrames"/> frames ago, and at least a second after the
/// start; a scene load while counting starts the count again, so a load's own work is never in
/// it. Frame times go into a fixed histogram, so counting allocates nothing.
/// </summary>
internal sealed class FrameStats
{
    public const int SettleFrames = 30;
    private const double Warmup = 1.0;
    private const int BucketsPerMs = 100, MaxMs = 100;

    private readonly double _seconds;
    private readonly long[] _histogram = new long[BucketsPerMs * MaxMs + 1];
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private Scene? _scene;
    private long _sceneFrame;
    private bool _measuring;
    private long _start;
    private long _frames, _drawn, _cpuTicks, _worstTicks, _bytes, _drawBytes;

    public FrameStats(double seconds) => _seconds = seconds;

    public bool Done { get; private set; }

    /// <param name="cpuTicks">The frame's update and draw submission, in stopwatch ticks.</param>
    public void Frame(Engine engine, bool drawn, long cpuTicks, long bytes, long drawBytes)
    {
        if (!ReferenceEquals(engine.ActiveScene, _scene))
        {
            _scene = engine.ActiveScene;
            _sceneFrame = engine.FrameCount;
            if (_measuring) { _measuring = false; Array.Clear(_histogram); }
        }
        var settled = !engine.IsLoading && engine.FrameCount - _sceneFrame >= SettleFrames && _wall.Elapsed.TotalSeconds >= Warmup;
        if (!_measuring)
        {
            if (!settled) return;
            _measuring = true;
            _start = Stopwatch.GetTimestamp();
            _frames = _drawn = _cpuTicks = _worstTicks = _bytes = _drawBytes = 0;
            return;
        }
        _frames++;
        if (drawn) _drawn++;
        _cpuTicks += cpuTicks;
        _worstTicks = Math.Max(_worstTicks, cpuTicks);
        _bytes += bytes;
        _drawBytes += drawBytes;
        var bucket = (int)Math.Min(_histogram.Length - 1, cpuTicks * 1000L * BucketsPerMs / Stopwatch.Frequency);
        _histogram[bucket]++;
        if (Stopwatch.GetElapsedTime(_start).TotalSeconds >= _seconds) Done = true;
    }

    private double Percentile(double p)
    {
        var want = (long)Math.Ceiling(p * _frames);
        long seen = 0;
        for (var i = 0; i < _histogram.Length; i++)
        {
            seen += _histogram[i];
            if (seen >= want && seen > 0) return (i + 1) / (double)BucketsPerMs; // the bucket's upper edge
        }
        return 0;
    }

    public string Report(int width, int height)
    {
        var span = Stopwatch.GetElapsedTime(_start).TotalSeconds;
        var n = Math.Max(1, _frames);
        var ms = 1000.0 / Stopwatch.Frequency;
        return FormattableString.Invariant(
            $"benchmark: {width}x{height}, {_frames} frames in {span:0.00} s, {_frames / span:0.0} frames per second, {_drawn} of them drawn and swapped, {_cpuTicks * ms / n:0.000} ms CPU per frame (update + draw submission): p50 {Percentile(0.50):0.00} ms, p99 {Percentile(0.99):0.00} ms, worst {_worstTicks * ms:0.00} ms, {(double)_bytes / n:0.0} managed bytes allocated per frame ({(double)_drawBytes / n:0.0} of them in drawing)");
    }
}
