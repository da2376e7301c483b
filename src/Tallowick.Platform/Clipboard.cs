namespace Tallowick.Platform;

/// <summary>The system's clipboard, as the game uses it: a line of text to copy out or paste in.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard, or null when it holds none (or cannot be read).</summary>
    string? GetText();

    void SetText(string text);
}

/// <summary>A clipboard of the run's own: where there is no window (headless runs, tests), what was copied is there to paste.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    public string? GetText() => _text;

    public void SetText(string text) => _text = text;
}
