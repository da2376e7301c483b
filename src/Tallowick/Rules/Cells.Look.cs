/*
 * Forwards look, animation and sound calls on a tile to the ITileVisuals component on its object.
 * The members go through the Visuals property, which finds that component on first use and keeps
 * it, so callers may drive a tile without asking whether it has a look. On a tile without one the
 * void calls do nothing, and the members with a result give a fallback: -1 from the two step
 * methods, null from Sound.
 */
using Tallowick.Platform;

namespace Tallowick.Rules;

// The tile's look lives in its ITileVisuals (on the same object); these are its members by their
// established names.
public partial class Cells
{
    /// <summary>
    /// Only a look that was found is kept: while GetComponent gives null this stays null and the
    /// next call searches again, so a look added later is still picked up.
    /// </summary>
    private ITileVisuals? _visuals;

    /// <summary>The tile's look, or null on a tile that has none.</summary>
    public ITileVisuals? Visuals => _visuals ??= GetComponent<ITileVisuals>();

    public void ChangeTexture() => Visuals?.ChangeTexture();
    public void ShowInstantGlow() => Visuals?.ShowInstantGlow();
    public void HideInstantGlow() => Visuals?.HideInstantGlow();
    public void SetForecast(int fval) => Visuals?.SetForecast(fval);
    public void HideForecast() => Visuals?.HideForecast();
    public void ShowBubble() => Visuals?.ShowBubble();
    public void HideBubble() => Visuals?.HideBubble();
    public void DrawLine(Cells tocell) => Visuals?.DrawLine(tocell);
    public void RemoveLine() => Visuals?.RemoveLine();
    public void ResetPos(bool animate) => Visuals?.ResetPos(animate);
    public void ScaleUp(bool animate) => Visuals?.ScaleUp(animate);
    public void SwellDown(bool animate) => Visuals?.SwellDown(animate);
    public void SwellUp(bool animate) => Visuals?.SwellUp(animate);
    public void MoveToHidePos(bool animate) => Visuals?.MoveToHidePos(animate);
    public void RevertScale() => Visuals?.RevertScale();
    public void StartBouncing() => Visuals?.StartBouncing();
    public void InitiateBouncing() => Visuals?.InitiateBouncing();
    /// <summary>
    /// With no look the conditional call yields a null float, which becomes -1; whatever a look
    /// returns, 0 included, passes through unchanged.
    /// </summary>
    public float Bounce(int step) => Visuals?.Bounce(step) ?? -1f;
    public void StopBouncing() => Visuals?.StopBouncing();
    public void AnimateAlongPair(bool affectPair) => Visuals?.AnimateAlongPair(affectPair);
    public void StartAnimateForMoves() => Visuals?.StartAnimateForMoves();
    public void InitialteAnimateForMoves() => Visuals?.InitialteAnimateForMoves();
    public float _animateForMoves(int step) => Visuals?._animateForMoves(step) ?? -1f;
    public void StopAnimateForMoves() => Visuals?.StopAnimateForMoves();
    public void HandleStopPairAnimationEvent() => Visuals?.HandleStopPairAnimationEvent();
    public void StopAnimation() => Visuals?.StopAnimation();
    public void PlaySelectionSound(int index) => Visuals?.PlaySelectionSound(index);
    public void ShowRefused() => Visuals?.ShowRefused();
    public void HandleToggleGameSound() => Visuals?.HandleToggleGameSound();

    /// <summary>The tile's own sound source (its selection sound).</summary>
    public AudioSource? Sound => Visuals?.Sound;
}
