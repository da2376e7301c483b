using System.Numerics;
using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>Reports the first gamepad raylib sees to the engine once per frame (nothing held when there is none).</summary>
internal sealed class GamepadInput
{
    private static readonly Func<int, bool> Available = pad => Raylib.IsGamepadAvailable(pad);
    private static readonly Func<int, int, bool> IsDown = (pad, button) => Raylib.IsGamepadButtonDown(pad, (GamepadButton)button);
    private static readonly Func<int, int, float> Axis = (pad, axis) => Raylib.GetGamepadAxisMovement(pad, (GamepadAxis)axis);

    private readonly Engine _engine;

    public GamepadInput(Engine engine) => _engine = engine;

    public void Sample()
    {
        var pad = GamepadMap.FirstPad(Available);
        if (pad < 0) _engine.Gamepad.Report(PadButtons.None, Vector2.Zero);
        else _engine.Gamepad.Report(GamepadMap.Held(pad, IsDown), GamepadMap.Stick(pad, Axis));
    }
}
