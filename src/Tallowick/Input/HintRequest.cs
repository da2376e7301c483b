using Tallowick.Platform;

namespace Tallowick.Input;

/// <summary>
/// The gamepad's Y asks for a hint: heard here in play and handed to <see cref="AskForHint"/>
/// (set by the scene; until hints come on request it is left empty and Y does nothing).
/// </summary>
public class HintRequest : Component
{
    public Action? AskForHint;

    protected override void Update()
    {
        if (Engine.Keys.Take(Key.Hint)) AskForHint?.Invoke();
    }
}
