using System.Globalization;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// One line per frame for whoever checks the loop's timing: game time, milliseconds since the
/// loop began (taken when the frame is done, before waiting for the next), whether the frame was
/// drawn and whether its picture had changed. Written only when TALLOWICK_FRAME_LOG names a file.
/// </summary>
internal sealed class FrameLog : IDisposable
{
    public const string Variable = "TALLOWICK_FRAME_LOG";
    private readonly StreamWriter _out;
    private long _frame;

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

    public void Frame(double gameTime, double wallMs, bool drawn, bool changed) =>
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_frame++} {gameTime:0.00000} {wallMs:0.000} {(drawn ? 1 : 0)} {(changed ? 1 : 0)}"));

    public void Dispose() => _out.Dispose();
}
