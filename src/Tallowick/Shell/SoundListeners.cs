using Tallowick.Platform;
using Tallowick.Rules.Model;
using Tallowick.Rules;

namespace Tallowick.Shell;

/// <summary>The sounds of play: the gather and the deal, a tile reaching the target, a level-up, no moves left.</summary>
public static partial class SoundListeners
{
    /// <summary>Plays each sound of play on the sound object of <paramref name="engine"/>, if it has one when the event comes.</summary>
    public static void ListenTo(Engine engine, RuleEvents<Cells> events) => new PlaySounds(ShellState.Of(engine)).ListenTo(events);

    /// <summary>
    /// One handler per event, each playing its sound on the sound object of the moment (it lives
    /// across scenes and may be gone). Each event has one handler of these, so the order they are
    /// added in changes nothing.
    /// </summary>
    private sealed class PlaySounds
    {
        private readonly ShellState _shell;

        public PlaySounds(ShellState shell) => _shell = shell;

        public void ListenTo(RuleEvents<Cells> events)
        {
            events.Gathering += OnGathering;
            events.Dealing += OnDealing;
            events.ReachedTarget += OnReachedTarget;
            events.LevelledUp += OnLevelledUp;
            events.NoMovesLeft += OnNoMovesLeft;
        }

        private void OnGathering() => _shell.Sound?.PlayRestartSound();
        private void OnDealing() => _shell.Sound?.PlayStartSound();
        private void OnReachedTarget(Cells tile) => _shell.Sound?.PlayCellMergerSound();
        private void OnLevelledUp(int target) => _shell.Sound?.PlayLevelUP();
        private void OnNoMovesLeft() => _shell.Sound?.PlayNoMovesSound();
    }
}
