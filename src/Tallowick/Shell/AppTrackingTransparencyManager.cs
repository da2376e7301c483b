using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>Raises the scene's game-ready event once, on the first frame after start-up.</summary>
public class AppTrackingTransparencyManager : Component
{
    [Ambient] public static AppTrackingTransparencyManager? Instance { get => ShellState.Current.Consent; set => ShellState.Current.Consent = value; }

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
