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
