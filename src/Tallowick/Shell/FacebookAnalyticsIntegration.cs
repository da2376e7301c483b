using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>Starts the social service or reports an activation, at start and on every return to the foreground.</summary>
public class FacebookAnalyticsIntegration : Component
{
    [Ambient] public static FacebookAnalyticsIntegration? instance { get => ShellState.Current.Social; set => ShellState.Current.Social = value; }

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
