using Tallowick.Platform;
using Tallowick.Rules.Model;
using Tallowick.Rules;

namespace Tallowick.Tutorial;

/// <summary>The double-tap hint follows play: it starts on a tile that reaches the target, and a real deposit ends it.</summary>
public static class HintListeners
{
    public static void ListenTo(RuleEvents<Cells> events)
    {
        // A restored bank (a deposit of nothing) leaves the hint be.
        events.Depositing += d => { if (d.Raw >= 1) PlayGround.INST?.HideDoubleClickHelp(); };
        events.ReachedTarget += tile =>
        {
            if (AmbientPrefs.GetInt(PrefKeys.DoubleClickHelper, 0) <= 2) PlayGround.INST?.ShowDoubleClickHelp(tile.GameObject);
        };
    }
}
