using System.Collections;

namespace Tallowick.Platform;

/// <summary>
/// A timed routine that can be started again and again without allocating: its body is a step
/// function that gets the step number (0, 1, ...) and returns the wait before the next step, or a
/// negative number to end. Start it with <see cref="Component.StartRoutine(string, StepRoutine)"/>,
/// which stops the running one of that name first, so one instance never runs twice at once.
/// </summary>
public sealed class StepRoutine : IEnumerator<float>
{
    private readonly Func<int, float> _step;
    private int _next;
    private float _current;

    public StepRoutine(Func<int, float> step) { _step = step; }

    public float Current => _current;
    object IEnumerator.Current => _current;

    public bool MoveNext()
    {
        var wait = _step(_next++);
        if (wait < 0f) return false;
        _current = wait;
        return true;
    }

    public void Reset() { _next = 0; _current = 0f; }
    public void Dispose() { }
}
