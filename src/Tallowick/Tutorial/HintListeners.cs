using Tallowick.Platform;
using Tallowick.Rules.Model;
using Tallowick.Rules;

namespace Tallowick.Tutorial;

/// <summary>The double-tap hint follows play: it starts on a tile that reaches the target, and a real deposit ends it.</summary>
public static partial class HintListeners
{
    public static void ListenTo(Engine engine, RuleEvents<Cells> events) => new Listener(PlayState.Of(engine)).Subscribe(events);

    private sealed class Listener
    {
        private readonly PlayState _play;

        public Listener(PlayState play) => _play = play;

        public void Subscribe(RuleEvents<Cells> events)
        {
            events.Depositing += Depositing;
            events.ReachedTarget += ReachedTarget;
        }

        // A restored bank (a deposit of nothing) leaves the hint be.
        private void Depositing(DepositResult d)
        {
            if (d.Raw >= 1) _play.Board?.HideDoubleClickHelp();
        }

        private void ReachedTarget(Cells tile)
        {
            if (_play.Prefs.GetInt(PrefKeys.DoubleClickHelper, 0) <= 2) _play.Board?.ShowDoubleClickHelp(tile.GameObject);
        }
    }
}
