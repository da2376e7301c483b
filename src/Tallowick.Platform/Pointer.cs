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

    /// <summary>
    /// A component that acts on this frame's press or release takes it, so nothing later in the
    /// frame acts on it too: the pointer reads as held or up where it is, with no press or release.
    /// </summary>
    public void Take()
    {
        Pressed = false;
        Released = false;
    }

    private bool _down;

    private enum StandIn { None, Held, TapPress, TapRelease, Release }
    private StandIn _standIn;
    private Vector2 _standInAt;
    private bool _deviceDown;

    /// <summary>
    /// The keyboard holds a stand-in pointer: until it lets go, the frames see it instead of the
    /// device's pointer.
    /// </summary>
    public bool StandInActive => _standIn != StandIn.None;

    /// <summary>The stand-in is down (from the next frame on, or already).</summary>
    public bool StandInHeld => _standIn is StandIn.Held or StandIn.TapPress;

    /// <summary>From the next frame on the pointer is down at <paramref name="screen"/> (a press, or a move while held) until <see cref="LetGo"/>.</summary>
    public void HoldAt(Vector2 screen)
    {
        _standIn = StandIn.Held;
        _standInAt = screen;
    }

    /// <summary>The stand-in comes up where it is in the next frame; the device's pointer counts again after that.</summary>
    public void LetGo()
    {
        if (_standIn != StandIn.None) _standIn = StandIn.Release;
    }

    /// <summary>
    /// Drops the stand-in without a release (a new scene must not see the last one's hold come up):
    /// the device's pointer counts again from the next frame, as if it had just come in.
    /// </summary>
    public void CancelStandIn()
    {
        if (_standIn == StandIn.None) return;
        _standIn = StandIn.None;
        _down = false;
    }

    /// <summary>A tap at <paramref name="screen"/>: down in the next frame, up in the one after.</summary>
    public void TapAt(Vector2 screen)
    {
        _standIn = StandIn.TapPress;
        _standInAt = screen;
    }

    /// <summary>
    /// The backend or host reports the pointer once per frame, before the frame runs. A press of the
    /// device while the stand-in is held lets the stand-in go in this frame; the device counts from the next.
    /// </summary>
    public void Report(bool down, Vector2 screenPosition)
    {
        var devicePress = down && !_deviceDown;
        _deviceDown = down;
        if (devicePress && _standIn == StandIn.Held) _standIn = StandIn.Release;
        switch (_standIn)
        {
            case StandIn.Held: down = true; screenPosition = _standInAt; break;
            case StandIn.TapPress: down = true; screenPosition = _standInAt; _standIn = StandIn.TapRelease; break;
            case StandIn.TapRelease:
            case StandIn.Release: down = false; screenPosition = _standInAt; _standIn = StandIn.None; break;
        }
        Pressed = down && !_down;
        Released = !down && _down;
        Held = down;
        _down = down;
        ScreenPosition = screenPosition;
    }
}
