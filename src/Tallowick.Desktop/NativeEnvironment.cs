using System.Runtime.InteropServices;

namespace Tallowick.Desktop;

/// <summary>
/// The process's native environment, where the window's libraries read their settings: the
/// runtime keeps a copy of its own, which they never see. Set only on the window's thread, just
/// before the window opens.
/// </summary>
internal static partial class NativeEnvironment
{
    /// <summary>Sets <paramref name="name"/> unless the player already did; false when it was theirs or could not be set.</summary>
    public static bool SetUnlessGiven(string name, string value) =>
        Environment.GetEnvironmentVariable(name) is null && SetEnv(name, value, 0) == 0;

    // Marshalled by generated code, compiled ahead of time: this runs just before the window opens.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
