using Tallowick.Platform;
using Tallowick.Rules.Model;
using Tallowick.Rules;

namespace Tallowick.Presentation;

/// <summary>A tile that reaches the target starts to bounce.</summary>
public static partial class TileListeners
{
    /// <summary>The tiles' own listener to the board of <paramref name="engine"/>.</summary>
    public static void ListenTo(Engine engine, RuleEvents<Cells> events)
    {
        ArgumentNullException.ThrowIfNull(engine);
        new Listener().Follow(events);
    }

    /// <summary>A tile's bounce is the tile's own: it needs nothing of the play state.</summary>
    private sealed class Listener
    {
        public void Follow(RuleEvents<Cells> events) => events.ReachedTarget += ReachedTarget;

        private void ReachedTarget(Cells tile) => tile.StartBouncing();
    }
}
