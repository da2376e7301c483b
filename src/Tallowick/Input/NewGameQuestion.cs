using System.Globalization;
using Tallowick.Platform;
using Tallowick.Shell;

namespace Tallowick.Input;

/// <summary>
/// "New" in the middle of a game that has a score asks first: the question over the board, with
/// "New game" and "Keep playing". Enter answers yes and Esc no, unless the keyboard's ring is on
/// one of the two buttons, which Enter then presses. The board takes no input while it is up; the
/// game's time goes on.
/// </summary>
public partial class NewGameQuestion : Component
{
    public const string YesButton = "NewGameYesBtn";
    public const string NoButton = "NewGameNoBtn";

    // ---- set in the scene -------------------------------------------------------------------
    public Camera? Cam;
    /// <summary>The backdrop, the card and its buttons.</summary>
    public GameObject? Panel;
    public TextLabel? Message;
    /// <summary>Screen texts that would show through the panel; hidden while it is up.</summary>
    public List<GameObject> HideWhileOpen = new();

    /// <summary>The object of an engine, or null while there is none.</summary>
    public static NewGameQuestion? Of(Engine engine) => InputState.Of(engine).Question;

    public bool IsOpen => Panel?.ActiveSelf ?? false;

    // The input's values of this object's game, taken when it wakes.
    private InputState _inputs = null!;

    protected override void Awake()
    {
        _inputs = InputState.Of(Engine);
        _inputs.Question = this;
        Panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_inputs.Question, this)) _inputs.Question = null;
    }

    /// <summary>Puts the question for a game of <paramref name="score"/>.</summary>
    public void Ask(int score)
    {
        if (Panel is null) return;
        // The score as a figure inside the sentence: asking makes no text.
        Message?.SetFigure("Start a new game?\nYour score of ", score, suffix: " ends");
        Panel.SetActive(true);
        foreach (var go in HideWhileOpen) go.SetActive(false);
    }

    public void Answer(bool newGame)
    {
        if (!IsOpen) return;
        Panel!.SetActive(false);
        foreach (var go in HideWhileOpen) go.SetActive(true);
        if (newGame) _inputs.Input?.StartNewGame();
    }

    protected override void Update()
    {
        // The pause panel, over this one, has the keys and the pointer while it is up (and shows
        // the screen texts again when it closes).
        if (!IsOpen || _inputs.Pause is { IsOpen: true }) return;
        foreach (var go in HideWhileOpen) if (go.ActiveSelf) go.SetActive(false);
        var keys = Engine.Keys;
        if (keys.Take(Key.Escape)) { Answer(false); return; }
        if (keys.Pressed(Key.Enter) && !RingOnAnswer())
        {
            keys.Take(Key.Enter);
            Answer(true);
            return;
        }
        var pointer = Engine.Pointer;
        if (!pointer.Released || Cam is null) return;
        if (!Physics.Raycast(Cam.ScreenPointToRay(pointer.ScreenPosition), out var hit, Physics.DefaultRayLength)) return;
        var name = hit.GameObject!.Name;
        if (name is not (YesButton or NoButton)) return;
        SoundManager.Of(Engine)?.PlayButtonSound();
        Answer(name == YesButton);
    }

    private bool RingOnAnswer() =>
        _inputs.Keyboard is { RingShown: true, Focused.Name: YesButton or NoButton };
}
