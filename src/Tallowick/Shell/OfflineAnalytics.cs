using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>
/// The analytics service, kept on the player's machine: it only remembers that it was started and
/// says so in the log. Nothing is sent anywhere.
/// </summary>
public static class OfflineAnalytics
{
    // Kept per running game.
    [Ambient] public static bool Initialized => ShellState.Current.AnalyticsInitialized;
    [Ambient] public static int InitializeCalls => ShellState.Current.AnalyticsInitializeCalls;

    public static void Initialize()
    {
        var s = ShellState.Current;
        s.AnalyticsInitializeCalls++;
        if (s.AnalyticsInitialized) return;
        s.AnalyticsInitialized = true;
        AmbientLog.Info("analytics: started (offline; nothing leaves this machine)");
    }
}
