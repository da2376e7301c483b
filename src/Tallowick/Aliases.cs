using Tallowick.Platform;

namespace Tallowick;

// The familiar static names of the game's own root, each reading the engine running on this
// thread. They stay for the tests; game code takes its own engine's instead.

public sealed partial class BestMoveHint
{
    /// <summary>The hint of the running game's play screen, if it is up.</summary>
    [Ambient] public static BestMoveHint? INST => Engine.Current is { } e ? Of(e) : null;
}
