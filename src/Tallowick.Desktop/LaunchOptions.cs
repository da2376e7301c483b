namespace Tallowick.Desktop;

/// <summary>Flags from the command line that the game reads at start-up.</summary>
public static class LaunchOptions
{
    /// <summary>Set by <c>--tutorial</c> (and handed to the game as <see cref="TallowickGame.TutorialRequested"/>).</summary>
    public static bool Tutorial;
}
