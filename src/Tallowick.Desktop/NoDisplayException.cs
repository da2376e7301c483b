namespace Tallowick.Desktop;

/// <summary>No display to open the window on: the run ends with <see cref="Line"/>.</summary>
internal sealed class NoDisplayException : Exception
{
    public const string Line = "tallowick: no display found; set DISPLAY or run under xvfb-run";
}
