using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>
/// The social service, kept on the player's machine: an initialised flag, a count of app
/// activations and a version text, kept per running game. Nothing is sent anywhere.
/// </summary>
public static partial class OfflineSocial
{
    public const string ApiVersion = "offline-1.0";

    public static bool IsInitializedIn(Engine engine) => ShellState.Of(engine).SocialInitialized;

    public static void Init(Engine engine, Action onInitComplete)
    {
        var s = ShellState.Of(engine);
        if (s.SocialInitializationSucceeds) s.SocialInitialized = true;
        onInitComplete();
    }

    public static void ActivateApp(Engine engine)
    {
        var s = ShellState.Of(engine);
        if (!s.SocialInitialized) return;
        s.SocialActivations++;
        engine.Log.Info("social: app activation recorded locally");
    }
}
