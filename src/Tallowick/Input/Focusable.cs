using Tallowick.Platform;

namespace Tallowick.Input;

/// <summary>
/// A place the keyboard can go: a button, or a tile of the board. Only the places of the nearest
/// layer that is showing count (the pause panel and its sheets lie over play).
/// </summary>
public class Focusable : Component
{
    public int Layer;
    public bool IsTile;

    // The places of this object's game, taken when it wakes.
    private FocusState _reachable = null!;

    protected override void Awake() => _reachable = FocusState.Of(Engine);
    protected override void OnEnable() => _reachable.Places.Add(this);
    protected override void OnDisable() => _reachable.Places.Remove(this);
}
