using Tallowick.Platform;
using Tallowick.Rules.Model;
using Tallowick.Rules;

namespace Tallowick.Achievements;

/// <summary>The feats play reports, handed to the achievements object of the moment with the mode's target.</summary>
public static partial class AchievementListeners
{
    /// <summary>Hands the feats of play on <paramref name="engine"/> to its achievements object, if it has one when the feat comes.</summary>
    public static void ListenTo(Engine engine, RuleEvents<Cells> events) =>
        new Feats(PlayState.Of(engine), AchievementsState.Of(engine)).ListenTo(events);

    /// <summary>
    /// One handler per event, each reporting its feat with the target of the mode being played.
    /// Each event has one handler of these, so the order they are added in changes nothing; a
    /// deposit's report coming before the bank's new value is the order the rules raise them in.
    /// </summary>
    private sealed class Feats
    {
        private readonly PlayState _play;
        private readonly AchievementsState _state;

        public Feats(PlayState play, AchievementsState state)
        {
            _play = play;
            _state = state;
        }

        public void ListenTo(RuleEvents<Cells> events)
        {
            events.Depositing += OnDepositing;
            events.Deposited += OnDeposited;
            events.Joined += OnJoined;
            events.BankableCounted += OnBankableCounted;
            events.GameOver += OnGameOver;
        }

        private void Report(int figure, AchievementsType kind) => _state.Manager?.CheckAchievement(figure, GD.TargetFor(_play.Mode), kind);

        private void OnDepositing(DepositResult d) => Report(d.Raw, AchievementsType.Bank);
        private void OnDeposited(DepositResult d) => Report(d.NewBank, AchievementsType.Score);
        private void OnJoined(int code) => Report(code, AchievementsType.Join);

        private void OnBankableCounted(int count)
        {
            if (count >= 5 && count <= 10) Report(count, AchievementsType.Bankable);
        }

        private void OnGameOver(int moves)
        {
            if (moves == 5) Report(moves, AchievementsType.GameOver);
        }
    }
}
