using Tallowick.Rules;
using Tallowick.Rules.Model;

namespace Tallowick.Records;

/// <summary>What play reports, turned into the records of the mode being played (the tutorial's play counts for nothing).</summary>
public static class RecordListeners
{
    /// <param name="newBest">Told at each game over whether it beat the mode's best, and with false at each deal.</param>
    public static void ListenTo(RuleEvents<Cells> events, Action<bool>? newBest = null)
    {
        var mergedValue = 0;
        events.Dealing += () =>
        {
            if (!GD.tutorialMode) PlayRecords.Dealing(GD.Mode);
            newBest?.Invoke(false);
        };
        events.Began += () => { if (!GD.tutorialMode) PlayRecords.Began(GD.Mode); };
        events.Deposited += d => { if (!GD.tutorialMode) PlayRecords.Deposited(GD.Mode, d.Gain); };
        events.Merged += (_, value) => mergedValue = value;
        events.MergedCount += tiles => { if (!GD.tutorialMode) PlayRecords.Merged(GD.Mode, mergedValue, tiles); };
        events.Storing += bank => { if (!GD.tutorialMode) PlayRecords.Stored(GD.Mode, bank); };
        events.GameOver += _ =>
        {
            if (GD.tutorialMode) return;
            var beaten = PlayRecords.Ended(GD.Mode, PlayGround.INST?.Input?.Score ?? 0);
            newBest?.Invoke(beaten);
        };
    }
}
