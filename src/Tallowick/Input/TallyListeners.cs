using Tallowick.Platform;
using Tallowick.Rules.Model;
using Tallowick.Rules;

namespace Tallowick.Input;

/// <summary>Every deposit that gains something joins the queue of bank tallies.</summary>
public static partial class TallyListeners
{
    public static void ListenTo(Engine engine, RuleEvents<Cells> events) => new Tallies(InputState.Of(engine)).Follow(events);

    /// <summary>The deposits of one game, handed to its input object's queue of tallies.</summary>
    private sealed class Tallies
    {
        private readonly InputState _inputs;

        public Tallies(InputState inputs) { _inputs = inputs; }

        public void Follow(RuleEvents<Cells> events) => events.Depositing += Deposited;

        private void Deposited(DepositResult d)
        {
            if (d.Gain >= 1) _inputs.Input?.RegisterAndAnimateScore(d.Previous, d.Gain, d.Intensity);
        }
    }
}
