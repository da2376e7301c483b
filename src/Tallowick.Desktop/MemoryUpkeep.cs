using System.Diagnostics;
using System.Runtime;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// When the window's loop collects garbage and hands memory back, between frames: a full,
/// compacting collection once after each scene load, a trim of the native heaps in a still moment
/// at most once a minute, and a young-generation collection whenever other threads have
/// allocated a few megabytes.
/// </summary>
internal sealed class MemoryUpkeep
{
    private const long YoungCollectBytes = 4 << 20;
    private const double TrimSeconds = 60;

    private readonly FrameInstruments _measure;
    private readonly bool _trims;
    // The scene whose load has been collected after.
    private Scene? _collectedFor;
    private long _allocatedAtCollect = GC.GetTotalAllocatedBytes();
    private double _lastTrim;

    /// <param name="trims">False for a benchmark, which is left alone by the minute's trim.</param>
    public MemoryUpkeep(FrameInstruments measure, double now, bool trims)
    {
        _measure = measure;
        _lastTrim = now;
        _trims = trims;
    }

    /// <summary>After a frame: collects or trims when it is due; the ticks a collection took, or 0.</summary>
    public long AfterFrame(Scene? active, bool changed, double now, long stepped)
    {
        // What a scene load and the start-up leave behind (the scene before, the build, the
        // pictures and sounds made, the warm-up game) is garbage no steady frame will ever push
        // the collector to reclaim, since steady frames allocate nothing. It is collected once,
        // right after the frame that finished the load: that frame is long already and its
        // picture changes wholesale, so the pause shows nowhere, and play's own frames, from
        // the one after, never carry it. The loads of the very first frame are left to the
        // next scene's, so the loading screen comes up without it.
        long collectTicks = 0;
        if (!ReferenceEquals(_collectedFor, active))
        {
            var first = _collectedFor is null;
            _collectedFor = active;
            if (!first)
            {
                var tc = Stopwatch.GetTimestamp();
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                _allocatedAtCollect = GC.GetTotalAllocatedBytes();
                NativeHeap.Trim();
                _lastTrim = now;
                collectTicks = Stopwatch.GetTimestamp() - tc;
                _measure.Piece("loop:full-collect", collectTicks);
            }
        }
        // The driver's and the sound's own heaps keep what they free; handed back in a still
        // moment at most once a minute (well under a millisecond), they stay flat over a long
        // session. Benchmarks leave it alone.
        else if (!changed && _trims && now - _lastTrim >= TrimSeconds)
        {
            var tc = Stopwatch.GetTimestamp();
            NativeHeap.Trim();
            _lastTrim = now;
            _measure.Piece("loop:trim", Stopwatch.GetTimestamp() - tc);
        }
        // Play's own frames allocate nothing, but other threads do (the settings writer's
        // files, the font sizes rasterised in the background). On a machine with a big cache
        // the collector lets tens of megabytes of that pile up before it looks, which shows as
        // memory growing for half an hour; a young-generation collection every few megabytes
        // keeps it flat, at a millisecond or two each.
        if ((stepped & 63) == 0 && GC.GetTotalAllocatedBytes() - _allocatedAtCollect >= YoungCollectBytes)
        {
            var tc = Stopwatch.GetTimestamp();
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            _allocatedAtCollect = GC.GetTotalAllocatedBytes();
            collectTicks = Stopwatch.GetTimestamp() - tc;
            _measure.Piece("loop:young-collect", collectTicks);
        }
        return collectTicks;
    }
}
