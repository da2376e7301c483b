using Tallowick.Platform;
using Tallowick.Shell;

namespace Tallowick;

// The familiar static names of the game's own root, each reading the engine running on this
// thread. They stay for the tests; game code takes its own engine's instead.

public static partial class TallowickGame
{
    /// <summary>Set before the first scene wakes to open the scripted tutorial instead of waiting on the mode screen.</summary>
    [Ambient] public static bool TutorialRequested { get => ShellState.Current.TutorialRequested; set => ShellState.Current.TutorialRequested = value; }
}

public sealed partial class BestMoveHint
{
    /// <summary>The hint of the running game's play screen, if it is up.</summary>
    [Ambient] public static BestMoveHint? INST => Engine.Current is { } e ? Of(e) : null;
}
