using Tallowick.Rules.Model;

namespace Tallowick;

/// <summary>A tile that reaches the target starts to bounce.</summary>
public static class TileListeners
{
    public static void ListenTo(RuleEvents<Cells> events)
    {
        events.ReachedTarget += tile => tile.StartBouncing();
    }
}
