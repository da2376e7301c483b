namespace Tallowick.Platform;

public enum LogLevel { Debug, Info, Warning, Error }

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

    /// <summary>The variable that lowers the level to "debug" for a run (any other value leaves it).</summary>
    public const string LevelVariable = "TALLOWICK_LOG_LEVEL";

    /// <summary>A logger at the level the environment asks for: debug lines only when it says so.</summary>
    public static Logger FromEnvironment() => new()
    {
        Minimum = string.Equals(Environment.GetEnvironmentVariable(LevelVariable), "debug", StringComparison.OrdinalIgnoreCase) ? LogLevel.Debug : LogLevel.Info,
    };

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
                LogLevel.Debug => "[debug] " + text,
                _ => "[info] " + text,
            });
        }
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);
}

/// <summary>The log of the engine running on this thread (a fallback one when none runs), for the tests and the familiar static names; game code logs through its own engine.</summary>
[Ambient]
public static class AmbientLog
{
    private static readonly Logger Fallback = new();
    private static Logger Current => Engine.Current?.Log ?? Fallback;
    public static void Debug(string text) => Current.Debug(text);
    public static void Info(string text) => Current.Info(text);
    public static void Warning(string text) => Current.Warning(text);
    public static void Error(string text) => Current.Error(text);
}
