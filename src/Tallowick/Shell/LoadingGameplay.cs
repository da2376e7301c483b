using Tallowick.Platform;
using Tallowick.Rules;


namespace Tallowick.Shell;

/// <summary>The start-up object: starts analytics, survives every scene change, and opens the loading screen.</summary>
public class DonotDestroy : Component
{
    protected override void Awake()
    {
        OfflineAnalytics.Initialize();
        SceneLoader.KeepAcrossLoads(GameObject);
        SceneLoader.Load(1);
    }
}

/// <summary>Holds the components that live for the whole run (the sound object among them).</summary>
public class CompositeManager : Component
{
    protected override void Awake() => SceneLoader.KeepAcrossLoads(GameObject);
}

/// <summary>
/// The loading screen: a picture and caption that pulse, then the mode screen after 3 seconds,
/// or sooner on a click or a key once everything the mode screen shows is made.
/// </summary>
public class LoadingGameplay : Component
{
    public float dir = 1f;
    public float alpha = 0f;
    public Color white = new(1, 1, 1, 1);
    public TextLabel? Tm;
    public Surface? re;
    public Color cl;
    public bool IsChnageScene;

    /// <summary>Whether the mode screen can open without waiting for anything (set by the scene; none: only the 3 seconds).</summary>
    public Func<bool>? Ready;
    private bool _skipped;

    protected override void Start()
    {
        if (Tm is not null) cl = Tm.Color;
        if (IsChnageScene) StartRoutine(nameof(LoadGamePlay), LoadGamePlay());
    }

    protected override void Update()
    {
        SkipOnRequest();
        // Held inside 0..1 and turned at either end, so a long frame cannot carry it past an end
        // and leave it turning back and forth out there.
        alpha += 2f * GameClock.DeltaTime * dir;
        if (alpha >= 1f) { alpha = 1f; dir = -1f; }
        else if (alpha <= 0f) { alpha = 0f; dir = 1f; }
        white.A = alpha;
        cl.A = alpha;
        if (re?.Material is { } m) m.Color = white;
        if (Tm is not null) Tm.Color = cl;
    }

    public IEnumerator<float> LoadGamePlay()
    {
        yield return 3f;
        SceneLoader.Load("ModeSelection");
    }

    /// <summary>
    /// A click (on its release, so that the mode screen does not take it for one of its own) or a
    /// key moves on at once, once the mode screen is ready; before that the screen keeps waiting.
    /// </summary>
    private void SkipOnRequest()
    {
        if (!IsChnageScene || _skipped) return;
        var keys = Engine.Keys;
        if (!Engine.Pointer.Released && !keys.Any) return;
        if (Ready?.Invoke() != true) return;
        _skipped = true;
        foreach (var k in Enum.GetValues<Key>()) keys.Take(k);
        StopRoutine(nameof(LoadGamePlay));
        SceneLoader.Load("ModeSelection");
    }
}

/// <summary>The mode screen: a release on a mode button sets the target and opens play.</summary>
public class ModeSelection : Component
{
    public Camera? Cam;
    public RayHit buttonHit;
    public string btnName = "";

    /// <summary>A panel over the menu that sees each press first and answers whether it took it (set by the scene).</summary>
    public Func<string, bool>? Overlay;

    /// <summary>Closes the panel over the menu if one is up (Esc); true if one was (set by the scene).</summary>
    public Func<bool>? CloseOverlay;

    protected override void Start()
    {
        // Launched with the tutorial asked for: straight on, as if "How to play" was chosen.
        var shell = ShellState.Current;
        if (!shell.TutorialRequested) return;
        shell.TutorialRequested = false;
        OpenTutorial();
    }

    private void OpenTutorial()
    {
        GD.tutorialMode = true;
        Cells.TargetValue = 20;
        LoadGamePlay();
    }

    protected override void Update()
    {
        if (Engine.Keys.Take(Key.Escape)) CloseOverlay?.Invoke();
        if (!Engine.Pointer.Released || Cam is null) return;
        var ray = Cam.ScreenPointToRay(Engine.Pointer.ScreenPosition);
        if (!Physics.Raycast(ray, out buttonHit, Physics.DefaultRayLength)) return;
        SoundManager.INST?.ButtonSound?.Play();
        btnName = buttonHit.GameObject!.Name;
        if (Overlay?.Invoke(btnName) == true) return;
        switch (btnName)
        {
            case "TutorialBtn":
                // "How to play": the scripted first game, on the Easy target.
                OpenTutorial();
                return;
            default:
                if (GameModes.ByButton(btnName) is not { } mode) return;
                Cells.TargetValue = mode.Lowest;
                break;
        }
        LoadGamePlay();
    }

    public void LoadGamePlay()
    {
        GD.Mode = GD.ModeFor(Cells.TargetValue);
        SceneLoader.LoadInBackground("GamePlay");
    }
}
