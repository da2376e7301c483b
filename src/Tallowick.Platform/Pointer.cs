using System.Numerics;

namespace Tallowick.Platform;

/// <summary>The primary pointer in this frame. Screen positions are pixels from the top left.</summary>
public sealed class PointerState
{
    /// <summary>Went down in this frame.</summary>
    public bool Pressed { get; private set; }
    /// <summary>Is down in this frame, including the frame of the press.</summary>
    public bool Held { get; private set; }
    /// <summary>Came up in this frame.</summary>
    public bool Released { get; private set; }
    public Vector2 ScreenPosition { get; private set; }

    private bool _down;

    /// <summary>The backend or host reports the pointer once per frame, before the frame runs.</summary>
    public void Report(bool down, Vector2 screenPosition)
    {
        Pressed = down && !_down;
        Released = !down && _down;
        Held = down;
        _down = down;
        ScreenPosition = screenPosition;
    }
}
