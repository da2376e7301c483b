using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Rules.Model;

namespace Tallowick.Records;

/// <summary>
/// What play reports, for the engine's history of games (the tutorial's play is not kept): the
/// history takes the moves from the board's log at the end of the frame, once they have joined it.
/// </summary>
public static class HistoryListeners
{
    // The daily board is kept as a fourth mode, with its day.
    private static int Mode() => DailyState.Playing ? 3 : (int)GD.Mode;
    [Ambient] private static int Day() => DailyState.Playing ? DailyState.Current.DayNumber : 0;

    public static void ListenTo(RuleEvents<Cells> events)
    {
        events.Dealing += () => { if (!GD.tutorialMode) HistoryState.Current?.DealSeen(); };
        events.Storing += _ => { if (!GD.tutorialMode) HistoryState.Current?.StoreSeen(Mode(), Day()); };
        events.GameOver += _ => { if (!GD.tutorialMode) HistoryState.Current?.EndSeen(Mode()); };
    }
}
