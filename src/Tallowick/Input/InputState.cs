using Tallowick.Platform;

namespace Tallowick.Input;

/// <summary>
/// The input's values of one running game: the input object, its camera and its panels (the gates live in the play state).
/// <see cref="InputManager"/> shows them under their familiar static names; a new engine starts
/// them afresh.
/// </summary>
internal sealed class InputState
{
    public InputManager? Input;
    public Camera? Cam;
    public PauseMenu? Pause;
    public KeyboardFocus? Keyboard;
    public NewGameQuestion? Question;

    /// <summary>The state of the engine running on this thread.</summary>
    [Ambient] public static InputState Current => GameSession.Current.Get<InputState>();

    /// <summary>The state of an engine.</summary>
    public static InputState Of(Engine engine) => engine.Session.Get<InputState>();
}
