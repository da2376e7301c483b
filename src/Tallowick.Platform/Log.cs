namespace Tallowick.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>Log lines with a level. Standard error by default; tests can capture.</summary>
public sealed class Logger
{
    private readonly object _gate = new();
    private List<(LogLevel Level, string Text)>? _captured;

    /// <summary>Where lines go besides the capture; null silences the stream. Standard error unless set.</summary>
    public TextWriter? Sink
    {
        // Standard error is looked up at the first line, not when the logger is made: making it
        // takes some milliseconds a window's start need not wait for.
        get => _sinkSet ? _sink : Console.Error;
        set { _sink = value; _sinkSet = true; }
    }

    private TextWriter? _sink;
    private bool _sinkSet;

    public LogLevel Minimum { get; set; } = LogLevel.Info;

    /// <summary>Start keeping every line in memory (tests read them back with <see cref="Lines"/>).</summary>
    public void Capture() { lock (_gate) _captured ??= new(); }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (_gate) return _captured is null ? Array.Empty<(LogLevel, string)>() : _captured.ToArray(); }
    }

    public bool Contains(string fragment)
    {
        lock (_gate)
        {
            if (_captured is null) return false;
            foreach (var l in _captured) if (l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public void Write(LogLevel level, string text)
    {
        if (level < Minimum) return;
        lock (_gate)
        {
            _captured?.Add((level, text));
            Sink?.WriteLine(level switch
            {
                LogLevel.Warning => "[warn] " + text,
                LogLevel.Error => "[error] " + text,
                _ => "[info] " + text,
            });
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);
}

/// <summary>The running engine's log, for code that has no engine at hand.</summary>
public static class Log
{
    private static readonly Logger Fallback = new();
    private static Logger Current => Engine.Current?.Log ?? Fallback;
    public static void Info(string text) => Current.Info(text);
    public static void Warning(string text) => Current.Warning(text);
    public static void Error(string text) => Current.Error(text);
}
