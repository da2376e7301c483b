using Tallowick.Platform;

namespace Tallowick.Input;

/// <summary>
/// The input's values of one running game: the input object, its camera and its panels (the gates live in the play state).
/// <see cref="InputManager"/> shows them under their familiar static names; a new engine starts
/// them afresh.
/// </summary>
internal sealed partial class InputState
{
    public InputManager? Input;
    public Camera? Cam;
    public PauseMenu? Pause;
    public KeyboardFocus? Keyboard;
    public NewGameQuestion? Question;

    /// <summary>The state of an engine.</summary>
    public static InputState Of(Engine engine) => engine.Session.Get<InputState>();
}
