using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Rules.Model;

namespace Tallowick.Shell;

// The familiar static names of the shell, each reading the shell's state of the engine running on
// this thread. They stay for the tests and for reading the game beside its design; game code takes
// its own engine's ShellState, or hands the engine in.

internal sealed partial class ShellState
{
    /// <summary>The state of the engine running on this thread.</summary>
    [Ambient] public static ShellState Current => GameSession.Current.Get<ShellState>();
}

public partial class SoundManager
{
    [Ambient] public static SoundManager? INST { get => ShellState.Current.Sound; set => ShellState.Current.Sound = value; }
}

public partial class FacebookAnalyticsIntegration
{
    [Ambient] public static FacebookAnalyticsIntegration? instance { get => ShellState.Current.Social; set => ShellState.Current.Social = value; }
}

public partial class AppTrackingTransparencyManager
{
    [Ambient] public static AppTrackingTransparencyManager? Instance { get => ShellState.Current.Consent; set => ShellState.Current.Consent = value; }
}

public static partial class OfflineAnalytics
{
    [Ambient] public static bool Initialized => ShellState.Current.AnalyticsInitialized;
    [Ambient] public static int InitializeCalls => ShellState.Current.AnalyticsInitializeCalls;
}

public static partial class OfflineSocial
{
    [Ambient] public static bool IsInitialized => ShellState.Current.SocialInitialized;
    [Ambient] public static int Activations => ShellState.Current.SocialActivations;
    /// <summary>Whether an initialisation succeeds (tests turn it off to see the failure path).</summary>
    [Ambient] public static bool InitializationSucceeds { get => ShellState.Current.SocialInitializationSucceeds; set => ShellState.Current.SocialInitializationSucceeds = value; }
}

