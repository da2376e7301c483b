using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Shell;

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

    private PlayState _play = null!;
    private ShellState _shell = null!;

    protected override void Awake()
    {
        _play = PlayState.Of(Engine);
        _shell = ShellState.Of(Engine);
    }

    protected override void Start()
    {
        // Launched with the tutorial asked for: straight on, as if "How to play" was chosen.
        if (!_shell.TutorialRequested) return;
        _shell.TutorialRequested = false;
        OpenTutorial();
    }

    private void OpenTutorial()
    {
        _play.TutorialMode = true;
        PlayAt(20);
        LoadGamePlay();
    }

    /// <summary>The target play opens on, at the level count it has now.</summary>
    private void PlayAt(int target) => _play.Model.PlayAt(target, _play.Model.Levels);

    protected override void Update()
    {
        if (Engine.Keys.Take(Key.Escape)) CloseOverlay?.Invoke();
        if (!Engine.Pointer.Released || Cam is null) return;
        var ray = Cam.ScreenPointToRay(Engine.Pointer.ScreenPosition);
        if (!Physics.Raycast(ray, out buttonHit, Physics.DefaultRayLength)) return;
        _shell.Sound?.ButtonSound?.Play();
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
                PlayAt(mode.Lowest);
                break;
        }
        LoadGamePlay();
    }

    public void LoadGamePlay()
    {
        _play.Mode = GD.ModeFor(_play.Model.Target);
        Engine.LoadSceneInBackground("GamePlay");
    }
}
