using Tallowick.Rules.Model;
using Tallowick.Rules;

namespace Tallowick.Input;

/// <summary>Every deposit that gains something joins the queue of bank tallies.</summary>
public static class TallyListeners
{
    public static void ListenTo(RuleEvents<Cells> events)
    {
        events.Depositing += d => { if (d.Gain >= 1) InputManager.INST?.RegisterAndAnimateScore(d.Previous, d.Gain, d.Intensity); };
    }
}
