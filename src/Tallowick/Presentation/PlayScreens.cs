using System.Numerics;
using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Presentation;

/// <summary>
/// The two screens of the play scene, play and game over, which share one set of objects: it
/// moves them between the two, and runs the game-over screen's coming in (the final score, the
/// buttons, the input let in again once the board has shrunk). The objects it moves and the input
/// it tells are handed in by the scene; the input object forwards its members of these names here.
/// </summary>
public sealed class PlayScreens : Component
{
    /// <summary>The play camera.</summary>
    public Camera? Cam;
    /// <summary>The game-over title.</summary>
    public TextLabel? GOTitle;
    /// <summary>The game-over screen's final score panel, with its buttons.</summary>
    public TextLabel? ScoreText2;
    /// <summary>The board.</summary>
    public GameObject? Playground;
    /// <summary>The header, which the tutorial keeps out of the way.</summary>
    public GameObject? HeaderRef;
    /// <summary>The best score's panel.</summary>
    public GameObject? BestScoreRef;
    /// <summary>The mode caption of the header, shown only in play.</summary>
    public TextLabel? CurrentMode;
    /// <summary>The game-over title's colour in each mode.</summary>
    public Color[] GOverWindowTxtColor = Array.Empty<Color>();

    /// <summary>The input the game-over screen opens again.</summary>
    public IScreenInput? Input;

    private const float ScreenMove = 0.5f;

    private PlayState? _play;
    /// <summary>The play state of this screen's engine (the tutorial keeps the header where it is).</summary>
    private PlayState Play => _play ??= PlayState.Of(Engine);

    protected override void Awake()
    {
        _play = PlayState.Of(Engine);
        // Made with the scene so that a game over finds them ready.
        _gameOverScreen ??= new StepRoutine(_ShowGameOverScreen);
        _gameOverAnimDone ??= new StepRoutine(OnCompleteGameOverAnim);
        _onGameOverAnim ??= OnGameOverAnimDone;
    }

    /// <summary>A copy makes its own routines and calls.</summary>
    protected override void OnCloned()
    {
        _gameOverScreen = null;
        _gameOverAnimDone = null;
        _onGameOverAnim = null;
    }

    private void MoveY(GameObject? go, float y)
    {
        if (go is not null) Engine.Tweens.MoveYTo(go, y, ScreenMove, Ease.InOutQuad);
    }

    public void BringCameraToGamePlay()
    {
        CurrentMode?.GameObject.SetActive(true);
        Input?.UpdateGamePlayeBestScore(0);
        if (Cam is not null) MoveY(Cam.GameObject, 0f);
        MoveY(GOTitle?.GameObject, 12f);
        MoveY(ScoreText2?.GameObject, -12f);
        MoveY(Playground, 1.4f);
        MoveY(BestScoreRef, 6f);
        if (Playground is not null) Engine.Tweens.ScaleTo(Playground, Vector3.One, ScreenMove, Ease.InOutQuad);
        if (!Play.TutorialMode) MoveY(HeaderRef, 0f);
    }

    public void BringCameraToGameOver()
    {
        MoveY(GOTitle?.GameObject, 6f);
        MoveY(ScoreText2?.GameObject, -3.7f);
        MoveY(BestScoreRef, 5f);
        if (Playground is not null)
            Engine.Tweens.ScaleTo(Playground, Vector3.One * 0.7f, ScreenMove, Ease.InOutQuad,
                onComplete: _onGameOverAnim ??= OnGameOverAnimDone);
        if (!Play.TutorialMode) MoveY(HeaderRef, 12f);
    }

    /// <summary>The game-over title takes the colour of <paramref name="mode"/>.</summary>
    public void ColourGameOverTitle(int mode)
    {
        if (GOTitle is not null && mode < GOverWindowTxtColor.Length) GOTitle.Color = GOverWindowTxtColor[mode];
    }

    // The game over's routines and the call that starts one are kept: a game over allocates nothing.
    private Action? _onGameOverAnim;
    private StepRoutine? _gameOverAnimDone, _gameOverScreen;

    private void OnGameOverAnimDone()
    {
        if (IsActiveAndEnabled) StartRoutine(nameof(OnCompleteGameOverAnim), _gameOverAnimDone ??= new StepRoutine(OnCompleteGameOverAnim));
    }

    /// <summary>A moment after the board has shrunk, the input waits no longer: steps of a reusable routine.</summary>
    public float OnCompleteGameOverAnim(int step)
    {
        if (step == 0) return 0.25f;
        if (step == 1 && Input is not null) Input.PleaseWait = false;
        return -1f;
    }

    public void ShowGameOverScreen()
    {
        CurrentMode?.GameObject.SetActive(false);
        Prefs.SetInt(PrefKeys.GamePlayed, Prefs.GetInt(PrefKeys.GamePlayed, 0) + 1);
        Input?.UpdateGamePlayeBestScore(0);
        StartRoutine(nameof(_ShowGameOverScreen), _gameOverScreen ??= new StepRoutine(_ShowGameOverScreen));
    }

    /// <summary>The game over screen comes in, then shows the score and opens its buttons: steps of a reusable routine.</summary>
    public float _ShowGameOverScreen(int step)
    {
        switch (step)
        {
            case 0:
                BringCameraToGameOver();
                return 0.6f;
            case 1:
                // The final score, with no burst: the emitter sits on the shrunk board, over "No Moves Left".
                if (Input is not null)
                {
                    Input.animateScore(Input.Score);
                    Input.ActivateButtons();
                }
                return -1f;
            default:
                return -1f;
        }
    }
}
