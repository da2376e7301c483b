using System.Runtime.InteropServices;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// Puts a time limit on the end of a run. Once the settings are on the disk nothing the player
/// keeps is at stake, yet raylib can then wait for ever for an audio thread that polls a sound
/// server which died during the run. Past the limit the process ends at once, with the exit code
/// it was going to have.
/// </summary>
internal static class ShutdownGuard
{
    public static void Arm(TimeSpan limit, int exitCode, Logger log, string what)
    {
        var guard = new Thread(() =>
        {
            Thread.Sleep(limit);
            log.Warning($"{what} took longer than {limit.TotalSeconds:0.#} s; ending the process now");
            ExitNow(exitCode);
        })
        { IsBackground = true, Name = "shutdown guard" };
        guard.Start();
    }

    /// <summary>Ends the process without running anything more: no handlers, no waiting for threads.</summary>
    public static void ExitNow(int exitCode)
    {
        try { _exit(exitCode); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { Environment.Exit(exitCode); }
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void _exit(int status);
}
