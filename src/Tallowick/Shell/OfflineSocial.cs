using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>
/// The social service, kept on the player's machine: an initialised flag, a count of app
/// activations and a version text. Nothing is sent anywhere.
/// </summary>
public static class OfflineSocial
{
    public const string ApiVersion = "offline-1.0";
    // Kept per running game.
    [Ambient] public static bool IsInitialized => ShellState.Current.SocialInitialized;
    [Ambient] public static int Activations => ShellState.Current.SocialActivations;
    /// <summary>Whether an initialisation succeeds (tests turn it off to see the failure path).</summary>
    [Ambient] public static bool InitializationSucceeds { get => ShellState.Current.SocialInitializationSucceeds; set => ShellState.Current.SocialInitializationSucceeds = value; }

    public static void Init(Action onInitComplete)
    {
        var s = ShellState.Current;
        if (s.SocialInitializationSucceeds) s.SocialInitialized = true;
        onInitComplete();
    }

    public static void ActivateApp()
    {
        var s = ShellState.Current;
        if (!s.SocialInitialized) return;
        s.SocialActivations++;
        AmbientLog.Info("social: app activation recorded locally");
    }
}
