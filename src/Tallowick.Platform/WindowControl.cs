namespace Tallowick.Platform;

/// <summary>What the game may ask of the window it is shown in (none on the headless host).</summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }

    /// <summary>Into or out of fullscreen, as F11 does; the window keeps the choice for the next run.</summary>
    void ToggleFullscreen();
}
