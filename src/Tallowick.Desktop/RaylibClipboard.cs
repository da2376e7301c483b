using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>The window's clipboard, through raylib (called on the main thread, as the frames are).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    /// <summary>Longer than any share text: what is longer is no game to paste.</summary>
    private const int MaxText = 1 << 22;

    public string? GetText()
    {
        try
        {
            var text = Raylib.GetClipboardText_();
            return string.IsNullOrEmpty(text) || text.Length > MaxText ? null : text;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
