namespace Tallowick.Desktop;

/// <summary>Flags from the command line that the game reads at start-up.</summary>
public static class LaunchOptions
{
    /// <summary>Set by <c>--tutorial</c>: start the scripted tutorial even if it was seen before.</summary>
    public static bool Tutorial;
}
