/*
 * Launch and resume share one path that branches on the engine's initialised flag, so an
 * initialisation that failed is tried again on the next resume.
 */
using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>Starts the social service or reports an activation, at start and on every return to the foreground.</summary>
public partial class FacebookAnalyticsIntegration : Component
{
    protected override void Awake() => ShellState.Of(Engine).Social = this;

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
        // Only one branch records the activation directly; after Init it is left to InitCallback,
        // so one pass never counts two.
        if (OfflineSocial.IsInitializedIn(Engine)) OfflineSocial.ActivateApp(Engine);
        else OfflineSocial.Init(Engine, InitCallback);
    }

    private void InitCallback()
    {
        // Init calls back even when it did not succeed, so the flag is tested again here.
        if (!OfflineSocial.IsInitializedIn(Engine))
        {
            Log.Info("Failed to Initialize the Facebook SDK");
            return;
        }
        OfflineSocial.ActivateApp(Engine);
        Log.Info("Initialized Facebook SDK");
    }
}
