using System.Numerics;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// Which of raylib's gamepad buttons and axes are the game's: the D-pad, A (the lower face button),
/// B (the right one), Y (the upper one), Start (the right middle button), the two upper shoulders
/// and the left stick. Raylib names buttons by their place on the pad, so a pad of any make maps
/// the same way. Numbers as raylib's GamepadButton and GamepadAxis have them.
/// </summary>
internal static class GamepadMap
{
    public const int DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4;
    public const int FaceUp = 5, FaceRight = 6, FaceDown = 7;
    public const int LeftShoulder = 9, RightShoulder = 11, MiddleRight = 15;
    public const int StickX = 0, StickY = 1;

    /// <summary>The pads raylib looks at.</summary>
    public const int MaxPads = 4;

    private static readonly (int Raylib, PadButtons Button)[] Buttons =
    [
        (DpadUp, PadButtons.Up),
        (DpadDown, PadButtons.Down),
        (DpadLeft, PadButtons.Left),
        (DpadRight, PadButtons.Right),
        (FaceDown, PadButtons.A),
        (FaceRight, PadButtons.B),
        (FaceUp, PadButtons.Y),
        (MiddleRight, PadButtons.Start),
        (LeftShoulder, PadButtons.LeftShoulder),
        (RightShoulder, PadButtons.RightShoulder),
    ];

    /// <summary>The first pad that is there, or -1.</summary>
    public static int FirstPad(Func<int, bool> available)
    {
        for (var pad = 0; pad < MaxPads; pad++)
            if (available(pad)) return pad;
        return -1;
    }

    /// <summary>The game's buttons held on <paramref name="pad"/>, asked of raylib by (pad, button number).</summary>
    public static PadButtons Held(int pad, Func<int, int, bool> isDown)
    {
        var held = PadButtons.None;
        foreach (var (raylib, button) in Buttons)
            if (isDown(pad, raylib)) held |= button;
        return held;
    }

    /// <summary>The left stick of <paramref name="pad"/> (x to the right, y downwards, as raylib reports it).</summary>
    public static Vector2 Stick(int pad, Func<int, int, float> axis) => new(axis(pad, StickX), axis(pad, StickY));
}
