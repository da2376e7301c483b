using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// What the native libraries would print on their own: raylib's lines go through the game's log
/// (warnings and errors only), and ALSA's complaints while it looks for a sound card that is not
/// there are dropped; the game says "no audio device" in one line of its own.
/// </summary>
internal static partial class NativeLogs
{
    private static Logger? _log;
    private static readonly object Gate = new();
    private static readonly HashSet<string> Told = new(StringComparer.Ordinal);

    /// <summary>Sends raylib's log lines to <paramref name="log"/>. Call before the window opens.</summary>
    public static unsafe void RouteRaylib(Logger log)
    {
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylibLine);
    }

    /// <summary>
    /// The text of a raylib line, or null when one like it (the same words, other numbers) was
    /// told already: loading a font at a small size warns once for each glyph that does not fit.
    /// </summary>
    private static string? FirstOfItsKind(string text)
    {
        var kind = Numbers().Replace(text, "#");
        lock (Gate) return Told.Add(kind) ? text : null;
    }

    [GeneratedRegex(@"0x[0-9A-Fa-f]+|\d+")]
    private static partial Regex Numbers();

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnRaylibLine(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into native code.
        try
        {
            var log = _log;
            if (log is null) return;
            var line = FirstOfItsKind(Logging.GetLogMessage((IntPtr)text, (IntPtr)args));
            if (line is null) return;
            var kind = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                _ => LogLevel.Info,
            };
            log.Write(kind, "raylib: " + line);
        }
        catch (Exception) { }
    }

    private static bool _alsaTried;

    /// <summary>
    /// Installs an ALSA error handler that drops every message. raylib's audio loads ALSA by the
    /// same name later and shares this handler. Without libasound nothing happens.
    /// </summary>
    public static unsafe void SilenceAlsa()
    {
        if (_alsaTried) return;
        _alsaTried = true;
        if (!OperatingSystem.IsLinux()) return;
        // Kept loaded for the whole run: the handler must outlive every ALSA call.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsaError);
    }

    // ALSA's handler is variadic; the arguments after the format are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnAlsaError(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }
}
