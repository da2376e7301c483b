namespace Tallowick.Platform;

/// <summary>
/// Everything a running game keeps besides its scenes: one object of each state type, made on first
/// use and owned by one engine. Each part of the game reaches its own state here, so two engines
/// never share a value and a new engine starts from fresh state.
/// </summary>
public sealed class GameSession : IDisposable
{
    private static int _typesSeen;

    // One slot number per state type, handed out once per process; the slots themselves are per session.
    private static class Slot<T> where T : class, new()
    {
        public static readonly int Index = Interlocked.Increment(ref _typesSeen) - 1;
    }

    private object?[] _slots = new object?[16];

    /// <summary>The engine this session belongs to.</summary>
    public Engine Engine { get; }

    public GameSession(Engine engine) => Engine = engine;

    /// <summary>The session of the engine running on this thread (the one static helpers work on).</summary>
    [Ambient]
    public static GameSession Current => Engine.Running.Session;

    /// <summary>This session's <typeparamref name="T"/>, made on first use. Looking up an existing one allocates nothing.</summary>
    public T Get<T>() where T : class, new()
    {
        var i = Slot<T>.Index;
        if (i >= _slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        if (_slots[i] is T found) return found;
        var made = new T();
        _slots[i] = made;
        (made as IEngineState)?.Attach(Engine);
        return made;
    }

    /// <summary>Whether <typeparamref name="T"/> was made in this session.</summary>
    public bool Has<T>() where T : class, new()
    {
        var i = Slot<T>.Index;
        return i < _slots.Length && _slots[i] is not null;
    }

    /// <summary>Disposes the state objects that hold something to let go of, and forgets them all.</summary>
    public void Dispose()
    {
        var slots = _slots;
        _slots = new object?[slots.Length];
        foreach (var s in slots) (s as IDisposable)?.Dispose();
    }
}

/// <summary>A session's state that needs its engine (its settings, its log) from the moment it is made.</summary>
public interface IEngineState
{
    /// <summary>Called once, when the session makes the state.</summary>
    void Attach(Engine engine);
}
