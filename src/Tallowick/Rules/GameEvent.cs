namespace Tallowick.Rules;

/// <summary>
/// An ordered list of handlers for one of the input's game-wide events. Raising calls them in
/// order of subscription, except that handlers marked to go first (the sound manager's, which the
/// tiles' handlers depend on) always run before the others. Raising allocates nothing.
/// </summary>
internal sealed class GameEvent
{
    private UpdateType[] _handlers = Array.Empty<UpdateType>();
    private int _firstCount;

    public int Count => _handlers.Length;

    public void Add(UpdateType? handler, bool first = false)
    {
        if (handler is null) return;
        var list = new List<UpdateType>(_handlers);
        if (first) { list.Insert(_firstCount, handler); _firstCount++; }
        else list.Add(handler);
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
            if (i < _firstCount) _firstCount--;
            _handlers = list.ToArray();
            return;
        }
    }

    public void Clear() { _handlers = Array.Empty<UpdateType>(); _firstCount = 0; }

    public void Raise()
    {
        // A handler may subscribe or unsubscribe while we raise: we walk the array as it was.
        var hs = _handlers;
        for (var i = 0; i < hs.Length; i++) hs[i]();
    }
}

/// <summary>The parameterless event type of the game-wide events that every tile follows.</summary>
public delegate void UpdateType();

/// <summary>
/// The two game-wide events the tiles follow: "stop the move hints" (every frame the pointer is
/// held) and "the mute choice flipped". The input object raises them and names them
/// <c>StopPairAnimationEvent</c> and <c>ToggleGameSoundEvent</c>; they are declared here so that
/// whoever follows them needs nothing of the input.
/// </summary>
public static class GameSignals
{
    private static readonly GameEvent ToggleSoundHandlers = new();
    private static readonly GameEvent StopPairHandlers = new();

    public static event UpdateType? StopPairAnimation
    {
        add => StopPairHandlers.Add(value);
        remove => StopPairHandlers.Remove(value);
    }

    public static event UpdateType? ToggleGameSound
    {
        add => ToggleSoundHandlers.Add(value);
        remove => ToggleSoundHandlers.Remove(value);
    }

    /// <summary>Follows the mute flip; with <paramref name="first"/>, ahead of every handler not marked so.</summary>
    public static void AddToggleGameSound(UpdateType? handler, bool first) => ToggleSoundHandlers.Add(handler, first);

    public static void RaiseStopPairAnimation() => StopPairHandlers.Raise();
    public static void RaiseToggleGameSound() => ToggleSoundHandlers.Raise();

    /// <summary>Drops every handler (a new run of the game).</summary>
    public static void Clear()
    {
        ToggleSoundHandlers.Clear();
        StopPairHandlers.Clear();
    }
}
