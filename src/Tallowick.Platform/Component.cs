using System.Collections;
using System.Numerics;

namespace Tallowick.Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Hooks, in the order the engine calls them:
/// <see cref="Awake"/> once when the object first becomes active (for a loaded scene: after every
/// object of the scene exists), <see cref="OnEnable"/>, <see cref="Start"/> before the first frame
/// hook, <see cref="Update"/> every frame, <see cref="OnDisable"/>, <see cref="OnDestroy"/>, and
/// <see cref="OnApplicationPause"/> when the app is paused or resumed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool InUpdateList;
    internal bool PendingStart;
    internal bool Destroyed;

    public GameObject GameObject { get; internal set; } = null!;
    public Engine Engine => GameObject.Engine;
    public string Name => GameObject.Name;

    /// <summary>Whether the component wants to run; it runs when this and its object are active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject is not null) Engine.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject is not null && GameObject.ActiveInHierarchy;

    // Convenience for placement, as game code reads and writes it all the time.
    public Vector3 Position { get => GameObject.Position; set => GameObject.Position = value; }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    // The services of this component's own engine, under the names static helpers use for the
    // running one, so that a component never reaches into another engine's settings or chance.
    /// <summary>This engine's stored settings.</summary>
    protected SettingsStore Prefs => Engine.Settings;
    /// <summary>This engine's log.</summary>
    protected Logger Log => Engine.Log;
    /// <summary>This engine's one seedable source of chance.</summary>
    protected EngineChance Chance => new(Engine);
    /// <summary>Picking among this engine's pick shapes.</summary>
    protected EnginePhysics Physics => new(Engine);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called on a fresh copy made by a clone, before it wakes; give it state of its own here.</summary>
    protected virtual void OnCloned() { }

    // The engine calls the hooks through these, so that every game assembly overrides them alike.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunOnCloned() => OnCloned();

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.GameObject = null!;
        c.Awoken = c.Started = c.EnabledCalled = c.InUpdateList = c.PendingStart = c.Destroyed = false;
        return c;
    }

    /// <summary>Removes this component from its object.</summary>
    public void Destroy() => Engine.DestroyComponent(this);

    // ---- timed routines ---------------------------------------------------------

    /// <summary>
    /// Starts a timed routine under a name. Each value the iterator yields is a wait in seconds
    /// (0 waits for the next frame). The first step runs inside this call.
    /// </summary>
    public void StartRoutine(string name, IEnumerator<float> routine) => Engine.Scheduler.Start(this, name, routine);

    /// <summary>Starts a reusable routine from its first step, after stopping the one of that name.</summary>
    public void StartRoutine(string name, StepRoutine routine)
    {
        Engine.Scheduler.Stop(this, name);
        routine.Reset();
        Engine.Scheduler.Start(this, name, routine);
    }

    /// <summary>Stops every routine of this component started under <paramref name="name"/>.</summary>
    public void StopRoutine(string name) => Engine.Scheduler.Stop(this, name);

    public bool IsRoutineRunning(string name) => Engine.Scheduler.IsRunning(this, name);

    public void StopAllRoutines() => Engine.Scheduler.StopAll(this);

    /// <summary>Calls <paramref name="call"/> once after <paramref name="delay"/> seconds (0: at once).</summary>
    public void Invoke(string name, float delay, Action call) => Engine.Scheduler.Invoke(this, name, delay, -1f, call);

    /// <summary>Calls <paramref name="call"/> after <paramref name="delay"/> seconds (0: at once) and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string name, float delay, float rate, Action call)
    {
        if (rate <= 0f) throw new ArgumentOutOfRangeException(nameof(rate), "a repeating call needs a positive rate");
        Engine.Scheduler.Invoke(this, name, delay, rate, call);
    }

    public void CancelInvoke(string name) => Engine.Scheduler.CancelInvoke(this, name);
    public void CancelAllInvokes() => Engine.Scheduler.CancelAllInvokes(this);
    public bool IsInvoking(string name) => Engine.Scheduler.IsInvoking(this, name);
}
