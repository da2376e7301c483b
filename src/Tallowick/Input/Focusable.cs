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

    protected override void OnEnable() => FocusState.Current.Places.Add(this);
    protected override void OnDisable() => FocusState.Current.Places.Remove(this);
}
