using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Rules.Model;

namespace Tallowick.Records;

/// <summary>What play reports, turned into the records of the mode being played (the tutorial's play counts for nothing).</summary>
public static partial class RecordListeners
{
    /// <param name="newBest">Told at each game over whether it beat the mode's best, and with false at each deal.</param>
    public static void ListenTo(Engine engine, RuleEvents<Cells> events, Action<bool>? newBest = null) =>
        new Listener(PlayState.Of(engine), RecordsState.Of(engine), newBest).Subscribe(events);

    private sealed class Listener
    {
        private readonly PlayState _play;
        private readonly RecordsState _records;
        private readonly Action<bool>? _newBest;
        // The value of the merge being reported, until its count of tiles follows.
        private int _mergedValue;

        public Listener(PlayState play, RecordsState records, Action<bool>? newBest)
        {
            _play = play;
            _records = records;
            _newBest = newBest;
        }

        public void Subscribe(RuleEvents<Cells> events)
        {
            events.Dealing += Dealing;
            events.Began += Began;
            events.Deposited += Deposited;
            events.Merged += Merged;
            events.MergedCount += MergedCount;
            events.Storing += Storing;
            events.GameOver += GameOver;
        }

        private void Dealing()
        {
            if (!_play.TutorialMode) PlayRecords.Dealing(_records, _play.Mode);
            _newBest?.Invoke(false);
        }

        private void Began()
        {
            if (!_play.TutorialMode) PlayRecords.Began(_records, _play.Mode);
        }

        private void Deposited(DepositResult d)
        {
            if (!_play.TutorialMode) PlayRecords.Deposited(_records, _play.Mode, d.Gain);
        }

        private void Merged(Cells _, int value) => _mergedValue = value;

        private void MergedCount(int tiles)
        {
            if (!_play.TutorialMode) PlayRecords.Merged(_records, _play.Mode, _mergedValue, tiles);
        }

        private void Storing(int bank)
        {
            if (!_play.TutorialMode) PlayRecords.Stored(_records, _play.Mode, bank);
        }

        private void GameOver(int _)
        {
            if (_play.TutorialMode) return;
            var beaten = PlayRecords.Ended(_records, _play.Mode, _play.Board?.Input?.Score ?? 0);
            _newBest?.Invoke(beaten);
        }
    }
}
