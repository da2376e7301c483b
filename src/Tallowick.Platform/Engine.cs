namespace Tallowick.Platform;

/// <summary>
/// The engine: scenes of objects and components, stepped one frame at a time on game time.
/// A frame runs pending scene loads, pending starts, every active component's frame hook (in a
/// stable order), the timed routines and calls, the tweens, and hands changed settings to the
/// writer. A backend (the desktop window or the headless host) reports the pointer before a frame
/// and draws after it.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? _current;

    /// <summary>The engine that the running code belongs to (the last one created or stepped on this thread).</summary>
    [Ambient]
    public static Engine? Current => _current;

    /// <summary>The engine that the running code belongs to, for what cannot go on without one.</summary>
    [Ambient]
    public static Engine Running => _current ?? throw new InvalidOperationException("no engine is running");

    private readonly List<GameObject> _persistentRoots = new();
    private readonly List<GameObject> _keptWhileBuilding = new();
    private readonly PickShapes _picks = new();
    private readonly ComponentLife _life;
    private readonly Dictionary<int, SceneDefinition> _byIndex = new();
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);
    private Scene? _building;
    private SceneDefinition? _pendingLoad;
    private long _pendingLoadFrame;

    public Logger Log { get; }
    public SettingsStore Settings { get; }

    // Further files kept as the settings are (the games played): saved at each frame's end with
    // the settings and flushed when the engine goes.
    private readonly List<SettingsStore> _stores = new(2);

    /// <summary>Keeps <paramref name="store"/> with the settings: its changes go out at each frame's end, and it is flushed and closed with the engine.</summary>
    public void AddStore(SettingsStore store) => _stores.Add(store);

    private void EndFrameStores()
    {
        Settings.EndFrame();
        for (var i = 0; i < _stores.Count; i++) _stores[i].EndFrame();
    }
    /// <summary>
    /// The engine's own chance, for whatever needs no repeatable sequence across runtimes. The
    /// game's deals and refills draw from a generator of their own (seeded from <see cref="Seed"/>).
    /// </summary>
    public Random Random { get; private set; }

    /// <summary>The seed this engine was made (or last reseeded) with: the run's seed.</summary>
    public int Seed { get; private set; }
    public PointerState Pointer { get; } = new();
    /// <summary>The keys pressed in this frame, as the backend or host reported them.</summary>
    public KeyboardState Keys { get; } = new();
    /// <summary>The gamepad, as the backend or host reported it; its presses join <see cref="Keys"/> as each frame begins.</summary>
    public GamepadState Gamepad { get; } = new();
    public Scheduler Scheduler { get; }
    public TweenRunner Tweens { get; }
    /// <summary>The clipboard: the window's, or one of the run's own when there is no window.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    /// <summary>The audio device, or null when sound is not heard (sources still keep time).</summary>
    public IAudioBackend? Audio { get; set; }

    /// <summary>
    /// A device that arrives once the scenes are under way becomes <see cref="Audio"/>, and every
    /// source playing by then (the music, say) starts on it: it is heard from here on, a moment late.
    /// </summary>
    public void TakeAudio(IAudioBackend device)
    {
        Audio = device;
        VisitActive(static go =>
        {
            foreach (var c in go.Components)
                if (c is AudioSource { IsPlaying: true } source) source.Engine.Audio?.Play(source);
        });
    }
    /// <summary>The window, for the choices the game offers about it (fullscreen); null when there is none.</summary>
    public IWindowControl? Window { get; set; }
    /// <summary>The game's own state for this run: one object per state type, made on first use.</summary>
    public GameSession Session { get; }

    /// <summary>Game time in seconds: the sum of the frame steps so far.</summary>
    public double Time { get; private set; }

    /// <summary>
    /// The clock of the scene's timed routines, delayed calls and tweens: <see cref="Time"/> less
    /// the time spent with <see cref="GameTimePaused"/> on.
    /// </summary>
    public double SceneTime { get; private set; }

    /// <summary>
    /// While on, the scene's routines, calls and tweens stand still (a pause screen); frames,
    /// per-frame hooks, the pointer and sound go on. A newly loaded scene starts with it off.
    /// </summary>
    public bool GameTimePaused { get; set; }

    /// <summary>
    /// How fast the scene's routines, calls and tweens run against the frames' time (a game watched
    /// again at x2 or x4); 1 unless set. Frames, per-frame hooks, the pointer and sound keep to the clock.
    /// </summary>
    public double SceneSpeed { get; set; } = 1;

    /// <summary>
    /// The player asked for calm motion: moves and scales land on their end at once (each still
    /// lasting its time, so whatever waits for it waits as long), looping ones stay where they
    /// start, and particle bursts emit nothing. Values and fills run as ever.
    /// </summary>
    public bool ReducedMotion { get; set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>The size in pixels of the screen the cameras map to.</summary>
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    public Scene? ActiveScene { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Frames in which a background load finishes after it was asked for.</summary>
    public int BackgroundLoadFrames { get; set; } = 2;

    /// <summary>Told how long each piece of every frame took, while set (see <see cref="IFrameProbe"/>).</summary>
    public IFrameProbe? Probe { get; set; }

    public Engine(SettingsStore? settings = null, Logger? log = null, int seed = 0)
    {
        Log = log ?? new Logger();
        Settings = settings ?? new SettingsStore(null, Log);
        Seed = seed;
        Random = new Random(seed);
        Session = new GameSession(this);
        Scheduler = new Scheduler(this);
        Tweens = new TweenRunner(this);
        _life = new ComponentLife(Scheduler, _picks);
        _current = this;
    }

    public void MakeCurrent() => _current = this;

    public void Reseed(int seed)
    {
        Seed = seed;
        Random = new Random(seed);
    }

    /// <summary>A random integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : Random.Next(min, max);


    // ---- scenes -----------------------------------------------------------------

    public void Register(SceneDefinition scene)
    {
        _byIndex[scene.BuildIndex] = scene;
        _byName[scene.Name] = scene;
    }

    public void Register(int buildIndex, string name, Action<Scene> build) => Register(new SceneDefinition(buildIndex, name, build));

    /// <summary>Replaces the scene before the next frame runs.</summary>
    public void LoadScene(int buildIndex) => QueueLoad(_byIndex.TryGetValue(buildIndex, out var d) ? d : throw new ArgumentException($"no scene with build index {buildIndex}"), 0);

    public void LoadScene(string name) => QueueLoad(Definition(name), 0);

    /// <summary>Prepares the scene while the current one keeps running; it takes over on a later frame.</summary>
    public void LoadSceneInBackground(string name) => QueueLoad(Definition(name), Math.Max(1, BackgroundLoadFrames));

    private SceneDefinition Definition(string name) =>
        _byName.TryGetValue(name, out var d) ? d : throw new ArgumentException($"no scene named \"{name}\"");

    private void QueueLoad(SceneDefinition d, int frames)
    {
        _pendingLoad = d;
        _pendingLoadFrame = FrameCount + frames;
    }

    public bool IsLoading => _pendingLoad is not null;

    /// <summary>Loads a scene at once, outside any frame (hosts use it to open the first scene).</summary>
    public void LoadSceneNow(string name) { _pendingLoad = Definition(name); _pendingLoadFrame = 0; ProcessPendingLoad(); }
    public void LoadSceneNow(int buildIndex) { LoadScene(buildIndex); _pendingLoadFrame = 0; ProcessPendingLoad(); }

    /// <summary>
    /// Runs a scene load that is already due (asked for while the first scene woke) outside any
    /// frame, so a host can have the scene its first frame shows built before that frame.
    /// </summary>
    public void LoadDueSceneNow() => ProcessPendingLoad();

    private void ProcessPendingLoad()
    {
        if (_pendingLoad is null || FrameCount < _pendingLoadFrame) return;
        var def = _pendingLoad;
        _pendingLoad = null;
        _current = this;
        GameTimePaused = false;

        if (ActiveScene is not null)
        {
            var old = ActiveScene.Roots.ToArray();
            foreach (var go in old) DestroyObject(go);
            ActiveScene = null;
        }

        var scene = new Scene(def.Name, def.BuildIndex);
        _building = scene;
        try { def.Build(scene); }
        finally { _building = null; }
        ActiveScene = scene;
        foreach (var root in scene.Roots.ToArray()) _life.RefreshTree(root);
        // Objects the builder kept across loads left the scene's roots before they could wake.
        if (_keptWhileBuilding.Count > 0)
        {
            var kept = _keptWhileBuilding.ToArray();
            _keptWhileBuilding.Clear();
            foreach (var go in kept) if (!go.IsDestroyed) _life.RefreshTree(go);
        }
        Log.Info($"scene \"{def.Name}\" loaded");
    }

    internal Scene? SceneForNewObjects => _building ?? ActiveScene;

    internal List<GameObject> RootsOf(Scene? scene) => scene is null ? _persistentRoots : scene.Roots;

    /// <summary>Keeps a root object (and everything under it) alive across scene loads.</summary>
    public void KeepAcrossLoads(GameObject go)
    {
        if (go.Parent is not null) go.SetParent(null);
        if (go.Scene is null) return;
        if (_building is not null && ReferenceEquals(go.Scene, _building)) _keptWhileBuilding.Add(go);
        go.Scene.Roots.Remove(go);
        SetScene(go, null);
        _persistentRoots.Add(go);
    }

    private static void SetScene(GameObject go, Scene? s)
    {
        go.Scene = s;
        foreach (var c in go.ChildList) SetScene(c, s);
    }

    public IReadOnlyList<GameObject> PersistentObjects => _persistentRoots;

    public GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var r in _persistentRoots) { var f = FindIn(r, name, includeInactive); if (f is not null) return f; }
        if (ActiveScene is not null)
            foreach (var r in ActiveScene.Roots) { var f = FindIn(r, name, includeInactive); if (f is not null) return f; }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.ChildList) { var f = FindIn(c, name, includeInactive); if (f is not null) return f; }
        return null;
    }

    /// <summary>Every root object of the loaded scenes: the surviving ones first.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in _persistentRoots) yield return r;
        if (ActiveScene is not null) foreach (var r in ActiveScene.Roots) yield return r;
    }

    /// <summary>Calls <paramref name="visit"/> for every active object, parents before children; allocates nothing.</summary>
    public void VisitActive(Action<GameObject> visit)
    {
        for (var i = 0; i < _persistentRoots.Count; i++) Visit(_persistentRoots[i], visit);
        if (ActiveScene is null) return;
        var roots = ActiveScene.Roots;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], visit);
    }

    /// <summary>The first active, enabled camera in scene order (surviving objects first), or null; allocates nothing.</summary>
    public Camera? FindCamera()
    {
        for (var i = 0; i < _persistentRoots.Count; i++) if (CameraIn(_persistentRoots[i]) is { } c) return c;
        if (ActiveScene is null) return null;
        var roots = ActiveScene.Roots;
        for (var i = 0; i < roots.Count; i++) if (CameraIn(roots[i]) is { } c) return c;
        return null;
    }

    private static Camera? CameraIn(GameObject go)
    {
        if (!go.ActiveSelf || go.IsTemplate) return null;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++) if (comps[i] is Camera cam && cam.Enabled) return cam;
        var ch = go.ChildList;
        for (var i = 0; i < ch.Count; i++) if (CameraIn(ch[i]) is { } c) return c;
        return null;
    }

    private static void Visit(GameObject go, Action<GameObject> visit)
    {
        if (!go.ActiveSelf || go.IsTemplate) return;
        visit(go);
        var ch = go.ChildList;
        for (var i = 0; i < ch.Count; i++) Visit(ch[i], visit);
    }


    // ---- the frame ------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        _current = this;
        DeltaTime = dt;
        Time += dt;
        if (!GameTimePaused) SceneTime += dt * SceneSpeed;
        FrameCount++;
        Gamepad.AddKeys(Keys, Time);

        var probe = Probe;
        if (probe is not null) { StepProbed(probe); return; }

        ProcessPendingLoad();
        _life.RunPendingStarts();
        _life.RunUpdates();

        if (!GameTimePaused)
        {
            Scheduler.Tick();
            Tweens.Tick();
        }
        EndFrameStores();
    }

    /// <summary>The same frame as <see cref="Step"/>, with each piece timed for the probe.</summary>
    private void StepProbed(IFrameProbe probe)
    {
        var t = System.Diagnostics.Stopwatch.GetTimestamp();
        var loading = _pendingLoad is not null && FrameCount >= _pendingLoadFrame ? _pendingLoad.Name : null;
        ProcessPendingLoad();
        if (loading is not null) t = probe.Lap("load", null, loading, t);
        if (_life.StartsPending)
        {
            _life.RunPendingStarts();
            t = probe.Lap("starts", null, "", t);
        }
        t = _life.RunUpdates(probe, t);

        if (!GameTimePaused)
        {
            Scheduler.Tick(probe);
            Tweens.Tick(probe);
            t = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        EndFrameStores();
        probe.Lap("settings", null, "", t);
    }

    /// <summary>Tells every running component that the app was paused (true) or resumed (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        var all = new List<Component>();
        VisitActive(go => { foreach (var c in go.ComponentList) if (c.IsActiveAndEnabled) all.Add(c); });
        foreach (var c in all) if (c.IsActiveAndEnabled) c.RunOnApplicationPause(paused);
    }

    // ---- component life (see ComponentLife) -----------------------------------------------

    internal void ComponentAdded(Component c)
    {
        if (_building is not null && ReferenceEquals(c.GameObject.Scene, _building)) return; // wakes when the scene is built
        _life.Refresh(c);
    }

    internal void RefreshComponent(Component c)
    {
        if (_building is not null && ReferenceEquals(c.GameObject.Scene, _building)) return;
        _life.Refresh(c);
    }

    internal void ActivationChanged(GameObject go, bool wasActive)
    {
        if (_building is not null && ReferenceEquals(go.Scene, _building)) return;
        if (go.ActiveInHierarchy == wasActive) return;
        _life.RefreshTree(go);
    }

    internal void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        Tweens.StopAll(go);
        TearDown(go);
        go.MarkDestroyedAndDetach();
    }

    private void TearDown(GameObject go)
    {
        foreach (var child in go.ChildList.ToArray()) { Tweens.StopAll(child); TearDown(child); child.MarkDestroyedOnly(); }
        foreach (var c in go.ComponentList.ToArray()) _life.End(c);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.Destroyed || c.GameObject is null) return;
        _life.End(c);
        c.GameObject.ComponentList.Remove(c);
    }

    internal GameObject Clone(GameObject template, GameObject? parent, string? name)
    {
        var scene = parent?.Scene ?? (template.Parent is null ? SceneForNewObjects : template.Scene);
        var root = ObjectCloner.Copy(template, parent, scene, name);
        if (_building is null || !ReferenceEquals(scene, _building)) _life.RefreshTree(root);
        return root;
    }

    internal bool Raycast(Ray ray, out RayHit hit, float maxDistance) => _picks.Raycast(ray, out hit, maxDistance);

    public void Dispose()
    {
        Settings.Dispose();
        foreach (var store in _stores) store.Dispose();
        Session.Dispose();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
