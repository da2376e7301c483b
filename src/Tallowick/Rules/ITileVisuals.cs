using Tallowick.Platform;

namespace Tallowick.Rules;

/// <summary>
/// A tile's look, as the rules ask for it: what it shows for its value, its glow, forecast and
/// line, where it sits and how big it is, its bounce and move hint, and its selection sound.
/// The tile forwards its members of these names here.
/// </summary>
public interface ITileVisuals
{
    /// <summary>The tile's object woke: scales, line, bubble, sound and hint handlers.</summary>
    void SetUp();

    /// <summary>The number colours by mode and value band (the scene's list).</summary>
    List<Material> eightandabovecellcolor { get; }

    /// <summary>The chain line's material in each mode (the scene's list).</summary>
    List<Material> lineColor { get; }

    void ShowValue();
    void ShowBands(int value, int t);
    void ChangeTexture();

    void ShowInstantGlow();
    void HideInstantGlow();
    void SetForecast(int fval);
    void HideForecast();
    void ShowBubble();
    void HideBubble();
    void DrawLine(Cells tocell);
    void RemoveLine();

    void ResetPos(bool animate);
    void ScaleUp(bool animate);
    void SwellDown(bool animate);
    void SwellUp(bool animate);
    void MoveToHidePos(bool animate);
    void RevertScale();

    void StartBouncing();
    void InitiateBouncing();
    float Bounce(int step);
    void StopBouncing();

    void AnimateAlongPair(bool affectPair);
    void StartAnimateForMoves();
    void InitialteAnimateForMoves();
    float _animateForMoves(int step);
    void StopAnimateForMoves();
    void HandleStopPairAnimationEvent();
    void StopAnimation();

    void PlaySelectionSound(int index);
    /// <summary>A press on the tile was refused (the input is closed): the face dims for a moment.</summary>
    void ShowRefused();
    void HandleToggleGameSound();
    AudioSource? Sound { get; }
}
