using System.Runtime.InteropServices;

namespace Tallowick.Desktop;

/// <summary>
/// The C heap that the GL driver, the sound device and the font rasteriser share. Their threads
/// each keep an arena, and memory freed in one stays in it until someone asks for a trim, so a long
/// session's resident size creeps up by the megabytes those arenas hold free.
/// </summary>
internal static class NativeHeap
{
    private static bool _unavailable;

    /// <summary>Hands the free pages of every arena back to the system (glibc; elsewhere nothing).</summary>
    public static void Trim()
    {
        if (_unavailable) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _unavailable = true; }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
