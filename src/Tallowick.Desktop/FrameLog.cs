using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// One line per frame for whoever checks the loop's timing. It starts with game time, milliseconds
/// since the loop began (taken when the frame is done, before waiting for the next), whether the
/// frame was drawn and whether its picture had changed; then, as name=value, the frame's CPU time
/// (update plus draw submission) and its parts, the collections and their pause, the methods
/// compiled on the main thread, the bytes allocated, and what the frame did for the first time
/// (font sizes, textures, sounds); last, each piece of the engine's work that took longer than
/// <see cref="PieceMs"/>. Written only when TALLOWICK_FRAME_LOG names a file.
/// </summary>
internal sealed class FrameLog : IDisposable, IFrameProbe
{
    public const string Variable = "TALLOWICK_FRAME_LOG";
    public const double PieceMs = 0.2;

    /// <summary>The process's counters at one moment; a frame's figures are two of them apart.</summary>
    public readonly struct Counters
    {
        public readonly long Ticks;
        public readonly int Gen0, Gen1, Gen2;
        public readonly TimeSpan Pause;
        public readonly long Jitted;
        public readonly TimeSpan JitTime;
        public readonly long Allocated;

        private Counters(bool _)
        {
            Ticks = Stopwatch.GetTimestamp();
            Gen0 = GC.CollectionCount(0); Gen1 = GC.CollectionCount(1); Gen2 = GC.CollectionCount(2);
            Pause = GC.GetTotalPauseDuration();
            Jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            JitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            Allocated = GC.GetAllocatedBytesForCurrentThread();
        }

        public static Counters Now() => new(true);
    }

    /// <summary>What the desktop side made for the first time so far: font sizes, textures, sounds.</summary>
    public readonly record struct Made(int Fonts, int Textures, int Sounds);

    private ThreadUsage _submitStart, _submitEnd;
    private bool _submitted;

    /// <summary>Around the draw submission: how much of it the thread spent working, waiting or pushed aside.</summary>
    public void SubmitStarts() => _submitStart = ThreadUsage.Now();

    public void SubmitEnds() { _submitEnd = ThreadUsage.Now(); _submitted = true; }

    private readonly StreamWriter _out;
    private readonly StringBuilder _pieces = new(256);
    private readonly long _pieceTicks = (long)(PieceMs * Stopwatch.Frequency / 1000);
    private long _frame;
    private Made _made;

    private FrameLog(StreamWriter output) => _out = output;

    public static FrameLog? FromEnvironment(Logger log)
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path)) return null;
        try { return new FrameLog(new StreamWriter(path, append: false)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"cannot write the frame log {path} ({e.Message})");
            return null;
        }
    }

    public void Ran(string kind, Component? owner, string name, long ticks)
    {
        if (ticks < _pieceTicks) return;
        Piece(kind + ":" + (owner is null ? name : name.Length == 0 ? owner.GetType().Name : owner.GetType().Name + "." + name), ticks);
    }

    /// <summary>Work of the loop's own, outside the engine's frame (a collection, an upload).</summary>
    public void Piece(string what, long ticks) =>
        _pieces.Append(CultureInfo.InvariantCulture, $" {what}={ticks * 1000.0 / Stopwatch.Frequency:0.00}");

    /// <param name="begin">Taken before the frame's update.</param>
    /// <param name="stepped">Taken after the update (engine and audio).</param>
    /// <param name="recorded">Taken after the draw commands were recorded.</param>
    /// <param name="submitted">Taken after the draw submission: the frame's CPU time ends here.</param>
    /// <param name="end">Taken when the frame is done, before waiting for the next.</param>
    public void Frame(double gameTime, double wallMs, bool drawn, bool changed,
        in Counters begin, long stepped, long recorded, long submitted, in Counters end, Made made)
    {
        static string Ms(long ticks) => (ticks * 1000.0 / Stopwatch.Frequency).ToString("0.000", CultureInfo.InvariantCulture);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{_frame++} {gameTime:0.00000} {wallMs:0.000} {(drawn ? 1 : 0)} {(changed ? 1 : 0)} cpu={Ms(submitted - begin.Ticks)} step={Ms(stepped - begin.Ticks)} record={Ms(recorded - stepped)} submit={Ms(submitted - recorded)} rest={Ms(end.Ticks - submitted)} gc={end.Gen0 - begin.Gen0}/{end.Gen1 - begin.Gen1}/{end.Gen2 - begin.Gen2} pause={(end.Pause - begin.Pause).TotalMilliseconds:0.000} jit={end.Jitted - begin.Jitted}/{(end.JitTime - begin.JitTime).TotalMilliseconds:0.000} alloc={end.Allocated - begin.Allocated}");
        _out.Write(line);
        if (_submitted)
        {
            _out.Write(string.Create(CultureInfo.InvariantCulture,
                $" submit-cpu={(_submitEnd.CpuMicroseconds - _submitStart.CpuMicroseconds) / 1000.0:0.000} waits={_submitEnd.Waits - _submitStart.Waits} preempted={_submitEnd.Preemptions - _submitStart.Preemptions} faults={_submitEnd.PageFaults - _submitStart.PageFaults}"));
            _submitted = false;
        }
        if (made.Fonts != _made.Fonts) _out.Write($" fonts+{made.Fonts - _made.Fonts}");
        if (made.Textures != _made.Textures) _out.Write($" textures+{made.Textures - _made.Textures}");
        if (made.Sounds != _made.Sounds) _out.Write($" sounds+{made.Sounds - _made.Sounds}");
        _made = made;
        if (_pieces.Length > 0) { _out.Write(_pieces); _pieces.Clear(); }
        _out.WriteLine();
    }

    public void Dispose() => _out.Dispose();
}
