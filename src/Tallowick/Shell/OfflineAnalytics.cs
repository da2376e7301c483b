using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>
/// The analytics service, kept on the player's machine: it only remembers that it was started and
/// says so in the log. Nothing is sent anywhere. What it remembers is kept per running game.
/// </summary>
public static partial class OfflineAnalytics
{
    public static void Initialize(Engine engine)
    {
        var s = ShellState.Of(engine);
        s.AnalyticsInitializeCalls++;
        if (s.AnalyticsInitialized) return;
        s.AnalyticsInitialized = true;
        engine.Log.Info("analytics: started (offline; nothing leaves this machine)");
    }
}
