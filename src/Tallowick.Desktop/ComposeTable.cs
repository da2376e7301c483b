namespace Tallowick.Desktop;

/// <summary>
/// The game reads no composed text: its letter keys (M, H) are plain ones, and everything else
/// is a key, not a character. Xlib's input method still reads a compose table when the window
/// opens, the locale's own of about 5,700 lines unless the player named one, and parses it a
/// character at a time: a fifth or more of the window's opening. Where the player has not set
/// XCOMPOSEFILE, the game's own process is given an empty table instead; other programs, and the
/// player's typing anywhere else, are untouched.
/// </summary>
internal static class ComposeTable
{
    public const string Variable = "XCOMPOSEFILE";

    /// <summary>Before the window opens, on Linux: true when the empty table was given.</summary>
    public static bool UseEmpty() => OperatingSystem.IsLinux() && NativeEnvironment.SetUnlessGiven(Variable, "/dev/null");
}
