using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>
/// The analytics service, kept on the player's machine: it only remembers that it was started and
/// says so in the log. Nothing is sent anywhere.
/// </summary>
public static class OfflineAnalytics
{
    // Kept per running game.
    public static bool Initialized => ShellState.Current.AnalyticsInitialized;
    public static int InitializeCalls => ShellState.Current.AnalyticsInitializeCalls;

    public static void Initialize()
    {
        var s = ShellState.Current;
        s.AnalyticsInitializeCalls++;
        if (s.AnalyticsInitialized) return;
        s.AnalyticsInitialized = true;
        Log.Info("analytics: started (offline; nothing leaves this machine)");
    }
}

/// <summary>
/// The social service, kept on the player's machine: an initialised flag, a count of app
/// activations and a version text. Nothing is sent anywhere.
/// </summary>
public static class OfflineSocial
{
    public const string ApiVersion = "offline-1.0";
    // Kept per running game.
    public static bool IsInitialized => ShellState.Current.SocialInitialized;
    public static int Activations => ShellState.Current.SocialActivations;
    /// <summary>Whether an initialisation succeeds (tests turn it off to see the failure path).</summary>
    public static bool InitializationSucceeds { get => ShellState.Current.SocialInitializationSucceeds; set => ShellState.Current.SocialInitializationSucceeds = value; }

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
        Log.Info("social: app activation recorded locally");
    }
}

/// <summary>Starts the social service or reports an activation, at start and on every return to the foreground.</summary>
public class FacebookAnalyticsIntegration : Component
{
    public static FacebookAnalyticsIntegration? instance { get => ShellState.Current.Social; set => ShellState.Current.Social = value; }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        InitOrActivate();
        Log.Info("social SDK version " + OfflineSocial.ApiVersion);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) InitOrActivate();
    }

    private void InitOrActivate()
    {
        if (OfflineSocial.IsInitialized) OfflineSocial.ActivateApp();
        else OfflineSocial.Init(InitCallback);
    }

    private void InitCallback()
    {
        if (!OfflineSocial.IsInitialized)
        {
            Log.Info("Failed to Initialize the Facebook SDK");
            return;
        }
        OfflineSocial.ActivateApp();
        Log.Info("Initialized Facebook SDK");
    }
}

/// <summary>Raises the scene's game-ready event once, on the first frame after start-up.</summary>
public class AppTrackingTransparencyManager : Component
{
    public static AppTrackingTransparencyManager? Instance { get => ShellState.Current.Consent; set => ShellState.Current.Consent = value; }

    /// <summary>The scene's listeners.</summary>
    public Action? onGameReadyToInit;
    public Action? functionMustCallFromMainThread;

    protected override void Awake()
    {
        if (Instance is not null && !Instance.GameObject.IsDestroyed && !ReferenceEquals(Instance, this))
        {
            Destroy();
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        if (onGameReadyToInit is not null) functionMustCallFromMainThread = onGameReadyToInit;
    }

    protected override void Update()
    {
        var call = functionMustCallFromMainThread;
        if (call is null) return;
        functionMustCallFromMainThread = null;
        call();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>The outcome of a consent request; it carries nothing.</summary>
public class ATTResult
{
}
