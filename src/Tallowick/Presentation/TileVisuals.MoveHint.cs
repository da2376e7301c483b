using System.Numerics;
using Tallowick.Platform;
using Tallowick.Rules.Model;
using Tallowick.Rules;

namespace Tallowick.Presentation;

// The move hint's blink and hand, and the shade of a refused press.
public sealed partial class TileVisuals
{
    // ---- move hint ------------------------------------------------------------------------------------------

    /// <summary>Blinks this tile and, with <paramref name="affectPair"/>, swings the hand between it and its partner.</summary>
    public void AnimateAlongPair(bool affectPair)
    {
        StartAnimateForMoves();
        if (!affectPair) return;
        ttdGO?.SetActive(false);
        var hand = HandPointer;
        if (hand is null) return;
        var p = Position;
        var hz = hand.Position.Z;
        Engine.Tweens.StopAll(hand, TweenChannel.Position);
        hand.Position = new Vector3(p.X, p.Y, hz);
        if (Tile.Target2 is not null)
        {
            // A tile that moves alone goes into the bank: the hand swings towards the bank.
            var q = ReferenceEquals(Tile.Target2, Tile) ? Play.HidePos : Tile.Target2.Position;
            Engine.Tweens.MoveTo(hand, new Vector3(q.X, q.Y, hz), 1.0f, Ease.Linear, loop: LoopKind.PingPong);
            Tile.Target2.AnimateAlongPair(false);
        }
    }

    public void StartAnimateForMoves()
    {
        StopAnimateForMoves();
        Tile.InvokeRepeating(nameof(Cells.InitialteAnimateForMoves), 0f, 0.41f, _initiateBlink ??= InitialteAnimateForMoves);
    }

    public void InitialteAnimateForMoves() => Tile.StartRoutine(nameof(Cells._animateForMoves), _blink ??= new StepRoutine(_animateForMoves));

    /// <summary>One blink of the move hint. Steps of a reusable routine.</summary>
    public float _animateForMoves(int step)
    {
        switch (step)
        {
            case 0:
                if (Tile.CellVal > Play.Model.Target)
                {
                    StopAnimateForMoves();
                    return -1f;
                }
                isGlowing = true;
                ShowGlowInModeColour();
                return 0.2f;
            case 1:
                Glow?.SetActive(false);
                return 0.2f;
            default:
                return -1f;
        }
    }

    public void StopAnimateForMoves()
    {
        Tile.CancelInvoke(nameof(Cells.InitialteAnimateForMoves));
        Tile.StopRoutine(nameof(Cells._animateForMoves));
    }

    public void HandleStopPairAnimationEvent()
    {
        StopAnimateForMoves();
        if (isGlowing) Glow?.SetActive(false);
        Tile.Target2 = null;
        isGlowing = false;
    }

    public void StopAnimation() => HandleStopPairAnimationEvent();

    // ---- a refused press ------------------------------------------------------------------------------------

    private const float DimmedTo = 0.45f, DimTime = 0.35f;
    private Action<float>? _onDim;

    /// <summary>The face darkens at once and comes back over a third of a second; nothing of the rules waits for it.</summary>
    public void ShowRefused()
    {
        if (whiteBg is null) return;
        var face = whiteBg.GameObject;
        Engine.Tweens.StopAll(face, TweenChannel.Value);
        Engine.Tweens.Value(face, DimmedTo, 1f, DimTime, _onDim ??= ShadeFace, Ease.OutQuad);
    }

    private void ShadeFace(float v)
    {
        if (whiteBg?.Material is { } m) m.Color = new Color(v, v, v, m.Color.A);
    }
}
