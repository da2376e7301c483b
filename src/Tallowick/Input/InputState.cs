using Tallowick.Platform;

namespace Tallowick.Input;

/// <summary>
/// The input's values of one running game: the input object, its camera and the three gates.
/// <see cref="InputManager"/> shows them under their familiar static names; a new engine starts
/// them afresh.
/// </summary>
internal sealed class InputState
{
    public InputManager? Input;
    public Camera? Cam;
    public bool IsResetting;
    public bool PleaseWait;
    public bool IsAnimatingBank;
    public PauseMenu? Pause;
    public KeyboardFocus? Keyboard;
    public NewGameQuestion? Question;

    /// <summary>The state of the engine running on this thread.</summary>
    public static InputState Current => GameSession.Current.Get<InputState>();
}
