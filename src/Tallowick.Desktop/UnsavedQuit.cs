using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// The end of a run whose newest moves are not on the disk (a full disk, a folder that cannot be
/// written, another copy's lock): the quit does not wait for them, it says how many there are in
/// one line and the run ends with <see cref="ExitCode"/>.
/// </summary>
internal static class UnsavedQuit
{
    public const int ExitCode = 3;

    /// <summary>After the store's last flush: true (and the line said) when settled states are not on the disk.</summary>
    public static bool Said(SettingsStore store, Logger log)
    {
        var n = store.UnsavedSettled;
        if (n <= 0) return false;
        log.Error($"quitting with {n} {(n == 1 ? "move" : "moves")} not saved: {store.WhyUnsaved ?? "progress could not be saved"}");
        return true;
    }
}
