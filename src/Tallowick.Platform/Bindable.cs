namespace Tallowick.Platform;

/// <summary>
/// A value that tells its listeners when it changes. Every listener sees the new value, whatever
/// order they were added in; setting the value it already has tells no one. Telling allocates nothing.
/// </summary>
public sealed class Bindable<T>
{
    private static readonly EqualityComparer<T> Same = EqualityComparer<T>.Default;
    private T _value;
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public Bindable(T value = default!) => _value = value;

    public T Value
    {
        get => _value;
        set
        {
            if (Same.Equals(_value, value)) return;
            _value = value;
            // A listener may add or remove listeners while we tell them: we walk the list as it was.
            var ls = _listeners;
            for (var i = 0; i < ls.Length; i++) ls[i](value);
        }
    }

    public int ListenerCount => _listeners.Length;

    /// <summary>Calls <paramref name="onChange"/> with every new value (and once now, with the present one, if asked).</summary>
    public void BindValueChanged(Action<T> onChange, bool runOnceImmediately = false)
    {
        ArgumentNullException.ThrowIfNull(onChange);
        var ls = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(ls, 0);
        ls[^1] = onChange;
        _listeners = ls;
        if (runOnceImmediately) onChange(_value);
    }

    /// <summary>Stops calling <paramref name="onChange"/> (the last one added, if it was added more than once).</summary>
    public void UnbindValueChanged(Action<T> onChange)
    {
        for (var i = _listeners.Length - 1; i >= 0; i--)
        {
            if (!_listeners[i].Equals(onChange)) continue;
            var ls = new List<Action<T>>(_listeners);
            ls.RemoveAt(i);
            _listeners = ls.ToArray();
            return;
        }
    }

    public override string ToString() => _value?.ToString() ?? "";
}
