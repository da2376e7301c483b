using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Rules.Model;

namespace Tallowick.Input;

// The familiar static names of the input, each reading the state of the engine running on this
// thread. They stay for the tests and for reading the game beside its design; game code takes its
// engine's PlayState and InputState instead.

public partial class InputManager
{
    [Ambient] public static InputManager? INST { get => InputState.Current.Input; set => InputState.Current.Input = value; }
    [Ambient] public static Camera? Cam { get => InputState.Current.Cam; set => InputState.Current.Cam = value; }
    /// <summary>The board is dealing or gathering tiles: no input at all.</summary>
    [Ambient] public static bool IsResetting { get => PlayState.Current.IsResetting; set => PlayState.Current.IsResetting = value; }
    /// <summary>Tiles are sliding, or the game is ending: no input at all.</summary>
    [Ambient] public static bool PleaseWait { get => PlayState.Current.PleaseWait; set => PlayState.Current.PleaseWait = value; }
    /// <summary>A bank tally is playing.</summary>
    [Ambient] public static bool IsAnimatingBank { get => PlayState.Current.IsAnimatingBank; set => PlayState.Current.IsAnimatingBank = value; }

    /// <summary>Raised once each time a sound button is released (see <see cref="RaiseToggleGameSound(PlayState)"/>).</summary>
    [Ambient] public static event UpdateType? ToggleGameSoundEvent { add => PlayState.Current.ToggleSoundHandlers.Add(value); remove => PlayState.Current.ToggleSoundHandlers.Remove(value); }
    /// <summary>Raised on every frame in which the pointer is held and chains may be built.</summary>
    [Ambient] public static event UpdateType? StopPairAnimationEvent { add => PlayState.Current.StopPairHandlers.Add(value); remove => PlayState.Current.StopPairHandlers.Remove(value); }
    [Ambient] public static void RaiseToggleGameSound() => RaiseToggleGameSound(PlayState.Current);
    [Ambient] public static void RaiseStopPairAnimation() => RaiseStopPairAnimation(PlayState.Current);
}

public partial class PauseMenu
{
    [Ambient] public static PauseMenu? INST => InputState.Current.Pause;
}

public partial class KeyboardFocus
{
    [Ambient] public static KeyboardFocus? INST => InputState.Current.Keyboard;
}

public partial class NewGameQuestion
{
    [Ambient] public static NewGameQuestion? INST => InputState.Current.Question;
}

internal sealed partial class InputState
{
    /// <summary>The state of the engine running on this thread.</summary>
    [Ambient] public static InputState Current => GameSession.Current.Get<InputState>();
}

internal sealed partial class FocusState
{
    [Ambient] public static FocusState Current => GameSession.Current.Get<FocusState>();
}

public sealed partial class InputGateway
{
    /// <summary>The gateway of the engine running on this thread.</summary>
    [Ambient] public InputGateway() : this(Engine.Running) { }
}

