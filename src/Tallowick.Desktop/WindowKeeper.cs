using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// Puts the window back where the player left it, and remembers where that is when the game
/// closes. Fullscreen is raylib's borderless window; the place kept for it is the window's from
/// before it filled the screen, so leaving fullscreen next time goes back there.
/// </summary>
public sealed class WindowKeeper : IWindowControl
{
    private readonly string? _folder;
    private readonly Logger _log;
    private WindowPlace? _windowed; // the window's place before it went fullscreen

    /// <summary>The remembered place, as read at start (null: none, or no data folder).</summary>
    public WindowPlace? Remembered { get; }

    private readonly bool _saves;

    /// <param name="saves">False when this run must not write to the folder (another copy may be saving there).</param>
    public WindowKeeper(string? folder, Logger log, bool saves = true)
    {
        _folder = folder;
        _log = log;
        _saves = saves;
        if (folder is null) return;
        Remembered = WindowMemory.Load(folder, out var problem);
        if (problem is not null) log.Info($"the window's place in {Path.Combine(folder, WindowMemory.FileName)} is not used ({problem})");
    }

    /// <summary>
    /// After the window opened at the remembered size: moves it to the remembered position when a
    /// monitor shows it, shrinks it to the monitor it is on, and fills the screen when it did.
    /// </summary>
    public void Restore(WindowPlace place, bool sizeGiven, bool fullscreenAllowed)
    {
        var monitors = new List<MonitorArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (WindowMemory.OnSomeMonitor(place.X, place.Y, w, h, monitors))
        {
            Raylib.SetWindowPosition(place.X, place.Y);
            _log.Info($"window placed at {place.X},{place.Y} as it was");
        }
        else
        {
            _log.Info($"the window's remembered place {place.X},{place.Y} is off every monitor; it opens where the desktop puts it");
        }
        if (!sizeGiven)
        {
            // A monitor smaller than the one the size was chosen on.
            // Both in window units: on a monitor whose scale is above 1 its pixels are fewer of them.
            var m = Raylib.GetCurrentMonitor();
            var (sx, sy) = DesktopApp.WindowScale();
            int mw = (int)(Raylib.GetMonitorWidth(m) / sx), mh = (int)(Raylib.GetMonitorHeight(m) / sy);
            if (mw > 0 && mh > 0 && (w > mw || h > mh))
                Raylib.SetWindowSize(Math.Max(CommandLine.MinWidth, Math.Min(w, mw)), Math.Max(CommandLine.MinHeight, Math.Min(h, mh)));
        }
        if (place.Fullscreen && fullscreenAllowed) ToggleFullscreen();
    }

    /// <summary>F11: into or out of fullscreen.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) _windowed = Current(false);
        Raylib.ToggleBorderlessWindowed();
    }

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private static WindowPlace Current(bool fullscreen)
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlace((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fullscreen);
    }

    /// <summary>Writes where the window is now. Call while the window is still open.</summary>
    public void Save()
    {
        if (_folder is null || !_saves) return;
        // A minimised window has no place worth keeping: the last one stays.
        if (Raylib.IsWindowMinimized()) return;
        var place = IsFullscreen ? (_windowed ?? Remembered ?? Current(false)) with { Fullscreen = true } : Current(false);
        if (!WindowMemory.Save(_folder, place, out var problem))
            _log.Info($"could not keep the window's place in {_folder} ({problem})");
    }
}
