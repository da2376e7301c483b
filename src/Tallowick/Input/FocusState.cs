using Tallowick.Platform;

namespace Tallowick.Input;

/// <summary>The places of one running game that the keyboard can reach now.</summary>
internal sealed partial class FocusState
{
    // Room for every button and tile of a screen and its panels, so that a panel shown in play adds
    // its buttons without growing the list.
    public readonly List<Focusable> Places = new(128);

    /// <summary>The state of an engine.</summary>
    public static FocusState Of(Engine engine) => engine.Session.Get<FocusState>();
}
