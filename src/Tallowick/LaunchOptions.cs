using Tallowick.Platform;

namespace Tallowick;

/// <summary>How to start a run of the game: where its settings live, its seed, and what to set up first.</summary>
public sealed class LaunchOptions
{
    /// <summary>The folder of the settings file; null keeps the settings in memory for this run only.</summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// Set when this run must not save to <see cref="DataDir"/> (its lock could not be taken, so
    /// another copy may be saving there): the line the log gets. The settings are read and kept in
    /// memory only.
    /// </summary>
    public string? NoSaving { get; init; }

    /// <summary>Seed of the run's one source of chance.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Open the scripted tutorial instead of waiting on the mode screen.</summary>
    public bool Tutorial { get; init; }

    /// <summary>Written into the settings as read from the folder, before any stored value is checked or any scene wakes.</summary>
    public Action<SettingsStore>? Settings { get; init; }

    /// <summary>Where the run's log lines go; a log to standard error when null.</summary>
    public Logger? Log { get; init; }

    /// <summary>
    /// The host's own set-up of the new engine (screen size, sound device), run before the first
    /// scene wakes, so that the first scene already sounds and measures as it will.
    /// </summary>
    public Action<Engine>? Host { get; init; }
}
