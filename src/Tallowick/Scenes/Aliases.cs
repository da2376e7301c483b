using Tallowick.Platform;

namespace Tallowick.Scenes;

// The familiar static names of the scenes, each reading the engine running on this thread. They
// stay for the tests; game code takes its own engine's instead.

public sealed partial class GameReview
{
    /// <summary>The review of the running game's play screen, if it is up.</summary>
    [Ambient] public static GameReview? INST => Engine.Current is { } e ? Of(e) : null;
}
