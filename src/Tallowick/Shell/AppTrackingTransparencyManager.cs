/*
 * Hands the listener from Start to Update, which runs it once, while Awake and OnDestroy keep one
 * live instance in the engine's shell state.
 */
using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>Raises the scene's game-ready event once, on the first frame after start-up.</summary>
public partial class AppTrackingTransparencyManager : Component
{
    /// <summary>The scene's listeners.</summary>
    public Action? onGameReadyToInit;
    public Action? functionMustCallFromMainThread;

    protected override void Awake()
    {
        var shell = ShellState.Of(Engine);
        // A holder whose object is destroyed doesn't count, so this one replaces it.
        if (shell.Consent is { } kept && !kept.GameObject.IsDestroyed && !ReferenceEquals(kept, this))
        {
            Destroy();
            return;
        }
        shell.Consent = this;
    }

    protected override void Start()
    {
        // A listener assigned after Start is not picked up.
        if (onGameReadyToInit is not null) functionMustCallFromMainThread = onGameReadyToInit;
    }

    protected override void Update()
    {
        var call = functionMustCallFromMainThread;
        if (call is null) return;
        // Cleared first, so a callback queued during the call survives for a later frame.
        functionMustCallFromMainThread = null;
        call();
    }

    protected override void OnDestroy()
    {
        var shell = ShellState.Of(Engine);
        // A duplicate turned away in Awake must not unregister the kept instance.
        if (ReferenceEquals(shell.Consent, this)) shell.Consent = null;
    }
}
