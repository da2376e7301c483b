using Tallowick.Platform;
namespace Tallowick.Rules;

/// <summary>
/// An ordered list of handlers for one of the game-wide events. Raising calls them in
/// order of subscription. Raising allocates nothing.
/// </summary>
internal sealed class GameEvent
{
    private UpdateType[] _handlers = Array.Empty<UpdateType>();

    public int Count => _handlers.Length;

    public void Add(UpdateType? handler)
    {
        if (handler is null) return;
        var list = new List<UpdateType>(_handlers) { handler };
        _handlers = list.ToArray();
    }

    public void Remove(UpdateType? handler)
    {
        if (handler is null) return;
        for (var i = _handlers.Length - 1; i >= 0; i--)
        {
            if (!_handlers[i].Equals(handler)) continue;
            var list = new List<UpdateType>(_handlers);
            list.RemoveAt(i);
            _handlers = list.ToArray();
            return;
        }
    }

    public void Raise()
    {
        // A handler may subscribe or unsubscribe while we raise: we walk the array as it was.
        var hs = _handlers;
        for (var i = 0; i < hs.Length; i++) hs[i]();
    }
}

/// <summary>The parameterless event type of the two game-wide events.</summary>
public delegate void UpdateType();

/// <summary>
/// The two game-wide events: "stop the move hints" (every frame the pointer is held; every tile
/// follows it) and "a sound button was released" (the sound object flips the stored choice). The
/// input object raises them and names them
/// <c>StopPairAnimationEvent</c> and <c>ToggleGameSoundEvent</c>; they are declared here so that
/// whoever follows them needs nothing of the input. Each running game has its own handlers.
/// </summary>
public static class GameSignals
{
    public static event UpdateType? StopPairAnimation
    {
        add => PlayState.Current.StopPairHandlers.Add(value);
        remove => PlayState.Current.StopPairHandlers.Remove(value);
    }

    public static event UpdateType? ToggleGameSound
    {
        add => PlayState.Current.ToggleSoundHandlers.Add(value);
        remove => PlayState.Current.ToggleSoundHandlers.Remove(value);
    }

    [Ambient] public static void RaiseStopPairAnimation() => PlayState.Current.StopPairHandlers.Raise();
    [Ambient] public static void RaiseToggleGameSound() => PlayState.Current.ToggleSoundHandlers.Raise();
}
