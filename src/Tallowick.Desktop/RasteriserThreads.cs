using System.Runtime.InteropServices;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// A tuning for Mesa's software renderer (llvmpipe) only. It starts one rasteriser thread per
/// core, and every frame wakes them all and waits for the last one, even a frame that redraws a
/// spark's box: with most of the picture kept between frames, that wake-up is most of a frame's
/// cost in play. Where the player has not set LP_NUM_THREADS themselves, the game asks for a count
/// suited to the window it opens (llvmpipe reads the variable once, when the window's GL context is
/// made); every other driver ignores the variable. Once the window is open the log says whether
/// the software renderer took it; on any other renderer the setting is said nowhere and did
/// nothing.
/// </summary>
internal static partial class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>
    /// Threads for a window of <paramref name="width"/> x <paramref name="height"/> pixels on
    /// <paramref name="cores"/> cores: about one per 130,000 pixels (four at 540 x 960, where the
    /// frames of play redraw a few tiles' worth), never fewer than two nor more than the cores.
    /// </summary>
    public static int For(int width, int height, int cores)
    {
        var byArea = (int)Math.Ceiling((double)Math.Max(1, width) * Math.Max(1, height) / PixelsPerThread);
        return Math.Max(1, Math.Min(Math.Max(2, byArea), cores));
    }

    private const double PixelsPerThread = 540 * 960 / 4.0;

    /// <summary>
    /// Before the window opens: the count asked for, or null when the player set the variable, when
    /// this is not Linux (Mesa's software renderer is what this is for), or with a single core.
    /// </summary>
    public static int? Ask(int width, int height)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var cores = Environment.ProcessorCount;
        if (cores <= 1) return null;
        var threads = For(width, height, cores);
        return NativeEnvironment.SetUnlessGiven(Variable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture)) ? threads : null;
    }

    /// <summary>Once the window is open: says what the software renderer was given.</summary>
    public static void Report(int? asked, int width, int height, Logger log)
    {
        if (asked is not int threads) return;
        var renderer = Renderer();
        if (renderer is null || !renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)) return;
        log.Info($"software renderer ({renderer}): {threads} rasteriser threads for a {width}x{height} window ({Variable} is not set; set it to choose)");
    }

    private static string? Renderer()
    {
        const int GlRenderer = 0x1F01;
        try { return Marshal.PtrToStringUTF8(GlGetString(GlRenderer)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    // The library raylib's window already loaded.
    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern nint GlGetString(int name);
}
