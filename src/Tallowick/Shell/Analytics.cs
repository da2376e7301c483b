using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>
/// The analytics service, kept on the player's machine: it only remembers that it was started and
/// says so in the log. Nothing is sent anywhere.
/// </summary>
public static class OfflineAnalytics
{
    public static bool Initialized { get; private set; }
    public static int InitializeCalls { get; private set; }

    public static void Initialize()
    {
        InitializeCalls++;
        if (Initialized) return;
        Initialized = true;
        Log.Info("analytics: started (offline; nothing leaves this machine)");
    }

    public static void Reset() { Initialized = false; InitializeCalls = 0; }
}

/// <summary>
/// The social service, kept on the player's machine: an initialised flag, a count of app
/// activations and a version text. Nothing is sent anywhere.
/// </summary>
public static class OfflineSocial
{
    public const string ApiVersion = "offline-1.0";
    public static bool IsInitialized { get; private set; }
    public static int Activations { get; private set; }
    /// <summary>Whether an initialisation succeeds (tests turn it off to see the failure path).</summary>
    public static bool InitializationSucceeds { get; set; } = true;

    public static void Init(Action onInitComplete)
    {
        if (InitializationSucceeds) IsInitialized = true;
        onInitComplete();
    }

    public static void ActivateApp()
    {
        if (!IsInitialized) return;
        Activations++;
        Log.Info("social: app activation recorded locally");
    }

    public static void Reset() { IsInitialized = false; Activations = 0; InitializationSucceeds = true; }
}

/// <summary>Starts the social service or reports an activation, at start and on every return to the foreground.</summary>
public class FacebookAnalyticsIntegration : Component
{
    public static FacebookAnalyticsIntegration? instance;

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
    public static AppTrackingTransparencyManager? Instance;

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
