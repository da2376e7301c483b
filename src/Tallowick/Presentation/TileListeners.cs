using Tallowick.Rules.Model;
using Tallowick.Rules;

namespace Tallowick.Presentation;

/// <summary>A tile that reaches the target starts to bounce.</summary>
public static class TileListeners
{
    public static void ListenTo(RuleEvents<Cells> events)
    {
        events.ReachedTarget += tile => tile.StartBouncing();
    }
}
